using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>The loading screen: a title and the progress bar that <see cref="ManagerPantallaCarga"/> drives.</summary>
public static class EscenaPantallaCarga
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("Fondo", canvas.transform);
        fondo.Fill(); fondo.color = Theme.Background;
        var titulo = Widget.Create<Text>("Titulo", canvas.transform);
        titulo.Anchor(0.5f, 0.42f, 800, 60); titulo.text = "Carretera"; titulo.fontSize = Theme.Title; titulo.align = TextAlign.Center;
        var barra = Widget.Create<Image>("Barra", canvas.transform);
        barra.Anchor(0.5f, 0.6f, 640, 16); barra.color = Theme.PanelEdge; barra.cornerRadius = 8;
        var relleno = Widget.Create<Image>("Relleno", barra.transform);
        relleno.At(0, 0, 0, 16); relleno.color = Theme.Accent; relleno.cornerRadius = 8;
        var manager = new GameObject("ManagerPantallaCarga").AddComponent<ManagerPantallaCarga>();
        manager.barra = barra;
        manager.relleno = relleno;
    }
}
