/*
 * Keeps a page and a CochesExpositor entry for each owned car, rebuilt whole from the shared
 * reading of the save. A rebuild is asked for by the first opening of the save, a language change
 * or reiniciarLista, and runs once at the end of the frame through construir. construirAhora does
 * the work at once, then passes control to the selection and the strip.
 */
using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The garage showroom: one page per car the player owns, in save order, the car's picture large;
/// a car in installation gets a page with its countdown. After each build the selection is restored.
/// </summary>
public sealed class ManagerCochesExpositor : Component, IListaGaraje
{
    public ScrollSnap horizontalScrollSnap;
    public readonly List<CochesExpositor> cochesExpositor = new();
    readonly List<GameObject> paginas = new();
    Coroutine construccion;
    LecturaGaraje lectura;
    ManagerSeleccionCoches seleccion;
    TiraExpositor tira;
    public int Construcciones { get; private set; }

    // The save may still be opening when the menu appears; the first build waits for it.
    public override void Start() => StartCoroutine(primeraConstruccion());

    IEnumerator primeraConstruccion()
    {
        while (!ManagerBBDD.Instance.Abierta) yield return null;
        reiniciarLista();
    }

    public override void OnEnable() => Translations.Changed += alCambiarIdioma;
    public override void OnDisable() => Translations.Changed -= alCambiarIdioma;
    /// <summary>
    /// Before the first build there is nothing to redo, and primeraConstruccion will ask for it.
    /// </summary>
    void alCambiarIdioma() { if (Construcciones > 0) reiniciarLista(); }

    public void reiniciarLista()
    {
        // Several requests in one frame share the build already waiting.
        if (construccion != null) return;
        construccion = StartCoroutine(construir());
    }

    IEnumerator construir()
    {
        yield return new WaitForEndOfFrame();
        // Cleared before building, so a request made during the build starts a new one instead of
        // being dropped.
        construccion = null;
        construirAhora();
    }

    public void construirAhora()
    {
        UiGaraje.DestruirJuntos(paginas);
        cochesExpositor.Clear();
        // The old pages are already gone here, so leaving early shows no cars and does not count
        // as a build.
        if (!ManagerBBDD.Instance.Abierta || horizontalScrollSnap == null) return;
        if (lectura == null || lectura.gameObject.IsDestroyed) lectura = LecturaGaraje.De(this);
        var coches = lectura.Coches();
        int n = 0;
        foreach (var c in coches)
        {
            var e = CochesExpositor.De(c);
            e.imagen = ManagerSpritesExpositor.getSprite(c.modelo, c.color);
            cochesExpositor.Add(e);
            // Entry and page are added in the same pass, so both follow save order; numbers start
            // at 1, giving "Coche1" for the first car whatever its id.
            paginas.Add(Pagina(e, ++n, coches.Count).gameObject);
        }
        Construcciones++;
        if (seleccion == null || seleccion.gameObject.IsDestroyed) seleccion = GameObject.FindObjectOfType<ManagerSeleccionCoches>(includeInactive: true);
        // Runs only once cochesExpositor is full again, since the entries from before the build
        // have been dropped.
        seleccion?.setListaCoches();
        if (tira == null || tira.gameObject.IsDestroyed) tira = GetComponent<TiraExpositor>();
        tira?.Rehacer();
    }

    Widget Pagina(CochesExpositor e, int numero, int total)
    {
        var p = Widget.Create<Widget>("Coche" + numero, horizontalScrollSnap.transform);
        p.Fill();
        var foto = UiGaraje.Imagen(p.transform, "imagen", e.imagen, 0, 0, 0, 0);
        foto.Fill(0, 40, 0, 30);
        foto.aspectRatio = 1.6f;
        var nombre = UiGaraje.Fijo(p.transform, "Nombre", NombreModelo.clave(e.nombreModelo), 0, 0, 0, 0, Theme.Heading, Theme.TextColor, TextAlign.Center);
        nombre.Anchor(0.5f, 0, 560, 40, 0.5f, 0, 0, 4);
        var pie = UiGaraje.Fijo(p.transform, "Pagina", "paginaCoche", 0, 0, 0, 0, Theme.Small, Theme.TextSecondary, TextAlign.Center, numero, total);
        pie.Anchor(0.5f, 1, 560, 28, 0.5f, 1, 0, -4);
        // Cars in installation keep their place among the pages, unlike in the painting list,
        // which skips them.
        if (e.instalando != 0) ObjetoBaseGarajeInstalando.Montar(p, foto, e);
        return p;
    }
}
