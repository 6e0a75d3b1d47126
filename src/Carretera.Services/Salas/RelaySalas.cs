using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using static Carretera.Services.ProtocoloSalas;

namespace Carretera.Services;

/// <summary>
/// The rooms' UDP relay of one node. A connection is accepted only with a valid session token; the
/// relay knows each peer's account from it, so a peer can only speak as itself. Room messages go to
/// everyone else in the room with the sender's place stamped by the relay; updates travel sequenced,
/// everything else reliable and ordered. A peer that floods is throttled, and no datagram can make
/// the relay throw.
/// </summary>
public sealed class RelaySalas : IAvisosNodo, IAsyncDisposable
{
    public sealed class Opciones
    {
        public string Nodo { get; set; } = Guid.NewGuid().ToString("N");
        /// <summary>Address to listen on ("127.0.0.1", "0.0.0.0").</summary>
        public string Escucha { get; set; } = "127.0.0.1";
        /// <summary>The host name the clients are told to reach this node at.</summary>
        public string Publico { get; set; } = "127.0.0.1";
        public int Puerto { get; set; }
        /// <summary>Messages a peer may send per second, and in one burst, before the rest are dropped.</summary>
        public int MensajesPorSegundo { get; set; } = 200;
        public int Rafaga { get; set; } = 100;
        /// <summary>How long a formed room waits for its players before it starts with those there (two or more) or fails.</summary>
        public TimeSpan EsperaSala { get; set; } = TimeSpan.FromSeconds(8);
        /// <summary>Connection requests being checked at once; more are refused.</summary>
        public int ValidacionesEnCurso { get; set; } = 256;
        /// <summary>How often the node and its players are registered again with the matchmaking.</summary>
        public TimeSpan Recordatorio { get; set; } = TimeSpan.FromSeconds(30);
    }

    sealed class Miembro
    {
        public NetPeer Peer;
        public string Nombre, Clave;
        public SalaViva Sala;
        public int Lugar = -1;
        public string SalaPendiente;
        public long PendienteDesde;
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

    readonly IEmparejador emparejador;
    readonly Func<string, Task<string>> validarToken;
    readonly Opciones o;
    readonly ILogger log;
    readonly object cerrojo = new();
    readonly NetManager red;
    readonly Dictionary<string, Miembro> porClave = new();
    readonly Dictionary<string, SalaViva> salas = new();
    readonly Dictionary<string, Task> cadenas = new();
    readonly Escritor esc = new();
    readonly Timer reloj;
    int validando;
    long ultimoRecuerdo = ahora();
    long descartados, malformados;

    public string Nodo => o.Nodo;
    public int Puerto => red.LocalPort;
    public string Direccion => o.Publico + ":" + Puerto;
    /// <summary>Datagrams dropped for flooding, and ones that made no sense, since the start.</summary>
    public long Descartados => Interlocked.Read(ref descartados);
    public long Malformados => Interlocked.Read(ref malformados);
    public int Conectados { get { lock (cerrojo) return porClave.Count; } }

    // LiteNetLib writes a console line per bad datagram; a flood of garbage must not become a flood of lines.
    sealed class RegistroRed(ILogger log) : INetLogger
    {
        long lineas;
        public void WriteNet(NetLogLevel nivel, string texto, params object[] args)
        {
            if (nivel == NetLogLevel.Error && Interlocked.Increment(ref lineas) % 1000 == 1) log.LogWarning("network: {t}", texto);
        }
    }

    RelaySalas(IEmparejador emparejador, Func<string, Task<string>> validarToken, Opciones o, ILogger log)
    {
        this.emparejador = emparejador;
        this.validarToken = validarToken;
        this.o = o;
        this.log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        NetDebug.Logger = new RegistroRed(this.log);
        var oyente = new EventBasedNetListener();
        oyente.ConnectionRequestEvent += alPedirConexion;
        oyente.PeerConnectedEvent += _ => { };
        oyente.PeerDisconnectedEvent += alDesconectar;
        oyente.NetworkReceiveEvent += alRecibir;
        oyente.NetworkReceiveUnconnectedEvent += (_, r, _) => { Interlocked.Increment(ref malformados); r.Recycle(); };
        red = new NetManager(oyente)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UpdateTime = 1,
            DisconnectTimeout = 10000,
            IPv6Enabled = false,
        };
        reloj = new Timer(_ => vigilar(), null, 250, 250);
    }

