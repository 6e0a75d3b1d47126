using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>Builds the race scenes' sound panel: a "Sonido" button (or P) that opens volumes and mutes over the driving view.</summary>
public sealed class PanelSonidoCarrera : Component
{
    public FadeGroup grupo;

    public override void Update()
    {
        // The sound action (P) opens the panel or closes it, but not from under another panel.
        if (!Input.GetActionDown(InputAction.Sound)) return;
        if (grupo.IsOpen) Abrir(false);
        else if (EventSystem.Current is not { PanelOpen: true }) Abrir(true);
    }

    public void Abrir(bool abrir)
    {
        grupo.gameObject.SetActive(true);
        grupo.Show(abrir);
        if (!abrir) { grupo.gameObject.SetActive(false); return; }
        if (EventSystem.Current is { } es) es.selected = grupo.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }

    /// <summary>Makes the button at (<paramref name="x"/>, <paramref name="y"/>) from the top right of <paramref name="canvas"/>, the panel, and its <see cref="ManagerAudio"/>.</summary>
    public static ManagerAudio Crear(Transform canvas, float x, float y, RadioManager radio)
    {
        var raiz = UiBuilder.Panel(canvas, "PanelSonido", Color.Black.WithAlpha(0.55f), 0);
        raiz.Fill();
        var grupo = raiz.gameObject.AddComponent<FadeGroup>();
        grupo.modal = true;
        var tarjeta = UiBuilder.Panel(raiz.transform, "Tarjeta", Theme.Panel, Theme.Radius, false);
        tarjeta.Anchor(0.5f, 0.5f, 720, 360);
        var titulo = UiBuilder.Translated(tarjeta.transform, "Titulo", "sonido", Theme.Heading, Theme.TextColor);
        titulo.At(24, 16, 600, 36);

        // The manager lives outside the panel so it wakes now, on the stored values, and starts the radio on its first frame.
        var gestor = new GameObject("ManagerAudio");
        gestor.SetActive(false);
        var audio = gestor.AddComponent<ManagerAudio>();
        audio.radio = radio;
        AjustesSonido.crearFilas(tarjeta.transform, 80, out var master, out var fx, out var musica);
        (audio.masterSlider, audio.masterMute) = master;
        (audio.fxSlider, audio.FXMute) = fx;
        (audio.musicSlider, audio.musicaMute) = musica;

        var panel = canvas.gameObject.AddComponent<PanelSonidoCarrera>();
        panel.grupo = grupo;
        var cerrar = UiBuilder.Button(tarjeta.transform, "botonCerrarSonido", "cerrar", ButtonStyle.Filled);
        cerrar.anchorMin = cerrar.anchorMax = new(1, 1);
        cerrar.offsetMin = new(-272, -80); cerrar.offsetMax = new(-32, -24);
        cerrar.isCancel = true;
        cerrar.onClick.AddListener(() => panel.Abrir(false));

        var abrir = UiBuilder.Button(canvas, "botonSonido", "sonidoTecla", ButtonStyle.Outlined, 0, Theme.Small);
        abrir.Anchor(1, 0, 160, 40, 1, 0, -x, y);
        abrir.onClick.AddListener(() => panel.Abrir(true));

        gestor.SetActive(true);
        grupo.Show(false);
        raiz.gameObject.SetActive(false);
        return audio;
    }
}
