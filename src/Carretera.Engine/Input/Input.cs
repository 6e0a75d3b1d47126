using System.Numerics;

namespace Carretera.Engine;

/// <summary>
/// What the player is pressing this frame: keys, mouse, gamepad, and the virtual axes "Vertical",
/// "Horizontal" and "Jump" made from all of them and from on-screen controls. The host feeds the
/// raw state once per frame; automation scripts may hold keys and set axes.
/// </summary>
public static class Input
{
    static InputState Now => GameLoop.Ambient.Inputs;

    /// <summary>Mouse position in window pixels.</summary>
    public static Vector2 mousePosition => Now.mousePosition;
    /// <summary>Mouse wheel movement this frame (positive = away from the player).</summary>
    public static float mouseWheel => Now.mouseWheel;
    public static bool gamepadConnected => Now.gamepadConnected;
    /// <summary>Characters typed this frame.</summary>
    public static string typed => Now.typed;

    /// <summary>How fast the smoothed axes move towards the pressed value and back to 0, per second.</summary>
    public const float Sensitivity = 3f, Gravity = 3f;

    /// <summary>Called by the host at the start of a frame with the raw device state.</summary>
    public static void Feed(IEnumerable<Key> keysHeld, Vector2 mouse, bool leftButton, float wheel,
        bool padConnected, IEnumerable<PadButton> padButtons, float[] axes, string chars = "")
    {
        var w = GameLoop.Ambient;
        float dt = w.Timing.unscaledDeltaTime;
        w.Inputs.Feed(keysHeld, mouse, leftButton, wheel, padConnected, padButtons, axes, chars, dt);
    }

    /// <summary>Feeds a frame with nothing pressed but what scripts hold (headless runs).</summary>
    public static void FeedIdle() { var w = GameLoop.Ambient; w.Inputs.FeedIdle(w.Timing.unscaledDeltaTime); }

    public static bool GetKey(Key k) => Now.GetKey(k);
    public static bool GetKeyDown(Key k) => Now.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Now.GetKeyUp(k);
    public static bool GetPadButton(PadButton b) => Now.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => Now.GetPadButtonDown(b);
    public static float GetPadAxis(PadAxis a) => Now.GetPadAxis(a);
    public static bool GetMouseButton() => Now.GetMouseButton();
    public static bool GetMouseButtonDown() => Now.GetMouseButtonDown();
    public static bool GetMouseButtonUp() => Now.GetMouseButtonUp();
    public static bool keyboardOrPadActive => Now.keyboardOrPadActive;

    /// <summary>Scripts hold or release a key until told otherwise.</summary>
    public static void SetScriptedKey(Key k, bool down) => Now.SetScriptedKey(k, down);

    /// <summary>Scripts fix a virtual axis at a value; NaN releases it.</summary>
    public static void SetAxisOverride(Axis axis, float value) => Now.SetAxisOverride(axis, value);

    /// <summary>On-screen controls report their contribution to a virtual axis (0 when released).</summary>
    public static void SetOnScreen(Axis axis, float value) => Now.SetOnScreen(axis, value);

    /// <summary>The raw value of a virtual axis: −1, 0 or 1 from keys, the stick or trigger value, or an override.</summary>
    public static float GetAxisRaw(Axis axis) => Now.GetAxisRaw(axis);

    /// <summary>The smoothed value of a virtual axis (keys ramp in and out; sticks and overrides are direct).</summary>
    public static float GetAxis(Axis axis) => Now.GetAxis(axis);

    public static bool GetButton(Axis axis) => Now.GetButton(axis);

    /// <summary>The keys and pad controls of each action in the current world.</summary>
    public static InputBindings Bindings => Now.Bindings;

    /// <summary>How far the action is pressed, 0..1: 1 for a bound key or button, a stick or trigger's travel otherwise.</summary>
    public static float GetActionValue(InputAction a) => Now.GetActionValue(a);

    /// <summary>The action is held (pressed more than half way).</summary>
    public static bool GetAction(InputAction a) => Now.GetAction(a);

