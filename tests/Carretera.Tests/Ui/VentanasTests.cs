/*
 * Loads real scenes at several window sizes and measures the resulting widget rectangles and text
 * sizes. Abrir prepares a world with its scene loaded and laid out, W looks widgets up by path,
 * and each test then compares edges. Y grows downwards, so yMax is a bottom edge and a larger y
 * lies lower on the screen.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Ui;

/// <summary>The screens laid out in small, reference and large windows.</summary>
public class VentanasTests
{
    /// <summary>
    /// Two 4:3 and two 16:9 windows, so both the shape and the scale vary.
    /// </summary>
    public static IEnumerable<object[]> Tamanos() => new[] { new object[] { 800, 600 }, new object[] { 1280, 720 }, new object[] { 1920, 1080 }, new object[] { 1024, 768 } };

    /// <summary>
    /// The window size is set after the UiWorld constructor, which resets it to the reference size,
    /// and before the scene loads. The last LayoutAll brings the rectangles up to date for
    /// measuring. The caller must dispose the world returned.
    /// </summary>
    static UiWorld Abrir(int ancho, int alto, int escena)
    {
        var u = new UiWorld();
        Canvas.WindowSize = new Vector2(ancho, alto);
        SceneCatalog.RegisterAll(u.World.Loop.Scenes);
        u.World.Loop.Scenes.LoadImmediate(escena);
        u.Frames(2);
        Canvas.LayoutAll();
        return u;
    }

    /// <summary>
    /// Fails with the path that was not found, instead of a null reference later in the test.
    /// </summary>
    static Widget W(string path) => UiFind.Find<Widget>(path) ?? throw new Xunit.Sdk.XunitException("no widget " + path);

    [Theory]
    [MemberData(nameof(Tamanos))]
    public void The_menu_screens_reach_down_to_the_tab_bar_and_the_overlay_leaves_the_header_clear(int ancho, int alto)
    {
        using var u = Abrir(ancho, alto, (int)escenas.escenaMenuPrincipal);
        float pestanas = W("MainCanvas/BarraPestanas").rect.y;
        // The gap between a panel's foot and the tab bar must be 0 to 24 units; a negative gap
        // would mean that they overlap.
        foreach (var tarjeta in new[] { "grupoJugar/PanelDivisiones", "grupoJugar/PanelLibre" })
            Assert.InRange(pestanas - W(tarjeta).rect.yMax, 0, 24);
        Assert.True(W("botonDivisionSiguiente").rect.yMax <= W("grupoJugar/PanelDivisiones").rect.yMax);

        float cabecera = W("MainCanvas/Cabecera").rect.yMax;
        Assert.True(W("CanvasEventos/canvas/imagenFondo").rect.y >= cabecera, "the event picture covers the header");
        Assert.True(W("CanvasEventos/canvas/Velo").rect.y >= cabecera, "the overlay dims the header");
        var foto = W("CanvasEventos/canvas/imagenFondo").rect;
        Assert.Equal(16f / 9f, foto.width / foto.height, 2);
        Assert.True(W("imagenFondo/PanelTexto").rect.xMax <= foto.xMax);
    }

    [Theory]
    [MemberData(nameof(Tamanos))]
    public void The_tutorial_scene_panel_sits_on_its_picture_at_the_top_or_the_foot(int ancho, int alto)
    {
        using var u = Abrir(ancho, alto, (int)escenas.escenaTutorial);
        var t = GameObject.FindObjectOfType<ManagerTutorial>();
        var foto = t.imagenFondo.rect;
        Assert.Equal(16f / 9f, foto.width / foto.height, 2);
        // The first page is expected at the foot. For later pages the expectation is read from the
        // step just turned to.
        bool arriba = false;
        for (int pagina = 0; pagina < 3; pagina++)
        {
            // Turning the page can move the panel, so the layout is redone before each
            // measurement.
            Canvas.LayoutAll();
            var panel = t.PanelTexto.rect;
            Assert.True(panel.x >= foto.x && panel.xMax <= foto.xMax && panel.y >= foto.y && panel.yMax <= foto.yMax, $"page {pagina}: panel {panel} off its picture {foto}");
            // Both offsets place the panel's top edge, one from the picture's top and the other
            // from its foot. At the foot the panel's height is added to both sides, so
            // posicionAbajo.Y must be negative by at least that height to keep the panel inside.
            if (arriba) Assert.Equal(foto.y + t.posicionArriba.Y, panel.y, 1);
            else Assert.Equal(foto.yMax + t.posicionAbajo.Y + panel.height, panel.yMax, 1);
            t.pasarPagina();
            arriba = t.pasos[t.contador].posicion == 1;
        }
    }

    [Theory]
    [MemberData(nameof(Tamanos))]
    public void No_text_of_the_menu_or_the_test_ground_is_drawn_below_the_readable_size(int ancho, int alto)
    {
        foreach (var escena in new[] { (int)escenas.escenaMenuPrincipal, SceneCatalog.TestDrive })
        {
            // Declared inside the loop, so one scene's world is disposed before the next is made.
            using var u = Abrir(ancho, alto, escena);
            var lista = new UiDrawList();
            Canvas.DrawAll(lista);
            var textos = lista.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
            Assert.NotEmpty(textos);
            // Checking the smallest text is enough: if it is readable, so are the others.
            var pequeno = textos.MinBy(c => c.FontSize);
            // Font sizes are in canvas units and the scale turns them into pixels: size 20 at a
            // scale of 0.5 is 10 px. The 0.01 absorbs float rounding.
            Assert.True(pequeno.FontSize * Canvas.Scale >= Text.MinimumPixels - 0.01f, $"\"{pequeno.Text}\" drawn at {pequeno.FontSize * Canvas.Scale:0.0} px");
        }
    }
}
