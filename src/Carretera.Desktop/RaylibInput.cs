/*
 * Polls raylib for the state of the keyboard, mouse and gamepad 0 and hands it to the engine in a
 * single Input.Feed call. A key table built once at start-up translates raylib's keys into the
 * engine's. The key, button and axis buffers are static and refilled in place on each call, so
 * nothing carries over from the previous one.
 */
using System.Numerics;
using System.Text;
using Carretera.Engine;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>Reads keyboard, mouse and the first gamepad from the window into the engine's input.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Pairs rather than a dictionary, since two raylib keys may map to one engine key: Enter and
    /// keypad Enter both give Key.Enter.
    /// </summary>
    static readonly (Key key, KeyboardKey rl)[] keys = BuildKeys();
    static readonly List<Key> held = new();
    static readonly List<PadButton> pad = new();
    /// <summary>
    /// Order: left stick X and Y, right stick X and Y, left trigger, right trigger.
    /// </summary>
    static readonly float[] axes = new float[6];

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding an offset relies on both enums numbering the letters consecutively in the same
        // order: i = 2 pairs Key.C with KeyboardKey.C. The digit, function key and keypad loops
        // rest on the same rule.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Minus, KeyboardKey.Minus), (Key.Slash, KeyboardKey.Slash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave), (Key.Equal, KeyboardKey.Equal),
        });
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }

    public static void Feed()
    {
        held.Clear();
        // With both Enter keys down, Key.Enter is added twice.
        foreach (var (k, rl) in keys) if (Raylib.IsKeyDown(rl)) held.Add(k);
        pad.Clear();
        bool padOn = Raylib.IsGamepadAvailable(0);
        if (padOn)
        {
            // Adds the engine's button only while its raylib counterpart is down, so pad stays
            // empty when no gamepad is available.
            void B(PadButton b, GamepadButton g) { if (Raylib.IsGamepadButtonDown(0, g)) pad.Add(b); }
            B(PadButton.South, GamepadButton.RightFaceDown); B(PadButton.East, GamepadButton.RightFaceRight);
            B(PadButton.West, GamepadButton.RightFaceLeft); B(PadButton.North, GamepadButton.RightFaceUp);
            B(PadButton.LeftShoulder, GamepadButton.LeftTrigger1); B(PadButton.RightShoulder, GamepadButton.RightTrigger1);
            B(PadButton.Start, GamepadButton.MiddleRight); B(PadButton.Select, GamepadButton.MiddleLeft);
            B(PadButton.DpadUp, GamepadButton.LeftFaceUp); B(PadButton.DpadDown, GamepadButton.LeftFaceDown);
            B(PadButton.DpadLeft, GamepadButton.LeftFaceLeft); B(PadButton.DpadRight, GamepadButton.LeftFaceRight);
            axes[0] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            axes[1] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            axes[2] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            axes[3] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            // Triggers report −1 at rest and 1 fully pressed.
            axes[4] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f;
            // Maps −1..1 onto 0..1: −1 gives 0, 0 gives 0.5 and 1 gives 1. Without a gamepad the
            // axes are zeroed instead, or the last stick position would persist after unplugging.
            axes[5] = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f;
        }
        else Array.Clear(axes);
        var chars = new StringBuilder();
        // Each call takes one code point off raylib's queue and 0 means it is empty, so several
        // characters typed between two calls all arrive in order. ConvertFromUtf32 is needed
        // because a code point above U+FFFF takes two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) chars.Append(char.ConvertFromUtf32(c));
        Input.Feed(held, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove(), padOn, pad, axes, chars.ToString());
    }
}