    /// <summary>The action went down this frame.</summary>
    public static bool GetActionDown(InputAction a) => Now.GetActionDown(a);

    /// <summary>The device the player used last; texts that name keys follow it.</summary>
    public static InputDevice lastDevice => Now.lastDevice;

    /// <summary>A key that went down this frame (none when none did), for binding it to an action.</summary>
    public static Key PressedKey() => Now.PressedKey();

    /// <summary>A pad control pressed this frame (none when none was), for binding it to an action.</summary>
    public static PadControl PressedPadControl() => Now.PressedPadControl();

    /// <summary>Raised when the player moves from the keyboard to the pad or back.</summary>
    public static event Action DeviceChanged { add => Now.DeviceChanged += value; remove => Now.DeviceChanged -= value; }

    // Names as text, for callers not yet on the typed axes: an unknown name reads 0 and sets nothing.
    [Obsolete("use Axis")] public static float GetAxis(string axis) => AxisNames.TryParse(axis, out var a) ? GetAxis(a) : 0f;
    [Obsolete("use Axis")] public static float GetAxisRaw(string axis) => AxisNames.TryParse(axis, out var a) ? GetAxisRaw(a) : 0f;
    [Obsolete("use Axis")] public static bool GetButton(string axis) => AxisNames.TryParse(axis, out var a) && GetButton(a);
    [Obsolete("use Axis")] public static void SetAxisOverride(string axis, float value) { if (AxisNames.TryParse(axis, out var a)) SetAxisOverride(a, value); }
    [Obsolete("use Axis")] public static void SetOnScreen(string axis, float value) { if (AxisNames.TryParse(axis, out var a)) SetOnScreen(a, value); }

    /// <summary>Clears everything, scripted state included.</summary>
    public static void Reset() => Now.Reset();
}

