/*
 * Calls on a Cliente change the shared queues, invitations and rooms at once, but what the players
 * hear of it is stored as actions and raised later by Procesar. A Sala is filled either by
 * BuscarPartidaRapida, when a queue is long enough, or by Invitar and AceptarInvitacion, and
 * Conectar then announces it to its members. From there EnviarATodos and SalirSala reach the
 * others through the room's member list. Nothing is locked, so the clients of one hub must be used
 * from one thread at a time.
 */
namespace Carretera.Tests.Multiplayer;

/// <summary>
/// A room service in one process for several game worlds: quick-match queues, invitations by name, rooms
/// in arrival order, messages to everyone else. Events wait in each client's queue until its world calls Procesar.
/// </summary>
public sealed class SalasEnMemoria
{
    /// <summary>
    /// tamano counts the host too, so one opponent means 2. The first member is the host, and
    /// conectada stays false while invited players are still awaited.
    /// </summary>
    internal sealed class Sala
    {
        public int tamano;
        public readonly List<Cliente> miembros = new();
        public bool conectada;
    }

    /// <summary>
    /// The key is (opponents, variation): players meet only when both numbers are equal.
    /// </summary>
    readonly Dictionary<(int, int), List<Cliente>> colas = new();
    /// <summary>
    /// Keyed by invitation id. An entry goes when it is accepted or rejected, and until then it
    /// counts among the invited in the waiting room's state.
    /// </summary>
    readonly Dictionary<string, (Sala sala, Cliente invitado)> invitaciones = new();
    readonly List<Cliente> clientes = new();
    int siguienteInvitacion;

    /// <summary>Every message sent, as (sender, reliable, bytes).</summary>
    public readonly List<(string de, bool fiable, byte[] datos)> Enviados = new();

    /// <summary>
    /// Names must differ within a hub, since ids are made from them and Invitar takes the first
    /// client with a matching name.
    /// </summary>
    public Cliente Nuevo(string nombre)
    {
        var c = new Cliente(this, nombre);
        clientes.Add(c);
        return c;
    }

    void Conectar(Sala s)
    {
        // Set before the events are queued, so that a handler that reads MiId or Participantes
        // already gets the room's answer.
        s.conectada = true;
        var ids = s.miembros.Select(m => m.Id).ToList();
        foreach (var m in s.miembros)
        {
            m.sala = s;
            // The members share one list, which gives them the same order. It is a snapshot: a
            // player who leaves later stays in it.
            m.participantes = ids;
            var otros = ids.Where(i => i != m.Id).ToList();
            m.Encolar(c => c.Conectada(otros));
        }
    }

    // Every member of a waiting room sees who is in and who is invited; the host alone hears of an invitation that reached nobody.
    void Contar(Sala s, string noLocalizado = null)
    {
        var e = new EsperaSala(s.tamano, s.miembros.Select(m => m.Nombre).ToList(), invitaciones.Values.Where(v => v.sala == s).Select(v => v.invitado.Nombre).ToList());
        // The copy made by "with" carries the missing name to the host alone, leaving the shared
        // record for the others unchanged.
        foreach (var m in s.miembros) m.Encolar(c => c.Espera(m == s.miembros[0] && noLocalizado != null ? e with { NoLocalizado = noLocalizado } : e));
    }

    public sealed class Cliente : IClienteSalas
    {
        readonly SalasEnMemoria hub;
        readonly Queue<Action<Cliente>> pendientes = new();
        internal Sala sala;
        internal List<string> participantes = new();
        public string Nombre { get; }
        public string Id => "id-" + Nombre;
        /// <summary>When false, messages to this client are lost (a peer that went quiet).</summary>
        public bool Recibe { get; set; } = true;

        internal Cliente(SalasEnMemoria hub, string nombre) { this.hub = hub; Nombre = nombre; }

        internal void Encolar(Action<Cliente> a) => pendientes.Enqueue(a);

        internal void Espera(EsperaSala e) => EsperaCambiada?.Invoke(e);

        /// <summary>
        /// Listeners hear that the room is connected before they are given the peers in it.
        /// </summary>
        internal void Conectada(IReadOnlyList<string> otros)
        {
            ProgresoSala?.Invoke(100f);
            SalaConectada?.Invoke(true);
            PeersConectados?.Invoke(otros);
        }

        /// <summary>
        /// Null, like the empty Participantes below, until the room is complete and again as soon
        /// as it is left, so a half-filled room never looks like a usable one.
        /// </summary>
        public string MiId => sala is { conectada: true } ? Id : null;
        public IReadOnlyList<string> Participantes => sala is { conectada: true } ? participantes : Array.Empty<string>();
        public MotivoSala Motivo { get; private set; }
        public string MotivoJugador => null;

