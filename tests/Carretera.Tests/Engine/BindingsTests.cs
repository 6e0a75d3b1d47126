/*
 * Checks how bindings turn the state of keys and pad into driving axes, menu actions and texts.
 * Pulsar feeds Input one snapshot of what is held down, and the tests then read an axis, an action
 * or a label. Input is shared static state, so those tests first create a TestWorld or UiWorld.
 * The tests of slots and conflicts work on an InputBindings of their own and need no world.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Engine;

/// <summary>The actions' bindings: the driving axes and the menu keys follow them, conflicts are found within a group, texts name the bound keys.</summary>
public class BindingsTests
{
    /// <summary>
    /// The index is a PadAxis cast to int. With -1 all six axes stay at rest.
    /// </summary>
    static float[] Ejes(int pad = -1, float valor = 0)
    {
        var a = new float[6];
        if (pad >= 0) a[pad] = valor;
        return a;
    }

    /// <summary>
    /// The fifth argument is true only when buttons or axes are given, so a call with keys alone
    /// feeds no pad. An empty key array stands for a keyboard at rest.
    /// </summary>
    static void Pulsar(IEnumerable<Key> teclas, IEnumerable<PadButton> botones = null, float[] ejes = null) =>
        Input.Feed(teclas, System.Numerics.Vector2.Zero, false, 0, botones != null || ejes != null, botones, ejes);

    /// <summary>
    /// Opposite keys cancel out: Up and S give 1 - 1 = 0. The stick's Y axis is negative upwards,
    /// so -0.8 accelerates by 0.8, and a small tilt of 0.1 counts as no input at all.
    /// </summary>
    [Theory]
    // default bindings: the keys, triggers and stick the help has always named
    [InlineData(new[] { Key.W }, null, -1, 0f, Axis.Vertical, 1f)]
    [InlineData(new[] { Key.Up, Key.S }, null, -1, 0f, Axis.Vertical, 0f)]
    [InlineData(new Key[0], null, (int)PadAxis.RightTrigger, 0.6f, Axis.Vertical, 0.6f)]
    [InlineData(new Key[0], null, (int)PadAxis.LeftY, -0.8f, Axis.Vertical, 0.8f)]
    [InlineData(new Key[0], null, (int)PadAxis.LeftY, 0.1f, Axis.Vertical, 0f)]
    [InlineData(new[] { Key.A }, null, -1, 0f, Axis.Horizontal, -1f)]
    [InlineData(new Key[0], null, (int)PadAxis.LeftX, 0.5f, Axis.Horizontal, 0.5f)]
    [InlineData(new[] { Key.Space }, null, -1, 0f, Axis.Jump, 1f)]
    [InlineData(new Key[0], new[] { PadButton.South }, -1, 0f, Axis.Jump, 1f)]
    public void The_driving_axes_come_from_the_actions_bindings(Key[] teclas, PadButton[] botones, int eje, float valor, Axis axis, float esperado)
    {
        using var w = new TestWorld();
        Input.Reset();
        Pulsar(teclas, botones, eje >= 0 ? Ejes(eje, valor) : null);
        Assert.Equal(esperado, Input.GetAxisRaw(axis), 3);
    }

    [Fact]
    public void A_rebound_key_drives_and_the_key_it_replaced_does_nothing_any_more()
    {
        using var w = new TestWorld();
        Input.Reset();
        // Slot 0 of Accelerate holds Up by default and slot 1 holds W, so only Up is replaced
        // here.
        Input.Bindings.SetKey(InputAction.Accelerate, 0, Key.K);
        Input.Bindings.SetPad(InputAction.Handbrake, 0, PadControl.RightShoulder);
        Pulsar(new[] { Key.Up });
        Assert.Equal(0f, Input.GetAxisRaw(Axis.Vertical));
        Pulsar(new[] { Key.K });
        Assert.Equal(1f, Input.GetAxisRaw(Axis.Vertical));
        // W sits in the other slot and must go on working.
        Pulsar(new[] { Key.W });
        Assert.Equal(1f, Input.GetAxisRaw(Axis.Vertical));
        Pulsar(Array.Empty<Key>(), new[] { PadButton.South });
        Assert.Equal(0f, Input.GetAxisRaw(Axis.Jump));
        Pulsar(Array.Empty<Key>(), new[] { PadButton.RightShoulder });
        Assert.Equal(1f, Input.GetAxisRaw(Axis.Jump));
    }

    [Fact]
    public void An_action_goes_down_once_per_press_and_the_menus_follow_their_own_bindings()
    {
        using var u = new Ui.UiWorld();
        var canvas = Canvas.CreateRoot("MainCanvas");
        int pulsado = 0;
        var b = UiBuilder.Button(canvas.transform, "boton", null);
        b.At(10, 10, 100, 40);
        b.onClick.AddListener(() => pulsado++);
        // Submit acts on the selected control, so the button needs no mouse.
        EventSystem.Current.selected = b;
        Input.Bindings.SetKey(InputAction.Submit, 0, Key.J);
        // Both slots have to change, or a default key left in the second could still press the
        // button.
        Input.Bindings.SetKey(InputAction.Submit, 1, Key.None);
        u.Press(Key.Enter);
        Assert.Equal(0, pulsado);
        // GetActionDown is true only for the snapshot in which the key goes down. After a frame
        // the same key still held gives GetAction but not GetActionDown, so the button is pressed
        // once.
        Pulsar(new[] { Key.J });
        Assert.True(Input.GetActionDown(InputAction.Submit));
        u.Frames(1);
        Pulsar(new[] { Key.J });
        Assert.False(Input.GetActionDown(InputAction.Submit));
        Assert.True(Input.GetAction(InputAction.Submit));
        u.Frames(1);
        Assert.Equal(1, pulsado);
    }

    [Fact]
    public void Setting_a_slot_moves_a_key_already_bound_and_none_empties_it()
    {
        var b = new InputBindings();
        // Up already sits in slot 0, so the two slots swap: Up, W becomes W, Up. The key is not
        // held twice by one action.
        b.SetKey(InputAction.Accelerate, 1, Key.Up);
        Assert.Equal(new[] { Key.W, Key.Up }, b.KeysOf(InputAction.Accelerate));
        b.SetKey(InputAction.Accelerate, 0, Key.I);
        Assert.Equal(new[] { Key.I, Key.Up }, b.KeysOf(InputAction.Accelerate));
        // An emptied slot is left out of KeysOf, so the list gets shorter instead of holding None.
        b.SetKey(InputAction.Accelerate, 1, Key.None);
        Assert.Equal(new[] { Key.I }, b.KeysOf(InputAction.Accelerate));
        Assert.False(b.IsDefault(InputAction.Accelerate));
        b.ResetToDefaults();
        Assert.True(InputBindings.All.All(b.IsDefault));
    }

    [Fact]
    public void Two_actions_of_one_group_sharing_a_key_clash_and_a_driving_key_may_serve_a_menu()
    {
        var b = new InputBindings();
        Assert.All(InputBindings.All, a => Assert.Empty(b.KeyConflicts(a).Concat(b.PadConflicts(a))));
        // S belongs to Brake. Setting it here neither fails nor takes it away from Brake; both
        // actions keep it and each reports the other.
        b.SetKey(InputAction.Accelerate, 1, Key.S);
        Assert.Equal(new[] { InputAction.Brake }, b.KeyConflicts(InputAction.Accelerate));
        Assert.Equal(new[] { InputAction.Accelerate }, b.KeyConflicts(InputAction.Brake));
        // Up accelerates and moves up in menus: never read on the same screen.
        Assert.Contains(Key.Up, b.KeysOf(InputAction.MenuUp));
        Assert.DoesNotContain(InputAction.MenuUp, b.KeyConflicts(InputAction.Accelerate));
        b.SetPad(InputAction.Cancel, 0, PadControl.South);
        Assert.Equal(new[] { InputAction.Submit }, b.PadConflicts(InputAction.Cancel));
    }

    [Fact]
    public void Texts_name_the_bound_keys_of_the_device_used_last_and_follow_a_rebinding()
    {
        using var u = new Ui.UiWorld();
        // A name in brackets that is no action stays as written, brackets included.
        Assert.Equal("↑/W: acelerar · [nada]", KeyNames.Expand("[Accelerate]: acelerar · [nada]"));
        var canvas = Canvas.CreateRoot("MainCanvas");
        var t = UiBuilder.Translated(canvas.transform, "t", "carreraRetrovisor");
        Assert.Equal("Retrovisor (B)", t.text);
        // The label is not created again: its text must follow the binding by itself.
        Input.Bindings.SetKey(InputAction.LookBack, 0, Key.Alpha7);
        Assert.Equal("Retrovisor (7)", t.text);
        // Any pad input makes the gamepad the device used last, so the same label now names the
        // pad's control.
        Pulsar(Array.Empty<Key>(), new[] { PadButton.North });
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        Assert.Equal("Retrovisor (LB)", t.text);
        Assert.Equal("RT/Stick ↑", KeyNames.Expand("[Accelerate]"));
        // An action with no control on the current device shows a dash.
        Input.Bindings.SetPad(InputAction.LookBack, 0, PadControl.None);
        Assert.Equal("Retrovisor (—)", t.text);
        Translations.SetLanguage("en");
        // A key press brings the keyboard names back, here Alpha7 as 7, while the language change
        // supplies the new word.
        Pulsar(new[] { Key.Space });
        Assert.Equal("Mirror (7)", t.text);
    }
}
