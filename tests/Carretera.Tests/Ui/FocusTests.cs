/*
 * Drives the interface with keys, pad and mouse, and checks which control EventSystem holds as
 * selected and which buttons get pressed. Most tests start from Fila, whose buttons write their
 * names to a log when clicked, then send input through UiWorld and compare selection and log. The
 * cases cover moving the focus, modal panels that hold it and give it back, controls that take
 * keys themselves, and disabled controls.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Ui;

public class FocusTests
{
    // Three buttons in a row, a fourth under the first, a disabled one at the end.
    static (List<string> log, Button[] b) Fila(Transform parent)
    {
        var log = new List<string>();
        // Offsets from (100, 100): B0, B1 and B2 start at x 100, 400 and 700, B3 lies 200 further
        // down under B0, and B4 ends the row at x 1000. Larger y is lower on the screen.
        var pos = new[] { (0f, 0f), (300f, 0f), (600f, 0f), (0f, 200f), (900f, 0f) };
        var b = pos.Select((p, i) =>
        {
            var x = UiBuilder.Button(parent, "B" + i, null, text: "B" + i);
            x.At(100 + p.Item1, 100 + p.Item2, 200, 60);
            x.onClick.AddListener(() => log.Add("B" + i));
            return x;
        }).ToArray();
        // B4 comes last in order and furthest right, so both Tab and the right arrow have a
        // disabled control to skip.
        b[4].interactable = false;
        return (log, b);
    }

    [Fact]
    public void Tab_cycles_the_controls_in_order_skipping_disabled_ones_and_arrows_move_to_the_nearest_in_that_direction()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var (log, b) = Fila(c.transform);
        u.Frames(1);
        var es = EventSystem.Current;

        u.Press(Key.Tab); Assert.Same(b[0], es.selected);
        Assert.True(es.showFocus);
        // From B0 through B1 and B2 to B3. The next Tab would come to B4, but that is disabled, so
        // it wraps round to B0.
        u.Press(Key.Tab); u.Press(Key.Tab); u.Press(Key.Tab);
        Assert.Same(b[3], es.selected);
        u.Press(Key.Tab); Assert.Same(b[0], es.selected);
        // Going backwards from B0 must also pass over B4 and land on B3.
        u.Press(Key.LeftShift, Key.Tab); Assert.Same(b[3], es.selected);

        u.Press(Key.Up); Assert.Same(b[0], es.selected);
        u.Press(Key.Right); Assert.Same(b[1], es.selected);
        // The first press reaches B2; the second finds just the disabled B4 on that side, so the
        // focus stays.
        u.Press(Key.Right); u.Press(Key.Right);
        Assert.Same(b[2], es.selected);
        u.Press(Key.Enter);
        u.Pad(PadButton.DpadLeft);
        u.Pad(PadButton.South);
        // Enter pressed B2, then the pad moved left to B1 and pressed it with South. Moving the
        // focus alone adds nothing to the log.
        Assert.Equal(new[] { "B2", "B1" }, log);
    }

    [Fact]
    public void An_open_modal_panel_holds_the_focus_and_Esc_presses_its_cancel_button()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var (log, b) = Fila(c.transform);
        var cancelados = new List<string>();
        // Records the cancels that reach the scene, so the test can tell them from those a panel
        // takes.
        EventSystem.Current.onCancel.AddListener(() => cancelados.Add("escena"));
        var modal = UiBuilder.Group(c.transform, "Modal");
        modal.modal = true;
        var si = UiBuilder.Button(modal.transform, "Si", null, text: "Sí"); si.At(400, 400, 200, 60);
        var no = UiBuilder.Button(modal.transform, "No", null, text: "No"); no.At(700, 400, 200, 60);
        no.isCancel = true;
        no.onClick.AddListener(() => { log.Add("No"); modal.Show(false); });
        // Fading in: it covers the screen but cannot be pressed yet, so keys reach nothing.
        modal.interactable = false;
        u.Frames(2);
        var es = EventSystem.Current;
        u.Press(Key.Tab); u.Press(Key.Escape);
        Assert.Null(es.selected);
        Assert.Empty(cancelados);
        modal.interactable = true;
        u.Frames(1);

        // Once the panel can be used, the focus goes to its first button without a key being
        // pressed.
        Assert.Same(si, es.selected);
        u.Press(Key.Tab); Assert.Same(no, es.selected);
        // Tab goes round the panel's two buttons, though the row behind it is still enabled.
        u.Press(Key.Tab); Assert.Same(si, es.selected);
        // Esc presses the button marked isCancel although the focus is on the other one, and its
        // listener closes the panel.
        u.Press(Key.Escape);
        Assert.Equal(new[] { "No" }, log);

        // With the panel closed the screen's controls take the focus again, and Esc goes to the scene.
        u.Press(Key.Tab);
        Assert.Same(b[0], es.selected);
        u.Pad(PadButton.East);
        // A single entry: the pad's East button reached the scene, and neither earlier Esc did.
        Assert.Equal(new[] { "escena" }, cancelados);
    }

    [Fact]
    public void Keys_work_the_slider_the_toggle_and_the_drop_down_that_have_the_focus()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var s = UiBuilder.Slider(c.transform, "S", -60, 0, -30); s.At(100, 100, 300, 40); s.step = 3;
        var t = UiBuilder.Toggle(c.transform, "T", "silenciar", false); t.At(100, 200, 300, 40);
        var d = UiBuilder.Dropdown(c.transform, "D", new[] { "a", "b", "c" }, 0); d.At(100, 300, 300, 48);
        u.Frames(1);
        var es = EventSystem.Current;

        u.Press(Key.Tab);
        u.Press(Key.Right); u.Press(Key.Right); u.Press(Key.Left);
        // Steps of 3 from -30: two to the right give -24, one back gives -27.
        Assert.Equal(-27f, s.value);
        // The slider uses left and right for its value, so up and down remain free to move the
        // focus.
        u.Press(Key.Down); Assert.Same(t, es.selected);
        u.Press(Key.Space); Assert.True(t.isOn);
        u.Press(Key.Down); Assert.Same(d, es.selected);
        u.Press(Key.Enter); Assert.True(d.IsOpen);
        // While the list is open, Down moves within it and not to another control. Three presses
        // end on the last entry, index 2, and it becomes the value on Enter.
        u.Press(Key.Down); u.Press(Key.Down); u.Press(Key.Down);
        u.Press(Key.Enter);
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.value);
        // Esc closes the list and drops the move made with Up, so the value stays 2.
        u.Press(Key.Enter); u.Press(Key.Up); u.Press(Key.Escape);
        Assert.Equal(2, d.value);
    }

    [Fact]
    public void A_panel_that_closes_gives_the_focus_back_to_the_control_that_opened_it_or_home_when_that_is_gone()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var (_, b) = Fila(c.transform);
        (FadeGroup g, Button boton) Panel(string nombre, float y)
        {
            var g = UiBuilder.Group(c.transform, nombre);
            g.modal = true;
            var x = UiBuilder.Button(g.transform, nombre + "Boton", null, text: nombre);
            x.At(400, y, 200, 60);
            // Panels start closed, so the focus begins with the row and each opening is a change
            // the event system has to notice.
            g.Show(false);
            return (g, x);
        }
        var uno = Panel("Uno", 400);
        var dos = Panel("Dos", 500);
        b[1].onClick.AddListener(() => uno.g.Show(true));
        // A panel opened from a panel that closes at the same time.
        uno.boton.onClick.AddListener(() => { dos.g.Show(true); uno.g.Show(false); });
        u.Frames(1);
        var es = EventSystem.Current;
        es.selected = b[1];

        u.Press(Key.Enter);
        Assert.Same(uno.boton, es.selected);
        uno.g.Show(false);
        u.Frames(1);
        // Closing returns the focus to B1, which had it when the panel opened.
        Assert.Same(b[1], es.selected);

        u.Press(Key.Enter);
        // The first Enter opens Uno, which takes the focus; this one presses Uno's button, which
        // opens Dos and closes Uno.
        u.Press(Key.Enter);
        Assert.Same(dos.boton, es.selected);
        dos.g.Show(false);
        u.Frames(1);
        // Dos was opened from a button in Uno, now hidden, so the focus goes back one opener
        // further, to B1.
        Assert.Same(b[1], es.selected);

        es.home = () => b[3];
        u.Press(Key.Enter);
        // The opener disappears while its panel is open, so there is nothing to go back to and the
        // control given by home is used.
        b[1].gameObject.SetActive(false);
        uno.g.Show(false);
        u.Frames(1);
        Assert.Same(b[3], es.selected);
    }

    [Fact]
    public void A_greyed_out_control_that_explains_itself_takes_the_focus_and_the_hover_but_is_never_pressed()
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("C");
        var (log, b) = Fila(c.transform);
        // This flag is the one difference from the first test, where Right from B2 stayed on B2.
        b[4].explainsWhenDisabled = true;
        u.Frames(1);
        var es = EventSystem.Current;
        es.selected = b[2];
        u.Press(Key.Right);
        Assert.Same(b[4], es.selected);
        u.Press(Key.Enter);
        u.ClickAt(b[4].rect.center);
        // Neither Enter nor a mouse click gets through to the button's listener.
        Assert.Empty(log);
        u.Mouse(b[4].rect.center, false);
        Assert.True(b[4].hovered);
        // CanClick returns something other than null when a press would be refused.
        Assert.NotNull(EventSystem.CanClick(b[4]));
        b[4].explainsWhenDisabled = false;
        // The pointer is sent to the same place again, so the hover is worked out anew and ends
        // because the flag is off.
        u.Mouse(b[4].rect.center, false);
        Assert.False(b[4].hovered);
    }
}
