/*
 * Real server processes are started against a temporary Redis, and the tests check that they act
 * as one service when players meet across nodes, when a node dies and when one is stopped.
 * RedisPrueba and NodoServidor each own a child process, return from their constructors only once
 * it is ready, and kill it on Dispose. DosNodosTests first waits in esperarCluster until the nodes
 * count each other, then opens accounts over HTTP and plays through Jugador clients. Nodes of one
 * test share the database file, the Redis port and the cluster name.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Carretera.Tests.Online;

/// <summary>Runs only where Debian's redis-server is installed; under CI, which installs it, a missing one fails the test.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip holds text and runs it when it is null.
    /// </summary>
    public RedisFactAttribute() { Skip = RedisPrueba.Omitir; }
}

/// <summary>The table form of <see cref="RedisFactAttribute"/>.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute() { Skip = RedisPrueba.Omitir; }
}

/// <summary>A throw-away Redis on a free loopback port, with nothing written to disk.</summary>
sealed class RedisPrueba : IDisposable
{
    /// <summary>
    /// The first of the two paths that exists, or null when neither does.
    /// </summary>
    public static readonly string Programa = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
    /// <summary>
    /// Null, so the test runs, when Redis is found or CI is "true". In the second case with Redis
    /// missing, it is the RedisPrueba constructor that fails the test.
    /// </summary>
    public static string Omitir => Programa == null && Environment.GetEnvironmentVariable("CI") != "true" ? "redis-server is not installed here (the redis-server package)" : null;
    readonly Process p;
    /// <summary>
    /// Field initializers run before the constructor body, so the port is known when the process is
    /// started.
    /// </summary>
    public readonly int Puerto = PuertoLibre();

    public RedisPrueba()
    {
        if (Programa == null) throw new Xunit.Sdk.XunitException("redis-server is not installed, and CI must run the cluster tests (.ci/run installs it)");
        p = Process.Start(new ProcessStartInfo(Programa, $"--port {Puerto} --bind 127.0.0.1 --save '' --appendonly no") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        // The output is read and dropped; left unread, a full pipe could block the server.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var fin = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // A connection that opens proves that Redis is listening. A refusal is retried every
            // 50 ms, but after 10 s or once the process has exited the filter no longer matches
            // and the SocketException ends the constructor.
            try { using var c = new TcpClient("127.0.0.1", Puerto); return; }
            catch (SocketException) when (DateTime.UtcNow < fin && !p.HasExited) { Thread.Sleep(50); }
        }
    }

    public static int PuertoLibre() => Carretera.Pruebas.Puertos.Libre();

    public void Dispose()
    {
        // Dispose may be called twice, as the stop test does; the second Kill finds no process and
        // its InvalidOperationException is ignored.
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        p.Dispose();
    }
}

/// <summary>One standalone services node in its own process.</summary>
sealed class NodoServidor : IDisposable
{
    readonly Process p;
    public readonly string Url;
    /// <summary>
    /// Filled from the threads that read the process output, so the list is locked while it is
    /// being written or copied.
    /// </summary>
    readonly List<string> salida = new();

    /// <summary>
    /// Nodes given the same almacen, redis and cluster form one service. Each takes its own HTTP
    /// port, and no fixed rooms port is set, so several can run on one machine.
    /// </summary>
    public NodoServidor(string almacen, int redis, string cluster, int trabajadores = 2)
        : this("http://127.0.0.1:" + RedisPrueba.PuertoLibre(), $"--sqlite \"{almacen}\" --rooms-port 0 --rooms-workers {trabajadores} --redis 127.0.0.1:{redis} --cluster {cluster} --accounts-per-hour 1000") { }

    public NodoServidor(string url, string argumentos)
    {
        Url = url;
        p = Lanzar("--url " + Url + " " + argumentos, salida);
        // The node counts as started once it has printed its rooms line. An early exit or 60 s
        // without that line fails the test with the output so far.
        var fin = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            lock (salida) if (salida.Any(l => l.StartsWith("rooms on UDP"))) return;
            if (p.HasExited || DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("the node did not start: " + Salida);
            Thread.Sleep(50);
        }
    }

    static Process Lanzar(string argumentos, List<string> salida)
    {
        // The server is expected beside the test assembly and is run with the dotnet command.
        string dll = Path.Combine(AppContext.BaseDirectory, "Carretera.Server.dll");
        var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" {argumentos}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        // A null marks the end of the stream and is not stored. Both streams feed one list, so the
        // order between a normal line and an error line is not certain.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs a server that must not start: its exit code and every line it wrote.</summary>
    public static (int codigo, List<string> lineas) Fallido(string argumentos)
    {
        var salida = new List<string>();
        using var p = Lanzar(argumentos, salida);
        // A server still running after a minute counts as started, which is the failure here; it
        // is killed so that it does not stay behind.
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new Xunit.Sdk.XunitException("the server started: " + string.Join("\n", salida)); }
        // The wait with a time limit can return before the last output has been handled; this one
        // without a limit also waits for the readers, so the error line is in the list.
        p.WaitForExit();
        lock (salida) return (p.ExitCode, salida.ToList());
    }

    /// <summary>
    /// Joined under the lock, as the node may still be writing while a failure message is built.
    /// </summary>
    public string Salida { get { lock (salida) return string.Join("\n", salida); } }
    public IReadOnlyList<string> Lineas { get { lock (salida) return salida.ToList(); } }

    /// <summary>Asks the node to stop (SIGTERM, as a service manager would) and says how long it took to exit.</summary>
    public TimeSpan Parar()
    {
        // Process.Kill would end the node at once, so the kill command sends the polite signal
        // instead. The measured time includes running that command.
        var reloj = Stopwatch.StartNew();
        Process.Start("kill", "-TERM " + p.Id).WaitForExit();
        if (!p.WaitForExit(30_000)) throw new Xunit.Sdk.XunitException("the node did not stop within 30 s: " + Salida);
        return reloj.Elapsed;
    }

    /// <summary>Kills the node without a word (kill −9).</summary>
    public void Matar()
    {
        // The wait makes sure that the process is gone when the method returns, so what follows
        // really happens without the node.
        p.Kill();
        p.WaitForExit();
    }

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
    static readonly HttpClient http = new();

    // Matchmaking is one only once every node sees the others in the cluster.
    static void esperarCluster(params NodoServidor[] nodos)
    {
        // Asks a node how many nodes it sees, itself included.
        int vistos(string url) => JsonDocument.Parse(http.GetStringAsync(url + "/v1/estado").GetAwaiter().GetResult()).RootElement.GetProperty("nodos").GetInt32();
        var fin = DateTime.UtcNow.AddSeconds(60);
        // Each node must see them all: with three nodes, it is not enough that two report 3 while
        // the last still reports 2.
        while (nodos.Any(n => vistos(n.Url) < nodos.Length))
        {
            if (DateTime.UtcNow > fin) throw new Xunit.Sdk.XunitException("the nodes never saw each other: " + string.Join("\n---\n", nodos.Select(n => n.Salida)));
            Thread.Sleep(200);
        }
    }

    static string token(string url, string nombre)
    {
        // Opens a new account and returns its session token. A name can be used once per database,
        // so each test works on its own file.
        var r = http.PostAsJsonAsync(url + "/v1/cuentas", new { nombre, clave = "clave-segura-1" }).GetAwaiter().GetResult();
        Assert.True(r.IsSuccessStatusCode, nombre + ": " + r.StatusCode);
        return JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString();
    }

    [RedisFact]
    public void Players_on_two_nodes_sharing_a_cluster_meet_in_one_room()
    {
        var carpeta = Directory.CreateTempSubdirectory("carretera-nodos-").FullName;
        try
        {
            // Disposal runs in reverse order, so the nodes stop before their Redis, and the folder
            // is deleted in the finally after both.
            using var redis = new RedisPrueba();
            string almacen = Path.Combine(carpeta, "servicios.db");
            using var a = new NodoServidor(almacen, redis.Puerto, "prueba" + redis.Puerto);
            using var b = new NodoServidor(almacen, redis.Puerto, "prueba" + redis.Puerto);
            esperarCluster(a, b);
            string tokenNorte = token(a.Url, "norte");
            using var enA = new Jugador("norte", a.Url, tokenNorte);
            // South's account is opened on A but its game talks to B, so B has to accept a token
            // that A issued.
            using var enB = new Jugador("sur", b.Url, token(a.Url, "sur"));
            var js = new[] { enA, enB };
            enA.Cliente.BuscarPartidaRapida(1, 0);
            // The room's order is the queue's: north is first once the matchmaking has its search, not once it is connected.
            ServidorSalas.Esperar(js, () => enA.Buscando, "the first player's search", 20);
            enB.Cliente.BuscarPartidaRapida(1, 0);
            ServidorSalas.Esperar(js, () => enA.Conectada == true && enB.Conectada == true, "one room for both", 40,
                () => "north " + enA.Cliente.Conectado + " [" + string.Join(", ", enA.Eventos) + "], south " + enB.Cliente.Conectado + " [" + string.Join(", ", enB.Eventos) + "]\n" + string.Join("\n", Carretera.Engine.Debug.Recent.Where(l => l.Contains("room"))) + "\n" + a.Salida + "\n---\n" + b.Salida);

            // Both clients must report the same order, though they are connected to different
            // nodes.
            Assert.Equal(new[] { "norte", "sur" }, enA.Cliente.Participantes);
            Assert.Equal(new[] { "norte", "sur" }, enB.Cliente.Participantes);
            enB.Cliente.EnviarATodos(new byte[] { 1, 0x43, 12, 0, 0, 0, 2, 0, 0, 0 }, true);
            enA.Cliente.EnviarATodos(new byte[] { 1, 0x53, 7 }, true);
            // Each side sends once and expects exactly one message, which also shows that its own
            // does not come back.
            ServidorSalas.Esperar(js, () => enA.Mensajes.Count == 1 && enB.Mensajes.Count == 1, "the messages across the room");
            Assert.Equal("sur", enA.Mensajes[0].de);
            Assert.Equal("norte", enB.Mensajes[0].de);

            // Signing out on the other node ends the relay connection of that session all the same.
            var salir = new HttpRequestMessage(HttpMethod.Delete, b.Url + "/v1/sesiones/actual");
            salir.Headers.Authorization = new("Bearer", tokenNorte);
            Assert.True(http.Send(salir).IsSuccessStatusCode);
            // Seen from south's side: it is told that north left, although the sign-out went to B
            // and north plays through A.
            ServidorSalas.Esperar(js, () => enB.Eventos.Contains("salio norte"), "the signed-out player's connection to end");
        }
        finally { try { Directory.Delete(carpeta, true); } catch (IOException) { } }
    }

    [RedisFact]
    public void A_node_lost_without_a_word_sends_its_players_back_to_search_and_leaves_the_others_alone()
    {
        var carpeta = Directory.CreateTempSubdirectory("carretera-nodos-").FullName;
        // Players are created in a local function, so they are collected here and disposed in the
        // finally, even if an assert fails halfway.
        var cosas = new List<IDisposable>();
        try
        {
            using var redis = new RedisPrueba();
            string almacen = Path.Combine(carpeta, "servicios.db"), cluster = "perdida" + redis.Puerto;
            using var a = new NodoServidor(almacen, redis.Puerto, cluster);
            using var b = new NodoServidor(almacen, redis.Puerto, cluster);
            using var c = new NodoServidor(almacen, redis.Puerto, cluster);
            esperarCluster(a, b, c);
            bool cVive = true;
            // Games whose services are on C are sent elsewhere once it is gone, as a load balancer would.
            Jugador jugador(string nombre, NodoServidor nodo)
            {
                string t = token(a.Url, nombre);
                // The address is a function, not a fixed text: it gives C's address until cVive
                // becomes false, and A's from then on. Players on A and B keep theirs.
                var j = new Jugador(nombre, () => nodo != c || cVive ? nodo.Url : a.Url, () => t);
                cosas.Add(j);
                return j;
            }
            var enA = new[] { jugador("ana1", a), jugador("ana2", a) };
            var enC = new[] { jugador("cas1", c), jugador("cas2", c) };
            // c3 opens the four-player queue, which then lives on C; b1 waits in it too.
            var c3 = jugador("cas3", c);
            var b1 = jugador("bea1", b);
            var todos = enA.Concat(enC).Append(c3).Append(b1).ToList();
            string estado() => string.Join("\n", todos.Select(j => j.Nombre + ": " + string.Join(", ", j.Eventos)));
            // The pairs differ in variation, 0 and 1, so they cannot be mixed and each room gets
            // two players from the same node.
            foreach (var j in enA) j.Cliente.BuscarPartidaRapida(1, 0);
            foreach (var j in enC) j.Cliente.BuscarPartidaRapida(1, 1);
            ServidorSalas.Esperar(todos, () => enA.Concat(enC).All(j => j.Conectada == true), "a room on A and one on C", 40, estado);
            c3.Cliente.BuscarPartidaRapida(3, 7);
            // Waiting until the search is in place makes cas3 the first in its queue, before bea1
            // joins it.
            ServidorSalas.Esperar(todos, () => c3.Buscando, "cas3 searching", 20, estado);
            b1.Cliente.BuscarPartidaRapida(3, 7);
            ServidorSalas.Esperar(todos, () => b1.Buscando, "bea1 searching", 20, estado);

            c.Matar();
            // Changed together with the kill and before the next wait, so that C's players find a
            // live node when they ask again.
            cVive = false;
            // C's players are told the room, or the search, is lost, and can search again.
            ServidorSalas.Esperar(todos, () => enC.All(j => j.Eventos.Contains("abandonada Perdida")) && c3.Eventos.Contains("conectada False Perdida "), "C's players to be told", 30, estado);
            // Conectada still holds true from the lost room; without clearing it, the wait below
            // would pass before they had a new one.
            foreach (var j in enC) { j.Conectada = null; j.Cliente.BuscarPartidaRapida(1, 1); }
            c3.Conectada = null;
            // bea1 does not search again, on purpose. Its waiting search must survive the loss of
            // C and join with cas3, ana3 and ana4: three opponents plus itself make four.
            c3.Cliente.BuscarPartidaRapida(3, 7);
            var a3 = jugador("ana3", a);
            var a4 = jugador("ana4", a);
            todos.AddRange(new[] { a3, a4 });
            a3.Cliente.BuscarPartidaRapida(3, 7);
            a4.Cliente.BuscarPartidaRapida(3, 7);
            ServidorSalas.Esperar(todos, () => enC.All(j => j.Conectada == true) && new[] { b1, c3, a3, a4 }.All(j => j.Conectada == true), "C's players in rooms again, bea1's queue filled", 60,
                () => estado() + "\n" + a.Salida + "\n---\n" + b.Salida);
            // Sorted, since the order in the rebuilt queue is not fixed; only who is in the room
            // is checked.
            Assert.Equal(new[] { "bea1", "cas3", "ana3", "ana4" }.Order(), b1.Cliente.Participantes.Order());

            // The room on A never noticed.
            Assert.All(enA, j => Assert.DoesNotContain(j.Eventos, e => e.StartsWith("abandonada") || e.StartsWith("salio")));
            // Silence in the events would not prove that the room still works, so a message is
            // sent through it as well.
            enA[0].Cliente.EnviarATodos(new byte[] { 1, 0x43, 12, 0, 0, 0, 2, 0, 0, 0 }, true);
            ServidorSalas.Esperar(todos, () => enA[1].Mensajes.Any(m => m.de == "ana1"), "a message in A's room");
        }
        finally
        {
            foreach (var x in cosas) x.Dispose();
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
        }
    }

    [RedisTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_node_stops_within_seconds_even_when_its_Redis_is_gone(bool sinRedis)
    {
        var carpeta = Directory.CreateTempSubdirectory("carretera-nodos-").FullName;
        try
        {
            // Not in a using declaration, because one of the cases ends Redis in the middle of the
            // test.
            var redis = new RedisPrueba();
            using var nodo = new NodoServidor(Path.Combine(carpeta, "servicios.db"), redis.Puerto, "parada" + redis.Puerto);
            // With a single node this waits until it counts itself, so the stop is measured on a
            // node that has joined its cluster.
            esperarCluster(nodo);
            if (sinRedis) redis.Dispose();
            var tardo = nodo.Parar();
            // In the case without Redis this is the second call, which Dispose allows.
            redis.Dispose();
            // Before, with Redis gone, a stop took about 45 s.
            Assert.True(tardo < TimeSpan.FromSeconds(10), "stopping took " + tardo.TotalSeconds.ToString("0.0") + " s:\n" + nodo.Salida);
        }
        finally { try { Directory.Delete(carpeta, true); } catch (IOException) { } }
    }
}
