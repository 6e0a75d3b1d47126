/*
 * Measures how a relay process copes with four-player rooms, and checks that it and the game's
 * room client survive random bytes. Ejecutar picks the mode from the arguments; the load and
 * placement modes both go through Paso, which runs one step from start to finish, while the
 * garbage mode runs Fuzz and then FuzzCliente. The relay is this same program started again in
 * node mode: Hijo launches it and talks to the loop in Nodo by text lines over standard input and
 * output. The order matters: the child announces its ports, the players connect, and only then are
 * rooms created by command and traffic started. Counters are read as differences between two
 * snapshots, so warm-up traffic stays out of the figures.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Carretera.Services;
using LiteNetLib;

namespace Carretera.Bench;

/// <summary>
/// The rooms' relay under load and under garbage. The relay node runs in a child process (so its CPU
/// is its own) with one worker per core; its sessions are stubbed (the token is the name) and rooms are
/// placed by the bench as the relay places new games (a worker filled before the next), so only relaying is measured. Prints figures; never
/// fails on a time.
/// </summary>
static class BancoSalas
{
    /// <summary>
    /// Largo counts the bytes after the leading kind byte, so a sent datagram is Largo + 1 bytes
    /// and the relayed one is expected at Largo + 2.
    /// </summary>
    const int Hz = 50, Largo = 54;
    static readonly int[] PasosTodos = { 50, 100, 250, 500, 750, 1000, 1250, 1500, 1750, 2000 };

    public static int Ejecutar(string[] args)
    {
        Carretera.Engine.Debug.ToConsole = false;
        // Reached only in the child, whose command line is "rooms node load 8" or "rooms node fuzz
        // 1": args[2] chooses the limits and args[3] the number of workers.
        if (args.Length > 1 && args[1] == "node") return Nodo(args.Length > 2 && args[2] == "fuzz", args.Length > 3 ? int.Parse(args[3]) : 1);
        if (args.Length > 1 && args[1] == "fuzz") return Fuzz();
        if (args.Length > 1 && args[1] == "placement") return Colocacion(args);
        // A missing or non-numeric duration falls back to 5 seconds, and a missing, zero or
        // negative worker count to one per core. The list of steps is parsed strictly, so a bad
        // number there throws.
        int segundos = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 5;
        int trabajadores = args.Length > 2 && int.TryParse(args[2], out int w) && w > 0 ? w : Environment.ProcessorCount;
        var pasos = args.Length > 3 ? args[3].Split(',').Select(int.Parse).ToArray() : PasosTodos;
        Console.WriteLine($"rooms: four-player rooms, each member sends a {Largo}-byte update at {Hz} Hz (random phases) for {segundos} s per step; "
            + $"the relay runs alone in a child process with {trabajadores} workers, on a machine of {Environment.ProcessorCount} cores; load average {Carga()}");
        int mejor = 0, mayor = 0;
        double porNucleo = 0;
        bool seguidas = true;
        foreach (int n in pasos)
        {
            var r = Paso(n, segundos, trabajadores, new RelaySalas.Opciones().JugadoresPorTrabajador);
            // A step without samples has p99 as NaN, which compares false here, so it counts as
            // over the limits.
            bool bien = r.p99 < 5 && r.perdida < 0.001;
            Console.WriteLine($"rooms_{n}: p50 {r.p50:0.00} ms, p99 {r.p99:0.00} ms, loss {r.perdida * 100:0.000} %, relay {r.nucleos:0.00} cores ({n / r.nucleos:0} rooms per core) with rooms on {r.ocupados} workers, "
                + $"load generator {r.nucleosCarga:0.00} cores, machine load {r.carga}, relay allocation {r.asignado:0.0} B per update, "
                + $"bytes per update beyond the payload: {r.overheadCliente:0.0} client→relay, {r.overheadRelay:0.0} relay→client in UDP payloads "
                + $"(+{r.cabecerasCliente:0.0} / +{r.cabecerasRelay:0.0} of IPv4+UDP headers)"
                + (bien ? "" : "  <- over the limits"));
            // Once one step fails, seguidas stays false, so mejor stops growing while mayor can
            // still move. If 50 passes, 100 fails and 250 passes, mejor is 50 and mayor is 250,
            // and the rooms per core come from the 250 step.
            seguidas &= bien;
            if (seguidas) mejor = n;
            if (bien) { mayor = n; porNucleo = n / r.nucleos; }
            // Past saturation the figures only get worse; the run stays bounded.
            if (r.perdida > 0.05) break;
        }
        Console.WriteLine($"rooms_per_core: {porNucleo:0} (at {mayor} rooms, the largest step at p99 < 5 ms and loss < 0.1 %; target 450)");
        Console.WriteLine($"rooms_sustained: {mejor} rooms (largest step with it and every smaller step at p99 < 5 ms and loss < 0.1 %; target 1000)");
        return 0;
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average; systems without that file show
    /// "?".
    /// </summary>
    static string Carga() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    // ---- The relay node on its own ----

    sealed class SinEmparejador : IEmparejador
    {
        /// <summary>
        /// Nothing is matched or recorded here: the calls complete at once and Reanudar answers
        /// true, so the matchmaker adds no waiting to the relay's figures. Rooms come from the
        /// "room" command instead.
        /// </summary>
        public Task Registrar(string nodo, string direccion, IAvisosNodo avisos) => Task.CompletedTask;
        public Task Retirar(string nodo) => Task.CompletedTask;
        public Task Presente(string jugador, string nodo) => Task.CompletedTask;
        public Task Ausente(string jugador, string nodo) => Task.CompletedTask;
        public Task BuscarRapida(string jugador, int jugadores, int variacion) => Task.CompletedTask;
        public Task Invitar(string de, string espera, bool abrir, string a, int jugadores, int variacion) => Task.CompletedTask;
        public Task Responder(string jugador, string invitacion, bool acepta) => Task.CompletedTask;
        public Task Salir(string jugador) => Task.CompletedTask;
        public Task<bool> Reanudar(string jugador, string relay, string lugar) => Task.FromResult(true);
        public Task SesionRevocada(string jugador, string huella) => Task.CompletedTask;
    }

    /// <summary>
    /// Runs the relay until "quit" arrives or standard input closes, so a child whose parent has
    /// gone away also ends. The token check returns the token itself, which lets the bench choose
    /// its players' names.
    /// </summary>
    static int Nodo(bool sinLimite, int trabajadores)
    {
        // Under fuzz the throttle is lifted, so every datagram reaches the parser.
        var relay = RelaySalas.Iniciar(new SinEmparejador(), t => Task.FromResult(t),
            new RelaySalas.Opciones { Trabajadores = trabajadores, MensajesPorSegundo = sinLimite ? 10_000_000 : 1000, Rafaga = sinLimite ? 1_000_000 : 500, ValidacionesEnCurso = 100_000 }).GetAwaiter().GetResult();
        // This has to be the first line on standard output, because Hijo takes the first line it
        // reads as the port list without checking its prefix.
        Console.WriteLine("ports " + string.Join(",", relay.Trabajadores.Select(t => t.Puerto)));
        string linea;
        while ((linea = Console.ReadLine()) != null)
        {
            var p = linea.Split(' ');
            if (p[0] == "room")
            {
                // The command reads "room name worker player player...". In "room s3 1 b3_0 b3_1
                // b3_2 b3_3", p[2] is an index into the workers in the order their ports were
                // printed, and p[3..] are the members.
                var trabajador = relay.Trabajadores[int.Parse(p[2])];
                var sala = new SalaFormada(p[1], p[3..], trabajador.Id, trabajador.Direccion);
                trabajador.CrearSala(sala);
                // The room is created on the worker before its members join, and it must be the
                // worker they are connected to, since the names are joined on that one only.
                foreach (var j in sala.Orden) trabajador.UnirseASala(j, sala);
            }
            else if (p[0] == "stats") Console.WriteLine($"stats {relay.Conectados} {relay.Descartados} {relay.Malformados}");
            // What the relay has taken in and allocated, to price each relayed update.
            else if (p[0] == "mark") Console.WriteLine($"mark {relay.Recibidos} {GC.GetTotalAllocatedBytes(true)}");
            else if (p[0] == "quit") break;
        }
        relay.DisposeAsync().AsTask().Wait();
        return 0;
    }

    /// <summary>
    /// Owns the child process and both ends of its text protocol. Requests come from one thread at
    /// a time, as nothing here pairs a reply with its request except the first word.
    /// </summary>
    sealed class Hijo : IDisposable
    {
        public readonly Process P;
        public readonly int[] Puertos;

        public Hijo(bool fuzz = false, int trabajadores = 1)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{typeof(BancoSalas).Assembly.Location}\" rooms node {(fuzz ? "fuzz" : "load")} {trabajadores}") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            P = Process.Start(psi);
            // Blocks until the relay is listening and has printed its ports; null means the child
            // closed its output without getting that far.
            var l = P.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay node did not start");
            // "ports 5001,5002" becomes { 5001, 5002 }, so the position in the array is the worker
            // index used in "room" commands.
            Puertos = l.Split(' ')[1].Split(',').Select(int.Parse).ToArray();
        }

        /// <summary>
        /// Without respuesta it returns null as soon as the line is flushed, so the caller can't
        /// tell when the command has taken effect. With it, lines are skipped until one starts with
        /// the command's own word, and null means the child's output ended.
        /// </summary>
        public string Pedir(string linea, bool respuesta = false)
        {
            P.StandardInput.WriteLine(linea);
            P.StandardInput.Flush();
            if (!respuesta) return null;
            string r;
            while ((r = P.StandardOutput.ReadLine()) != null && !r.StartsWith(linea.Split(' ')[0], StringComparison.Ordinal)) { }
            return r;
        }

        public void Dispose()
        {
            // The relay gets five seconds to shut down by itself before it is killed; a broken
            // pipe, as when the child has already died, goes to the kill as well.
            try { Pedir("quit"); if (!P.WaitForExit(5000)) P.Kill(); } catch (IOException) { P.Kill(); }
            P.Dispose();
        }
    }

    // ---- Load ----

    sealed class Cliente
    {
        /// <summary>
        /// One simulated player. Its pump thread is the one that sends for it and receives its
        /// messages, while the main thread reads the counters.
        /// </summary>
        public NetPeer Peer;
        public int Sala, Lugar;
        /// <summary>
        /// Set by a pump thread when the relay's notice arrives and polled by the main thread; no
        /// update is sent for this player before that.
        /// </summary>
        public volatile bool EnSala;
        public uint Enviados;
        /// <summary>
        /// Moment of the next send, in Stopwatch ticks.
        /// </summary>
        public long Proximo;
        public long Recibidos;
    }

    /// <summary>
    /// Delays are in milliseconds, perdida is a fraction from 0 to 1, nucleos and nucleosCarga are
    /// CPU seconds per elapsed second, and asignado and the overheads are bytes per update.
    /// </summary>
    sealed record Resultado(double p50, double p99, double perdida, double nucleos, double nucleosCarga, string carga, double asignado,
        double overheadCliente, double overheadRelay, double cabecerasCliente, double cabecerasRelay, int ocupados);

    // Rooms spread over every worker (as when each new game went to the next worker) against workers filled
    // one after another (to the relay's share per worker, or the one given), alternately in one run: what filling saves in relay CPU, as a ratio.
    static int Colocacion(string[] args)
    {
        int segundos = args.Length > 2 ? int.Parse(args[2]) : 5;
        int trabajadores = args.Length > 3 && int.Parse(args[3]) > 0 ? int.Parse(args[3]) : Environment.ProcessorCount;
        var pasos = args.Length > 4 ? args[4].Split(',').Select(int.Parse).ToArray() : new[] { 50, 250, 1000 };
        int llena = args.Length > 5 ? int.Parse(args[5]) : new RelaySalas.Opciones().JugadoresPorTrabajador;
        Console.WriteLine($"placement: rooms spread over all {trabajadores} workers against workers filled to {llena} players, alternately, three runs each of {segundos} s; load average {Carga()}");
        foreach (int n in pasos)
        {
            var repartidas = new List<Resultado>();
            var llenas = new List<Resultado>();
            for (int i = 0; i < 3; i++)
            {
                // A share of 4 players is exactly one room, so a worker's share is used up by its
                // first room. Alternating the two layouts makes a slow change in machine load fall
                // on both.
                repartidas.Add(Paso(n, segundos, trabajadores, 4));
                llenas.Add(Paso(n, segundos, trabajadores, llena));
            }
            // With three runs this is the middle value. Each figure takes its own median, so the
            // CPU, p99 and loss printed together may come from different runs.
            double mediana(IEnumerable<double> v) { var o = v.OrderBy(x => x).ToArray(); return o[o.Length / 2]; }
            double cr = mediana(repartidas.Select(r => r.nucleos)), cl = mediana(llenas.Select(r => r.nucleos));
            Console.WriteLine($"placement_{n}: spread {cr:0.00} cores ({n / cr:0} rooms per core, p99 {mediana(repartidas.Select(r => r.p99)):0.00} ms, loss {mediana(repartidas.Select(r => r.perdida)) * 100:0.000} %), "
                + $"filled {cl:0.00} cores on {llenas[0].ocupados} workers ({n / cl:0} rooms per core, p99 {mediana(llenas.Select(r => r.p99)):0.00} ms, loss {mediana(llenas.Select(r => r.perdida)) * 100:0.000} %); "
                + $"filled / spread CPU {cl / cr:0.00} (medians), machine load {Carga()}");
        }
        return 0;
    }

    /// <summary>
    /// Runs one load step against a fresh child: place the rooms, connect the players, create the
    /// rooms, send for a second, measure, stop sending, drain, then compute. capacidad is the
    /// number of players a worker takes before the next one is chosen.
    /// </summary>
    static Resultado Paso(int salas, int segundos, int trabajadores, int capacidad)
    {
        using var nodo = new Hijo(trabajadores: trabajadores);
        int w = nodo.Puertos.Length;
        // Delays are split over several lists, each with its own lock, so that pump threads seldom
        // wait for one another while recording.
        var retrasos = new List<double>[Environment.ProcessorCount];
        for (int i = 0; i < retrasos.Length; i++) retrasos[i] = new List<double>(1 << 16);
        var cerrojos = retrasos.Select(_ => new object()).ToArray();
        bool midiendo = false;

        // Rooms go to workers as the relay places new games: each worker filled to its share of players before
        // the next. One manager (one socket) per member slot carries that member of one room on each worker,
        // so the generator needs a socket per four players per worker, not per player.
        var cargas = new int[w];
        var trabajadorDe = new int[salas];
        var indice = new int[salas];
        var enCada = new int[w];
        for (int r = 0; r < salas; r++)
        {
            trabajadorDe[r] = RelaySalas.Elegir(cargas, capacidad);
            cargas[trabajadorDe[r]] += 4;
            // indice is the room's position within its worker. If rooms 0 and 1 go to worker 0 and
            // room 2 to worker 1, the indices are 0, 1 and 0, and rooms 0 and 2 can share sockets.
            indice[r] = enCada[trabajadorDe[r]]++;
        }
        var clientes = new Cliente[salas * 4];
        var redes = new List<(NetManager red, List<Cliente> suyos)>();
        var rnd = new Random(23);
        long periodo = Stopwatch.Frequency / Hz;
        // LiteNetLib keeps one peer per remote endpoint, so a socket can hold only one player per
        // worker. Workers with 3 and 2 rooms need 3 × 4 = 12 sockets for their 20 players.
        for (int k = 0; k < enCada.Max(); k++)
            for (int l = 0; l < 4; l++)
            {
                var oyente = new EventBasedNetListener();
                oyente.NetworkReceiveEvent += (peer, r, _, _) =>
                {
                    if (peer.Tag is not Cliente c) return;
                    var d = r.RawData.AsSpan(r.UserDataOffset, r.UserDataSize);
                    if (d.Length == 0) return;
                    // A clear high bit marks a control message; the connected notice with a second
                    // byte of 1 is what puts the player in its room. Anything else of that kind is
                    // ignored.
                    if ((d[0] & 0x80) == 0) { if (d[0] == ProtocoloSalas.AvisoConectada && d.Length > 1 && d[1] == 1) c.EnSala = true; return; }
                    if (d.Length != Largo + 2) return;
                    // The timestamp was written at offset 3 behind a one-byte header; the relayed
                    // datagram is one byte longer, which moves it to 4. Sender and receiver share
                    // this process, so the same clock serves both and the delay covers the whole
                    // way through the relay.
                    long marca = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(4));
                    double ms = (Stopwatch.GetTimestamp() - marca) * 1000.0 / Stopwatch.Frequency;
                    // Counted before the midiendo test: loss is worked out from snapshots that
                    // include the drain, while delays are kept only inside the window.
                    Interlocked.Increment(ref c.Recibidos);
                    if (!Volatile.Read(ref midiendo)) return;
                    int h = Environment.CurrentManagedThreadId % retrasos.Length;
                    lock (cerrojos[h]) retrasos[h].Add(ms);
                };
                // Manual mode: no threads per socket; the bench's pump threads receive for and update them.
                var red = new NetManager(oyente) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true, DisconnectTimeout = 20000 };
                red.StartInManualMode(0);
                var suyos = new List<Cliente>();
                for (int sala = 0; sala < salas; sala++)
                {
                    if (indice[sala] != k) continue;
                    // A random start within one 20 ms period spreads the sends, so the players
                    // don't all fire at the same instant.
                    var c = new Cliente { Sala = sala, Lugar = l, Proximo = Stopwatch.GetTimestamp() + rnd.NextInt64(periodo) };
                    // The name must match the one in the "room" command sent later,
                    // b{sala}_{lugar}, since it is also the token and thus the player's identity
                    // on the relay.
                    var escrito = new ProtocoloSalas.Escritor().Texto(ProtocoloSalas.Clave).Texto($"b{sala}_{l}").Texto("");
                    c.Peer = red.Connect(new IPEndPoint(IPAddress.Loopback, nodo.Puertos[trabajadorDe[sala]]), escrito.Copia());
                    c.Peer.Tag = c;
                    // Members of a room sit side by side, so i / 4 gives the room of client i when
                    // losses are counted.
                    clientes[sala * 4 + l] = c;
                    suyos.Add(c);
                }
                redes.Add((red, suyos));
            }

        // Pumps: a few threads, each receiving for and updating its share of the sockets, and sending each player's update at 50 Hz.
        var parar = new CancellationTokenSource();
        bool enviando = false;
        // Half the cores, kept between 2 and 8: 4 cores give 2 threads, 12 give 6 and 64 give 8.
        int hilos = Math.Min(8, Math.Max(2, Environment.ProcessorCount / 2));
        var cpuCarga = new long[hilos];
        var tareas = Enumerable.Range(0, hilos).Select(h => new Thread(() =>
        {
            // Sockets are dealt out by index modulo the thread count, so each one is touched by a
            // single pump and its clients' send state needs no lock.
            var mias = redes.Where((_, i) => i % hilos == h).ToArray();
            var b = new byte[Largo + 1];
            long antes = Stopwatch.GetTimestamp();
            while (!parar.IsCancellationRequested)
            {
                long ahora = Stopwatch.GetTimestamp();
                float ms = (ahora - antes) * 1000f / Stopwatch.Frequency;
                antes = ahora;
                foreach (var (red, suyos) in mias)
                {
                    // Manual mode has no timer of its own, so the library is told how much time
                    // has passed since the previous pass.
                    red.ManualUpdate(ms);
                    red.PollEvents();
                    if (!Volatile.Read(ref enviando)) continue;
                    bool envio = false;
                    foreach (var c in suyos)
                    {
                        if (!c.EnSala || Stopwatch.GetTimestamp() < c.Proximo) continue;
                        // Advancing by a period rather than from the current time keeps the
                        // average rate when a pass runs late: the player sends one update per pass
                        // until it has caught up.
                        c.Proximo += periodo;
                        b[0] = ProtocoloSalas.PedirDatos;
                        b[1] = 1; b[2] = 0x55;
                        // Stamped just before the send, so time spent waiting for this pass is not
                        // part of the delay. The bytes after the counter stay zero and only fill
                        // the update to its length.
                        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(3), Stopwatch.GetTimestamp());
                        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(11), ++c.Enviados);
                        // Sequenced delivery never resends and drops packets that arrive out of
                        // order, so a lost or overtaken update shows up as loss instead of as a
                        // long delay.
                        c.Peer.Send(b, 0, b.Length, DeliveryMethod.Sequenced);
                        envio = true;
                    }
                    // Zero elapsed time pushes out what was just queued without advancing the
                    // library's timers; otherwise the updates would wait for the next pass and
                    // inflate the delays.
                    if (envio) red.ManualUpdate(0);
                }
                Thread.Yield();
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in tareas) t.Start();

        // One 90-second deadline covers both connecting and entering rooms. When it runs out the
        // step goes on with a warning, and players who never arrived still count as due receivers,
        // which raises the loss.
        var fin = DateTime.UtcNow.AddSeconds(90);
        while (clientes.Any(c => c.Peer.ConnectionState != ConnectionState.Connected) && DateTime.UtcNow < fin) Thread.Sleep(20);
        int conectados = clientes.Count(c => c.Peer.ConnectionState == ConnectionState.Connected);
        if (conectados < clientes.Length) Console.WriteLine($"  only {conectados} of {clientes.Length} players connected");
        for (int s = 0; s < salas; s++) nodo.Pedir($"room s{s} {trabajadorDe[s]} b{s}_0 b{s}_1 b{s}_2 b{s}_3");
        while (clientes.Any(c => !c.EnSala) && DateTime.UtcNow < fin) Thread.Sleep(20);
        int listos = clientes.Count(c => c.EnSala);
        if (listos < clientes.Length) Console.WriteLine($"  only {listos} of {clientes.Length} players reached their rooms");
        Volatile.Write(ref enviando, true);

        // Players' send times were set when they were created, so sending opens with a burst of
        // overdue updates; this second gives it time to pass before the first snapshots.
        Thread.Sleep(1000);
        var enviadosAntes = clientes.Select(c => c.Enviados).ToArray();
        var recibidosAntes = clientes.Select(c => Interlocked.Read(ref c.Recibidos)).ToArray();
        var redesTodas = redes.Select(r => r.red).ToList();
        long bytesEnv = redesTodas.Sum(r => r.Statistics.BytesSent), paqEnv = redesTodas.Sum(r => r.Statistics.PacketsSent);
        long bytesRec = redesTodas.Sum(r => r.Statistics.BytesReceived), paqRec = redesTodas.Sum(r => r.Statistics.PacketsReceived);
        var marca0 = nodo.Pedir("mark", true).Split(' ');
        var cpu0 = nodo.P.TotalProcessorTime;
        var cpuPropio0 = Process.GetCurrentProcess().TotalProcessorTime;
        var reloj = Stopwatch.StartNew();
        Volatile.Write(ref midiendo, true);
        Thread.Sleep(segundos * 1000);
        Volatile.Write(ref midiendo, false);
        // CPU time over elapsed time: 2.5 CPU seconds in a 5-second window are 0.50 cores.
        double nucleos = (nodo.P.TotalProcessorTime - cpu0).TotalSeconds / reloj.Elapsed.TotalSeconds;
        double nucleosCarga = (Process.GetCurrentProcess().TotalProcessorTime - cpuPropio0).TotalSeconds / reloj.Elapsed.TotalSeconds;
        var marca1 = nodo.Pedir("mark", true).Split(' ');
        string carga = Carga();
        // The sends stop first and the pumps drain what is still on its way, so it is not counted as lost.
        Volatile.Write(ref enviando, false);
        Thread.Sleep(300);
        parar.Cancel();
        // After the joins no pump is running, so the final counters no longer move and the sockets
        // can be read and stopped.
        foreach (var t in tareas) t.Join();
        // Bytes allocated by the whole child between the two marks, divided by the messages it
        // took in; the floor of 1 avoids dividing by zero when nothing arrived.
        double asignado = (double)(long.Parse(marca1[2]) - long.Parse(marca0[2])) / Math.Max(1, long.Parse(marca1[1]) - long.Parse(marca0[1]));

        // Every update sent in the window is due to the three others of its room.
        long esperados = 0, recibidos = 0;
        // If each member sends 250 updates, each is due 750 from the other three, which makes 3000
        // for the room.
        for (int i = 0; i < clientes.Length; i++)
        {
            int sala = i / 4;
            for (int l = 0; l < 4; l++) if (sala * 4 + l != i) esperados += clientes[sala * 4 + l].Enviados - enviadosAntes[sala * 4 + l];
            recibidos += Interlocked.Read(ref clientes[i].Recibidos) - recibidosAntes[i];
        }
        // All bytes (acks and pings included) over the updates they carried; IPv4+UDP add 28 B per datagram.
        long enviadosVentana = clientes.Select((c, i) => (long)(c.Enviados - enviadosAntes[i])).Sum();
        long datagramasEnv = redesTodas.Sum(r => r.Statistics.PacketsSent) - paqEnv, datagramasRec = redesTodas.Sum(r => r.Statistics.PacketsReceived) - paqRec;
        // Only the 54 bytes of Largo are subtracted, so the kind byte counts as overhead along
        // with the library's own headers. The totals run from the first snapshot to the end of the
        // drain, like the update counts they are divided by.
        double overheadCliente = (double)(redesTodas.Sum(r => r.Statistics.BytesSent) - bytesEnv) / Math.Max(1, enviadosVentana) - Largo;
        double overheadRelay = (double)(redesTodas.Sum(r => r.Statistics.BytesReceived) - bytesRec) / Math.Max(1, recibidos) - Largo;
        double cabecerasCliente = 28.0 * datagramasEnv / Math.Max(1, enviadosVentana), cabecerasRelay = 28.0 * datagramasRec / Math.Max(1, recibidos);
        foreach (var r in redesTodas) r.Stop();

        var todos = retrasos.SelectMany(r => r).ToArray();
        Array.Sort(todos);
        // Picks a sample by rank from the sorted delays: with 1000 samples, 0.99 gives index 990.
        // The Min keeps the index inside the array.
        double pct(double q) => todos.Length == 0 ? double.NaN : todos[Math.Min(todos.Length - 1, (int)(q * todos.Length))];
        // No updates due counts as total loss, so an idle step can't pass. The floor at 0 is
        // needed because updates already in flight at the first snapshot are received in the
        // window without being counted as sent in it.
        double perdida = esperados == 0 ? 1 : Math.Max(0, 1 - (double)recibidos / esperados);
        return new Resultado(pct(0.5), pct(0.99), perdida, nucleos, nucleosCarga, carga, asignado, overheadCliente, overheadRelay, cabecerasCliente, cabecerasRelay, enCada.Count(x => x > 0));
    }

    // ---- Garbage ----

    static int Fuzz()
    {
        // The child has one worker here, so port 0 and worker 0 are the same one. Fixed seeds
        // repeat the same random bytes on each run.
        using var nodo = new Hijo(fuzz: true);
        var destino = new IPEndPoint(IPAddress.Loopback, nodo.Puertos[0]);
        var rnd = new Random(14);
        using var udp = new UdpClient();
        var oyente = new EventBasedNetListener();
        long oidos = 0;
        oyente.NetworkReceiveEvent += (_, _, _, _) => Interlocked.Increment(ref oidos);
        var red = new NetManager(oyente) { IPv6Enabled = false, UnsyncedEvents = true };
        red.Start();
        var otra = new NetManager(oyente) { IPv6Enabled = false, UnsyncedEvents = true };
        otra.Start();
        var peer = red.Connect(destino, new ProtocoloSalas.Escritor().Texto(ProtocoloSalas.Clave).Texto("ruido").Texto("").Copia());
        var oyentePeer = otra.Connect(destino, new ProtocoloSalas.Escritor().Texto(ProtocoloSalas.Clave).Texto("oyente").Texto("").Copia());
        while (peer.ConnectionState != ConnectionState.Connected || oyentePeer.ConnectionState != ConnectionState.Connected) Thread.Sleep(10);
        // In a started room, so the data path is fuzzed too.
        nodo.Pedir("room f 0 ruido oyente");
        // The "room" command has no reply to wait for, so a fixed pause lets both players join
        // before the noise starts.
        Thread.Sleep(300);
        var metodos = new[] { DeliveryMethod.Unreliable, DeliveryMethod.Sequenced, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableUnordered };
        var reloj = Stopwatch.StartNew();
        for (int i = 0; i < 100_000; i++)
        {
            var b = new byte[rnd.Next(0, 120)];
            rnd.NextBytes(b);
            // Even turns send raw bytes from a socket that never connected, which tests the
            // transport's own parsing; odd turns travel inside a valid connection, so the bytes
            // reach the relay's message handling. Empty buffers only go out raw.
            if (i % 2 == 0) udp.Send(b, b.Length, destino);
            else if (b.Length > 0) peer.Send(b, metodos[i % 4]);
            if (i % 1000 == 0) Thread.Sleep(1);
        }
        Thread.Sleep(500);
        string stats = nodo.Pedir("stats", true);
        // The relay counts as alive only if the process is still running and answered "stats"; the
        // reply is null when its output has closed.
        bool vivo = !nodo.P.HasExited && stats != null;
        red.Stop();
        otra.Stop();
        Console.WriteLine($"fuzz_relay: 100000 malformed datagrams (half raw UDP, half framed by a signed-in peer in a room) in {reloj.Elapsed.TotalSeconds:0.0} s; node alive: {vivo}; "
            + $"relay counters (connected, throttled, malformed): {stats?[6..]}; relayed to the other member: {Interlocked.Read(ref oidos)}");

        // The game's client against a relay that answers with garbage.
        int excepciones = FuzzCliente(rnd);
        Console.WriteLine($"fuzz_client: 100000 malformed datagrams to the game's room client; exceptions out of Procesar: {excepciones}");
        return 0;
    }

    /// <summary>
    /// Plays a relay that accepts the game's client and then sends it random bytes. Returns how
    /// many calls to Procesar threw.
    /// </summary>
    static int FuzzCliente(Random rnd)
    {
        var oyente = new EventBasedNetListener();
        NetPeer alCliente = null;
        oyente.ConnectionRequestEvent += r => alCliente = r.Accept();
        var falso = new NetManager(oyente) { IPv6Enabled = false, UnsyncedEvents = true };
        falso.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        int puerto = falso.LocalPort;
        // A services stand-in that only says where the relay is.
        var http = new HttpListener();
        int puertoHttp = PuertoLibre();
        http.Prefixes.Add($"http://127.0.0.1:{puertoHttp}/");
        http.Start();
        _ = Task.Run(async () =>
        {
            // Answers any request with the false relay's address. Stopping the listener makes the
            // pending wait throw; that is swallowed, and the loop then sees IsListening false and
            // ends.
            while (http.IsListening)
            {
                try
                {
                    var ctx = await http.GetContextAsync();
                    var cuerpo = System.Text.Encoding.UTF8.GetBytes($"{{\"host\":\"127.0.0.1\",\"puerto\":{puerto}}}");
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(cuerpo);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException || e is ObjectDisposedException || e is InvalidOperationException) { }
            }
        });
        using var cliente = new Carretera.Online.ClienteSalasUdp(() => Task.FromResult($"http://127.0.0.1:{puertoHttp}"), () => "t");
        long recibidos = 0;
        cliente.MensajeRecibido += (_, _, _) => recibidos++;
        cliente.Conectar();
        var fin = DateTime.UtcNow.AddSeconds(10);
        // The client is pumped while waiting, for ten seconds at most. If no connection was
        // accepted by then, alCliente is null and the sends below do nothing.
        while (alCliente?.ConnectionState != ConnectionState.Connected && DateTime.UtcNow < fin) { cliente.Procesar(); Thread.Sleep(5); }
        int excepciones = 0;
        var metodos = new[] { DeliveryMethod.Sequenced, DeliveryMethod.ReliableOrdered };
        for (int i = 0; i < 100_000; i++)
        {
            var b = new byte[rnd.Next(1, 80)];
            rnd.NextBytes(b);
            // Now and then a well-formed room so the data paths are reached too.
            if (i % 5000 == 0) b = new ProtocoloSalas.Escritor().Byte(ProtocoloSalas.AvisoConectada).Byte(1).Byte(2).Texto("a").Texto("b").Byte(1).Byte(3).Copia();
            alCliente?.Send(b, metodos[i % 2]);
            if (i % 500 == 0)
            {
                // One call may handle hundreds of datagrams, so this counts failing calls, not
                // failing datagrams: 200 calls in the loop and one after it, 201 at most.
                try { cliente.Procesar(); } catch (Exception) { excepciones++; }
                Thread.Sleep(1);
            }
        }
        Thread.Sleep(200);
        try { cliente.Procesar(); } catch (Exception) { excepciones++; }
        http.Stop();
        falso.Stop();
        return excepciones;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which is needed because the HTTP prefix
    /// must name one. It is released before returning, so the caller should bind it straight away.
    /// </summary>
    static int PuertoLibre()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
