/*
 * Finds an installed PostgreSQL, makes a cluster in a uniquely named temporary folder and runs it
 * for tests that need a real server. The constructor works in a fixed order: folder, ownership,
 * port, initdb, start. Port and data folder stay the same for the object's life, so Detener
 * followed by Arrancar brings back the same server at the same connection string. The commands go
 * through ejecutar, which throws on a timeout or a non-zero exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Carretera.Services.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary folder on a free loopback port, started with
/// initdb and pg_ctl (as the postgres user when run as root, which PostgreSQL refuses) and removed after.
/// </summary>
public sealed class ClusterPostgres : IDisposable
{
    public string CadenaConexion { get; }
    public static string Carpeta => binarios.Value;

    /// <summary>
    /// Looked up once and kept. A version folder counts when its bin holds initdb; with none the
    /// value is null, which Instalado reads as not installed.
    /// </summary>
    static readonly Lazy<string> binarios = new(() =>
    {
        var versiones = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b).ToList()
            : new List<string>();
        return versiones.FirstOrDefault();
    });

    public static bool Instalado => Carpeta != null;

    readonly string datos;
    readonly bool comoPostgres;
    readonly int puerto;

    public ClusterPostgres()
    {
        if (!Instalado) throw new InvalidOperationException("PostgreSQL is not installed");
        comoPostgres = Environment.UserName == "root";
        datos = Path.Combine(Path.GetTempPath(), "carretera-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(datos);
        // Must come before initdb: root made the folder, and initdb then runs as postgres, which
        // has to write in it.
        if (comoPostgres) ejecutar("chown", "postgres:postgres \"" + datos + "\"", false);
        puerto = PuertoLibre();
        ejecutar(Path.Combine(Carpeta, "initdb"), "-D \"" + datos + "/db\" -U carretera -A trust -E UTF8 --no-locale", comoPostgres);
        Arrancar();
        CadenaConexion = "Host=127.0.0.1;Port=" + puerto + ";Username=carretera;Database=postgres;Maximum Pool Size=100";
    }

    /// <summary>Starts the server again on the same port and data (after <see cref="Detener"/>).</summary>
    public void Arrancar() =>
        ejecutar(Path.Combine(Carpeta, "pg_ctl"), "-D \"" + datos + "/db\" -l \"" + datos + "/log.txt\" -w -t 60 -o \"-p " + puerto
            + " -k '" + datos + "' -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=on\" start", comoPostgres);

    /// <summary>Stops the server at once, as a crash or a lost machine would.</summary>
    public void Detener() => ejecutar(Path.Combine(Carpeta, "pg_ctl"), "-D \"" + datos + "/db\" -m immediate -w stop", comoPostgres);

    public static int PuertoLibre() => Carretera.Pruebas.Puertos.Libre();

    static void ejecutar(string programa, string argumentos, bool comoPostgres)
    {
        var psi = comoPostgres
            ? new ProcessStartInfo("runuser", "-u postgres -- \"" + programa + "\" " + argumentos)
            : new ProcessStartInfo(programa, argumentos);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi);
        // Both streams are drained while the program runs, because a child that fills an unread
        // pipe blocks and would only end by the timeout.
        var salida = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(programa + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException(programa + " " + argumentos + " failed (" + p.ExitCode + "): " + salida.Result + errores.Result);
    }

    public void Dispose()
    {
        // Stopping fails when the server is already down; that is reported and the folder is still
        // deleted.
        try { Detener(); }
        catch (Exception e) when (e is InvalidOperationException || e is TimeoutException) { Console.Error.WriteLine("stopping the test PostgreSQL: " + e.Message); }
        try { Directory.Delete(datos, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
