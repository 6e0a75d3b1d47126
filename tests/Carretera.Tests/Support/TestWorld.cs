using Carretera.Engine;

namespace Carretera.Tests;

/// <summary>
/// A fresh headless world for one test: a new game loop (current for the test from here on), an empty
/// temporary data folder, the shipped assets, a clean settings store, capture of the lines logged in
/// this world, the system clock and a seeded random source.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public GameLoop Loop { get; }
    public string DataDir { get; }
    readonly List<string> lines = new();

    public TestWorld(string dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "carretera-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Loop = new GameLoop();
        Debug.ToConsole = false;
        Loop.LineWritten += Capture;
        Analytics.Clear();
        Analytics.SetFile(null);
        Clock.SetSource(null);
        Rng.Reset(12345);
        Singletons.ResetAll();
        Paths.DataFolder = DataDir;
        Paths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
        SettingsStore.Open(DataDir);
    }

    void Capture(string l) { lock (lines) lines.Add(l); }

    /// <summary>Log lines written since the world was made.</summary>
    public IReadOnlyList<string> Log { get { lock (lines) return lines.ToArray(); } }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        for (int i = 0; i < frames; i++) Loop.Frame(dt);
    }

    public void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Loop.Frame(dt); }

    public void Dispose()
    {
        Loop.Shutdown();
        using var _ = Loop.Enter();
        Singletons.ResetAll();
        Loop.LineWritten -= Capture;
        Clock.SetSource(null);
        Rng.Reset();
        SettingsStore.Open(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
