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
    readonly float[] padAxes = new float[6];
    readonly float[] smoothed = new float[AxisCount], overrides = new float[AxisCount], onScreen = new float[AxisCount];
    readonly bool[] smoothedSet = new bool[AxisCount], overridden = new bool[AxisCount];
    const int AxisCount = 3;
    bool mouseDown, mousePrevDown;

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 mousePosition { get; private set; }
    /// <summary>Mouse wheel movement this frame (positive = away from the player).</summary>
    public float mouseWheel { get; private set; }
    public bool gamepadConnected { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string typed { get; private set; } = "";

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
        for (int i = 0; i < padAxes.Length; i++) padAxes[i] = axes != null && i < axes.Length ? axes[i] : 0f;
        mousePrevDown = mouseDown;
        mouseDown = leftButton;
        mousePosition = mouse;
        mouseWheel = wheel;
        gamepadConnected = padConnected;
        typed = chars ?? "";
        UpdateAxes(dt > 0 ? dt : 1f / 60f);
    }

    /// <summary>Feeds a frame with nothing pressed but what scripts hold (headless runs).</summary>
    public void FeedIdle(float dt = 1f / 60f) => Feed(Array.Empty<Key>(), mousePosition, false, 0, false, null, null, "", dt);

    /// <summary>Any key held, any pad button held or a stick or trigger moved past its dead zone.</summary>
    public bool keyboardOrPadActive
    {
        get
        {
            if (held.Count > 0 || padHeld.Count > 0) return true;
            foreach (var v in padAxes) if (MathF.Abs(v) >= 0.15f) return true;
            return false;
        }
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
            Axis.Vertical => KeyAxis(Key.Up, Key.W, Key.Down, Key.S) + PadVertical(),
            Axis.Horizontal => KeyAxis(Key.Right, Key.D, Key.Left, Key.A) + Dead(padAxes[(int)PadAxis.LeftX]),
            _ => (held.Contains(Key.Space) || padHeld.Contains(PadButton.South) ? 1f : 0f),
        };
        v += onScreen[a];
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The smoothed value of a virtual axis (keys ramp in and out; sticks and overrides are direct).</summary>
    public float GetAxis(Axis axis) => (uint)axis < AxisCount && smoothedSet[(int)axis] ? smoothed[(int)axis] : GetAxisRaw(axis);

    public bool GetButton(Axis axis) => GetAxisRaw(axis) > 0.5f;

    float PadVertical() => Dead(padAxes[(int)PadAxis.RightTrigger]) - Dead(padAxes[(int)PadAxis.LeftTrigger]) - Dead(padAxes[(int)PadAxis.LeftY]);

    float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;


    float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2) =>
        (held.Contains(pos1) || held.Contains(pos2) ? 1f : 0f) - (held.Contains(neg1) || held.Contains(neg2) ? 1f : 0f);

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
        Array.Clear(padAxes);
        Array.Clear(smoothed); Array.Clear(overrides); Array.Clear(onScreen); Array.Clear(smoothedSet); Array.Clear(overridden);
        mouseDown = mousePrevDown = false;
        typed = "";
    }
}