    /// <summary>Starts listening and joins the matchmaking; throws when the port is taken.</summary>
    public static async Task<RelaySalas> Iniciar(IEmparejador emparejador, Func<string, Task<string>> validarToken, Opciones o, ILogger log = null)
    {
        var r = new RelaySalas(emparejador, validarToken, o, log);
        if (!r.red.Start(IPAddress.Parse(o.Escucha), IPAddress.IPv6Any, o.Puerto))
        {
            await r.reloj.DisposeAsync();
            throw new IOException("the rooms' UDP port " + o.Puerto + " on " + o.Escucha + " could not be opened");
        }
        await emparejador.Registrar(o.Nodo, r.Direccion, r);
        return r;
    }

    public async ValueTask DisposeAsync()
    {
        await reloj.DisposeAsync();
        try { await emparejador.Retirar(o.Nodo); }
        catch (Exception e) { log.LogWarning("the node could not leave the matchmaking: {m}", e.Message); }
        red.Stop();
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
        if (Interlocked.Increment(ref validando) > o.ValidacionesEnCurso)
        {
            Interlocked.Decrement(ref validando);
            peticion.RejectForce(rechazo("busy"));
            return;
        }
        _ = Task.Run(async () =>
        {
            string nombre = null;
            try { nombre = await validarToken(token); }
            catch (Exception e) { log.LogWarning("a session could not be checked: {m}", e.Message); }
            finally { Interlocked.Decrement(ref validando); }
            lock (cerrojo)
            {
                if (nombre == null) { peticion.Reject(rechazo("not signed in")); return; }
                var peer = peticion.Accept();
                if (peer == null) return;
                string k = NombresJugador.Clave(nombre);
                // The same account connecting again (a restarted game) takes over from the old connection.
                if (porClave.TryGetValue(k, out var viejo)) { quitar(viejo, false); red.DisconnectPeer(viejo.Peer); }
                var m = new Miembro { Peer = peer, Nombre = nombre, Clave = k, Fichas = o.Rafaga, UltimaRecarga = ahora() };
                peer.Tag = m;
                porClave[k] = m;
                fuera(k, () => emparejador.Presente(nombre, o.Nodo));
                if (!string.IsNullOrEmpty(sala)) unir(m, sala);
            }
        });
    }

