using System.Diagnostics;
using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>
/// The "startup" benchmark: how long after the process started the main menu's first frame is on
/// screen, and what was allocated by then. "startup:N" starts the game N times, the first time on an
/// empty data folder (a first start: the save is made, the pictures drawn, the quality measured), the
/// others on the same folder, and prints each run and the median of the later ones.
/// </summary>
internal static class StartupBench
{
    const string Once = "startup:once";
    static bool measuring;

    /// <summary>Seconds since this process started.</summary>
    public static double SinceStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    /// <summary>Runs the benchmark; its exit code, or null when this run is one start to measure (it opens the window).</summary>
    public static int? Run(LaunchOptions options)
    {
        if (options.Bench == Once) { measuring = true; return null; }
        int runs = 5;
        var arg = options.Bench.Length > "startup".Length ? options.Bench["startup:".Length..] : null;
        if (arg != null && (!int.TryParse(arg, out runs) || runs < 2 || runs > 50))
        {
            Console.Error.WriteLine("startup:RUNS wants 2 to 50 runs, not '" + arg + "'");
            return 2;
        }
        string folder = options.DataDir ?? Path.Combine(Path.GetTempPath(), "carretera-startup-" + Guid.NewGuid().ToString("N"));
        var later = new List<double>();
        try
        {
            for (int i = 0; i < runs; i++)
            {
                var (seconds, allocated) = Child(folder);
                if (seconds < 0) { Console.Error.WriteLine("startup: run " + (i + 1) + " did not reach the main menu"); return 1; }
                string what = i == 0 ? "first start" : "start " + (i + 1);
                Console.WriteLine($"first_menu_frame_{(i == 0 ? "first_start" : "run" + (i + 1))}: {seconds:0.000} s ({what}, {allocated:0} MB allocated)");
                if (i > 0) later.Add(seconds);
            }
        }
        finally { if (options.DataDir == null) try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        later.Sort();
        Console.WriteLine($"first_menu_frame: {later[later.Count / 2]:0.000} s (median of {later.Count} starts on a used data folder)");
        return 0;
    }

    static (double seconds, double allocated) Child(string folder)
    {
        var self = Environment.ProcessPath;
        var psi = new ProcessStartInfo(self!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run through the dotnet host when that is what started this one
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        foreach (var a in new[] { "--bench", Once, "--data-dir", folder, "--quit-after", "30" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double seconds = -1, allocated = 0;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("first_menu_frame: ", StringComparison.Ordinal)) double.TryParse(line.AsSpan(18, line.IndexOf(' ', 18) - 18), System.Globalization.CultureInfo.InvariantCulture, out seconds);
            if (line.StartsWith("allocated_at_menu: ", StringComparison.Ordinal)) double.TryParse(line.AsSpan(19, line.IndexOf(' ', 19) - 19), System.Globalization.CultureInfo.InvariantCulture, out allocated);
        }
        return (seconds, allocated);
    }

    /// <summary>Called once the main menu's first frame is on screen: a measured start prints it and ends.</summary>
    public static void MenuShown(GameApp app, double seconds)
    {
        if (!measuring) return;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first_menu_frame: {seconds:0.000} s"));
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"allocated_at_menu: {GC.GetTotalAllocatedBytes() / 1048576.0:0} MB"));
        app.RequestQuit();
    }
}
