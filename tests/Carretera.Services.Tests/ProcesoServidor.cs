using System.Diagnostics;

namespace Carretera.Services.Tests;

/// <summary>The standalone host run as its own process, as an operator runs it.</summary>
public static class ProcesoServidor
{
    public static ProcessStartInfo Preparar(string argumentos, IDictionary<string, string> entorno = null)
    {
        var psi = new ProcessStartInfo("dotnet", "\"" + Path.Combine(AppContext.BaseDirectory, "Carretera.Server.dll") + "\" " + argumentos)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // Run from a folder of its own, so a relative store never lands in the tests' folder.
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("CARRETERA", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(k);
        if (entorno != null) foreach (var (k, v) in entorno) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>Runs a host that is expected to stop by itself (--help, a refused start); kills it if it is still up after a minute.</summary>
    public static (int salida, string[] lineas, string[] errores) Ejecutar(string argumentos, IDictionary<string, string> entorno = null)
    {
        using var p = Process.Start(Preparar(argumentos, entorno));
        var salida = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the services host did not stop by itself: " + salida.Result + errores.Result);
        }
        static string[] lineas(string t) => t.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (p.ExitCode, lineas(salida.Result), lineas(errores.Result));
    }

    /// <summary>Starts a host and waits for its listening line; the caller stops it.</summary>
    public static Process Arrancar(string argumentos, IDictionary<string, string> entorno = null)
    {
        var p = Process.Start(Preparar(argumentos, entorno));
        // The cluster may write a note or two before the listening line.
        var leidas = new List<string>();
        var fin = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var linea = p.StandardOutput.ReadLineAsync();
            if (!linea.Wait(fin - DateTime.UtcNow > TimeSpan.Zero ? fin - DateTime.UtcNow : TimeSpan.Zero) || linea.Result == null || leidas.Count > 20)
            {
                p.Kill(true);
                throw new InvalidOperationException("the services host did not start: " + string.Join(" | ", leidas) + " " + p.StandardError.ReadToEnd());
            }
            leidas.Add(linea.Result);
            if (linea.Result.Contains("listening")) break;
        }
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }
}