    static byte[] rechazo(string motivo) => new Escritor().Texto(motivo).Copia();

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
        if (ausente) fuera(m.Clave, () => emparejador.Ausente(nombre, o.Nodo));
    }

    // Matchmaking calls run outside the relay's thread, one player's in the order they were asked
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
                    if (!ficha(m)) { Interlocked.Increment(ref descartados); return; }
                    // Matchmaking requests reach the cluster: each costs as much as ten room messages.
                    if (datos.Length > 0 && datos[0] != PedirDatos && !ficha(m, 9)) { Interlocked.Increment(ref descartados); return; }
                }
                if (!atender(m, new Lector(datos), metodo))
                    Interlocked.Increment(ref malformados);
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
                        if (otro != null && otro != m) otro.Peer.Send(esc.Buffer, 0, esc.Largo, DeliveryMethod.ReliableOrdered);
                    // Reliable sends wait for the next network update: flush now.
                    red.TriggerUpdate();
                }
                else
                {
                    // Updates go out at once, unreliable, with the sender's sequence so receivers drop stale ones.
                    esc.Limpiar().Byte((byte)(AvisoDatos | m.Lugar)).Byte(++m.Secuencia).Bytes(resto);
                    foreach (var otro in s.Lugares)
                        if (otro != null && otro != m) otro.Peer.Send(esc.Buffer, 0, esc.Largo, DeliveryMethod.Unreliable);
                }
                return true;
            case PedirRapida:
            {
                if (!l.Byte(out byte oponentes) || !l.Entero(out int variacion) || oponentes < 1 || oponentes >= MaxJugadores) return false;
                salirDeSala(m, false);
                string nombre = m.Nombre;
                fuera(m.Clave, () => emparejador.BuscarRapida(nombre, oponentes + 1, variacion));
                progreso(m, 0);
                return true;
            }
            case PedirInvitar:
            {
                if (!l.Texto(out string a) || !l.Byte(out byte oponentes) || !l.Entero(out int variacion) || oponentes < 1 || oponentes >= MaxJugadores) return false;
                salirDeSala(m, false);
                string nombre = m.Nombre;
                fuera(m.Clave, () => emparejador.Invitar(nombre, a, oponentes + 1, variacion));
                progreso(m, 0);
                return true;
            }
            case PedirAceptar:
            case PedirRechazar:
            {
                if (!l.Texto(out string id)) return false;
                bool acepta = op == PedirAceptar;
                if (acepta) salirDeSala(m, false);
                string nombre = m.Nombre;
                fuera(m.Clave, () => emparejador.Responder(nombre, id, acepta));
                return true;
            }
            case PedirSalir:
            {
                salirDeSala(m, false);
                m.SalaPendiente = null;
                string nombre = m.Nombre;
                fuera(m.Clave, () => emparejador.Salir(nombre));
                enviar(m, esc.Limpiar().Byte(AvisoAbandonada));
                return true;
            }
            default:
                return false;
        }
    }

    void enviar(Miembro m, Escritor e)
    {
        m.Peer.Send(e.Buffer, 0, e.Largo, DeliveryMethod.ReliableOrdered);
        red.TriggerUpdate();
    }

    void progreso(Miembro m, float porcentaje) => enviar(m, esc.Limpiar().Byte(AvisoProgreso).Real(porcentaje));

    // ---- Rooms ----

    void unir(Miembro m, string id)
    {
        if (!salas.TryGetValue(id, out var s))
        {
            // The room's placement may reach this node after its player does.
            m.SalaPendiente = id;
            m.PendienteDesde = ahora();
            return;
        }
        m.SalaPendiente = null;
        int lugar = Array.FindIndex(s.Orden, n => NombresJugador.Clave(n) == m.Clave);
        if (lugar < 0 || s.Empezada || (s.Lugares[lugar] != null && s.Lugares[lugar] != m))
        {
            enviar(m, esc.Limpiar().Byte(AvisoConectada).Byte(0));
            return;
        }
        salirDeSala(m, false);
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
        if (s.Presentes == 0) { salas.Remove(s.Id); return; }
        if (!s.Empezada) return;
        foreach (var x in s.Lugares) if (x != null) enviar(x, esc.Limpiar().Byte(AvisoSalio).Byte((byte)lugar));
    }

    void vigilar()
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
                        enviar(m, esc.Limpiar().Byte(AvisoConectada).Byte(0));
                    }
                }
                // The cluster forgets idle grains and nodes that restarted: this node and its players say again that they are here.
                if (t - ultimoRecuerdo > o.Recordatorio.TotalMilliseconds)
                {
                    ultimoRecuerdo = t;
                    fuera("", () => emparejador.Registrar(o.Nodo, Direccion, this));
                    foreach (var m in porClave.Values)
                    {
                        string nombre = m.Nombre;
                        fuera(m.Clave, () => emparejador.Presente(nombre, o.Nodo));
                    }
                }
                foreach (var m in porClave.Values)
                    if (m.SalaPendiente != null && t - m.PendienteDesde > espera)
                    {
                        m.SalaPendiente = null;
                        enviar(m, esc.Limpiar().Byte(AvisoConectada).Byte(0));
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
        if (sala.Nodo == o.Nodo)
        {
            lock (cerrojo) if (porClave.TryGetValue(NombresJugador.Clave(jugador), out var m)) unir(m, sala.Id);
            return;
        }
        // The room lives on another node: the player is told where to go.
        fuera(NombresJugador.Clave(jugador), async () =>
        {
            string direccion = await emparejador.Direccion(sala.Nodo);
            lock (cerrojo)
            {
                if (!porClave.TryGetValue(NombresJugador.Clave(jugador), out var m)) return;
                int dos = direccion?.LastIndexOf(':') ?? -1;
                if (dos <= 0 || !int.TryParse(direccion[(dos + 1)..], out int puerto)) { enviar(m, esc.Limpiar().Byte(AvisoConectada).Byte(0)); return; }
                enviar(m, esc.Limpiar().Byte(AvisoMudarse).Texto(direccion[..dos]).Entero(puerto).Texto(sala.Id));
            }
        });
    }

    public void Invitado(string jugador, InvitacionEnviada invitacion)
    {
        lock (cerrojo)
            if (porClave.TryGetValue(NombresJugador.Clave(jugador), out var m))
                enviar(m, esc.Limpiar().Byte(AvisoInvitacion).Texto(invitacion.Id).Texto(invitacion.De).Entero(invitacion.Variacion));
    }

    public void SalaFallida(string jugador)
    {
        lock (cerrojo)
            if (porClave.TryGetValue(NombresJugador.Clave(jugador), out var m) && m.Sala == null)
                enviar(m, esc.Limpiar().Byte(AvisoConectada).Byte(0));
    }
}
