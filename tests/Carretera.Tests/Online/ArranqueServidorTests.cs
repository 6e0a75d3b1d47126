/*
 * The standalone server is launched as a process with different command lines, and its exit code
 * and output are checked. Starts that must fail go through NodoServidor.Fallido, which waits for
 * the process to end; the one that must succeed uses a NodoServidor, which returns once the rooms
 * are listening.
 */
using System.Net;
using System.Net.Sockets;

namespace Carretera.Tests.Online;

/// <summary>How the standalone server starts, or refuses to, as its operator sees it.</summary>
public class ArranqueServidorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each one has its own folder and database.
    /// </summary>
    readonly string carpeta = Directory.CreateTempSubdirectory("carretera-arranque-").FullName;

    public void Dispose() { try { Directory.Delete(carpeta, true); } catch (IOException) { } }

    string argumentos(string mas) => $"--url http://127.0.0.1:{RedisPrueba.PuertoLibre()} --sqlite \"{Path.Combine(carpeta, "s.db")}\" {mas}";

    /// <summary>Holds one UDP port on loopback, with the ports around it free, so a run of workers' ports can start just below it.</summary>
    static UdpClient tomarPuerto(int antes, int despues, out int puerto)
    {
        for (int intento = 0; ; intento++)
        {
            // The system picks the port and the neighbours are then tried one by one. With antes
            // 2, despues 0 and port 40000, 39998 and 39999 must be free. The returned socket stays
            // bound, and the caller must dispose of it.
            var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            puerto = ((IPEndPoint)u.Client.LocalEndPoint).Port;
            bool libres = true;
            for (int p = puerto - antes; p <= puerto + despues && libres; p++)
            {
                if (p == puerto) continue;
                try { using var prueba = new UdpClient(new IPEndPoint(IPAddress.Loopback, p)); }
                catch (SocketException) { libres = false; }
            }
            // After 50 retries the last port is returned even if a neighbour is in use.
            if (libres || intento == 50) return u;
            u.Dispose();
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void A_rooms_port_already_taken_fails_the_start_in_one_line(int trabajadores, int cual)
    {
        using var tomado = tomarPuerto(cual, trabajadores - 1 - cual, out int puerto);
        var (codigo, lineas) = NodoServidor.Fallido(argumentos($"--rooms-port {puerto - cual} --rooms-workers {trabajadores}"));
        Assert.Equal(1, codigo);
        // Exactly one line may be written. The space after the number keeps port 4000 from
        // matching 40001.
        Assert.Contains("port " + puerto + " ", Assert.Single(lineas));
    }

    [Fact]
    public void A_node_whose_Redis_cannot_be_reached_says_so_in_one_line()
    {
        // Nothing listens on a port that was just found free, so the connection is refused.
        int cerrado = RedisPrueba.PuertoLibre();
        var (codigo, lineas) = NodoServidor.Fallido(argumentos($"--rooms-port 0 --redis 127.0.0.1:{cerrado}"));
        Assert.Equal(1, codigo);
        Assert.Contains("Redis at 127.0.0.1:" + cerrado, Assert.Single(lineas));
    }

    [Theory]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    public void The_rooms_listen_where_the_services_url_points(string host, string escucha)
    {
        using var nodo = new NodoServidor($"http://{host}:{RedisPrueba.PuertoLibre()}", $"--sqlite \"{Path.Combine(carpeta, "s.db")}\" --rooms-port 0 --rooms-workers 1");
        // The constructor has already waited for this line, so it can be read at once.
        Assert.StartsWith("rooms on UDP " + escucha + ":", nodo.Lineas.Single(l => l.StartsWith("rooms on UDP")));
    }
}
