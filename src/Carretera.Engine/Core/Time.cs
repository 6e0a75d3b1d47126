namespace Carretera.Engine;

/// <summary>Frame and physics timing of the current world. Values are set by its game loop.</summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    static WorldTime Now => GameLoop.Ambient.Timing;

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float time => Now.time;
    /// <summary>Unscaled seconds since the loop started.</summary>
    public static float unscaledTime => Now.unscaledTime;
    /// <summary>Scaled seconds of this frame, or of the physics step while in FixedUpdate.</summary>
    public static float deltaTime => Now.deltaTime;
    /// <summary>Unscaled seconds of this frame.</summary>
    public static float unscaledDeltaTime => Now.unscaledDeltaTime;
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Scaled time at the last physics step.</summary>
    public static float fixedTime => Now.fixedTime;
    public static int frameCount => Now.frameCount;
    public static bool inFixedTimeStep => Now.inFixedTimeStep;
    /// <summary>0 pauses physics and scaled waits; 1 is normal speed.</summary>
    public static float timeScale { get => Now.timeScale; set => Now.timeScale = value; }
}

/// <summary>Frame and physics timing of one world.</summary>
public sealed class WorldTime
{
    float scale = 1f;

    /// <summary>Scaled seconds since the loop started.</summary>
    public float time { get; internal set; }
    /// <summary>Unscaled seconds since the loop started.</summary>
    public float unscaledTime { get; internal set; }
    /// <summary>Scaled seconds of this frame, or of the physics step while in FixedUpdate.</summary>
    public float deltaTime => inFixedTimeStep ? Time.FixedStep : frameDelta;
    /// <summary>Unscaled seconds of this frame.</summary>
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled time at the last physics step.</summary>
    public float fixedTime { get; internal set; }
    public int frameCount { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }
    /// <summary>0 pauses physics and scaled waits; 1 is normal speed.</summary>
    public float timeScale { get => scale; set => scale = Math.Max(0f, value); }

    internal float frameDelta;
}
