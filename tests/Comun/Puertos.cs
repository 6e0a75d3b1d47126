using System.Net;
using System.Net.Sockets;

namespace Carretera.Pruebas;

/// <summary>
/// Free loopback ports for servers a test starts in another process. A port the kernel hands out
/// for bind(0) sits in the ephemeral range, where any outgoing connection (a node's own Redis or
/// cluster links) may take it before the server binds it; these ports come from below that range,
/// which the kernel never hands out on its own.
/// </summary>
static class Puertos
{
    static readonly HashSet<int> dados = new();
    static readonly int tope = limiteEfimeros();

    public static int Libre()
    {
        lock (dados)
            for (int intento = 0; intento < 2000; intento++)
            {
                int p = Random.Shared.Next(10_000, tope);
                if (dados.Contains(p) || !libre(p)) continue;
                dados.Add(p);
                return p;
            }
        throw new InvalidOperationException("no free loopback port below " + tope);
    }

    static bool libre(int puerto)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, puerto);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }

    // Linux says where its ephemeral range starts; elsewhere it starts at 49152 or above.
    static int limiteEfimeros()
    {
        try
        {
            var campos = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(campos[0], out int desde) && desde > 12_000) return Math.Min(desde, 49_152);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 32_768;
    }
}
