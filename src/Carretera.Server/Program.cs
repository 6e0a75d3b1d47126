using System.Globalization;
using Carretera.Services;
using Microsoft.Extensions.Logging;

namespace Carretera.Server;

/// <summary>The services on their own, for players on several machines.</summary>
public static class Program
{
    const string Uso = "options: --url URL (default http://127.0.0.1:47650)  --sqlite FILE  --postgres CONNECTION (or CARRETERA_POSTGRES)  "
        + "--session-days N  --sign-ins-per-minute N  --failures-per-name N  --accounts-per-hour N  --max-body BYTES  --log-requests  "
        + "--rooms-port N (default 47650, 0 = any)  --rooms-workers N (default: one per core)  --rooms-listen ADDRESS  --rooms-public HOST  --no-rooms  "
        + "--redis HOST:PORT (or CARRETERA_REDIS)  --cluster NAME  --silo-port N  --gateway-port N  --node-address ADDRESS";

    public static async Task<int> Main(string[] args)
    {
        var o = new OpcionesServicios { Url = "http://127.0.0.1:47650", Sqlite = "carretera-servicios.db", Postgres = Environment.GetEnvironmentVariable("CARRETERA_POSTGRES"), PuertoSalas = 47650, TrabajadoresSalas = Environment.ProcessorCount, Redis = Environment.GetEnvironmentVariable("CARRETERA_REDIS") };
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string valor() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                int entero(string nombre)
                {
                    var v = valor();
                    return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException(nombre + " needs a positive whole number, not '" + v + "'");
                }
                switch (args[i])
                {
                    case "--url": o.Url = valor(); break;
                    case "--sqlite": o.Sqlite = valor(); o.Postgres = null; break;
                    case "--postgres": o.Postgres = valor(); break;
                    case "--session-days": o.DuracionSesion = TimeSpan.FromDays(entero("--session-days")); break;
                    case "--sign-ins-per-minute": o.IniciosPorMinuto = entero("--sign-ins-per-minute"); break;
                    case "--failures-per-name": o.FallosPorNombre = entero("--failures-per-name"); break;
                    case "--accounts-per-hour": o.CuentasPorHora = entero("--accounts-per-hour"); break;
                    case "--max-body": o.MaxCuerpo = entero("--max-body"); break;
                    case "--log-requests": o.Registro = true; break;
                    case "--rooms-port":
                    {
                        var v = valor();
                        o.PuertoSalas = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535 ? p : throw new ArgumentException("--rooms-port needs a port number, not '" + v + "'");
                        break;
                    }
                    case "--rooms-workers": o.TrabajadoresSalas = entero("--rooms-workers"); break;
                    case "--rooms-listen": o.EscuchaSalas = System.Net.IPAddress.TryParse(valor(), out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? ip.ToString() : throw new ArgumentException("--rooms-listen needs an IPv4 address"); break;
                    case "--rooms-public": o.PublicoSalas = valor(); break;
                    case "--no-rooms": o.Salas = false; break;
                    case "--redis": o.Redis = valor(); break;
                    case "--cluster": o.Cluster = valor(); break;
                    case "--silo-port": o.PuertoSilo = entero("--silo-port"); break;
                    case "--gateway-port": o.PuertoPasarela = entero("--gateway-port"); break;
                    case "--node-address": o.IpNodo = System.Net.IPAddress.TryParse(valor(), out var ipNodo) ? ipNodo.ToString() : throw new ArgumentException("--node-address needs an IP address"); break;
                    case "--help": Console.WriteLine(Uso); return 0;
                    default: throw new ArgumentException("unknown option '" + args[i] + "'");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Uso);
            return 2;
        }

        // Rooms listen where the services do, unless told otherwise.
        if (!args.Contains("--rooms-listen") && Uri.TryCreate(o.Url, UriKind.Absolute, out var direccionUrl)) o.EscuchaSalas = escuchaDe(direccionUrl.Host.Trim('[', ']'));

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
        if (servidor.Salas != null) Console.WriteLine("rooms on UDP " + o.EscuchaSalas + ":" + puertos(servidor.Salas) + ", told to clients as " + (o.PublicoSalas == null && o.EscuchaSalas == "0.0.0.0" ? "the host they reach the services at" : servidor.Salas.Direccion[..servidor.Salas.Direccion.LastIndexOf(':')])
            + " (node " + servidor.Salas.Nodo + ", matchmaking " + (string.IsNullOrWhiteSpace(o.Redis) ? "on this machine" : "shared through Redis, cluster " + o.Cluster) + ")");
        try { await Task.Delay(Timeout.Infinite, servidor.Deteniendo); }
        catch (OperationCanceledException) { }
        await servidor.DisposeAsync();
        return 0;
    }

    // An IPv4 address is listened on as it is; a name that only means this machine ("localhost") stays on loopback; any other name listens everywhere.
    static string escuchaDe(string host)
    {
        if (System.Net.IPAddress.TryParse(host, out var ip)) return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? ip.ToString() : System.Net.IPAddress.IsLoopback(ip) ? "127.0.0.1" : "0.0.0.0";
        try
        {
            var todas = System.Net.Dns.GetHostAddresses(host);
            return todas.Length > 0 && todas.All(System.Net.IPAddress.IsLoopback) ? "127.0.0.1" : "0.0.0.0";
        }
        catch (System.Net.Sockets.SocketException) { return "0.0.0.0"; }
    }

    static string puertos(RelaySalas r) => r.Trabajadores.Count == 1 ? r.Puerto.ToString() : string.Join(",", r.Trabajadores.Select(t => t.Puerto)) + " (" + r.Trabajadores.Count + " workers)";

    sealed class ProveedorConsola(ILoggerFactory f) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => f.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
