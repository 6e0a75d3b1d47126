/*
 * Starts Redis and the server nodes as child processes, waits until the nodes see one another,
 * makes the accounts once and plays three rounds with them. In a round each player has its own
 * network manager, driven by one of a few pump threads; HTTP tasks never touch it, but queue
 * actions for the pump to run. Network events move a player through arriving, searching, matched
 * and leaving, recorded as timestamps and flags. The main thread watches those fields, kills a
 * node if asked, and joins the pumps before it works out the figures.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Carretera.Services;
using Carretera.Services.Tests;
using LiteNetLib;

namespace Carretera.Bench;

/// <summary>
/// Matchmaking across a cluster: three standalone server nodes sharing a Redis (and a store) that the
/// bench starts, and simulated players that arrive over a minute, spread over the nodes, half searching
/// a room for two and half one for four, each speaking the relay's datagrams as the game does. A second
/// round has everyone arrive within 2 s, to see how fast rooms can be formed; a third kills one node without
/// a word halfway and follows its players as they search again elsewhere.
/// Prints figures; never fails on a time.
/// </summary>
static class BancoEmparejamiento
{
    const int Nodos = 3;
    // How long a matched player stays in its room before leaving, as a short race would.
    static readonly TimeSpan Estancia = TimeSpan.FromSeconds(10);

    public static int Ejecutar(string[] args)
    {
        Carretera.Engine.Debug.ToConsole = false;
        // args[1] is the number of players and args[2] the seconds they arrive over; a missing or
        // unreadable value falls back to 2000 and 60.
        int jugadores = args.Length > 1 && int.TryParse(args[1], out int j) ? j : 2000;
        int segundos = args.Length > 2 && int.TryParse(args[2], out int s) ? s : 60;
        string redis = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (redis == null) { Console.WriteLine("matchmaking: skipped (redis-server is not installed)"); return 0; }
        string carpeta = Directory.CreateTempSubdirectory("carretera-bench-mm-").FullName;
        // Without PostgreSQL installed the nodes share one SQLite file in the temporary folder.
        ClusterPostgres pg = ClusterPostgres.Instalado ? new ClusterPostgres() : null;
        var procesos = new List<Process>();
        try
        {
            int puertoRedis = ClusterPostgres.PuertoLibre();
            procesos.Add(Process.Start(new ProcessStartInfo(redis, $"--port {puertoRedis} --bind 127.0.0.1 --save '' --appendonly no") { RedirectStandardOutput = true, UseShellExecute = false }));
            esperarPuerto(puertoRedis);
            // Half the cores are shared out among the nodes: 16 cores give 16 / 6 = 2 workers
            // each, and 4 cores give 0, raised to 1.
            int trabajadores = Math.Max(1, Environment.ProcessorCount / (2 * Nodos));
            var nodos = Enumerable.Range(0, Nodos).Select(_ => Nodo.Arrancar(puertoRedis, pg?.CadenaConexion, Path.Combine(carpeta, "servicios.db"), trabajadores)).ToArray();
            procesos.AddRange(nodos.Select(n => n.P));
            // Players must not start before the nodes know each other, or the first figures would
            // measure the cluster forming.
            esperarCluster(nodos);
            Console.WriteLine($"matchmaking: {jugadores} players arriving over {segundos} s on {Nodos} nodes ({trabajadores} relay workers each) sharing a Redis, store {(pg == null ? "sqlite" : "postgresql")}; "
                + $"half search rooms for two, half for four; a matched player stays {Estancia.TotalSeconds:0} s; {Environment.ProcessorCount} cores, load average {carga()}");
            var cuentas = Cuentas(nodos, jugadores);
            Console.WriteLine($"  {cuentas.Count} accounts made; load average {carga()}");

            var r = Ronda(nodos, cuentas, segundos, matar: false);
            imprimir("matchmaking", r);
            // Everyone at once: how fast the cluster can form rooms.
            imprimir("matchmaking_burst", Ronda(nodos, cuentas, 2, matar: false));
            // This round has to be the last: the node it kills is not started again and stays
            // marked as dead.
            r = Ronda(nodos, cuentas, segundos, matar: true);
            imprimir("matchmaking_node_lost", r);
            Console.WriteLine($"matchmaking_node_lost_requeued: {r.reencolados.Count} of {r.afectados} players of the killed node ({r.enSalas} of them in rooms it relayed) searching again on another node, "
                + $"after the kill p50 {pct(r.reencolados, 0.5):0.0} s, p99 {pct(r.reencolados, 0.99):0.0} s, max {(r.reencolados.Count == 0 ? double.NaN : r.reencolados.Max()):0.0} s; "
                + $"within 10 s: {r.reencolados.Count(x => x <= 10)} (the game gives up on a silent relay after 5 s)");
        }
        finally
        {
            // The node killed in the last round is in this list too. The processes are waited for
            // so that they have let go of their files before the folder is deleted.
            foreach (var p in procesos) { try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { } p.Dispose(); }
            pg?.Dispose();
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// The first field is the load average over one minute; systems without this file show a
    /// question mark.
    /// </summary>
    static string carga() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Takes the sorted value at index q * n, cut to an integer and capped at the last one. With 10
    /// values, 0.5 gives index 5, the sixth smallest, and 0.99 gives index 9. No values give NaN,
    /// which prints without failing.
    /// </summary>
    static double pct(List<double> v, double q)
    {
        if (v.Count == 0) return double.NaN;
        var o = v.Order().ToArray();
        return o[Math.Min(o.Length - 1, (int)(q * o.Length))];
    }

    static void imprimir(string nombre, Resultado r)
    {
        Console.WriteLine($"{nombre}: {r.salas} rooms formed ({r.salas / r.duracion:0.0} per second over {r.duracion:0} s), time to match p50 {pct(r.esperas, 0.5) * 1000:0} ms, p99 {pct(r.esperas, 0.99) * 1000:0} ms, "
            + $"unmatched {r.sinSala} of {r.jugadores}, searches failed and repeated {r.fallos}, load average {r.carga}");
    }

    /// <summary>
    /// Tries to connect every 50 ms. Once 20 s have passed the exception filter no longer matches,
    /// so the SocketException reaches the caller instead of another try.
    /// </summary>
    static void esperarPuerto(int puerto)
    {
        var fin = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try { using var c = new TcpClient("127.0.0.1", puerto); return; }
            catch (SocketException) when (DateTime.UtcNow < fin) { Thread.Sleep(50); }
        }
    }

    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Asks every node how many nodes it sees, until all of them report at least the full number;
    /// after 120 s it throws. A refused request counts as seeing none, since the node may still be
    /// starting.
    /// </summary>
    static void esperarCluster(Nodo[] nodos)
    {
        int vistos(Nodo n)
        {
            try { return JsonDocument.Parse(http.GetStringAsync(n.Url + "/v1/estado").GetAwaiter().GetResult()).RootElement.GetProperty("nodos").GetInt32(); }
            catch (HttpRequestException) { return 0; }
        }
        var fin = DateTime.UtcNow.AddSeconds(120);
        while (nodos.Any(n => vistos(n) < nodos.Length))
        {
            if (DateTime.UtcNow > fin) throw new InvalidOperationException("the nodes never saw each other");
            Thread.Sleep(200);
        }
    }

    sealed class Nodo
    {
        public Process P;
        public string Url;
        /// <summary>
        /// Volatile because the main thread clears it at the kill while pump threads read it to
        /// choose a node.
        /// </summary>
        public volatile bool Vivo = true;

        /// <summary>
        /// Returns once the server has printed that its rooms are open, so the caller gets a node
        /// that is ready to accept players. If that line does not come within 90 s it throws.
        /// </summary>
        public static Nodo Arrancar(int redis, string postgres, string sqlite, int trabajadores)
        {
            int puerto = ClusterPostgres.PuertoLibre();
            string url = "http://127.0.0.1:" + puerto;
            string almacen = postgres == null ? $"--sqlite \"{sqlite}\"" : "";
            // The account and sign-in limits are set far above what the bench needs, because all
            // its requests come from one machine. Redis's port in the cluster name gives the nodes
            // of this run the same name.
            var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Carretera.Server.dll")}\" --url {url} {almacen} --rooms-port 0 --rooms-workers {trabajadores} "
                + $"--redis 127.0.0.1:{redis} --cluster bench{redis} --accounts-per-hour 10000000 --sign-ins-per-minute 10000000")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The connection string goes by the environment, never on a command line others can read.
            if (postgres != null) psi.Environment["CARRETERA_POSTGRES"] = postgres;
            var p = Process.Start(psi);
            var listo = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("rooms on UDP") == true) listo.TrySetResult(); };
            // Error output is read and dropped: a redirected pipe that nobody empties fills up and
            // blocks the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!listo.Task.Wait(TimeSpan.FromSeconds(90))) throw new InvalidOperationException("a node did not start");
            return new Nodo { P = p, Url = url };
        }
    }

    /// <summary>
    /// Spreads the sign-ups over the nodes, at most 32 at once. A full server is retried inside
    /// AltaCuentas.Crear; another refusal ends the bench, since a round needs every account.
    /// </summary>
    static List<(string nombre, string token)> Cuentas(Nodo[] nodos, int n)
    {
        var cuentas = new ConcurrentBag<(string, string)>();
        string prefijo = "mm" + Environment.ProcessId + "_";
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            var r = AltaCuentas.Crear(http, nodos[i % nodos.Length].Url + "/v1/cuentas", prefijo + i, "clave-segura-1").GetAwaiter().GetResult();
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException("account " + i + ": " + r.StatusCode);
            cuentas.Add((prefijo + i, JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString()));
        });
        // The bag has no fixed order, so sorting by name makes a player's index, and with it node
        // and room size, independent of which sign-up finished first.
        return cuentas.OrderBy(c => c.Item1).ToList();
    }

    // ---- Simulated players ----

    sealed class Simulado
    {
        public string Nombre, Token;
        public int Nodo, Oponentes;
        public double Llegada;
        public NetManager Red;
        public NetPeer Peer;
        /// <summary>
        /// Work handed over by HTTP tasks and network handlers. The player's own pump thread runs
        /// it, which keeps Red and Peer on one thread while the round lasts.
        /// </summary>
        public readonly ConcurrentQueue<Action> Pendientes = new();
        /// <summary>
        /// Stopwatch ticks, where 0 means that it has not happened. Emparejado goes back to 0 when
        /// a connection is lost, while Perdido and Reencolado keep their first value.
        /// </summary>
        public long Busca, Emparejado, SalirEn, Perdido, Reencolado;
        public bool Mudandose, Saliendo, Afectado, EnSalaPerdida;
        public int Fallos;
    }

    /// <summary>
    /// The waits in esperas run from search to match and those in reencolados from the kill to the
    /// new search, both in seconds.
    /// </summary>
    sealed record Resultado(int jugadores, int salas, double duracion, List<double> esperas, int sinSala, int fallos, string carga, int afectados, int enSalas, List<double> reencolados);

    static long ahora() => Stopwatch.GetTimestamp();
    static double segundosDesde(long t) => (ahora() - t) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Plays one round and returns its figures. The accounts are reused, but players, connections
    /// and counters are new each time.
    /// </summary>
    static Resultado Ronda(Nodo[] nodos, List<(string nombre, string token)> cuentas, int segundos, bool matar)
    {
        var rnd = new Random(matar ? 2 : 1);
        // Index 4 gets node 1 and one opponent, index 5 node 2 and three opponents. The seeded
        // generator spreads arrivals evenly over the period and repeats them from run to run.
        var js = cuentas.Select((c, i) => new Simulado { Nombre = c.nombre, Token = c.token, Nodo = i % nodos.Length, Oponentes = i % 2 == 0 ? 1 : 3, Llegada = rnd.NextDouble() * segundos }).ToList();
        int salas = 0;
        long inicio = ahora(), muerte = 0, ultima = 0;
        var victima = nodos[^1];
        // The victim is the last node, so the remainder by one less lands on a survivor: with
        // three nodes, index 2 becomes 2 % 2 = 0.
        Nodo vivo(int i) => nodos[i].Vivo ? nodos[i] : nodos[i % (nodos.Length - 1)];

        void buscar(Simulado j)
        {
            // Set again at every search, so the time to match starts when the request is sent and
            // leaves out the HTTP call, connecting and earlier failed searches.
            j.Busca = ahora();
            var b = new ProtocoloSalas.Escritor().Byte(ProtocoloSalas.PedirRapida).Byte((byte)j.Oponentes).Entero(0);
            j.Peer?.Send(b.Buffer, 0, b.Largo, DeliveryMethod.ReliableOrdered);
        }

        // The connection request carries the key, the player's token and a room name. An empty
        // name means a new search; a move passes the room to join.
        void conectar(Simulado j, string host, int puerto, string sala)
        {
            var w = new ProtocoloSalas.Escritor().Texto(ProtocoloSalas.Clave).Texto(j.Token).Texto(sala ?? "");
            j.Peer = j.Red.Connect(new IPEndPoint(IPAddress.Parse(host), puerto), w.Copia());
        }

        // Asks a live node where its rooms are, as the game does, and connects there.
        void entrar(Simulado j)
        {
            var nodo = vivo(j.Nodo);
            // The request runs off the pump, which would otherwise hold up all the players of its
            // thread.
            _ = Task.Run(async () =>
            {
                using var p = new HttpRequestMessage(HttpMethod.Get, nodo.Url + "/v1/salas/nodo");
                p.Headers.Authorization = new AuthenticationHeaderValue("Bearer", j.Token);
                try
                {
                    using var r = await http.SendAsync(p);
                    var d = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
                    string host = d.GetProperty("host").GetString();
                    int puerto = d.GetProperty("puerto").GetInt32();
                    j.Pendientes.Enqueue(() => conectar(j, host, puerto, null));
                }
                catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException || e is JsonException)
                {
                    // The node went away under the request: the next attempt goes to a live one.
                    await Task.Delay(200);
                    // Goes through entrar again so that vivo is asked anew and can pick another
                    // node.
                    j.Pendientes.Enqueue(() => entrar(j));
                }
            });
        }

        foreach (var j in js)
        {
            var oyente = new EventBasedNetListener();
            // A connection made for a move already names its room, so it must not start a search.
            // The flag is cleared here, and a later reconnection searches as usual.
            oyente.PeerConnectedEvent += p => { if (p == j.Peer && !j.Mudandose && j.Emparejado == 0) buscar(j); j.Mudandose = false; };
            oyente.NetworkReceiveEvent += (p, r, _, _) =>
            {
                // After a move or a loss, late packets from the old connection must not change the
                // player's state.
                if (p != j.Peer) return;
                var d = r.RawData.AsSpan(r.UserDataOffset, r.UserDataSize);
                if (d.Length == 0) return;
                switch (d[0])
                {
                    case ProtocoloSalas.AvisoProgreso:
                        // A progress of 0 shows that the search is under way again. The five bytes
                        // are the message type and a four-byte float.
                        if (j.Perdido != 0 && j.Reencolado == 0 && d.Length >= 5 && BitConverter.ToSingle(d[1..]) == 0) j.Reencolado = ahora();
                        break;
                    case ProtocoloSalas.AvisoConectada when d.Length > 1 && d[1] == 1:
                        // A search taken up again can end in a room before the relay says it is under way.
                        if (j.Perdido != 0 && j.Reencolado == 0) j.Reencolado = ahora();
                        // A repeated notice must not move the match time or the moment of leaving.
                        if (j.Emparejado == 0)
                        {
                            j.Emparejado = ahora();
                            j.SalirEn = j.Emparejado + (long)(Estancia.TotalSeconds * Stopwatch.Frequency);
                            // Each room counted once, by its host (place 0).
                            if (d[^2] == 0) { Interlocked.Increment(ref salas); ultima = ahora(); }
                        }
                        break;
                    case ProtocoloSalas.AvisoConectada:
                        // A room that could not be set up: the game would search again.
                        j.Fallos++;
                        // The player keeps its connection and asks again, which also restarts its
                        // wait.
                        if (j.Emparejado == 0) buscar(j);
                        break;
                    case ProtocoloSalas.AvisoMudarse:
                    {
                        // Reads past the type byte. A notice cut short is ignored and the present
                        // connection kept.
                        var l = new ProtocoloSalas.Lector(d[1..]);
                        if (!l.Texto(out var host) || !l.Entero(out int puerto) || !l.Texto(out var sala)) return;
                        j.Mudandose = true;
                        var viejo = j.Peer;
                        // Cleared before disconnecting, so that the disconnect handler sees a
                        // foreign peer and does not take the move for a lost relay.
                        j.Peer = null;
                        j.Red.DisconnectPeer(viejo);
                        j.Pendientes.Enqueue(() => conectar(j, host, puerto, sala));
                        break;
                    }
                }
            };
            oyente.PeerDisconnectedEvent += (p, _) =>
            {
                // Leaving on purpose and dropping an old connection both end here without a new
                // search.
                if (p != j.Peer || j.Saliendo) return;
                j.Peer = null;
                // A relay that went silent: its room or search is lost; the game searches again elsewhere.
                if (muerte != 0 && j.Perdido == 0) { j.Perdido = ahora(); j.Afectado = true; j.EnSalaPerdida = j.Emparejado != 0; }
                // Cleared after EnSalaPerdida has read it. From here the player counts as
                // unmatched until it finds another room.
                j.Emparejado = 0;
                entrar(j);
            };
            // The game's own timeout for a silent relay.
            j.Red = new NetManager(oyente) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000 };
            // Port 0 takes any free port. Manual mode starts no threads of its own, so nothing is
            // sent, received or timed out unless the pump drives it.
            j.Red.StartInManualMode(0);
        }

        // Pumps: each thread receives for, updates and runs the pending work of its share of the players.
        var parar = new CancellationTokenSource();
        int hilos = 4;
        var bombas = Enumerable.Range(0, hilos).Select(h => new Thread(() =>
        {
            // Each player belongs to one thread by index, so its handlers do not run at the same
            // time as each other.
            var mios = js.Where((_, i) => i % hilos == h).ToArray();
            long antes = ahora();
            while (!parar.IsCancellationRequested)
            {
                // The real time since the last pass is the library's clock for resends and
                // timeouts, so a slow pass must be passed on in full.
                float ms = (float)(segundosDesde(antes) * 1000);
                antes = ahora();
                double t = segundosDesde(inicio);
                foreach (var j in mios)
                {
                    // Busca is set before the request leaves: while the answer is pending Peer is
                    // still null, and the next pass would otherwise let the player arrive again.
                    if (j.Busca == 0 && j.Peer == null && j.Pendientes.IsEmpty && t >= j.Llegada) { j.Busca = ahora(); entrar(j); }
                    while (j.Pendientes.TryDequeue(out var a)) a();
                    j.Red.ManualUpdate(ms);
                    j.Red.PollEvents();
                    if (j.Emparejado != 0 && !j.Saliendo && ahora() > j.SalirEn)
                    {
                        // Set before disconnecting, so that the handler does not send the player
                        // back to search. Emparejado is kept, and the wait still counts at the
                        // end.
                        j.Saliendo = true;
                        if (j.Peer != null) j.Red.DisconnectPeer(j.Peer);
                    }
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToList();
        foreach (var b in bombas) b.Start();

        // Every arrival, then until all are matched or 20 s more; halfway through, the kill.
        var esperas = new List<double>();
        int afectados = 0;
        while (segundosDesde(inicio) < segundos + 20 && js.Any(j => j.Emparejado == 0 && !j.Saliendo))
        {
            if (matar && muerte == 0 && segundosDesde(inicio) >= segundos / 2.0)
            {
                // The node is marked dead and the time noted before the kill, so that new requests
                // avoid it and the disconnections that follow find muerte set. In a round of 60 s
                // this comes after 30 s.
                victima.Vivo = false;
                muerte = ahora();
                victima.P.Kill();
            }
            Thread.Sleep(50);
        }
        // Those of the killed node get a chance to search again before the figures are taken.
        if (matar) while (segundosDesde(muerte) < 15 && js.Any(j => j.Afectado && j.Reencolado == 0)) Thread.Sleep(50);
        // Rooms per second over the time from the first arrival to the last room formed.
        double duracion = (ultima - inicio) / (double)Stopwatch.Frequency;
        string cargaFin = carga();
        parar.Cancel();
        // The pumps must have ended before the fields are read and the managers stopped, since
        // both belong to those threads until then.
        foreach (var b in bombas) b.Join();
        foreach (var j in js)
        {
            // A player who lost a room and found another gives only the wait of its last search.
            if (j.Emparejado != 0) esperas.Add((j.Emparejado - j.Busca) / (double)Stopwatch.Frequency);
            j.Red.Stop();
        }
        afectados = js.Count(j => j.Afectado);
        // Counted from the kill and not from when the player noticed, so the relay timeout is
        // included: killed at 30 s and searching again at 36 s gives 6.
        var reencolados = js.Where(j => j.Afectado && j.Reencolado != 0).Select(j => (j.Reencolado - muerte) / (double)Stopwatch.Frequency).ToList();
        int sinSala = js.Count(j => j.Emparejado == 0 && !j.Saliendo);
        return new Resultado(js.Count, salas, duracion, esperas, sinSala, js.Sum(j => j.Fallos), cargaFin, afectados, js.Count(j => j.EnSalaPerdida), reencolados);
    }
}
