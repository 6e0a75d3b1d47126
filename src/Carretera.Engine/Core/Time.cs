namespace Carretera.Engine;

/// <summary>Frame and physics timing. Values are set by the game loop.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    static float scale = 1f;

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since the loop started.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Scaled seconds of this frame, or of the physics step while in FixedUpdate.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;
    /// <summary>Unscaled seconds of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Scaled time at the last physics step.</summary>
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>0 pauses physics and scaled waits; 1 is normal speed.</summary>
    public static float timeScale { get => scale; set => scale = Math.Max(0f, value); }

    internal static float frameDelta;

    internal static void Reset()
    {
        time = unscaledTime = fixedTime = frameDelta = unscaledDeltaTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        scale = 1f;
    }
}
