using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using static Carretera.Services.ProtocoloSalas;

namespace Carretera.Services;

/// <summary>
/// One worker of a node's relay: its own LiteNetLib manager on its own UDP port, its own connections
/// and the rooms that live on it, behind its own lock. A room never spans workers: the matchmaking
/// places it on its host's worker, and members connected to another worker are sent there.
/// </summary>
public sealed class TrabajadorSalas : IAvisosNodo
{
    sealed class Miembro
    {
        public NetPeer Peer;
        public string Nombre, Clave, Huella;
        public SalaViva Sala;
        public int Lugar = -1;
        public string SalaPendiente;
        public long PendienteDesde;
        // What the player waits in ("cola:N:V", "espera:ID"), as the matchmaking was asked; null when it waits for nothing.
        public string Espera;
        public bool Anfitrion;
        public int JugadoresEspera;
        public bool Registrado;
        public double Fichas;
        public long UltimaRecarga;
        public long Descartados;
        public byte Secuencia;
    }

    sealed class SalaViva
    {
        public string Id;
        public string[] Orden;
        public Miembro[] Lugares;
        public bool Empezada;
        public long Limite;
        public int Presentes => Lugares.Count(m => m != null);
    }

    readonly RelaySalas nodo;
    readonly RelaySalas.Opciones o;
    readonly IEmparejador emparejador;
    readonly ILogger log;
    readonly object cerrojo = new();
    readonly NetManager red;
    readonly Dictionary<string, Miembro> porClave = new();
    readonly Dictionary<string, SalaViva> salas = new();
    readonly Dictionary<string, Task> cadenas = new();
    readonly Escritor esc = new();
    int validando;
    // Rooms under way here: while there are none, the worker's turns come less often.
    volatile int enJuego;
    volatile bool unido, parando;
    readonly AutoResetEvent despierta = new(false);
    Thread hilo;
    long ultimoRecuerdo = ahora();
    long descartados, malformados, recibidos, enviados;

    /// <summary>This worker's id in the matchmaking: the node's id and the worker's number.</summary>
    public string Id { get; }
    public int Puerto => red.LocalPort;
    public string Direccion => o.Publico + ":" + Puerto;
    public long Descartados => Interlocked.Read(ref descartados);
    public long Malformados => Interlocked.Read(ref malformados);
    /// <summary>Room messages taken in from players, and sent out to them, since the start.</summary>
    public long Recibidos => Interlocked.Read(ref recibidos);
    public long Enviados => Interlocked.Read(ref enviados);
    public int Conectados { get { lock (cerrojo) return porClave.Count; } }
    public int Salas { get { lock (cerrojo) return salas.Count; } }

    internal TrabajadorSalas(RelaySalas nodo, RelaySalas.Opciones o, IEmparejador emparejador, ILogger log, int numero)
    {
        this.nodo = nodo;
        this.o = o;
        this.emparejador = emparejador;
        this.log = log;
        Id = o.Nodo + "/" + numero;
        var oyente = new EventBasedNetListener();
        oyente.ConnectionRequestEvent += alPedirConexion;
        oyente.PeerConnectedEvent += _ => { };
        oyente.PeerDisconnectedEvent += alDesconectar;
        oyente.NetworkReceiveEvent += alRecibir;
        oyente.NetworkReceiveUnconnectedEvent += (_, r, _) => { Interlocked.Increment(ref malformados); r.Recycle(); };
        // Driven by the worker's own thread (below), not by the manager's receive and update threads.
        red = new NetManager(oyente)
        {
            AutoRecycle = true,
            DisconnectTimeout = 10000,
            IPv6Enabled = false,
        };
    }

    internal bool Abrir(IPAddress escucha, int puerto)
    {
        if (!red.StartInManualMode(escucha, IPAddress.IPv6Any, puerto)) return false;
        hilo = new Thread(bucle) { IsBackground = true, Name = "relay " + Id };
        hilo.Start();
        return true;
    }

