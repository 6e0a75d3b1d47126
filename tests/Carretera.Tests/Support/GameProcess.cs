using System.Diagnostics;

namespace Carretera.Tests;

/// <summary>Starts the built game executable, windowed or headless, and waits for it.</summary>
public static class GameProcess
{
    public static string Exe => Path.Combine(AppContext.BaseDirectory, "Carretera.Desktop.dll");

    /// <summary>Whether an X display is there for windowed runs.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <param name="environment">Variables to set for the game (a null value removes one).</param>
    public static (int code, string output) Run(string args, int timeoutSeconds = 60, Dictionary<string, string> environment = null, string prefix = null)
    {
        var psi = new ProcessStartInfo(prefix ?? "dotnet", (prefix != null ? "dotnet " : "") + "\"" + Exe + "\" " + args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (k, v) in environment ?? new())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            return (-1, "timed out after " + timeoutSeconds + " s\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
