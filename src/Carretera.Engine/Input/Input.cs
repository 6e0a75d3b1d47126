using System.Numerics;

namespace Carretera.Engine;

/// <summary>
/// What the player is pressing this frame: keys, mouse, gamepad, and the virtual axes "Vertical",
/// "Horizontal" and "Jump" made from all of them and from on-screen controls. The host feeds the
/// raw state once per frame; automation scripts may hold keys and set axes.
/// </summary>
public static class Input
{
    static readonly HashSet<Key> held = new(), prev = new(), scripted = new();
    static readonly HashSet<PadButton> padHeld = new(), padPrev = new();
    static readonly float[] padAxes = new float[6];
    static readonly Dictionary<string, float> smoothed = new(), overrides = new(), onScreen = new();
    static bool mouseDown, mousePrevDown;

    /// <summary>Mouse position in window pixels.</summary>
    public static Vector2 mousePosition { get; private set; }
    /// <summary>Mouse wheel movement this frame (positive = away from the player).</summary>
    public static float mouseWheel { get; private set; }
    public static bool gamepadConnected { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public static string typed { get; private set; } = "";

    /// <summary>How fast the smoothed axes move towards the pressed value and back to 0, per second.</summary>
    public const float Sensitivity = 3f, Gravity = 3f;

    /// <summary>Called by the host at the start of a frame with the raw device state.</summary>
    public static void Feed(IEnumerable<Key> keysHeld, Vector2 mouse, bool leftButton, float wheel,
        bool padConnected, IEnumerable<PadButton> padButtons, float[] axes, string chars = "")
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
        UpdateAxes(Time.unscaledDeltaTime > 0 ? Time.unscaledDeltaTime : 1f / 60f);
    }

    /// <summary>Feeds a frame with nothing pressed but what scripts hold (headless runs).</summary>
    public static void FeedIdle() => Feed(Array.Empty<Key>(), mousePosition, false, 0, false, null, null);

    /// <summary>Any key held, any pad button held or a stick or trigger moved past its dead zone.</summary>
    public static bool keyboardOrPadActive
    {
        get
        {
            if (held.Count > 0 || padHeld.Count > 0) return true;
            foreach (var v in padAxes) if (MathF.Abs(v) >= 0.15f) return true;
            return false;
        }
    }

    public static bool GetKey(Key k) => held.Contains(k);
    public static bool GetKeyDown(Key k) => held.Contains(k) && !prev.Contains(k);
    public static bool GetKeyUp(Key k) => !held.Contains(k) && prev.Contains(k);
    public static bool GetPadButton(PadButton b) => padHeld.Contains(b);
    public static bool GetPadButtonDown(PadButton b) => padHeld.Contains(b) && !padPrev.Contains(b);
    public static float GetPadAxis(PadAxis a) => padAxes[(int)a];
    public static bool GetMouseButton() => mouseDown;
    public static bool GetMouseButtonDown() => mouseDown && !mousePrevDown;
    public static bool GetMouseButtonUp() => !mouseDown && mousePrevDown;

    /// <summary>Scripts hold or release a key until told otherwise.</summary>
    public static void SetScriptedKey(Key k, bool down) { if (down) scripted.Add(k); else scripted.Remove(k); }

    /// <summary>Scripts fix a virtual axis at a value; NaN releases it.</summary>
    public static void SetAxisOverride(string axis, float value)
    {
        if (float.IsNaN(value)) overrides.Remove(axis); else overrides[axis] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>On-screen controls report their contribution to a virtual axis (0 when released).</summary>
    public static void SetOnScreen(string axis, float value) => onScreen[axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>The raw value of a virtual axis: −1, 0 or 1 from keys, the stick or trigger value, or an override.</summary>
    public static float GetAxisRaw(string axis)
    {
        if (overrides.TryGetValue(axis, out var o)) return o;
        float v = axis switch
        {
            "Vertical" => KeyAxis(Key.Up, Key.W, Key.Down, Key.S) + PadVertical(),
            "Horizontal" => KeyAxis(Key.Right, Key.D, Key.Left, Key.A) + Dead(padAxes[(int)PadAxis.LeftX]),
            "Jump" => (held.Contains(Key.Space) || padHeld.Contains(PadButton.South) ? 1f : 0f),
            _ => 0f,
        };
        if (onScreen.TryGetValue(axis, out var s)) v += s;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The smoothed value of a virtual axis (keys ramp in and out; sticks and overrides are direct).</summary>
    public static float GetAxis(string axis) => smoothed.TryGetValue(axis, out var v) ? v : GetAxisRaw(axis);

    public static bool GetButton(string axis) => GetAxisRaw(axis) > 0.5f;

    static float PadVertical() => Dead(padAxes[(int)PadAxis.RightTrigger]) - Dead(padAxes[(int)PadAxis.LeftTrigger]) - Dead(padAxes[(int)PadAxis.LeftY]);

    static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;


    static float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2) =>
        (held.Contains(pos1) || held.Contains(pos2) ? 1f : 0f) - (held.Contains(neg1) || held.Contains(neg2) ? 1f : 0f);

    static void UpdateAxes(float dt)
    {
        foreach (var axis in new[] { "Vertical", "Horizontal", "Jump" })
        {
            float target = GetAxisRaw(axis);
            smoothed.TryGetValue(axis, out var cur);
            bool analog = overrides.ContainsKey(axis) || (target != 0 && MathF.Abs(target) < 0.999f);
            if (analog) { smoothed[axis] = target; continue; }
            if (target == 0) cur = MathX.MoveTowards(cur, 0, Gravity * dt);
            else
            {
                if (MathF.Sign(cur) != MathF.Sign(target)) cur = 0; // snap on reversal, as drivers expect
                cur = MathX.MoveTowards(cur, target, Sensitivity * dt);
            }
            smoothed[axis] = cur;
        }
    }

    /// <summary>Clears everything, scripted state included.</summary>
    public static void Reset()
    {
        held.Clear(); prev.Clear(); scripted.Clear(); padHeld.Clear(); padPrev.Clear();
        Array.Clear(padAxes);
        smoothed.Clear(); overrides.Clear(); onScreen.Clear();
        mouseDown = mousePrevDown = false;
        typed = "";
    }
}
