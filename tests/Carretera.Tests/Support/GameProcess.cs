using System.Diagnostics;

namespace Carretera.Tests;

/// <summary>Starts the built game executable, windowed or headless, and waits for it.</summary>
public static class GameProcess
{
    public static string Exe => Path.Combine(AppContext.BaseDirectory, "Carretera.Desktop.dll");

    /// <summary>Whether an X display is there for windowed runs.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplay = "no display: run the tests under xvfb-run to include the window";

    /// <param name="environment">Variables to set for the game (a null value removes one).</param>
    /// <param name="prefix">A command the game runs under (program and its options), for example to run it as another user.</param>
    public static (int code, string output) Run(string args, int timeoutSeconds = 60, Dictionary<string, string> environment = null, string prefix = null)
    {
        var p = Start(args, environment, prefix, out var stdout, out var stderr);
        using (p)
        {
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return (-1, "timed out after " + timeoutSeconds + " s\n" + stdout.Result + stderr.Result);
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>Starts the game and returns at once; the caller waits for it or stops it.</summary>
    public static Process Start(string args, Dictionary<string, string> environment, string prefix, out Task<string> stdout, out Task<string> stderr)
    {
        var cmd = "\"" + Exe + "\" " + args;
        string file = "dotnet";
        if (prefix != null)
        {
            var space = prefix.IndexOf(' ');
            file = space < 0 ? prefix : prefix[..space];
            cmd = (space < 0 ? "" : prefix[(space + 1)..] + " ") + "dotnet " + cmd;
        }
        var psi = new ProcessStartInfo(file, cmd)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (k, v) in environment ?? new())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }
}