    // Every millisecond, or at once when a reliable message is waiting, the worker takes in what arrived,
    // relays it and sends it in the same turn: one thread and one wake for all the datagrams of that
    // millisecond (the manager's own receive thread wakes for each one while traffic is sparse), each
    // player's share packed into one datagram. A worker with no room under way has only searches,
    // connections and pings to see to: it takes a turn every 10 ms.
    void bucle()
    {
        long antes = Stopwatch.GetTimestamp();
        while (!parando)
        {
            long t = Stopwatch.GetTimestamp();
            try
            {
                red.ManualUpdate((t - antes) * 1000f / Stopwatch.Frequency);
                red.PollEvents();
                red.ManualUpdate(0);
            }
            catch (Exception e) { log.LogWarning("a relay worker's turn failed: {m}", e.Message); }
            antes = t;
            despierta.WaitOne(enJuego > 0 ? 1 : 10);
        }
    }

    void avivar() => despierta.Set();

    /// <summary>Takes players from now on: the matchmaking can be told of them.</summary>
    internal void Unido() => unido = true;

    internal void Parar()
    {
        parando = true;
        despierta.Set();
        hilo?.Join();
        red.Stop();
    }

    /// <summary>The room size each player here waits for in a quick-match queue.</summary>
    internal List<int> EnCola()
    {
        lock (cerrojo) return porClave.Values.Where(m => m.Espera?.StartsWith("cola:", StringComparison.Ordinal) == true).Select(m => m.JugadoresEspera).ToList();
    }

    /// <summary>Whether the player is connected here and the matchmaking has been told so.</summary>
    public bool Registrado(string nombre)
    {
        lock (cerrojo) return porClave.TryGetValue(NombresJugador.Clave(nombre), out var m) && m.Registrado;
    }

    static long ahora() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    // ---- Connections ----

    void alPedirConexion(ConnectionRequest peticion)
    {
        string token = null, sala = null;
        try
        {
            var d = peticion.Data;
            var l = new Lector(d.RawData.AsSpan(d.UserDataOffset, d.UserDataSize));
            if (!l.Texto(out var clave) || clave != Clave || !l.Texto(out token) || !l.Texto(out sala) || token.Length == 0 || token.Length > 128) token = null;
        }
        catch (Exception) { token = null; }
        if (token == null)
        {
            Interlocked.Increment(ref malformados);
            peticion.RejectForce(rechazo("bad request"));
            return;
        }
        // The ports open before the cluster has started; until this worker has joined it, games are asked to come back.
        if (!unido)
        {
            peticion.RejectForce(rechazo("starting"));
            return;
        }
        if (Interlocked.Increment(ref validando) > o.ValidacionesEnCurso)
        {
            Interlocked.Decrement(ref validando);
            peticion.RejectForce(rechazo("busy"));
            return;
        }
        _ = Task.Run(async () =>
        {
            string nombre = null;
            try { nombre = await nodo.ValidarToken(token); }
            catch (Exception e) { log.LogWarning("a session could not be checked: {m}", e.Message); }
            finally { Interlocked.Decrement(ref validando); }
            if (nombre == null) { lock (cerrojo) peticion.Reject(rechazo("not signed in")); return; }
            string k = NombresJugador.Clave(nombre);
            lock (cerrojo)
            {
                var peer = peticion.Accept();
                if (peer == null) return;
                avivar();
                // The same account connecting again (a restarted game) takes over from the old connection.
                if (porClave.TryGetValue(k, out var viejo)) { quitar(viejo, false); red.DisconnectPeer(viejo.Peer); }
                var m = new Miembro { Peer = peer, Nombre = nombre, Clave = k, Huella = Sesiones.Hash(token), Fichas = o.Rafaga, UltimaRecarga = ahora() };
                peer.Tag = m;
                porClave[k] = m;
                registrar(m);
                if (!string.IsNullOrEmpty(sala)) unir(m, sala);
            }
            // ...and so does a connection to another worker of this node (a player sent to its room's worker).
            nodo.Tomar(k, this);
        });
    }

    static byte[] rechazo(string motivo) => new Escritor().Texto(motivo).Copia();

    void registrar(Miembro m)
    {
        string nombre = m.Nombre;
        fuera(m.Clave, async () =>
        {
            await emparejador.Presente(nombre, Id);
            lock (cerrojo) m.Registrado = true;
        });
    }

