using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Carretera.Services;

/// <summary>
/// The rooms' UDP relay of one node: one worker per core (<see cref="TrabajadorSalas"/>), each with its
/// own port, connections and rooms. A connection is accepted only with a valid session token; the relay
/// knows each peer's account from it, so a peer can only speak as itself. Room messages go to everyone
/// else in the room with the sender's place stamped by the relay; updates travel sequenced, everything
/// else reliable and ordered. A peer that floods is throttled, and no datagram can make the relay throw.
/// </summary>
public sealed class RelaySalas : IAsyncDisposable
{
    public sealed class Opciones
    {
        public string Nodo { get; set; } = Guid.NewGuid().ToString("N");
        /// <summary>Address to listen on ("127.0.0.1", "0.0.0.0").</summary>
        public string Escucha { get; set; } = "127.0.0.1";
        /// <summary>The host name the clients are told to reach this node at.</summary>
        public string Publico { get; set; } = "127.0.0.1";
        /// <summary>UDP port of the first worker; the others take the ports after it (0: every worker takes a free one).</summary>
        public int Puerto { get; set; }
        /// <summary>Workers, each on its own port and threads.</summary>
        public int Trabajadores { get; set; } = 1;
        /// <summary>Players a worker is given before new ones go to the next worker; past that on every worker, to the least loaded.</summary>
        public int JugadoresPorTrabajador { get; set; } = 100;
        /// <summary>Messages a peer may send per second, and in one burst, before the rest are dropped.</summary>
        public int MensajesPorSegundo { get; set; } = 200;
        public int Rafaga { get; set; } = 100;
        /// <summary>How long a formed room waits for its players before it starts with those there (two or more) or fails.</summary>
        public TimeSpan EsperaSala { get; set; } = TimeSpan.FromSeconds(8);
        /// <summary>Connection requests being checked at once, per worker; more are refused.</summary>
        public int ValidacionesEnCurso { get; set; } = 256;
        /// <summary>How often the node's players are registered again with the matchmaking.</summary>
        public TimeSpan Recordatorio { get; set; } = TimeSpan.FromSeconds(30);
    }

    readonly IEmparejador emparejador;
    readonly Func<string, Task<string>> validarToken;
    readonly Opciones o;
    readonly ILogger log;
    readonly TrabajadorSalas[] trabajadores;
    readonly Timer reloj;
    // When each worker was last given a new player: a game told a port connects a moment later, and until then it counts.
    readonly Queue<long>[] dados;

    public string Nodo => o.Nodo;
    /// <summary>The first worker's port.</summary>
    public int Puerto => trabajadores[0].Puerto;
    public IReadOnlyList<TrabajadorSalas> Trabajadores => trabajadores;
    public string Direccion => trabajadores[0].Direccion;
    /// <summary>Datagrams dropped for flooding, and ones that made no sense, since the start.</summary>
    public long Descartados => trabajadores.Sum(t => t.Descartados);
    public long Malformados => trabajadores.Sum(t => t.Malformados);
    public long Recibidos => trabajadores.Sum(t => t.Recibidos);
    public long Enviados => trabajadores.Sum(t => t.Enviados);
    public int Conectados => trabajadores.Sum(t => t.Conectados);
    public int SalasAbiertas => trabajadores.Sum(t => t.Salas);

    // LiteNetLib writes a console line per bad datagram; a flood of garbage must not become a flood of lines.
    // Until the ports are open its errors stay quiet: a port that cannot be opened is told once, by the relay.
    sealed class RegistroRed(ILogger log) : INetLogger
    {
        long lineas;
        public volatile bool Abierto;
        public void WriteNet(NetLogLevel nivel, string texto, params object[] args)
        {
            if (Abierto && nivel == NetLogLevel.Error && Interlocked.Increment(ref lineas) % 1000 == 1) log.LogWarning("network: {t}", texto);
        }
    }

    readonly RegistroRed registroRed;

