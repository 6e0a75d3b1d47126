/*
 * Feeds scripted mouse frames to small interfaces built in code and checks which control reacts.
 * Each test makes a fresh UiWorld, puts widgets at fixed canvas coordinates and runs a frame
 * before the first pointer input. Clicks and page or value changes are gathered in lists by
 * listeners, and because those lists are not cleared within a test, each later assertion also
 * covers what happened before it.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Makes a 200×60 button that adds its own name to the log when clicked. Placed at (100, 100)
    /// it spans x 100–300 and y 100–160, which is why the tests click at (150, 130).
    /// </summary>
    static Button Boton(Transform parent, string name, float x, float y, List<string> log)
    {
        var b = UiBuilder.Button(parent, name, null, text: name);
        b.At(x, y, 200, 60);
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void The_top_most_control_takes_the_click_and_groups_decide_what_the_pointer_reaches()
    {
        using var u = new UiWorld();
        var log = new List<string>();
        var abajo = Canvas.CreateRoot("Abajo", order: 0);
        var arriba = Canvas.CreateRoot("Arriba", order: 5);
        // Both buttons get the same rectangle, so only the canvas order (0 against 5) can decide
        // which one is clicked.
        Boton(abajo.transform, "Fondo", 100, 100, log);
        var grupo = UiBuilder.Group(arriba.transform, "Grupo");
        Boton(grupo.transform, "Encima", 100, 100, log);
        u.Frames(1);

        u.ClickAt(new(150, 130));
        Assert.Equal(new[] { "Encima" }, log);

        // With the group transparent to the pointer, the same click falls through to the lower
        // canvas. The log keeps the earlier entry, so only "Fondo" is new.
        grupo.blocksRaycasts = false;
        u.ClickAt(new(150, 130));
        Assert.Equal(new[] { "Encima", "Fondo" }, log);

        // A group that blocks the pointer but is not interactable swallows the click.
        grupo.blocksRaycasts = true; grupo.interactable = false;
        u.ClickAt(new(150, 130));
        Assert.Equal(new[] { "Encima", "Fondo" }, log);
    }

    [Fact]
    public void A_press_released_outside_the_button_or_on_a_disabled_one_does_nothing()
    {
        using var u = new UiWorld();
        var log = new List<string>();
        var c = Canvas.CreateRoot("C");
        var b = Boton(c.transform, "B", 100, 100, log);
        u.Frames(1);
        // Input carries only the held state, so a press needs a frame with the button up followed
        // by one with it down.
        u.Mouse(new(150, 130), false); u.Mouse(new(150, 130), true);
        Assert.True(b.pressed);
        // The pointer leaves while still held and is let go outside, so the press that began on
        // the button must not end as a click.
        u.Mouse(new(600, 600), true); u.Mouse(new(600, 600), false);
        Assert.Empty(log);
        b.interactable = false;
        u.ClickAt(new(150, 130));
        Assert.Empty(log);
    }

    [Fact]
    public void Dragging_over_a_button_in_a_snapping_list_turns_the_page_instead_of_clicking()
    {
        using var u = new UiWorld();
        var log = new List<string>();
        var c = Canvas.CreateRoot("C");
        var lista = Widget.Create<ScrollSnap>("Lista", c.transform);
        lista.At(0, 0, 400, 300);
        for (int i = 0; i < 3; i++)
        {
            var pagina = Widget.Create<Widget>("Pagina" + i, lista.transform);
            pagina.Fill();
            // Each page has its button at the same offset, so the name in the log tells which page
            // was under the pointer.
            Boton(pagina.transform, "B" + i, 100, 100, log);
        }
        var cambios = new List<int>(); var asentadas = new List<int>();
        lista.onPageChanged.AddListener(cambios.Add);
        lista.onPageSettled.AddListener(asentadas.Add);
        u.Frames(1);

        u.Mouse(new(300, 130), false); u.Mouse(new(300, 130), true);
        // Moves left in steps of 20 from 300 to 60: 240 units, or 60% of the 400-wide list, enough
        // to turn one page.
        for (int x = 300; x >= 60; x -= 20) u.Mouse(new(x, 130), true);
        u.Mouse(new(60, 130), false);
        u.Frames(90);

        Assert.Empty(log);
        Assert.Equal(1, lista.CurrentPage);
        // One entry in each list proves that the turn was announced once and settled once, with no
        // passing report of another page.
        Assert.Equal(new[] { 1 }, cambios);
        Assert.Equal(new[] { 1 }, asentadas);
        Assert.Equal(1f, lista.Position);

        // A short drag springs back to the same page.
        u.Mouse(new(200, 130), false); u.Mouse(new(200, 130), true);
        // Only 20 units, 5% of the width. The pointer then rests for 30 frames, so the release
        // comes with no recent movement.
        u.Mouse(new(180, 130), true); u.Frames(30);
        u.Mouse(new(180, 130), false); u.Frames(60);
        Assert.Equal(1, lista.CurrentPage);

        // The button of the page shown is still clickable.
        u.ClickAt(new(150, 130));
        Assert.Equal(new[] { "B1" }, log);
    }

    [Fact]
    public void A_snapping_list_scrolls_to_a_page_and_comes_back_laid_out_on_it_after_being_switched_off()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var lista = Widget.Create<ScrollSnap>("Lista", c.transform);
        lista.axis = ScrollAxis.Vertical;
        lista.At(0, 0, 300, 200);
        var paginas = Enumerable.Range(0, 10).Select(i => { var p = Widget.Create<Image>("P" + i, lista.transform); p.Fill(); return p; }).ToArray();
        // Called before any frame has run, so the page asked for must survive the first layout.
        lista.GoToScreen(7, animate: false);
        u.Frames(1);
        // The list starts at y 0, so a page at 0 fills its view exactly and its neighbours lie
        // outside.
        Assert.Equal(0f, paginas[7].rect.y);
        Assert.False(paginas[6].IsVisible);
        Assert.True(paginas[7].IsVisible);

        lista.GoToScreen(9);
        // Three frames leave the animated move from 7 to 9 little time, so switching the list off
        // can catch it halfway.
        u.Frames(3);
        lista.gameObject.SetActive(false);
        lista.gameObject.SetActive(true);
        u.Frames(1);
        // Where the move is cut short is left open. What counts is that the position is a whole
        // page and nothing is still moving.
        Assert.Contains(lista.CurrentPage, new[] { 7, 8, 9 });
        Assert.Equal(lista.CurrentPage, lista.Position);
        Assert.False(lista.IsSettling);

        // An index past the end is clamped to the last of the ten pages, at once and without a
        // frame.
        lista.GoToScreen(42, animate: false);
        Assert.Equal(9, lista.CurrentPage);
    }

    [Fact]
    public void A_drop_down_opens_over_everything_and_a_click_on_an_option_chooses_it()
    {
        using var u = new UiWorld();
        var log = new List<string>();
        var c = Canvas.CreateRoot("C");
        var d = UiBuilder.Dropdown(c.transform, "D", new[] { "uno", "dos", "tres" }, 0);
        d.At(100, 100, 300, 48);
        // Spans y 200–260, in the way of a list opening downwards from the box. It logs a click
        // only if the open list lets one through.
        var debajo = Boton(c.transform, "Debajo", 100, 200, log);
        var elegidos = new List<int>();
        d.onValueChanged.AddListener(elegidos.Add);
        u.Frames(1);

        u.ClickAt(new(200, 124));
        Assert.True(d.IsOpen);
        var r = d.PopupRect;
        // Skips 4 units, then one and a half rows of 48, to hit the middle of the second option,
        // index 1. A popup starting at 148 would be clicked at 224.
        u.ClickAt(new(200, r.y + 4 + 48 * 1.5f));
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 1 }, elegidos);
        Assert.Empty(log);

        // A click outside closes it and chooses nothing.
        u.ClickAt(new(200, 124));
        u.ClickAt(new(900, 600));
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 1 }, elegidos);
    }

    [Fact]
    public void A_slider_follows_the_pointer_within_its_range_and_a_scroll_view_stays_between_0_and_1()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var s = UiBuilder.Slider(c.transform, "S", -60, 0, -30);
        s.At(100, 100, 220, 40);
        var v = Widget.Create<ScrollView>("V", c.transform);
        v.At(400, 100, 300, 200); v.contentHeight = 1000;
        u.Frames(1);
        // 10 units inside the left edge already gives the minimum, so the range does not start at
        // the very edge: spread over all 220 units, this point would give about -57.3.
        u.Mouse(new(110, 120), false); u.Mouse(new(110, 120), true);
        Assert.Equal(-60f, s.value);
        // The held pointer goes far beyond the slider, which keeps following it and stops at its
        // maximum.
        u.Mouse(new(1000, 120), true); u.Mouse(new(1000, 120), false);
        Assert.Equal(0f, s.value);

        v.verticalNormalizedPosition = -3;
        Assert.Equal(0f, v.verticalNormalizedPosition);
        v.verticalNormalizedPosition = 1;
        // Already at 1, so a positive wheel step must change nothing, while the negative one below
        // must move it.
        u.Mouse(new(500, 200), false, wheel: 5);
        Assert.Equal(1f, v.verticalNormalizedPosition);
        u.Mouse(new(500, 200), false, wheel: -2);
        Assert.True(v.verticalNormalizedPosition < 1f);
    }
}