    /// <summary>Lets go of a player that connected to another worker of this node, without telling the matchmaking it left.</summary>
    internal void Soltar(string clave)
    {
        lock (cerrojo)
            if (porClave.TryGetValue(clave, out var m))
            {
                quitar(m, false);
                red.DisconnectPeer(m.Peer);
            }
    }

    void alDesconectar(NetPeer peer, DisconnectInfo info)
    {
        lock (cerrojo)
        {
            if (peer.Tag is Miembro m && porClave.TryGetValue(m.Clave, out var actual) && actual == m) quitar(m, true);
        }
    }

    void quitar(Miembro m, bool ausente)
    {
        porClave.Remove(m.Clave);
        m.Peer.Tag = null;
        salirDeSala(m, false);
        string nombre = m.Nombre;
        if (ausente) fuera(m.Clave, () => emparejador.Ausente(nombre, Id));
    }

    // Matchmaking calls run outside the relay's threads, one player's in the order they were asked
    // (present before searching, leaving before searching again); a failure is logged, never thrown at a peer.
    void fuera(string clave, Func<Task> llamada)
    {
        lock (cerrojo)
        {
            cadenas.TryGetValue(clave, out var previa);
            Task t = null;
            t = (previa ?? Task.CompletedTask).ContinueWith(async _ =>
            {
                try { await llamada(); }
                catch (Exception e) { log.LogWarning("a matchmaking call failed: {m}", e.Message); }
                lock (cerrojo) if (cadenas.TryGetValue(clave, out var u) && u == t) cadenas.Remove(clave);
            }, TaskScheduler.Default).Unwrap();
            cadenas[clave] = t;
        }
    }

    // A search reaches the cluster again and again while it fails (a node of the cluster may be going away), as long
    // as the player still waits for it; once the matchmaking has it, the player is told the search is under way.
    void buscar(Miembro m, string espera, Func<Task> llamada, int intento = 0)
    {
        fuera(m.Clave, async () =>
        {
            try
            {
                await llamada();
                lock (cerrojo) if (m.Espera == espera && m.Sala == null && porClave.TryGetValue(m.Clave, out var actual) && actual == m) progreso(m, 0);
            }
            catch (Exception e)
            {
                bool sigue;
                lock (cerrojo) sigue = m.Espera == espera && porClave.TryGetValue(m.Clave, out var actual) && actual == m;
                if (!sigue) return;
                if (intento >= 10)
                {
                    log.LogWarning("a search could not reach the matchmaking: {m}", e.Message);
                    SalaFallida(m.Nombre, new FalloSala(espera, MotivoPerdida, null));
                    return;
                }
                _ = Task.Delay(1000).ContinueWith(_ => buscar(m, espera, llamada, intento + 1), TaskScheduler.Default);
            }
        });
    }

    // ---- Datagrams ----

    void alRecibir(NetPeer peer, NetPacketReader lector, byte canal, DeliveryMethod metodo)
    {
        try
        {
            lock (cerrojo)
            {
                if (peer.Tag is not Miembro m) return;
                var datos = lector.RawData.AsSpan(lector.UserDataOffset, lector.UserDataSize);
                // A reliable send is acknowledged even when dropped here, so a dropped leave would be lost for good:
                // leaving is always handled, and its cost is still charged, so a flood of them drops what follows.
                if (datos.Length > 0 && datos[0] == PedirSalir) m.Fichas = Math.Max(-o.Rafaga, fichasAhora(m) - 10);
                else
                {
                    if (!ficha(m)) { descartados++; return; }
                    // Matchmaking requests reach the cluster: each costs as much as ten room messages.
                    if (datos.Length > 0 && datos[0] != PedirDatos && !ficha(m, 9)) { descartados++; return; }
                }
                recibidos++;
                if (!atender(m, new Lector(datos), metodo)) malformados++;
            }
        }
        catch (Exception e)
        {
            // Nothing a peer sends may stop the relay.
            Interlocked.Increment(ref malformados);
            log.LogWarning("a datagram could not be handled: {m}", e.Message);
        }
    }