        /// <summary>The connection to the rooms is lost: a room this client is in is left, a wait fails.</summary>
        public void Perder()
        {
            // The room is remembered because SalirSala forgets it. The queue is cleared after that
            // call, which removes the ordinary SalaAbandonada it adds along with events not yet
            // seen; the player then hears one event with Motivo set to Perdida. That is
            // SalaAbandonada if the room was connected, and otherwise SalaConectada with false.
            var s = sala;
            SalirSala();
            pendientes.Clear();
            Encolar(c =>
            {
                c.Motivo = MotivoSala.Perdida;
                if (s is { conectada: true }) c.SalaAbandonada?.Invoke();
                else c.SalaConectada?.Invoke(false);
            });
        }

        public void BuscarPartidaRapida(int oponentes, int variacion)
        {
            var clave = (oponentes, variacion);
            if (!hub.colas.TryGetValue(clave, out var cola)) hub.colas[clave] = cola = new List<Cliente>();
            cola.Add(this);
            // With three opponents the first three callers stop here; the fourth makes the count
            // 4, takes the four out of the queue and connects them.
            if (cola.Count < oponentes + 1) return;
            var s = new Sala { tamano = oponentes + 1 };
            s.miembros.AddRange(cola.Take(oponentes + 1));
            cola.RemoveRange(0, oponentes + 1);
            foreach (var m in s.miembros) m.sala = s;
            hub.Conectar(s);
        }

        public void Invitar(string nombreJugador, int oponentes, int variacion)
        {
            // The first invitation opens the room with the inviter as its host; later ones reuse
            // it and keep its size.
            if (sala == null) { sala = new Sala { tamano = oponentes + 1 }; sala.miembros.Add(this); }
            var invitado = hub.clientes.FirstOrDefault(c => c.Nombre == nombreJugador);
            if (invitado == null) { hub.Contar(sala, nombreJugador); return; }
            var id = "inv" + (++hub.siguienteInvitacion);
            hub.invitaciones[id] = (sala, invitado);
            var inv = new InvitacionSala(id, Nombre, variacion);
            invitado.Encolar(c => c.InvitacionRecibida?.Invoke(inv));
            hub.Contar(sala);
        }

        public void AceptarInvitacion(string idInvitacion)
        {
            // Removing the entry makes an invitation usable once. An unknown id, one meant for
            // another client or one whose room has already started is ignored.
            if (!hub.invitaciones.Remove(idInvitacion, out var i) || i.invitado != this || i.sala.conectada) return;
            i.sala.miembros.Add(this);
            sala = i.sala;
            // In a room of two, the first acceptance brings the count to 2 and connects it; in
            // larger rooms the earlier ones only refresh the waiting state.
            if (i.sala.miembros.Count == i.sala.tamano) hub.Conectar(i.sala);
            else hub.Contar(i.sala);
        }

        public void RechazarInvitacion(string idInvitacion) => hub.invitaciones.Remove(idInvitacion);

        public void SalirSala()
        {
            Motivo = MotivoSala.Ninguno;
            foreach (var cola in hub.colas.Values) cola.Remove(this);
            var s = sala;
            sala = null;
            if (s != null)
            {
                s.miembros.Remove(this);
                if (s.conectada)
                    foreach (var m in s.miembros)
                    {
                        // Id here is the leaver's, captured from this client, while c is the
                        // member being told. Each remaining member hears of the departure through
                        // both events, in this order.
                        m.Encolar(c => c.ParticipanteSalio?.Invoke(Id));
                        m.Encolar(c => c.PeersDesconectados?.Invoke(new[] { Id }));
                    }
            }
            // Queued even when the client was in no room, so leaving is confirmed in either case.
            Encolar(c => c.SalaAbandonada?.Invoke());
        }

        public void EnviarATodos(ReadOnlySpan<byte> datos, bool fiable)
        {
            // A span cannot be kept for later delivery, so the bytes are copied. That one array
            // goes to the record and to each receiver, so handlers must not write to it.
            var copia = datos.ToArray();
            hub.Enviados.Add((Id, fiable, copia));
            if (sala is not { conectada: true }) return;
            // Recibe is read at the time of sending: turning it off later does not withdraw
            // messages already queued.
            foreach (var m in sala.miembros)
                if (m != this && m.Recibe) m.Encolar(c => c.MensajeRecibido?.Invoke(fiable, Id, copia));
        }

        /// <summary>
        /// Runs until the queue is empty, so events that a handler causes for its own client are
        /// raised in the same call.
        /// </summary>
        public void Procesar()
        {
            while (pendientes.Count > 0) pendientes.Dequeue()(this);
        }

        public event Action<float> ProgresoSala;
        public event Action<bool> SalaConectada;
        public event Action SalaAbandonada;
        public event Action<string> ParticipanteSalio;
        public event Action<IReadOnlyList<string>> PeersConectados;
        public event Action<IReadOnlyList<string>> PeersDesconectados;
        public event Action<bool, string, byte[]> MensajeRecibido;
        public event Action<InvitacionSala> InvitacionRecibida;
        public event Action<EsperaSala> EsperaCambiada;
    }
}
