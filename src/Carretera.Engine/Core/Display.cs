using Carretera.Engine.Ui;

namespace Carretera.Engine;

/// <summary>
/// The window settings of the current world and the sizes it can take. The host installs itself as
/// <see cref="Host"/>; without one (headless, tests) the settings are kept and only the interface scale acts.
/// </summary>
public static class Display
{
    sealed class State { public IDisplayHost host; public DisplaySettings current = DisplaySettings.Default; }
    static readonly WorldLocal<State> state = new(() => new State());

    /// <summary>The frame caps offered, 0 meaning none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };

    /// <summary>The interface scales offered: smaller leaves more of a large screen to the road; above 1 the screens would not fit.</summary>
    public static readonly float[] UiScales = { 0.7f, 0.8f, 0.9f, 1f };

    // Window sizes a desktop player expects to find, kept where the monitor can hold them.
    static readonly Resolution[] commonSizes =
    {
        new(3840, 2160), new(2560, 1440), new(1920, 1200), new(1920, 1080), new(1680, 1050), new(1600, 900),
        new(1440, 900), new(1366, 768), new(1280, 800), new(1280, 720), new(1152, 648), new(1024, 768), new(1024, 576), new(800, 600),
    };

    public static IDisplayHost Host { get => state.Value.host; set => state.Value.host = value; }

    /// <summary>The settings in force.</summary>
    public static DisplaySettings Current => state.Value.current;

    /// <summary>The interface scale in force (1 = fit the 1280×720 canvas to the window).</summary>
    public static float UiScale => state.Value.current.UiScale;

    /// <summary>The monitor's size; the window's own when there is no host.</summary>
    public static Resolution Desktop => Host?.Desktop ?? new Resolution((int)Canvas.WindowSize.X, (int)Canvas.WindowSize.Y);

    /// <summary>The monitor's video modes, largest first; without a host only the window's size.</summary>
    public static IReadOnlyList<Resolution> Modes => Host is { Modes.Count: > 0 } h ? h.Modes : new[] { Desktop };

    /// <summary>The sizes the player can choose in a mode: full screen takes the monitor's modes, borderless the desktop, a window any common size or mode that fits.</summary>
    public static IReadOnlyList<Resolution> SizesFor(WindowMode mode) => mode switch
    {
        WindowMode.Fullscreen => Modes,
        WindowMode.Borderless => new[] { Desktop },
        _ => commonSizes.Concat(Modes).Where(r => r.FitsIn(Desktop)).Distinct()
            .OrderByDescending(r => r.Width).ThenByDescending(r => r.Height).ToList(),
    };

    /// <summary>Puts settings in force: the interface scale now, the window through the host.</summary>
    public static void Apply(DisplaySettings settings)
    {
        state.Value.current = settings with { UiScale = Math.Clamp(settings.UiScale, UiScales[0], 1f) };
        Host?.Apply(state.Value.current);
    }
}
