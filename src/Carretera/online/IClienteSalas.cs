namespace Carretera.Online;

/// <summary>An invitation to a room that another signed-in player sent to this one.</summary>
public sealed record InvitacionSala(string id, string deJugador, int variacion);

/// <summary>
/// The real-time room service as the game sees it: quick matches, invitations, leaving, and
/// messages to everyone else in the room. Every event is raised on the thread that calls
/// <see cref="Procesar"/> (the game's main thread, once per frame), never from a network thread.
/// </summary>
public interface IClienteSalas
{
    /// <summary>The local player's participant id, once a room is connected (null before).</summary>
    string MiId { get; }
    /// <summary>The room's connected participants in the one order every member sees; the first is the host.</summary>
    IReadOnlyList<string> Participantes { get; }
    /// <summary>Why the last search or room ended, to be read when <see cref="SalaConectada"/>(false) or <see cref="SalaAbandonada"/> is raised.</summary>
    MotivoSala Motivo { get; }
    /// <summary>The player <see cref="Motivo"/> names (who declined, who is not online…), or null.</summary>
    string MotivoJugador { get; }

    /// <summary>Asks for a quick match with exactly <paramref name="oponentes"/> others of match variant <paramref name="variacion"/>.</summary>
    void BuscarPartidaRapida(int oponentes, int variacion);
    /// <summary>Invites the signed-in player called <paramref name="nombreJugador"/> to a new or the current waiting room.</summary>
    void Invitar(string nombreJugador, int oponentes, int variacion);
    void AceptarInvitacion(string idInvitacion);
    void RechazarInvitacion(string idInvitacion);
    /// <summary>Leaves the room or the search; <see cref="SalaAbandonada"/> follows.</summary>
    void SalirSala();
    /// <summary>Sends bytes to every other participant: reliably and in order, or unreliably and sequenced.</summary>
    void EnviarATodos(ReadOnlySpan<byte> datos, bool fiable);
    /// <summary>Moves the network on and raises the events that arrived since the last call.</summary>
    void Procesar();

    /// <summary>Room set-up progress, percent.</summary>
    event Action<float> ProgresoSala;
    /// <summary>The room is up (true) or could not be set up (false).</summary>
    event Action<bool> SalaConectada;
    event Action SalaAbandonada;
    event Action<string> ParticipanteSalio;
    event Action<IReadOnlyList<string>> PeersConectados;
    event Action<IReadOnlyList<string>> PeersDesconectados;
    /// <summary>Reliable flag, sender id (set by the server, never by the sender), bytes.</summary>
    event Action<bool, string, byte[]> MensajeRecibido;
    event Action<InvitacionSala> InvitacionRecibida;
    /// <summary>The waiting room this player is in changed: someone was invited or joined.</summary>
    event Action<EsperaSala> EsperaCambiada;
}
