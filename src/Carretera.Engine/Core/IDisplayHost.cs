namespace Carretera.Engine;

/// <summary>The window the game is shown in, as the host opens it; none when headless.</summary>
public interface IDisplayHost
{
    /// <summary>The monitor's video modes, largest first (one under a virtual display).</summary>
    IReadOnlyList<Resolution> Modes { get; }

    /// <summary>The monitor's size as the desktop uses it.</summary>
    Resolution Desktop { get; }

    /// <summary>Changes the window at once.</summary>
    void Apply(DisplaySettings settings);
}
