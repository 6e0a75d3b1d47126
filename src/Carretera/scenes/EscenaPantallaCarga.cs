/*
 * Lays out a static screen from top to bottom, then passes the bar, its fill and the percentage
 * label to a ManagerPantallaCarga. Nothing here advances the progress; the manager holds the only
 * links to the moving parts.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The loading screen: the road picture, a title and the progress bar that <see cref="ManagerPantallaCarga"/> drives.</summary>
public static class EscenaPantallaCarga
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = UiBuilder.Panel(canvas.transform, "Fondo", Theme.Background, 0, false);
        fondo.Fill();
        var foto = Widget.Create<Image>("Foto", canvas.transform);
        foto.Anchor(0.5f, 0.38f, 640, 360);
        foto.textureId = PinturasMenu.FondoTutorial;
        foto.cornerRadius = Theme.Radius;
        var titulo = UiBuilder.Translated(canvas.transform, "Titulo", "cargando", Theme.Heading, Theme.TextColor, TextAlign.Center);
        titulo.Anchor(0.5f, 0.72f, 800, 40);
        var barra = UiBuilder.Panel(canvas.transform, "Barra", Theme.PanelEdge, 8, false);
        barra.Anchor(0.5f, 0.8f, 640, 16);
        var relleno = UiBuilder.Panel(barra.transform, "Relleno", Theme.Accent, 8, false);
        // Pinned to the bar's left edge over its full height with zero width, so the bar starts
        // out empty.
        relleno.anchorMin = new(0, 0); relleno.anchorMax = new(0, 1); relleno.offsetMin = relleno.offsetMax = System.Numerics.Vector2.Zero;
        var porcentaje = UiBuilder.Label(canvas.transform, "textoPorcentaje", "", Theme.Body, Theme.TextSecondary, TextAlign.Center);
        porcentaje.Anchor(0.5f, 0.86f, 200, 28);
        // Created after the widgets, so that its three fields can be filled straight away in this
        // same method.
        var manager = new GameObject("ManagerPantallaCarga").AddComponent<ManagerPantallaCarga>();
        manager.barra = barra;
        manager.relleno = relleno;
        manager.textoPorcentaje = porcentaje;
    }
}
