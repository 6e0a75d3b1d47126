namespace Carretera.Engine;

/// <summary>Keyboard keys the game reads.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right, Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, PageUp, PageDown, Home, End,
    Delete, Insert, LeftAlt, RightAlt, Comma, Period, Minus, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave, Equal,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>Gamepad buttons, named by position (south = the lowest face button).</summary>
public enum PadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Gamepad axes, each −1..1 (triggers 0..1).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>A gamepad button, or one direction of a stick or a trigger, as a binding names it.</summary>
public enum PadControl
{
    None,
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown, RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    LeftTrigger, RightTrigger,
}

/// <summary>The kind of device the player used last: the texts that name keys follow it.</summary>
public enum InputDevice { Keyboard, Gamepad }

/// <summary>The virtual axes made from keys, gamepad and on-screen controls.</summary>
public enum Axis { Vertical, Horizontal, Jump }

/// <summary>Names of the virtual axes as scripts write them.</summary>
public static class AxisNames
{
    /// <summary>The axis named <paramref name="name"/> (case-insensitive); false for a name that is no axis.</summary>
    public static bool TryParse(string name, out Axis axis)
    {
        axis = default;
        if (string.IsNullOrWhiteSpace(name) || int.TryParse(name, out _)) return false;
        return Enum.TryParse(name.Trim(), true, out axis) && Enum.IsDefined(axis);
    }
}
