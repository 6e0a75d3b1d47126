using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The pause panel of every driving screen, opened with Esc (pad east) or the pad's Start: resume, sound,
/// leave (the race or the drive) and quit. Game time stands still while it is open, unless the screen
/// races others who drive on, and runs again at its former scale when it closes or the scene is left.
/// </summary>
public sealed class PanelPausa : Component
{
    public FadeGroup grupo;
    public PanelSonidoCarrera sonido;
    /// <summary>Whether opening the panel stops game time (an online race goes on under it).</summary>
    public bool pararTiempo = true;
    /// <summary>Whether the panel may open now (a race that is over has its own panels); null: always.</summary>
    public Func<bool> puedeAbrir;
    /// <summary>Run after the panel opens and after it closes (the online race lifts its waiting cover meanwhile).</summary>
    public Action alAbrir, alCerrar;
    float escalaAntes = 1f;
    bool pausado;

    public bool Abierto => pausado;

    public void Abrir()
    {
        if (pausado) return;
        escalaAntes = Time.timeScale;
        if (pararTiempo) Time.timeScale = 0f;
        pausado = true;
        grupo.gameObject.SetActive(true);
        grupo.Show(true);
        if (EventSystem.Current is { } es) { es.selected = grupo.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault(); es.showFocus = true; }
        alAbrir?.Invoke();
    }

    public void Continuar()
    {
        if (!pausado) return;
        Reanudar();
        grupo.Show(false);
        grupo.gameObject.SetActive(false);
        alCerrar?.Invoke();
    }

    public void VolverAlMenu()
    {
        Reanudar();
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
    }

    public void Salir()
    {
        Reanudar();
        GameLoop.Current?.RequestQuit();
    }

    /// <summary>The sound panel opens over the pause panel; closing it comes back here, time still frozen.</summary>
    public void AbrirSonido()
    {
        if (sonido == null) return;
        sonido.grupo.transform.SetAsLastSibling();
        sonido.Abrir(true);
    }

    void Reanudar()
    {
        if (!pausado) return;
        if (pararTiempo) Time.timeScale = escalaAntes;
        pausado = false;
    }

    void Pedir() { if (!pausado && (puedeAbrir?.Invoke() ?? true)) Abrir(); }

    // The pause action (the pad's Start) opens and closes it; a press that is also the menus' cancel (Esc)
    // comes through the event system instead, so an open panel keeps it.
    public override void Update()
    {
        if (!Input.GetActionDown(InputAction.Pause) || Input.GetActionDown(InputAction.Cancel)) return;
        if (pausado) { if (!(sonido?.grupo.IsOpen ?? false)) Continuar(); }
        else if (EventSystem.Current is not { PanelOpen: true }) Pedir();
    }

    // Leaving the scene some other way must not leave the next one frozen.
    public override void OnDestroy() => Reanudar();

    /// <summary>How the screen is left from the pause panel: the button's name, its text's key and what it does.</summary>
    public sealed record Salida(string nombre, string clave, Action accion);

    /// <summary>
    /// Builds the panel on <paramref name="canvas"/>, hidden, and opens it on the event system's cancel (Esc, pad east).
    /// Without <paramref name="salida"/> the leave button goes back to the menu. The screen's keys belong to the
    /// car from then on: the interface takes them only while a panel is open.
    /// </summary>
    public static PanelPausa Crear(Transform canvas, PanelSonidoCarrera sonido, Salida salida = null)
    {
        var raiz = UiBuilder.Panel(canvas, "PanelPausa", Color.Black.WithAlpha(0.55f), 0);
        raiz.Fill();
        var grupo = raiz.gameObject.AddComponent<FadeGroup>();
        grupo.modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel, Theme.Radius, false);
        tarjeta.Anchor(0.5f, 0.5f, 420, 384);
        var titulo = UiBuilder.Translated(tarjeta.transform, "Titulo", "pausaTitulo", Theme.Heading, Theme.TextColor, TextAlign.Center);
        titulo.At(24, 20, 372, 40);

        // On the canvas, which stays active, so the pad's Start is heard while the panel is hidden.
        var panel = canvas.gameObject.AddComponent<PanelPausa>();
        panel.grupo = grupo;
        panel.sonido = sonido;
        salida ??= new Salida("botonVolverMenu", "volverAlMenu", panel.VolverAlMenu);
        float y = 84;
        Button Opcion(string nombre, string clave, Action accion, ButtonStyle estilo = ButtonStyle.Outlined)
        {
            var b = UiBuilder.Button(tarjeta.transform, nombre, clave, estilo);
            b.At(48, y, 324, 56);
            b.onClick.AddListener(accion);
            y += 72;
            return b;
        }
        Opcion("botonContinuar", "pausaContinuar", panel.Continuar, ButtonStyle.Filled).isCancel = true;
        var botonSonido = Opcion("botonSonidoPausa", "sonido", panel.AbrirSonido);
        botonSonido.interactable = sonido != null;
        Opcion(salida.nombre, salida.clave, salida.accion);
        Opcion("botonSalir", "pausaSalir", panel.Salir);

        var es = EventSystem.Ensure();
        es.keysOnlyInPanels = true;
        es.onCancel.AddListener(panel.Pedir);
        grupo.Show(false);
        raiz.gameObject.SetActive(false);
        return panel;
    }
}
