using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The pause panel of a driving screen, opened with Esc (pad east): resume, sound, back to the menu,
/// quit. Game time stands still while it is open and runs again at its former scale when it closes
/// or the scene is left.
/// </summary>
public sealed class PanelPausa : Component
{
    public FadeGroup grupo;
    public PanelSonidoCarrera sonido;
    float escalaAntes = 1f;
    bool pausado;

    public bool Abierto => pausado;

    public void Abrir()
    {
        if (pausado) return;
        escalaAntes = Time.timeScale;
        Time.timeScale = 0f;
        pausado = true;
        grupo.gameObject.SetActive(true);
        grupo.Show(true);
        if (EventSystem.Current is { } es) { es.selected = grupo.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault(); es.showFocus = true; }
    }

    public void Continuar()
    {
        if (!pausado) return;
        Reanudar();
        grupo.Show(false);
        grupo.gameObject.SetActive(false);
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
        Time.timeScale = escalaAntes;
        pausado = false;
    }

    // Leaving the scene some other way must not leave the next one frozen.
    public override void OnDestroy() => Reanudar();

    /// <summary>Builds the panel on <paramref name="canvas"/>, hidden, and opens it on the event system's cancel (Esc, pad east).</summary>
    public static PanelPausa Crear(Transform canvas, PanelSonidoCarrera sonido)
    {
        var raiz = UiBuilder.Panel(canvas, "PanelPausa", Color.Black.WithAlpha(0.55f), 0);
        raiz.Fill();
        var grupo = raiz.gameObject.AddComponent<FadeGroup>();
        grupo.modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel, Theme.Radius, false);
        tarjeta.Anchor(0.5f, 0.5f, 420, 384);
        var titulo = UiBuilder.Translated(tarjeta.transform, "Titulo", "pausaTitulo", Theme.Heading, Theme.TextColor, TextAlign.Center);
        titulo.At(24, 20, 372, 40);

        var panel = raiz.gameObject.AddComponent<PanelPausa>();
        panel.grupo = grupo;
        panel.sonido = sonido;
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
        Opcion("botonVolverMenu", "volverAlMenu", panel.VolverAlMenu);
        Opcion("botonSalir", "pausaSalir", panel.Salir);

        EventSystem.Ensure().onCancel.AddListener(panel.Abrir);
        grupo.Show(false);
        raiz.gameObject.SetActive(false);
        return panel;
    }
}
