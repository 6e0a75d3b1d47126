/*
 * Starts the game's services as a console process and keeps them up until they are told to stop.
 * Main turns the arguments into settings, checks them, starts the server, prints where it listens
 * and then waits on the server's stop token. One table of options drives both the help text and
 * the translation of arguments, so the two agree on names and on which options take a value. The
 * translated arguments go last into the configuration, after the JSON file and the environment,
 * which is what lets them override both. The exit code tells a caller how it went: 0 for help or
 * an ordinary stop, 1 for refused settings or a failed start, 2 for an argument error.
 */
using Carretera.Services;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Carretera.Server;

/// <summary>
/// The services on their own, for players on several machines. Options come from appsettings.json
/// beside the server, then CARRETERA__… environment variables, then the command line, each
/// overriding the one before.
/// </summary>
public static class Program
{
    /// <summary>The command line's options: the setting each one sets, whether it takes a value, and what it means.</summary>
    static readonly (string opcion, string clave, bool valor, string significado)[] opciones =
    {
        ("--url", nameof(OpcionesServicios.Url), true, "URL to listen on (default http://127.0.0.1:47650)"),
        ("--sqlite", nameof(OpcionesServicios.Sqlite), true, "SQLite store file (default carretera-servicios.db)"),
        ("--postgres", nameof(OpcionesServicios.Postgres), true, "PostgreSQL connection string (better: CARRETERA_POSTGRES)"),
        ("--session-days", nameof(OpcionesServicios.DiasSesion), true, "days a sign-in lasts (default 30)"),
        ("--sign-ins-per-minute", nameof(OpcionesServicios.IniciosPorMinuto), true, "sign-in attempts per client address and minute (default 30)"),
        ("--failures-per-name", nameof(OpcionesServicios.FallosPorNombre), true, "wrong passwords for a name from one address before tries there wait, longer each time (default 5)"),
        ("--failures-per-address", nameof(OpcionesServicios.FallosPorDireccion), true, "wrong passwords from one address before its tries wait (default 20)"),
        ("--name-ceiling", nameof(OpcionesServicios.TechoPorNombre), true, "wrong passwords for a name from anywhere in an hour before it takes no more tries (default 100)"),
        ("--trusted-proxies", nameof(OpcionesServicios.ProxiesConfiables), true, "comma-separated proxy addresses whose X-Forwarded-For is believed (default none)"),
        ("--accounts-per-hour", nameof(OpcionesServicios.CuentasPorHora), true, "accounts created per client address and hour (default 20)"),
        ("--hash-threads", nameof(OpcionesServicios.HilosClave), true, "threads that work out password hashes (default 0: a third of the cores)"),
        ("--hash-wait", nameof(OpcionesServicios.EsperaClave), true, "longest a sign-in waits for a hashing thread before it is told 503 (default 00:00:00.3)"),
        ("--max-body", nameof(OpcionesServicios.MaxCuerpo), true, "largest request accepted, in bytes (default 1048576)"),
        ("--maps", nameof(OpcionesServicios.Mapas), true, "folder of the map table that posted times are checked against (default: assets/maps beside the server)"),
        ("--log-requests", nameof(OpcionesServicios.Registro), false, "log each request line (never bodies, passwords or tokens)"),
        ("--public-metrics", nameof(OpcionesServicios.MetricasPublicas), false, "serve /metrics to other machines too (default: this machine only)"),
        ("--rooms-port", nameof(OpcionesServicios.PuertoSalas), true, "UDP port of the rooms' first worker, the others taking the next ports (default 47650; 0 = any free ports)"),
        ("--rooms-workers", nameof(OpcionesServicios.TrabajadoresSalas), true, "relay workers, each on its own UDP port (default 0: one per core)"),
        ("--rooms-listen", nameof(OpcionesServicios.EscuchaSalas), true, "address the rooms listen on (default: that of --url)"),
        ("--rooms-public", nameof(OpcionesServicios.PublicoSalas), true, "host name or address games are told to reach the rooms at"),
        ("--no-rooms", nameof(OpcionesServicios.Salas), false, "serve accounts and saves only"),
        ("--redis", nameof(OpcionesServicios.Redis), true, "Redis shared by the nodes of a cluster (better: CARRETERA_REDIS)"),
        ("--cluster", nameof(OpcionesServicios.Cluster), true, "the cluster's name, the same on every node (default carretera)"),
        ("--silo-port", nameof(OpcionesServicios.PuertoSilo), true, "this node's cluster port (default: a free one)"),
        ("--gateway-port", nameof(OpcionesServicios.PuertoPasarela), true, "this node's gateway port (default: a free one)"),
        ("--node-address", nameof(OpcionesServicios.IpNodo), true, "address the other nodes reach this one at (default 127.0.0.1)"),
    };

    /// <summary>
    /// Builds the list from the table that traducir searches, so an entry added there is accepted
    /// and documented at once. Options that need a value show VALUE after their name; switches
    /// stand alone.
    /// </summary>
    static string Ayuda() =>
        "usage: Carretera.Server [options]\n"
        + string.Join("\n", opciones.Select(o => "  " + (o.opcion + (o.valor ? " VALUE" : "")).PadRight(28) + o.significado))
        + "\n  " + "--Carretera:KEY=VALUE".PadRight(28) + "any other setting of the section Carretera"
        + "\nThe same settings come from appsettings.json beside the server (section \"Carretera\") and from"
        + "\nenvironment variables CARRETERA__KEY (e.g. CARRETERA__URL); the command line wins.";

