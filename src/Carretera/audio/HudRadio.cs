using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>The radio on a driving screen: station and song shown at the top right, the next song (N, pad right) and the next station (M, pad up) by their actions.</summary>
public sealed class HudRadio : Component
{
    public RadioManager radio;

    public override void Update()
    {
        if (radio == null) return;
        if (Input.GetActionDown(InputAction.NextSong)) radio.siguienteCancion();
        if (Input.GetActionDown(InputAction.NextStation)) radio.siguienteRadio();
    }

    /// <summary>Builds the radio, its panel on <paramref name="canvas"/>, and the race sound panel (with its button below the radio) that starts it.</summary>
    public static RadioManager Crear(Transform canvas)
    {
        var panel = Widget.Create<Image>("Radio", canvas);
        panel.Anchor(1, 0, 380, 76, 1, 0, -24, 112);
        panel.color = Theme.PanelOver3D; panel.cornerRadius = Theme.Radius;
        var emisora = Widget.Create<Text>("Emisora", panel.transform);
        emisora.Anchor(0, 0, 348, 26, 0, 0, 16, 8); emisora.fontSize = Theme.Body; emisora.color = Theme.Accent;
        var cancion = Widget.Create<Text>("Cancion", panel.transform);
        cancion.Anchor(0, 0, 348, 20, 0, 0, 16, 32); cancion.fontSize = Theme.Small; cancion.color = Theme.TextColor;
        var ayuda = Widget.Create<Text>("Ayuda", panel.transform);
        ayuda.Anchor(0, 0, 348, 16, 0, 0, 16, 54); ayuda.fontSize = Theme.Small - 2; ayuda.color = Theme.TextSecondary;
        ayuda.gameObject.AddComponent<LocalizedText>().SetKey("radioAyuda");

        var o = new GameObject("RadioManager");
        o.SetActive(false);
        var radio = o.AddComponent<RadioManager>();
        radio.textoNombreEmisora = emisora;
        radio.textoNombreCancion = cancion;
        o.AddComponent<HudRadio>().radio = radio;
        o.SetActive(true);
        PanelSonidoCarrera.Crear(canvas, 24, 196, radio);
        return radio;
    }
}