    RelaySalas(IEmparejador emparejador, Func<string, Task<string>> validarToken, Opciones o, ILogger log)
    {
        this.emparejador = emparejador;
        this.validarToken = validarToken;
        this.o = o;
        this.log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        NetDebug.Logger = registroRed = new RegistroRed(this.log);
        trabajadores = Enumerable.Range(0, Math.Max(1, o.Trabajadores)).Select(i => new TrabajadorSalas(this, o, emparejador, this.log, i)).ToArray();
        dados = trabajadores.Select(_ => new Queue<long>()).ToArray();
        reloj = new Timer(_ => { foreach (var t in trabajadores) t.Vigilar(); }, null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Opens every worker's port; throws, naming the port, when one cannot be opened.</summary>
    public static RelaySalas Abrir(IEmparejador emparejador, Func<string, Task<string>> validarToken, Opciones o, ILogger log = null)
    {
        var r = new RelaySalas(emparejador, validarToken, o, log);
        var escucha = IPAddress.Parse(o.Escucha);
        for (int i = 0; i < r.trabajadores.Length; i++)
        {
            int puerto = o.Puerto == 0 ? 0 : o.Puerto + i;
            if (puerto > 65535 || !r.trabajadores[i].Abrir(escucha, puerto))
            {
                foreach (var t in r.trabajadores) t.Parar();
                r.reloj.Dispose();
                throw new IOException("the rooms' UDP port " + puerto + " on " + o.Escucha + " could not be opened" + (r.trabajadores.Length > 1 ? " (worker " + (i + 1) + " of " + r.trabajadores.Length + ")" : ""));
            }
        }
        r.registroRed.Abierto = true;
        return r;
    }

    /// <summary>Joins the matchmaking: every worker registers and the rooms' watch starts.</summary>
    public async Task Unirse()
    {
        foreach (var t in trabajadores)
        {
            await emparejador.Registrar(t.Id, t.Direccion, t);
            t.Unido();
        }
        reloj.Change(250, 250);
    }

    /// <summary>Opens the ports and joins the matchmaking; throws when a port is taken.</summary>
    public static async Task<RelaySalas> Iniciar(IEmparejador emparejador, Func<string, Task<string>> validarToken, Opciones o, ILogger log = null)
    {
        var r = Abrir(emparejador, validarToken, o, log);
        try { await r.Unirse(); }
        catch { await r.DisposeAsync(); throw; }
        return r;
    }

    public async ValueTask DisposeAsync()
    {
        await reloj.DisposeAsync();
        // A cluster that cannot be reached must not hold the node's stop.
        try { await Task.WhenAll(trabajadores.Select(t => emparejador.Retirar(t.Id))).WaitAsync(TimeSpan.FromSeconds(1)); }
        catch (Exception e) { log.LogWarning("the node could not leave the matchmaking: {m}", e.Message); }
        foreach (var t in trabajadores) t.Parar();
    }

    /// <summary>
    /// The port a newly connecting game is told. Workers are filled one after another, so a quiet node keeps
    /// most of them asleep and a busy one packs each worker's turn; a room then lives on its host's worker.
    /// </summary>
    public int PuertoParaNuevo()
    {
        long ahora = Environment.TickCount64;
        lock (dados)
        {
            var cargas = new int[trabajadores.Length];
            for (int i = 0; i < cargas.Length; i++)
            {
                while (dados[i].Count > 0 && ahora - dados[i].Peek() > 5000) dados[i].Dequeue();
                cargas[i] = trabajadores[i].Conectados + dados[i].Count;
            }
            int elegido = Elegir(cargas, o.JugadoresPorTrabajador);
            dados[elegido].Enqueue(ahora);
            return trabajadores[elegido].Puerto;
        }
    }

    /// <summary>The first worker with room under <paramref name="capacidad"/> players, or the least loaded when none has.</summary>
    public static int Elegir(IReadOnlyList<int> cargas, int capacidad)
    {
        int menor = 0;
        for (int i = 0; i < cargas.Count; i++)
        {
            if (cargas[i] < capacidad) return i;
            if (cargas[i] < cargas[menor]) menor = i;
        }
        return menor;
    }

    internal Task<string> ValidarToken(string token) => validarToken(token);

    // An account holds one connection per node: a connection to a second worker replaces the first.
    internal void Tomar(string clave, TrabajadorSalas nuevo)
    {
        foreach (var t in trabajadores) if (t != nuevo) t.Soltar(clave);
    }

    /// <summary>Ends the connection made with a revoked session, on this node or, through the cluster, on another.</summary>
    public async Task SesionRevocada(string jugador, string huella)
    {
        foreach (var t in trabajadores) t.SesionRevocada(jugador, huella);
        try { await emparejador.SesionRevocada(jugador, huella); }
        catch (Exception e) { log.LogWarning("a revoked session could not be told to the cluster: {m}", e.Message); }
    }

    /// <summary>This node's players waiting in a quick-match queue, by room size.</summary>
    public IEnumerable<(int jugadores, int esperando)> Esperando() =>
        trabajadores.SelectMany(t => t.EnCola()).GroupBy(n => n).Select(g => (g.Key, g.Count())).ToList();

    /// <summary>Whether the player is connected to this node and the matchmaking knows it.</summary>
    public bool Registrado(string jugador) => trabajadores.Any(t => t.Registrado(jugador));
}