    double fichasAhora(Miembro m)
    {
        long t = ahora();
        m.Fichas = Math.Min(o.Rafaga, m.Fichas + (t - m.UltimaRecarga) * o.MensajesPorSegundo / 1000.0);
        m.UltimaRecarga = t;
        return m.Fichas;
    }

    bool ficha(Miembro m, int coste = 1)
    {
        fichasAhora(m);
        if (m.Fichas < coste)
        {
            if (m.Descartados++ % 1000 == 0) log.LogWarning("{n} sends too fast; its messages are being dropped", m.Nombre);
            return false;
        }
        m.Fichas -= coste;
        return true;
    }

    bool atender(Miembro m, Lector l, DeliveryMethod metodo)
    {
        if (!l.Byte(out byte op)) return false;
        switch (op)
        {
            case PedirDatos:
                if (m.Sala is not { Empezada: true } s || l.Restantes == 0 || l.Restantes > MaxDatos) return false;
                var resto = l.Resto;
                bool fiable = metodo == DeliveryMethod.ReliableOrdered || metodo == DeliveryMethod.ReliableUnordered;
                if (fiable)
                {
                    esc.Limpiar().Byte((byte)(AvisoDatos | m.Lugar)).Bytes(resto);
                    foreach (var otro in s.Lugares)
                        if (otro != null && otro != m) { otro.Peer.Send(esc.Buffer, 0, esc.Largo, DeliveryMethod.ReliableOrdered); enviados++; }
                    // Reliable sends wait for the worker's next turn: take it now.
                    avivar();
                }
                else
                {
                    // Updates leave unreliable with the sender's sequence, so receivers drop stale ones; the end of
                    // this turn packs what each player is due into one datagram.
                    esc.Limpiar().Byte((byte)(AvisoDatos | m.Lugar)).Byte(++m.Secuencia).Bytes(resto);
                    foreach (var otro in s.Lugares)
                        if (otro != null && otro != m) { otro.Peer.Send(esc.Buffer, 0, esc.Largo, DeliveryMethod.Unreliable); enviados++; }
                }
                return true;
            case PedirRapida:
            {
                if (!l.Byte(out byte oponentes) || !l.Entero(out int variacion) || oponentes < 1 || oponentes >= MaxJugadores) return false;
                salirDeSala(m, false);
                string nombre = m.Nombre, espera = "cola:" + (oponentes + 1) + ":" + variacion;
                esperar(m, espera, false, oponentes + 1);
                buscar(m, espera, () => emparejador.BuscarRapida(nombre, oponentes + 1, variacion));
                return true;
            }
            case PedirInvitar:
            {
                if (!l.Texto(out string a) || !l.Byte(out byte oponentes) || !l.Entero(out int variacion) || oponentes < 1 || oponentes >= MaxJugadores) return false;
                salirDeSala(m, false);
                // Further invitations fill the host's open waiting room of that size; otherwise a new one opens.
                bool abrir = !(m.Anfitrion && m.JugadoresEspera == oponentes + 1 && m.Espera?.StartsWith("espera:", StringComparison.Ordinal) == true);
                string espera = abrir ? "espera:" + Guid.NewGuid().ToString("N") : m.Espera, nombre = m.Nombre;
                esperar(m, espera, true, oponentes + 1);
                buscar(m, espera, () => emparejador.Invitar(nombre, espera[7..], abrir, a, oponentes + 1, variacion));
                return true;
            }
            case PedirAceptar:
            case PedirRechazar:
            {
                if (!l.Texto(out string id)) return false;
                string nombre = m.Nombre;
                if (op == PedirRechazar) { fuera(m.Clave, () => emparejador.Responder(nombre, id, false)); return true; }
                salirDeSala(m, false);
                esperar(m, "espera:" + id, false, 0);
                buscar(m, m.Espera, () => emparejador.Responder(nombre, id, true));
                return true;
            }
            case PedirSalir:
            {
                salirDeSala(m, false);
                m.SalaPendiente = null;
                esperar(m, null, false, 0);
                string nombre = m.Nombre;
                fuera(m.Clave, () => emparejador.Salir(nombre));
                enviar(m, esc.Limpiar().Byte(AvisoAbandonada));
                return true;
            }
            default:
                return false;
        }
    }