/// <summary>What the player is pressing in one world this frame.</summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new(), prev = new(), scripted = new();
    readonly HashSet<PadButton> padHeld = new(), padPrev = new();
    readonly float[] padAxes = new float[6], padAxesPrev = new float[6];
    readonly float[] smoothed = new float[AxisCount], overrides = new float[AxisCount], onScreen = new float[AxisCount];
    readonly bool[] smoothedSet = new bool[AxisCount], overridden = new bool[AxisCount];
    readonly bool[] actionHeld = new bool[InputBindings.All.Count], actionPrev = new bool[InputBindings.All.Count];
    const int AxisCount = 3;
    bool mouseDown, mousePrevDown;

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 mousePosition { get; private set; }
    /// <summary>Mouse wheel movement this frame (positive = away from the player).</summary>
    public float mouseWheel { get; private set; }
    public bool gamepadConnected { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string typed { get; private set; } = "";

    /// <summary>The keys and pad controls of each action.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The device the player used last.</summary>
    public InputDevice lastDevice { get; private set; }

    /// <summary>Raised when <see cref="lastDevice"/> changes.</summary>
    public event Action DeviceChanged;

    /// <summary>How fast the smoothed axes move towards the pressed value and back to 0, per second.</summary>
    const float Sensitivity = Input.Sensitivity, Gravity = Input.Gravity;

    /// <summary>Called by the host at the start of a frame with the raw device state.</summary>
    public void Feed(IEnumerable<Key> keysHeld, Vector2 mouse, bool leftButton, float wheel,
        bool padConnected, IEnumerable<PadButton> padButtons, float[] axes, string chars = "", float dt = 1f / 60f)
    {
        prev.Clear(); prev.UnionWith(held);
        held.Clear(); held.UnionWith(keysHeld); held.UnionWith(scripted);
        padPrev.Clear(); padPrev.UnionWith(padHeld);
        padHeld.Clear(); if (padButtons != null) padHeld.UnionWith(padButtons);
        Array.Copy(padAxes, padAxesPrev, padAxes.Length);
        for (int i = 0; i < padAxes.Length; i++) padAxes[i] = axes != null && i < axes.Length ? axes[i] : 0f;
        mousePrevDown = mouseDown;
        mouseDown = leftButton;
        mousePosition = mouse;
        mouseWheel = wheel;
        gamepadConnected = padConnected;
        typed = chars ?? "";
        UpdateActions();
        UpdateDevice();
        UpdateAxes(dt > 0 ? dt : 1f / 60f);
    }

    /// <summary>Feeds a frame with nothing pressed but what scripts hold (headless runs).</summary>
    public void FeedIdle(float dt = 1f / 60f) => Feed(Array.Empty<Key>(), mousePosition, false, 0, false, null, null, "", dt);

    /// <summary>Any key held, any pad button held or a stick or trigger moved past its dead zone.</summary>
    public bool keyboardOrPadActive => held.Count > 0 || PadActive;

    bool PadActive
    {
        get
        {
            if (padHeld.Count > 0) return true;
            foreach (var v in padAxes) if (MathF.Abs(v) >= DeadZone) return true;
            return false;
        }
    }

    void UpdateDevice()
    {
        var now = held.Count > 0 ? InputDevice.Keyboard : PadActive ? InputDevice.Gamepad : lastDevice;
        if (now == lastDevice) return;
        lastDevice = now;
        DeviceChanged?.Invoke();
    }

    void UpdateActions()
    {
        for (int i = 0; i < actionHeld.Length; i++)
        {
            actionPrev[i] = actionHeld[i];
            actionHeld[i] = GetActionValue((InputAction)i) > 0.5f;
        }
    }

    /// <summary>How far the action is pressed, 0..1: 1 for a bound key or button, a stick or trigger's travel otherwise.</summary>
    public float GetActionValue(InputAction a)
    {
        var keys = Bindings.KeysOf(a);
        for (int i = 0; i < keys.Count; i++) if (held.Contains(keys[i])) return 1f;
        float v = 0f;
        var pads = Bindings.PadsOf(a);
        for (int i = 0; i < pads.Count; i++) v = MathF.Max(v, PadValue(pads[i]));
        return v;
    }

    public bool GetAction(InputAction a) => (uint)a < actionHeld.Length && actionHeld[(int)a];
    public bool GetActionDown(InputAction a) => (uint)a < actionHeld.Length && actionHeld[(int)a] && !actionPrev[(int)a];

    float PadValue(PadControl p) => PadValue(p, padHeld, padAxes);

    static float PadValue(PadControl p, HashSet<PadButton> buttons, float[] axes) => p switch
    {
        >= PadControl.South and <= PadControl.DpadRight => buttons.Contains((PadButton)(p - PadControl.South)) ? 1f : 0f,
        PadControl.LeftStickLeft => Half(axes, PadAxis.LeftX, -1),
        PadControl.LeftStickRight => Half(axes, PadAxis.LeftX, 1),
        PadControl.LeftStickUp => Half(axes, PadAxis.LeftY, -1),
        PadControl.LeftStickDown => Half(axes, PadAxis.LeftY, 1),
        PadControl.RightStickLeft => Half(axes, PadAxis.RightX, -1),
        PadControl.RightStickRight => Half(axes, PadAxis.RightX, 1),
        PadControl.RightStickUp => Half(axes, PadAxis.RightY, -1),
        PadControl.RightStickDown => Half(axes, PadAxis.RightY, 1),
        PadControl.LeftTrigger => Half(axes, PadAxis.LeftTrigger, 1),
        PadControl.RightTrigger => Half(axes, PadAxis.RightTrigger, 1),
        _ => 0f,
    };

    // One direction of an axis past the dead zone (stick up is negative Y).
    static float Half(float[] axes, PadAxis axis, int sign) => MathF.Max(0f, Dead(axes[(int)axis]) * sign);

    /// <summary>A pad control pressed past half way this frame (the first found), for rebinding; none when none was.</summary>
    public PadControl PressedPadControl()
    {
        for (var p = PadControl.South; p <= PadControl.RightTrigger; p++)
            if (PadValue(p) > 0.5f && PadValue(p, padPrev, padAxesPrev) <= 0.5f) return p;
        return PadControl.None;
    }

    /// <summary>A key that went down this frame, for rebinding; none when no key did.</summary>
    public Key PressedKey()
    {
        foreach (var k in held) if (!prev.Contains(k)) return k;
        return Key.None;
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !prev.Contains(k);
    public bool GetKeyUp(Key k) => !held.Contains(k) && prev.Contains(k);
    public bool GetPadButton(PadButton b) => padHeld.Contains(b);
    public bool GetPadButtonDown(PadButton b) => padHeld.Contains(b) && !padPrev.Contains(b);
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];
    public bool GetMouseButton() => mouseDown;
    public bool GetMouseButtonDown() => mouseDown && !mousePrevDown;
    public bool GetMouseButtonUp() => !mouseDown && mousePrevDown;

    /// <summary>Scripts hold or release a key until told otherwise.</summary>
    public void SetScriptedKey(Key k, bool down) { if (down) scripted.Add(k); else scripted.Remove(k); }

    /// <summary>Scripts fix a virtual axis at a value; NaN releases it.</summary>
    public void SetAxisOverride(Axis axis, float value)
    {
        if ((uint)axis >= AxisCount) return;
        if (float.IsNaN(value)) overridden[(int)axis] = false;
        else { overridden[(int)axis] = true; overrides[(int)axis] = Math.Clamp(value, -1f, 1f); }
    }

    /// <summary>On-screen controls report their contribution to a virtual axis (0 when released).</summary>
    public void SetOnScreen(Axis axis, float value) { if ((uint)axis < AxisCount) onScreen[(int)axis] = Math.Clamp(value, -1f, 1f); }

    /// <summary>The raw value of a virtual axis: −1, 0 or 1 from keys, the stick or trigger value, or an override.</summary>
    public float GetAxisRaw(Axis axis)
    {
        int a = (int)axis;
        if ((uint)a >= AxisCount) return 0f;
        if (overridden[a]) return overrides[a];
        float v = axis switch
        {
            Axis.Vertical => GetActionValue(InputAction.Accelerate) - GetActionValue(InputAction.Brake),
            Axis.Horizontal => GetActionValue(InputAction.SteerRight) - GetActionValue(InputAction.SteerLeft),
            _ => GetActionValue(InputAction.Handbrake),
        };
        v += onScreen[a];
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The smoothed value of a virtual axis (keys ramp in and out; sticks and overrides are direct).</summary>
    public float GetAxis(Axis axis) => (uint)axis < AxisCount && smoothedSet[(int)axis] ? smoothed[(int)axis] : GetAxisRaw(axis);

    public bool GetButton(Axis axis) => GetAxisRaw(axis) > 0.5f;

    const float DeadZone = 0.15f;
    static float Dead(float v) => MathF.Abs(v) < DeadZone ? 0f : v;

    void UpdateAxes(float dt)
    {
        for (int a = 0; a < AxisCount; a++)
        {
            float target = GetAxisRaw((Axis)a);
            float cur = smoothed[a];
            smoothedSet[a] = true;
            bool analog = overridden[a] || (target != 0 && MathF.Abs(target) < 0.999f);
            if (analog) { smoothed[a] = target; continue; }
            if (target == 0) cur = MathX.MoveTowards(cur, 0, Gravity * dt);
            else
            {
                if (MathF.Sign(cur) != MathF.Sign(target)) cur = 0; // snap on reversal, as drivers expect
                cur = MathX.MoveTowards(cur, target, Sensitivity * dt);
            }
            smoothed[a] = cur;
        }
    }

    /// <summary>Clears everything, scripted state included.</summary>
    public void Reset()
    {
        held.Clear(); prev.Clear(); scripted.Clear(); padHeld.Clear(); padPrev.Clear();
        Array.Clear(padAxes); Array.Clear(padAxesPrev);
        Array.Clear(smoothed); Array.Clear(overrides); Array.Clear(onScreen); Array.Clear(smoothedSet); Array.Clear(overridden);
        Array.Clear(actionHeld); Array.Clear(actionPrev);
        Bindings.ResetToDefaults();
        lastDevice = InputDevice.Keyboard;
        mouseDown = mousePrevDown = false;
        typed = "";
    }
}
