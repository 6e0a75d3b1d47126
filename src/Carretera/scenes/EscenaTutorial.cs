using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The tutorial scene: full-screen pages with a text panel that moves between the top and the bottom.</summary>
public static class EscenaTutorial
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = UiBuilder.Panel(canvas.transform, "Fondo", Theme.Background, 0, false);
        fondo.Fill();
        var t = new GameObject("ManagerTutorial").AddComponent<ManagerTutorial>();
        t.sonidoPonerLetra = SonidoLetra.Para(t.gameObject);
        t.imagenFondo = Widget.Create<Image>("imagenFondo", canvas.transform);
        t.imagenFondo.Fill();
        t.imagenFondo.aspectRatio = 16f / 9f;
        // The lower place is measured from the bottom edge, so the panel sits on the picture's foot in any window.
        t.posicionArriba = new(64, 32);
        t.posicionAbajo = new(64, -32 - 200);
        var panel = UiBuilder.Panel(t.imagenFondo.transform, "PanelTexto", Theme.PanelOver3D, Theme.Radius, false);
        panel.anchorMin = new(0, 1); panel.anchorMax = new(1, 1);
        panel.offsetMin = t.posicionAbajo; panel.offsetMax = new(-64, -32);
        t.PanelTexto = panel;
        t.textoPaso = UiBuilder.Label(panel.transform, "textoPaso", "", Theme.Body + 4, Theme.TextColor);
        t.textoPaso.Fill(24, 20, 288, 20);
        t.textoPaso.wrap = true; t.textoPaso.valign = TextVAlign.Top;
        var siguiente = UiBuilder.Button(panel.transform, "botonSiguiente", "siguiente", ButtonStyle.Filled);
        siguiente.anchorMin = siguiente.anchorMax = new(1, 1);
        siguiente.offsetMin = new(-264, -80); siguiente.offsetMax = new(-24, -24);
        siguiente.isCancel = true;
        siguiente.onClick.AddListener(t.pasarPagina);
        t.pasos = ContenidoEventos.PasosEscenaTutorial();
    }
}
