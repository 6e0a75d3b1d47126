/*
 * Turns a set of service options into a list of plain-language faults, and into success when that
 * list is empty. An iterator tests the values in turn and yields one line for each broken rule,
 * going on after a fault so that one start shows them all. The options framework reaches it
 * through the interface method, while other callers use the static method, which runs the same
 * check and throws. Nothing is stored or changed between calls.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace Carretera.Services;

/// <summary>Checks every value of the services' options at start and names each one that is wrong, one line apiece.</summary>
public sealed class ValidacionOpciones : IValidateOptions<OpcionesServicios>
{
    public ValidateOptionsResult Validate(string name, OpcionesServicios o)
    {
        // The iterator is lazy: ToList runs the checks once, here, and both the count and the
        // failure result then use that list.
        var faltas = Faltas(o).ToList();
        return faltas.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(faltas);
    }

    /// <summary>Throws <see cref="OptionsValidationException"/> listing every wrong value.</summary>
    public static void Comprobar(OpcionesServicios o)
    {
        var r = new ValidacionOpciones().Validate(Options.DefaultName, o);
        if (r.Failed) throw new OptionsValidationException(Options.DefaultName, typeof(OpcionesServicios), r.Failures);
    }

    /// <summary>
    /// Other types fall back to their .NET name, so string gives "a String".
    /// </summary>
    internal static string Tipo(Type t) =>
        t == typeof(int) || t == typeof(long) ? "a whole number" : t == typeof(bool) ? "true or false" : t == typeof(TimeSpan) ? "a time span (hh:mm:ss)" : "a " + t.Name;

    /// <summary>
    /// Joins section and property with the colon that .NET configuration uses between levels, so a
    /// message shows the key to correct.
    /// </summary>
    static string clave(string nombre) => OpcionesServicios.Seccion + ":" + nombre;

    static IEnumerable<string> Faltas(OpcionesServicios o)
    {
        if (!Uri.TryCreate(o.Url, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.AbsolutePath != "/")
            yield return clave(nameof(o.Url)) + ": '" + o.Url + "' is not an address to listen on (http://HOST:PORT)";
        if (string.IsNullOrWhiteSpace(o.Postgres) && string.IsNullOrWhiteSpace(o.Sqlite))
            yield return clave(nameof(o.Sqlite)) + ": a SQLite file or a PostgreSQL connection string is needed";
        // Both bounds are inclusive, and the values widen to long so one loop serves them all. A
        // minimum of 0 lets zero through: for SegundosCacheSesion it turns the session cache off.
        foreach (var (nombre, valor, minimo, maximo) in new (string, long, long, long)[]
        {
            (nameof(o.DiasSesion), o.DiasSesion, 1, 3650),
            (nameof(o.SegundosCacheSesion), o.SegundosCacheSesion, 0, 60),
            (nameof(o.IniciosPorMinuto), o.IniciosPorMinuto, 1, int.MaxValue),
            (nameof(o.FallosPorNombre), o.FallosPorNombre, 1, int.MaxValue),
            (nameof(o.FallosPorDireccion), o.FallosPorDireccion, 1, int.MaxValue),
            (nameof(o.TechoPorNombre), o.TechoPorNombre, 1, int.MaxValue),
            (nameof(o.CuentasPorHora), o.CuentasPorHora, 1, int.MaxValue),
            (nameof(o.MaxCuerpo), o.MaxCuerpo, 1024, 1L << 30),
            (nameof(o.MaxPartidas), o.MaxPartidas, 1, 1000),
            (nameof(o.MaxFantasma), o.MaxFantasma, 1024, 16L << 20),
            (nameof(o.IteracionesClave), o.IteracionesClave, 1, 10_000_000),
            (nameof(o.HilosClave), o.HilosClave, 0, 256),
            (nameof(o.PuertoSalas), o.PuertoSalas, 0, 65535),
            (nameof(o.TrabajadoresSalas), o.TrabajadoresSalas, 0, 256),
            (nameof(o.JugadoresPorTrabajador), o.JugadoresPorTrabajador, 1, 1_000_000),
            (nameof(o.PuertoSilo), o.PuertoSilo, 0, 65535),
            (nameof(o.PuertoPasarela), o.PuertoPasarela, 0, 65535),
        })
            if (valor < minimo || valor > maximo) yield return clave(nombre) + ": " + valor + " is not from " + minimo + " to " + maximo;
        if (o.VentanaFallos <= TimeSpan.Zero) yield return clave(nameof(o.VentanaFallos)) + ": must be longer than zero";
        if (o.EsperaClave < TimeSpan.Zero || o.EsperaClave > TimeSpan.FromMinutes(1)) yield return clave(nameof(o.EsperaClave)) + ": must be from zero to one minute";
        if (o.EsperaInvitacion <= TimeSpan.Zero) yield return clave(nameof(o.EsperaInvitacion)) + ": must be longer than zero";
        // The workers take consecutive ports, hence the minus one: 6 from 65530 end at 65535 and
        // pass, 7 do not. Port 0 skips the test.
        if (o.PuertoSalas != 0 && o.PuertoSalas + o.Trabajadores() - 1 > 65535)
            yield return clave(nameof(o.PuertoSalas)) + ": " + o.Trabajadores() + " workers from port " + o.PuertoSalas + " go past 65535";
        // Blank is accepted; "::1" parses but fails on its address family.
        if (!string.IsNullOrWhiteSpace(o.EscuchaSalas) && !(IPAddress.TryParse(o.EscuchaSalas, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork))
            yield return clave(nameof(o.EscuchaSalas)) + ": '" + o.EscuchaSalas + "' is not an IPv4 address";
        // Null counts as an empty list, and blank entries between commas are dropped.
        foreach (var proxy in (o.ProxiesConfiables ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IPAddress.TryParse(proxy, out _)) yield return clave(nameof(o.ProxiesConfiables)) + ": '" + proxy + "' is not an IP address";
        // Required, unlike EscuchaSalas: null or blank fails to parse. IPv6 is accepted here.
        if (!IPAddress.TryParse(o.IpNodo, out _)) yield return clave(nameof(o.IpNodo)) + ": '" + o.IpNodo + "' is not an IP address";
        if (string.IsNullOrWhiteSpace(o.Cluster)) yield return clave(nameof(o.Cluster)) + ": the cluster needs a name";
    }
}
