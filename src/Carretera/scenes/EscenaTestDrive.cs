using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>The development driving scene: a test ground and several cars to switch between.</summary>
public static class EscenaTestDrive
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var titulo = Widget.Create<Text>("Titulo", canvas.transform);
        titulo.Anchor(0.5f, 0.1f, 900, 40); titulo.text = "Pista de pruebas"; titulo.align = TextAlign.Center;
    }
}