    static void esperar(Miembro m, string espera, bool anfitrion, int jugadores)
    {
        m.Espera = espera;
        m.Anfitrion = anfitrion;
        m.JugadoresEspera = jugadores;
    }

    void enviar(Miembro m, Escritor e)
    {
        m.Peer.Send(e.Buffer, 0, e.Largo, DeliveryMethod.ReliableOrdered);
        avivar();
    }

    void progreso(Miembro m, float porcentaje) => enviar(m, esc.Limpiar().Byte(AvisoProgreso).Real(porcentaje));

    void fallo(Miembro m, byte motivo, string jugador = null) => enviar(m, esc.Limpiar().Byte(AvisoConectada).Byte(0).Byte(motivo).Texto(jugador));

    // ---- Rooms ----

    void unir(Miembro m, string id)
    {
        if (!salas.TryGetValue(id, out var s))
        {
            // The room's placement may reach this worker after its player does.
            m.SalaPendiente = id;
            m.PendienteDesde = ahora();
            return;
        }
        m.SalaPendiente = null;
        int lugar = Array.FindIndex(s.Orden, n => NombresJugador.Clave(n) == m.Clave);
        if (lugar < 0 || s.Empezada || (s.Lugares[lugar] != null && s.Lugares[lugar] != m))
        {
            fallo(m, MotivoInvalida);
            return;
        }
        salirDeSala(m, false);
        esperar(m, null, false, 0);
        s.Lugares[lugar] = m;
        m.Sala = s;
        m.Lugar = lugar;
        float p = 100f * s.Presentes / s.Orden.Length;
        foreach (var x in s.Lugares) if (x != null) progreso(x, p);
        if (s.Presentes == s.Orden.Length) empezar(s);
    }

    void empezar(SalaViva s)
    {
        s.Empezada = true;
        enJuego++;
        byte presentes = 0;
        for (int i = 0; i < s.Lugares.Length; i++) if (s.Lugares[i] != null) presentes |= (byte)(1 << i);
        foreach (var m in s.Lugares)
        {
            if (m == null) continue;
            esc.Limpiar().Byte(AvisoConectada).Byte(1).Byte((byte)s.Orden.Length);
            foreach (var n in s.Orden) esc.Texto(n);
            enviar(m, esc.Byte((byte)m.Lugar).Byte(presentes));
        }
    }

    void salirDeSala(Miembro m, bool avisarSalida)
    {
        var s = m.Sala;
        if (s == null) return;
        s.Lugares[m.Lugar] = null;
        int lugar = m.Lugar;
        m.Sala = null;
        m.Lugar = -1;
        if (avisarSalida) enviar(m, esc.Limpiar().Byte(AvisoAbandonada));
        if (s.Presentes == 0)
        {
            salas.Remove(s.Id);
            if (s.Empezada) enJuego--;
            return;
        }
        if (!s.Empezada) return;
        foreach (var x in s.Lugares) if (x != null) enviar(x, esc.Limpiar().Byte(AvisoSalio).Byte((byte)lugar));
    }

    internal void Vigilar()
    {
        try
        {
            lock (cerrojo)
            {
                long t = ahora();
                long espera = (long)o.EsperaSala.TotalMilliseconds;
                foreach (var s in salas.Values.ToList())
                {
                    if (s.Empezada || t < s.Limite) continue;
                    if (s.Presentes >= 2) { empezar(s); continue; }
                    salas.Remove(s.Id);
                    foreach (var m in s.Lugares)
                    {
                        if (m == null) continue;
                        m.Sala = null;
                        m.Lugar = -1;
                        fallo(m, MotivoIncompleta);
                    }
                }
                // The cluster forgets idle grains: this worker's players say again that they are here.
                if (t - ultimoRecuerdo > o.Recordatorio.TotalMilliseconds)
                {
                    ultimoRecuerdo = t;
                    foreach (var m in porClave.Values) registrar(m);
                }
                foreach (var m in porClave.Values)
                    if (m.SalaPendiente != null && t - m.PendienteDesde > espera)
                    {
                        m.SalaPendiente = null;
                        fallo(m, MotivoIncompleta);
                    }
            }
        }
        catch (Exception e) { log.LogWarning("the rooms' watch failed: {m}", e.Message); }
    }

