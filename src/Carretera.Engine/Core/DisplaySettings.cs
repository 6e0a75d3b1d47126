namespace Carretera.Engine;

/// <summary>How the window is shown: a window of its own, the whole screen without borders, or the screen switched to a mode.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>What the player chose for the window: mode, size (the video mode in full screen), vsync, a frame cap (0 = none) and the interface's scale.</summary>
public sealed record DisplaySettings(WindowMode Mode, Resolution Size, bool VSync, int FrameCap, float UiScale)
{
    /// <summary>What a first start gets: a 1280×720 window at 60 frames a second, in step with the screen.</summary>
    public static readonly DisplaySettings Default = new(WindowMode.Windowed, new Resolution(1280, 720), true, 60, 1f);
}
