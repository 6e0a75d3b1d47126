using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace Carretera.Services;

/// <summary>
/// How a services server runs: where it listens, what it stores in, and its limits. The standalone
/// host binds it from the section "Carretera" of its configuration (appsettings.json, CARRETERA__…
/// variables, the command line); the game fills it in code. Both are checked by <see cref="ValidacionOpciones"/>.
/// </summary>
public sealed class OpcionesServicios
{
    public const string Seccion = "Carretera";

    /// <summary>Address to listen on; port 0 picks a free one (see <see cref="ServidorServicios.Url"/>).</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";
    /// <summary>SQLite file of the store; used when no PostgreSQL connection string is given.</summary>
    public string Sqlite { get; set; } = "carretera-servicios.db";
    /// <summary>PostgreSQL connection string; when set, the store is PostgreSQL.</summary>
    public string Postgres { get; set; }
    /// <summary>How long a sign-in lasts, in days.</summary>
    public int DiasSesion { get; set; } = 30;
    public TimeSpan DuracionSesion => TimeSpan.FromDays(DiasSesion);
    /// <summary>How long a node trusts a session it has looked up before asking the store again (a revocation on another node takes this long there).</summary>
    public int SegundosCacheSesion { get; set; } = 5;
    /// <summary>Sign-in attempts per client address and minute.</summary>
    public int IniciosPorMinuto { get; set; } = 30;
    /// <summary>Wrong passwords for one name from one address before each further try there waits, twice as long each time (see <see cref="FrenoInicios"/>).</summary>
    public int FallosPorNombre { get; set; } = 5;
    /// <summary>Wrong passwords from one address, for any names, before each further try from there waits.</summary>
    public int FallosPorDireccion { get; set; } = 20;
    /// <summary>Wrong passwords for one name from all addresses in <see cref="VentanaFallos"/> before that name takes no tries at all until the window passes.</summary>
    public int TechoPorNombre { get; set; } = 100;
    /// <summary>A count of wrong passwords with no new one for this long starts again.</summary>
    public TimeSpan VentanaFallos { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed, comma-separated; none by default, so a client cannot claim another address.</summary>
    public string ProxiesConfiables { get; set; }
    /// <summary>Accounts created per client address and hour.</summary>
    public int CuentasPorHora { get; set; } = 20;
    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxCuerpo { get; set; } = 1 << 20;
    /// <summary>The folder of the map table and maps the posted times are checked against.</summary>
    public string Mapas { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "maps");
    /// <summary>Largest ghost accepted with a time, in bytes.</summary>
    public int MaxFantasma { get; set; } = 256 * 1024;
    /// <summary>Saved games one account may hold.</summary>
    public int MaxPartidas { get; set; } = 20;
    /// <summary>Iterations of the password hash (PBKDF2-HMAC-SHA512); older hashes are redone at their next sign-in.</summary>
    public int IteracionesClave { get; set; } = 210_000;
    /// <summary>Threads that work out password hashes; 0: a third of the cores (at least two).</summary>
    public int HilosClave { get; set; }
    /// <summary>
    /// Longest a sign-in or account creation may wait for a hashing thread, judged from how long hashes
    /// take now; one that would wait longer is answered 503 at once with a time to try again.
    /// </summary>
    public TimeSpan EsperaClave { get; set; } = TimeSpan.FromMilliseconds(300);
    public TimeProvider Reloj { get; set; } = TimeProvider.System;
    /// <summary>Write request lines to the log (never bodies or headers).</summary>
    public bool Registro { get; set; }
    /// <summary>Serve /metrics to other machines too; by default only a scraper on this machine reads it.</summary>
    public bool MetricasPublicas { get; set; }

    /// <summary>Run the real-time rooms' UDP relay beside the HTTP endpoints.</summary>
    public bool Salas { get; set; } = true;
    /// <summary>
    /// Start the rooms (their cluster and relay) when a game first asks where they are, not with the
    /// server: the game's own services, which most runs never play online with. Not on a cluster of nodes.
    /// </summary>
    public bool SalasAlPedirlas { get; set; }
    /// <summary>UDP port of the rooms' first worker, the others taking the ports after it; 0 picks free ones.</summary>
    public int PuertoSalas { get; set; }
    /// <summary>When the rooms' port is taken, take a free one instead of failing (the game's own services: clients learn the port from them).</summary>
    public bool PuertoSalasLibre { get; set; }
    /// <summary>Relay workers, each on its own UDP port and threads; 0: one per core (the standalone server's default).</summary>
    public int TrabajadoresSalas { get; set; } = 1;
    /// <summary>Players a relay worker takes before new ones go to the next worker.</summary>
    public int JugadoresPorTrabajador { get; set; } = 100;
    /// <summary>How long an invitation waits for its answer before its waiting room fails.</summary>
    public TimeSpan EsperaInvitacion { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Address the rooms listen on; null: that of <see cref="Url"/> (see <see cref="DireccionSalas"/>).</summary>
    public string EscuchaSalas { get; set; }
    public string PublicoSalas { get; set; }
    /// <summary>Redis ("host:port") shared by the nodes of a cluster; null keeps the matchmaking on this machine alone.</summary>
    public string Redis { get; set; }
    public string Cluster { get; set; } = "carretera";
    /// <summary>The cluster's ports of this node (0 picks free ones) and the address the other nodes reach it at.</summary>
    public int PuertoSilo { get; set; }
    public int PuertoPasarela { get; set; }
    public string IpNodo { get; set; } = "127.0.0.1";

    /// <summary>
    /// Where the rooms listen: the address given, else that of the services' URL: an IPv4 address as it
    /// is, a loopback address or a name that only means this machine ("localhost") on loopback, anything else everywhere.
    /// </summary>
    public string DireccionSalas()
    {
        if (!string.IsNullOrWhiteSpace(EscuchaSalas)) return EscuchaSalas;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var u)) return "0.0.0.0";
        string host = u.Host.Trim('[', ']');
        if (System.Net.IPAddress.TryParse(host, out var ip))
            return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? ip.ToString() : System.Net.IPAddress.IsLoopback(ip) ? "127.0.0.1" : "0.0.0.0";
        try
        {
            var todas = System.Net.Dns.GetHostAddresses(host);
            return todas.Length > 0 && todas.All(System.Net.IPAddress.IsLoopback) ? "127.0.0.1" : "0.0.0.0";
        }
        catch (System.Net.Sockets.SocketException) { return "0.0.0.0"; }
    }