    // ---- What the matchmaking says ----

    public void CrearSala(SalaFormada sala)
    {
        if (sala?.Orden == null || sala.Orden.Length < 2 || sala.Orden.Length > MaxJugadores) return;
        lock (cerrojo)
        {
            if (salas.ContainsKey(sala.Id)) return;
            salas[sala.Id] = new SalaViva { Id = sala.Id, Orden = sala.Orden, Lugares = new Miembro[sala.Orden.Length], Limite = ahora() + (long)o.EsperaSala.TotalMilliseconds };
            foreach (var m in porClave.Values.Where(m => m.SalaPendiente == sala.Id).ToList()) unir(m, sala.Id);
        }
    }

    public void UnirseASala(string jugador, SalaFormada sala)
    {
        lock (cerrojo)
        {
            if (!porClave.TryGetValue(NombresJugador.Clave(jugador), out var m)) return;
            if (sala.Nodo == Id) { unir(m, sala.Id); return; }
            // The room lives on another worker, of this node or another: the player is told where to go.
            int dos = sala.Direccion?.LastIndexOf(':') ?? -1;
            if (dos <= 0 || !int.TryParse(sala.Direccion[(dos + 1)..], out int puerto)) { fallo(m, MotivoPerdida); return; }
            esperar(m, null, false, 0);
            enviar(m, esc.Limpiar().Byte(AvisoMudarse).Texto(sala.Direccion[..dos]).Entero(puerto).Texto(sala.Id));
        }
    }

    public void Invitado(string jugador, InvitacionEnviada invitacion)
    {
        lock (cerrojo)
            if (porClave.TryGetValue(NombresJugador.Clave(jugador), out var m))
                enviar(m, esc.Limpiar().Byte(AvisoInvitacion).Texto(invitacion.Id).Texto(invitacion.De).Entero(invitacion.Variacion));
    }

    public void EsperaCambiada(string jugador, EstadoEspera e)
    {
        lock (cerrojo)
        {
            if (!porClave.TryGetValue(NombresJugador.Clave(jugador), out var m) || m.Sala != null || m.Espera != e.Lugar) return;
            esc.Limpiar().Byte(AvisoEspera).Byte((byte)e.Jugadores).Byte((byte)e.Dentro.Length);
            foreach (var n in e.Dentro) esc.Texto(n);
            esc.Byte((byte)e.Invitados.Length);
            foreach (var n in e.Invitados) esc.Texto(n);
            if (e.NoLocalizado != null) esc.Texto(e.NoLocalizado);
            enviar(m, esc);
        }
    }

    public void SalaFallida(string jugador, FalloSala f)
    {
        lock (cerrojo)
        {
            // Only what the player still waits for: a failure of a search it has since left is not its business.
            if (!porClave.TryGetValue(NombresJugador.Clave(jugador), out var m) || m.Sala != null || (f.Lugar != null && f.Lugar != m.Espera)) return;
            esperar(m, null, false, 0);
            fallo(m, f.Motivo, f.Jugador);
        }
    }

    public void SesionRevocada(string jugador, string huella)
    {
        lock (cerrojo)
            if (porClave.TryGetValue(NombresJugador.Clave(jugador), out var m) && m.Huella == huella)
            {
                quitar(m, true);
                red.DisconnectPeer(m.Peer, rechazo("signed out"));
            }
    }

    public void NodoPerdido()
    {
        lock (cerrojo)
        {
            foreach (var m in porClave.Values)
            {
                string nombre = m.Nombre, espera = m.Espera;
                fuera(m.Clave, async () =>
                {
                    if (await emparejador.Reanudar(nombre, Id, espera)) return;
                    SalaFallida(nombre, new FalloSala(espera, MotivoPerdida, null));
                });
            }
        }
    }
}
