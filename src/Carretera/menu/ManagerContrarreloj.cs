using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The time-trial screen of the menu: a map the player's division opens and one of its routes, the player's
/// best there with the chosen car, the route's best times online with the player's rank, and the start,
/// against the player's own ghost or the ghost of any time on the board.
/// </summary>
public sealed class ManagerContrarreloj : Component
{
    public const int FilasTabla = 10;

    public GameObject panel;
    public Text textoMapa, textoRuta, textoMejor, textoTabla, textoPuesto;
    public Image fotoMapa;
    public Button botonEmpezar;
    public readonly List<Button> filas = new();
    /// <summary>Starts the time trial scene (the menu wires the scene switcher and the car-in-the-workshop check here).</summary>
    public Action<escenas> alEmpezar;

    /// <summary>The maps open to the player's division when the screen was opened.</summary>
    public readonly List<FichaMapa> mapas = new();
    public int indiceMapa, ruta;
    readonly Dictionary<int, int> rutasPorMapa = new();
    List<TiemposOnline.Fila> tabla = new();
    int peticion;

    public FichaMapa Mapa => indiceMapa >= 0 && indiceMapa < mapas.Count ? mapas[indiceMapa] : null;
    public int NumeroRutas => Mapa is { } f ? RutasDe(f) : 0;

    public void Abrir()
    {
        mapas.Clear();
        var division = ManagerBBDD.Instance.Abierta ? ValoresGuardados.getDivisionJugador() : divisiones.novato;
        mapas.AddRange(MapasEscenas.Todos.Where(f => f.AbiertoPara(division)));
        indiceMapa = Math.Clamp(indiceMapa, 0, Math.Max(0, mapas.Count - 1));
        ruta = Math.Clamp(ruta, 0, Math.Max(0, NumeroRutas - 1));
        panel.SetActive(true);
        panel.GetComponent<FadeGroup>()?.Show(true);
        if (EventSystem.Current is { } es) es.selected = botonEmpezar;
        Refrescar();
    }

    public void Cerrar() => panel.SetActive(false);

    public void CambiarMapa(int paso)
    {
        if (mapas.Count == 0) return;
        indiceMapa = (indiceMapa + paso + mapas.Count) % mapas.Count;
        ruta = 0;
        Refrescar();
    }

    public void CambiarRuta(int paso)
    {
        int n = NumeroRutas;
        if (n == 0) return;
        ruta = (ruta + paso + n) % n;
        Refrescar();
    }

    /// <summary>Routes of a map, read from its file once; a map that cannot be read has none (logged).</summary>
    int RutasDe(FichaMapa f)
    {
        if (rutasPorMapa.TryGetValue(f.numero, out int n)) return n;
        try { n = DatosMapa.Leer(File.ReadAllText(DatosMapa.Ruta(f))).rutas.Count; }
        catch (Exception e) when (ConstructorMapa.EsMapaDanado(e))
        {
            Debug.LogError("map " + f.numero + " could not be read for its routes: " + e.Message);
            n = 0;
        }
        return rutasPorMapa[f.numero] = n;
    }

    static nombreModelos Modelo => GameManager.Instance.cocheExpositor?.nombreModelo ?? nombreModelos.SEDAN;

    void Refrescar()
    {
        var f = Mapa;
        int n = NumeroRutas;
        if (f != null) textoMapa?.GetComponent<LocalizedText>()?.SetTexts(f.Nombre);
        if (fotoMapa != null) fotoMapa.textureId = f == null ? 0 : PlanoMapa.Imagen(f.numero);
        textoRuta?.GetComponent<LocalizedText>()?.SetKey("contrarrelojRuta", n == 0 ? 0 : ruta + 1, n);
        if (botonEmpezar != null) botonEmpezar.interactable = f != null && n > 0;
        var mejor = f == null || n == 0 ? null : AlmacenFantasmas.Leer(f.numero, ruta, Modelo);
        var lt = textoMejor?.GetComponent<LocalizedText>();
        if (mejor != null) lt?.SetKey("contrarrelojTuMejor", FormatoTiempo.Texto(mejor.tiempoMs));
        else lt?.SetKey("contrarrelojSinTiempo");
        PedirTabla();
    }

    void PedirTabla()
    {
        tabla = new List<TiemposOnline.Fila>();
        MostrarTabla();
        var f = Mapa;
        var cliente = ClienteServicios.Instance;
        if (f == null || NumeroRutas == 0) return;
        if (!cliente.Autenticado) { Decir(textoTabla, "contrarrelojSinCuenta"); Decir(textoPuesto, null); return; }
        Decir(textoTabla, "contrarrelojCargando");
        Decir(textoPuesto, null);
        int esta = ++peticion;
        int mapa = f.numero, r = ruta;
        TiemposOnline.Mejores(mapa, r, FilasTabla, (mejores, propia, resp) =>
        {
            // an answer for a route no longer shown is dropped
            if (esta != peticion || gameObject.IsDestroyed) return;
            if (mejores == null) { Decir(textoTabla, "contrarrelojNoCarga", TextosServicios.de(resp)); return; }
            tabla = mejores;
            MostrarTabla();
            Decir(textoTabla, mejores.Count == 0 ? "contrarrelojNadie" : "contrarrelojAyudaFila");
            if (propia is { } p) Decir(textoPuesto, "contrarrelojTuPuesto", p.rango, FormatoTiempo.Texto(p.tiempoMs));
            else Decir(textoPuesto, "contrarrelojSinPuesto");
        });
    }

    void MostrarTabla()
    {
        for (int i = 0; i < filas.Count; i++)
        {
            var b = filas[i];
            bool hay = i < tabla.Count;
            b.gameObject.SetActive(hay);
            if (!hay) continue;
            var fila = tabla[i];
            b.transform.Find("Texto").gameObject.GetComponent<Text>().text =
                fila.rango + ".  " + fila.nombre + "  ·  " + FormatoTiempo.Texto(fila.tiempoMs) + "  ·  " + Translations.Get("modelo_" + fila.modelo);
        }
    }

    static void Decir(Text t, string clave, params object[] args)
    {
        if (t == null) return;
        t.gameObject.SetActive(clave != null);
        if (clave != null) (t.GetComponent<LocalizedText>() ?? t.gameObject.AddComponent<LocalizedText>()).SetKey(clave, args);
    }

    /// <summary>Runs the route against the player's own best ghost.</summary>
    public void Empezar() => Empezar(null, null);

    /// <summary>Races the ghost of row <paramref name="i"/> of the board: fetched first, then the run starts.</summary>
    public void CorrerContraFila(int i)
    {
        if (i < 0 || i >= tabla.Count || Mapa is not { } f) return;
        var fila = tabla[i];
        Decir(textoTabla, "contrarrelojDescargando");
        int esta = ++peticion;
        TiemposOnline.Fantasma(f.numero, ruta, fila.nombre, (fantasma, resp) =>
        {
            if (esta != peticion || gameObject.IsDestroyed) return;
            if (fantasma == null) { Decir(textoTabla, "contrarrelojNoCarga", TextosServicios.de(resp)); return; }
            Empezar(fantasma, fila.nombre);
        });
    }

    void Empezar(Fantasma rival, string nombre)
    {
        if (Mapa is not { } f || NumeroRutas == 0) return;
        var gm = GameManager.Instance;
        gm.modoDeJuego = modoDeJuego.contrarreloj;
        gm.rutaContrarreloj = ruta;
        gm.fantasmaRival = rival; gm.nombreRival = nombre;
        alEmpezar?.Invoke((escenas)f.crono);
    }
}
