using System.Diagnostics;

namespace Carretera.Tests;

/// <summary>Starts the built game executable, windowed or headless, and waits for it.</summary>
public static class GameProcess
{
    public static string Exe => Path.Combine(AppContext.BaseDirectory, "Carretera.Desktop.dll");

    /// <summary>Whether an X display is there for windowed runs.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplay = "no display: run the tests under xvfb-run to include the window";

    /// <summary>
    /// The built game where any user can reach it: the build folder itself, or, when a folder above it is
    /// shut to other users (a checkout in a private home), a copy made once per test run in the temporary folder.
    /// </summary>
    public static string ExeForAnyUser => copiaParaTodos.Value;

    static readonly Lazy<string> copiaParaTodos = new(() =>
    {
        var origen = AppContext.BaseDirectory.TrimEnd('/');
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() || AbiertaATodos(origen)) return Exe;
        var copia = Path.Combine(Path.GetTempPath(), "carretera-juego-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.EnumerateDirectories(origen, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copia, Path.GetRelativePath(origen, dir)));
        foreach (var file in Directory.EnumerateFiles(origen, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(copia, Path.GetRelativePath(origen, file)));
        foreach (var dir in Directory.EnumerateDirectories(copia, "*", SearchOption.AllDirectories).Append(copia))
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        foreach (var file in Directory.EnumerateFiles(copia, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, (UnixFileMode)0b110_100_100);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copia, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
        return Path.Combine(copia, "Carretera.Desktop.dll");
    });

    /// <summary>Whether every folder from the root down to <paramref name="dir"/> lets other users through.</summary>
    static bool AbiertaATodos(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if (!d.UnixFileMode.HasFlag(UnixFileMode.OtherExecute)) return false;
        return true;
    }

    /// <param name="environment">Variables to set for the game (a null value removes one).</param>
    /// <param name="prefix">A command the game runs under (program and its options), for example to run it as another user.</param>
    /// <param name="exe">The game's main assembly, when not the one built beside the tests.</param>
    public static (int code, string output) Run(string args, int timeoutSeconds = 60, Dictionary<string, string> environment = null, string prefix = null, string exe = null)
    {
        var p = Start(args, environment, prefix, out var stdout, out var stderr, exe);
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
    public static Process Start(string args, Dictionary<string, string> environment, string prefix, out Task<string> stdout, out Task<string> stderr, string exe = null)
    {
        exe ??= Exe;
        var cmd = "\"" + exe + "\" " + args;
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
            WorkingDirectory = Path.GetDirectoryName(exe),
        };
        foreach (var (k, v) in environment ?? new())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }
}
