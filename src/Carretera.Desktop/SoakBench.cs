using System.Diagnostics;
using System.Globalization;
using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>
/// The "soak" benchmark: loops of main menu → one map scene → main menu through the loading screen, in
/// a window, taking every map's free drive and race in turn with the car driven forward. Back at the menu
/// each loop prints the resident memory, the managed heap still live after a full collection and what the
/// collector holds from the system, so managed growth can be told from native; at the end, the growth per
/// loop after the first ten, from a least-squares line.
/// </summary>
internal static class SoakBench
{
    const int WarmUpLoops = 10;
    // Long enough in the menu for its pictures and lists to settle, in a scene for the car to drive off.
    const float MenuSeconds = 1.5f;

    public static bool Active { get; private set; }
    static int loops = 42;
    static float sceneSeconds = 4f;
    static readonly List<escenas> order = new();
    static int loop = -1, target = -1;
    static float since = -1;
    // One sample at the menu before the first loop, then one after each.
    static readonly List<(string scene, double rss, double managed, double committed)> samples = new();

    /// <summary>Parses "soak[:LOOPS[:SECONDS]]"; returns an exit code for a bad one, or null to open the window.</summary>
    public static int? Start(LaunchOptions options, string arg)
    {
        var parts = arg.Split(':');
        if (parts.Length > 3 || parts.Length > 1 && (!int.TryParse(parts[1], out loops) || loops <= WarmUpLoops + 1)
            || parts.Length > 2 && (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out sceneSeconds) || !(sceneSeconds > 0)))
        {
            Console.Error.WriteLine("soak wants soak[:LOOPS[:SECONDS]], with more than " + (WarmUpLoops + 1) + " loops and a positive number of seconds in each scene");
            return 2;
        }
        // Leaving a race part-way costs division points: the soak keeps to a save of its own unless told otherwise.
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "carretera-soak-" + Guid.NewGuid().ToString("N"));
        options.QuitAfter ??= loops * 120f;
        Active = true;
        return null;
    }

    /// <summary>Called once per drawn frame: samples at the menu, sends the game to the next scene and back.</summary>
    public static void FrameEnd(GameApp app)
    {
        if (!Active) return;
        if (order.Count == 0)
            foreach (var mapa in MapasEscenas.Todos)
            {
                order.Add(MapasEscenas.escenaDe(mapa.numero, modoDeJuego.offlineLibre));
                order.Add(MapasEscenas.escenaDe(mapa.numero, modoDeJuego.offlineRace));
            }
        int scene = SceneManager.ActiveScene;
        float now = Time.unscaledTime;
        if (scene == (int)escenas.escenaMenuPrincipal)
        {
            if (since < 0) since = now;
            if (now - since < MenuSeconds) return;
            Sample(loop < 0 ? "start" : order[loop % order.Count].ToString());
            if (++loop >= loops) { app.RequestQuit(); return; }
            var next = order[loop % order.Count];
            target = (int)next;
            GameManager.Instance.modoDeJuego = MapasEscenas.modoDe(next) ?? modoDeJuego.offlineLibre;
            ManagerEscenas.Instance.seleccionarEscena(next);
            since = -1;
        }
        else if (scene == target)
        {
            if (since < 0) since = now;
            Input.SetAxisOverride(Axis.Vertical, 0.7f);
            if (now - since < sceneSeconds) return;
            Input.SetAxisOverride(Axis.Vertical, float.NaN);
            ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
            target = -1;
            since = -1;
        }
    }

    static void Sample(string scene)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double managed = GC.GetTotalMemory(false) / 1048576.0;
        double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
        using var me = Process.GetCurrentProcess();
        double rss = me.WorkingSet64 / 1048576.0;
        int fds = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak_loop: {0} after {1}: rss {2:0.0} MB, managed {3:0.0} MB, gc_committed {4:0.0} MB, native {5:0.0} MB, fds {6}, threads {7}",
            samples.Count, scene, rss, managed, committed, rss - committed, fds, me.Threads.Count));
        samples.Add((scene, rss, managed, committed));
    }

    public static void Report()
    {
        if (!Active) return;
        // Sample k was taken after loop k: the line runs through those after the warm-up loops.
        var x = Enumerable.Range(WarmUpLoops, Math.Max(0, samples.Count - WarmUpLoops)).Select(k => (double)k).ToList();
        if (x.Count < 2) { Console.WriteLine("soak: the benchmark did not get past its " + WarmUpLoops + " warm-up loops"); return; }
        string Growth(Func<(string scene, double rss, double managed, double committed), double> f) =>
            Slope(x, x.Select(k => f(samples[(int)k])).ToList()).ToString("0.000", CultureInfo.InvariantCulture);
        Console.WriteLine("soak_loops_measured: " + x.Count + " (after loops " + WarmUpLoops + " to " + (samples.Count - 1) + ")");
        Console.WriteLine("soak_rss_growth_per_loop: " + Growth(s => s.rss) + " MB");
        Console.WriteLine("soak_managed_growth_per_loop: " + Growth(s => s.managed) + " MB");
        Console.WriteLine("soak_native_growth_per_loop: " + Growth(s => s.rss - s.committed) + " MB (resident less what the collector holds)");
    }

    static double Slope(List<double> x, List<double> y)
    {
        double mx = x.Average(), my = y.Average(), num = 0, den = 0;
        for (int i = 0; i < x.Count; i++) { num += (x[i] - mx) * (y[i] - my); den += (x[i] - mx) * (x[i] - mx); }
        return den == 0 ? 0 : num / den;
    }
}
