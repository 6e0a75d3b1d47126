using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Carretera.Tests.Online;

/// <summary>Runs only where Debian's redis-server is installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() { if (RedisPrueba.Programa == null) Skip = "redis-server is not installed here (the redis-server package)"; }
}

/// <summary>A throw-away Redis on a free loopback port, with nothing written to disk.</summary>
sealed class RedisPrueba : IDisposable
{
    public static readonly string Programa = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
    readonly Process p;
    public readonly int Puerto = PuertoLibre();

    public RedisPrueba()
    {
        p = Process.Start(new ProcessStartInfo(Programa, $"--port {Puerto} --bind 127.0.0.1 --save '' --appendonly no") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var fin = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try { using var c = new TcpClient("127.0.0.1", Puerto); return; }
            catch (SocketException) when (DateTime.UtcNow < fin && !p.HasExited) { Thread.Sleep(50); }
        }
    }

    public static int PuertoLibre()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int n = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return n;
    }

    public void Dispose()
    {
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>One standalone services node in its own process.</summary>
sealed class NodoServidor : IDisposable
{
    readonly Process p;
    public readonly string Url;
    readonly List<string> salida = new();

    public NodoServidor(string almacen, int redis, string cluster)
    {
        int http = RedisPrueba.PuertoLibre();
        Url = "http://127.0.0.1:" + http;
        string dll = Path.Combine(AppContext.BaseDirectory, "Carretera.Server.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --url {Url} --sqlite \"{almacen}\" --rooms-port 0 --redis 127.0.0.1:{redis} --cluster {cluster} --accounts-per-hour 1000")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        p = Process.Start(psi);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var fin = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            lock (salida) if (salida.Any(l => l.StartsWith("rooms on UDP"))) return;
            if (p.HasExited || DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("the node did not start: " + Salida);
            Thread.Sleep(50);
        }
    }

    public string Salida { get { lock (salida) return string.Join("\n", salida); } }

    public void Dispose()
    {
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
    }
}

// Two server nodes, their cluster and Redis lean on real-time network timeouts: they run alone, after the rest.
[Collection(VentanaCollection.Name)]
public class DosNodosTests
{
    [RedisFact]
    public void Players_on_two_nodes_sharing_a_cluster_meet_in_one_room()
    {
        var carpeta = Directory.CreateTempSubdirectory("carretera-nodos-").FullName;
        try
        {
            using var redis = new RedisPrueba();
            string almacen = Path.Combine(carpeta, "servicios.db");
            using var a = new NodoServidor(almacen, redis.Puerto, "prueba" + redis.Puerto);
            using var b = new NodoServidor(almacen, redis.Puerto, "prueba" + redis.Puerto);
            using var http = new HttpClient();
            // Matchmaking is one only once each node sees the other in the cluster.
            int nodos(string url) => JsonDocument.Parse(http.GetStringAsync(url + "/v1/estado").GetAwaiter().GetResult()).RootElement.GetProperty("nodos").GetInt32();
            var fin = DateTime.UtcNow.AddSeconds(60);
            while (nodos(a.Url) < 2 || nodos(b.Url) < 2)
            {
                if (DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("the nodes never saw each other: " + a.Salida + "\n---\n" + b.Salida);
                Thread.Sleep(200);
            }
            string token(string url, string nombre)
            {
                var r = http.PostAsJsonAsync(url + "/v1/cuentas", new { nombre, clave = "clave-segura-1" }).GetAwaiter().GetResult();
                Assert.True(r.IsSuccessStatusCode, nombre + ": " + r.StatusCode);
                return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString();
            }
            using var enA = new Jugador("norte", a.Url, token(a.Url, "norte"));
            using var enB = new Jugador("sur", b.Url, token(a.Url, "sur"));
            var js = new[] { enA, enB };
            enA.Cliente.BuscarPartidaRapida(1, 0);
            ServidorSalas.Esperar(js, () => enA.Cliente.Conectado, "the first player online", 20);
            enB.Cliente.BuscarPartidaRapida(1, 0);
            ServidorSalas.Esperar(js, () => enA.Conectada == true && enB.Conectada == true, "one room for both", 40,
                () => "north " + enA.Cliente.Conectado + " [" + string.Join(", ", enA.Eventos) + "], south " + enB.Cliente.Conectado + " [" + string.Join(", ", enB.Eventos) + "]\n" + string.Join("\n", Carretera.Engine.Debug.Recent.Where(l => l.Contains("room"))) + "\n" + a.Salida + "\n---\n" + b.Salida);

            Assert.Equal(new[] { "norte", "sur" }, enA.Cliente.Participantes);
            Assert.Equal(new[] { "norte", "sur" }, enB.Cliente.Participantes);
            enB.Cliente.EnviarATodos(new byte[] { 1, 0x43, 12, 0, 0, 0, 2, 0, 0, 0 }, true);
            enA.Cliente.EnviarATodos(new byte[] { 1, 0x53, 7 }, true);
            ServidorSalas.Esperar(js, () => enA.Mensajes.Count == 1 && enB.Mensajes.Count == 1, "the messages across the room");
            Assert.Equal("sur", enA.Mensajes[0].de);
            Assert.Equal("norte", enB.Mensajes[0].de);
        }
        finally { try { Directory.Delete(carpeta, true); } catch (IOException) { } }
    }
}