    /// <summary>The command line as the configuration reads it: every option as --Carretera:KEY=VALUE.</summary>
    static List<string> traducir(string[] args)
    {
        // Order matters here: the configuration keeps the last value given for a key. With
        // "--sqlite a --postgres b" the blank Postgres entry comes first and b replaces it; the
        // other way round, the blank one wins and SQLite is used.
        var salida = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Already in the configuration's own form, so it passes through unchanged and reaches
            // settings that have no short option. Without an equals sign it falls to the lookup
            // below and is refused as unknown.
            if (a.StartsWith("--" + OpcionesServicios.Seccion + ":", StringComparison.OrdinalIgnoreCase) && a.Contains('=')) { salida.Add(a); continue; }
            var o = opciones.FirstOrDefault(x => x.opcion == a);
            // The table holds value tuples, so a failed search gives a tuple of defaults rather
            // than null; its empty name is the sign that nothing matched. Names must match
            // exactly, case included.
            if (o.opcion == null) throw new ArgumentException("unknown option '" + a + "'");
            // A switch stands for "true", except --no-rooms, which turns off a setting that is
            // phrased positively. For the others, ++i takes the next argument as the value and
            // keeps the loop from reading it as an option: "--cluster norte" becomes the single
            // entry "--Carretera:Cluster=norte".
            string valor = !o.valor ? (o.opcion == "--no-rooms" ? "false" : "true")
                : i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            salida.Add("--" + OpcionesServicios.Seccion + ":" + o.clave + "=" + valor);
            // A SQLite file asked for here wins over a PostgreSQL string from the environment.
            if (o.opcion == "--sqlite") salida.Add("--" + OpcionesServicios.Seccion + ":" + nameof(OpcionesServicios.Postgres) + "=");
        }
        return salida;
    }

    /// <summary>The options from the file beside the server, the environment and the command line.</summary>
    static OpcionesServicios LeerOpciones(string[] args) => OpcionesServicios.Leer(new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(traducir(args).ToArray())
        .Build());

    public static async Task<int> Main(string[] args)
    {
        // Looked for before anything is parsed, so help is shown even when other arguments are
        // wrong.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Ayuda());
            return 0;
        }
        OpcionesServicios o;
        try
        {
            o = LeerOpciones(args);
            // Checks the merged result, so a bad value is caught whether it came from the file,
            // the environment or the command line.
            ValidacionOpciones.Comprobar(o);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message + " (--help lists the options)");
            return 2;
        }
        catch (OptionsValidationException e)
        {
            // One line for each failed rule, so several wrong settings can be corrected in one go.
            foreach (var f in e.Failures) Console.Error.WriteLine(f);
            return 1;
        }

        // Lives until Main returns, which is after the server has been disposed, so the server can
        // still log while it shuts down.
        using var consola = LoggerFactory.Create(b => b.AddSimpleConsole(s => s.SingleLine = true));
        ServidorServicios servidor;
        try { servidor = await ServidorServicios.Iniciar(o, new ProveedorConsola(consola)); }
        catch (Exception e)
        {
            // Whatever stopped the start (a taken port, a store or a Redis that cannot be reached) is told in one line.
            Console.Error.WriteLine("the services could not start: " + e.Message.Split('\n')[0].Trim());
            return 1;
        }
        // The connection string may hold a password: only the kind of store is printed.
        Console.WriteLine("Carretera services listening on " + servidor.Url + " (store: " + servidor.TipoAlmacen + (servidor.TipoAlmacen == "sqlite" ? " " + Path.GetFullPath(o.Sqlite) : "") + ")");
        if (servidor.Salas is { } salas) Console.WriteLine("rooms on UDP " + o.DireccionSalas() + ":" + puertos(salas) + ", told to clients as "
            + (o.PublicoSalas == null && o.DireccionSalas() == "0.0.0.0" ? "the host they reach the services at" : salas.Direccion[..salas.Direccion.LastIndexOf(':')])
            + " (node " + servidor.Salas.Nodo + ", matchmaking " + (string.IsNullOrWhiteSpace(o.Redis) ? "on this machine" : "shared through Redis, cluster " + o.Cluster) + ")");
        // The delay has no end of its own: only the server's stop token finishes it, by
        // cancelling. The exception that follows is therefore the normal way out and is swallowed.
        try { await Task.Delay(Timeout.Infinite, servidor.Deteniendo); }
        catch (OperationCanceledException) { }
        await servidor.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// One worker gives just its port, "47650"; three on successive ports give "47650,47651,47652
    /// (3 workers)".
    /// </summary>
    static string puertos(RelaySalas r) => r.Trabajadores.Count == 1 ? r.Puerto.ToString() : string.Join(",", r.Trabajadores.Select(t => t.Puerto)) + " (" + r.Trabajadores.Count + " workers)";

    /// <summary>
    /// Lends Main's console logger factory to the server as a provider, passing each category name
    /// on to it.
    /// </summary>
    sealed class ProveedorConsola(ILoggerFactory f) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => f.CreateLogger(categoryName);
        /// <summary>
        /// Does nothing because the factory belongs to Main, whose using disposes it; closing it
        /// here would end console logging for its other users too.
        /// </summary>
        public void Dispose() { }
    }
}
