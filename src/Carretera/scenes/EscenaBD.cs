/*
 * Puts up the title and a loading line on a fresh canvas, then creates the InstanciadorBD
 * component that takes over from there; nothing is returned, and no reference to these widgets is
 * passed on.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The start-up scene: the title while the save opens, then the main menu.</summary>
public static class EscenaBD
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("Fondo", canvas.transform);
        fondo.Fill(); fondo.color = Theme.Background;
        var titulo = Widget.Create<Text>("Titulo", canvas.transform);
        titulo.Anchor(0.5f, 0.45f, 900, 80); titulo.text = "Carretera"; titulo.fontSize = 72; titulo.align = TextAlign.Center; titulo.color = Theme.Accent;
        var sub = Widget.Create<Text>("Subtitulo", canvas.transform);
        sub.Anchor(0.5f, 0.56f, 900, 30); sub.gameObject.AddComponent<LocalizedText>().SetKey("cargandoGaraje"); sub.color = Theme.TextSecondary; sub.align = TextAlign.Center;
        // Created last, so the title and subtitle already exist whatever this component does on
        // being added.
        new GameObject("InstanciadorBD").AddComponent<InstanciadorBD>();
    }
}
