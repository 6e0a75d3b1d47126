using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The car chosen in the showroom: the page the player settles on. Its statistics show on bars, its
/// position in save order is stored, and it is handed to the races through the game manager.
/// </summary>
public sealed class ManagerSeleccionCoches : Component
{
    public CochesExpositor coche;
    public ScrollSnap _horizontalScrollSnap;
    public int numCoche;
    public ManagerCochesExpositor contenedorCoches;
    public List<CochesExpositor> listaCoches = new();
    public (Slider[] barras, Text[] valores) estadisticas;
    public Text nombre;

    public void setListaCoches()
    {
        listaCoches = contenedorCoches.cochesExpositor.ToList();
        obtenerCochePrimeraVez();
    }

    void obtenerCochePrimeraVez()
    {
        if (listaCoches.Count == 0) return;
        var prefs = ManagerPlayerPrefs.Instance;
        int indice = prefs.existeCocheElegido()
            ? Math.Min(prefs.getCocheElegido(), listaCoches.Count - 1)
            : _horizontalScrollSnap.CurrentPage;
        numCoche = Math.Max(0, indice);
        enCarga = true;
        _horizontalScrollSnap.GoToScreen(numCoche, animate: false);
        enCarga = false;
        setCoche();
    }

    bool enCarga;

    public void ObtenerCoche()
    {
        if (enCarga || listaCoches.Count == 0) return;
        if (_horizontalScrollSnap.CurrentPage == numCoche && ManagerPlayerPrefs.Instance.existeCocheElegido()) return;
        numCoche = _horizontalScrollSnap.CurrentPage;
        ManagerPlayerPrefs.Instance.setCocheElegido(numCoche);
        setCoche();
    }

    /// <summary>The chosen car's place once the car at <paramref name="vendido"/> has gone: the same car's, or the first car's when the chosen one was sold.</summary>
    public static (int indice, bool vendidoElegido) indiceTrasVenta(int elegido, int vendido) =>
        vendido < 0 || vendido > elegido ? (elegido, false) : vendido < elegido ? (elegido - 1, false) : (0, true);

    /// <summary>The chosen car's place among <paramref name="numeroCoches"/> cars: the stored one (0 without it), the last car for one past the end.</summary>
    public static int indiceElegido(int numeroCoches)
    {
        var prefs = ManagerPlayerPrefs.Instance;
        return Math.Clamp(prefs.existeCocheElegido() ? prefs.getCocheElegido() : 0, 0, Math.Max(0, numeroCoches - 1));
    }

    public void setCoche()
    {
        if (listaCoches.Count == 0) return;
        int indice = indiceElegido(listaCoches.Count);
        numCoche = indice;
        coche = listaCoches[indice];
        UiGaraje.PonerBarras(estadisticas, AjusteCoche.especificacion(new cocheGameManager(coche)));
        if (nombre != null) UiGaraje.Poner(nombre, NombreModelo.clave(coche.nombreModelo));
        GameManager.Instance.setCocheExpositor(coche);
    }
}
