using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>A plain main menu until the real one exists: the player's balance and garage.</summary>
public static class EscenaMenuProvisional
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("Fondo", canvas.transform);
        fondo.Fill(); fondo.color = Theme.Background;
    }
}