    /// <summary>The relay's workers: as many as asked, or one per core.</summary>
    public int Trabajadores() => TrabajadoresSalas > 0 ? TrabajadoresSalas : Environment.ProcessorCount;

    /// <summary>
    /// Binds the options from configuration. CARRETERA_POSTGRES and CARRETERA_REDIS still give the
    /// connection strings when the section does not, so secrets stay off the command line.
    /// Throws <see cref="OptionsValidationException"/> with one line per value that is wrong.
    /// </summary>
    public static OpcionesServicios Leer(IConfiguration configuracion)
    {
        var o = new OpcionesServicios();
        var seccion = configuracion.GetSection(Seccion);
        var faltas = new List<string>();
        // Bound one key at a time, so every unreadable value is told, not only the first.
        foreach (var p in typeof(OpcionesServicios).GetProperties().Where(p => p.CanWrite && p.PropertyType != typeof(TimeProvider)))
        {
            string texto = seccion[p.Name];
            if (texto == null) continue;
            try { p.SetValue(o, seccion.GetValue(p.PropertyType, p.Name)); }
            catch (InvalidOperationException) { faltas.Add(Seccion + ":" + p.Name + ": '" + texto + "' is not " + ValidacionOpciones.Tipo(p.PropertyType)); }
        }
        if (faltas.Count > 0) throw new OptionsValidationException(Options.DefaultName, typeof(OpcionesServicios), faltas);
        // An empty value in the section (--sqlite on the command line) still wins over the variable.
        if (seccion[nameof(Postgres)] == null) o.Postgres = configuracion["CARRETERA_POSTGRES"];
        if (seccion[nameof(Redis)] == null) o.Redis = configuracion["CARRETERA_REDIS"];
        return o;
    }
}
