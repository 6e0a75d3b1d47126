using System.Text;
using Orleans;

namespace Carretera.Services;

/// <summary>A room the matchmaking has filled: its players in the one order every member sees, and the relay (a node's worker) that carries it and its "host:port".</summary>
[GenerateSerializer, Immutable]
public sealed record SalaFormada([property: Id(0)] string Id, [property: Id(1)] string[] Orden, [property: Id(2)] string Nodo, [property: Id(3)] string Direccion);

/// <summary>An invitation as the invitee is told of it; its id is the waiting room's.</summary>
[GenerateSerializer, Immutable]
public sealed record InvitacionEnviada([property: Id(0)] string Id, [property: Id(1)] string De, [property: Id(2)] int Jugadores, [property: Id(3)] int Variacion);

/// <summary>Why the search or waiting room <see cref="Lugar"/> ("cola:N:V", "espera:ID") ended: a <c>ProtocoloSalas.Motivo…</c> code and the player it names.</summary>
[GenerateSerializer, Immutable]
public sealed record FalloSala([property: Id(0)] string Lugar, [property: Id(1)] byte Motivo, [property: Id(2)] string Jugador);

/// <summary>
/// Who is in the waiting room <see cref="Lugar"/> ("espera:ID") of <see cref="Jugadores"/> places, host first, and who is
/// invited and has not answered yet; told to the host, <see cref="NoLocalizado"/> names a player an invitation could not reach.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record EstadoEspera([property: Id(0)] string Lugar, [property: Id(1)] int Jugadores, [property: Id(2)] string[] Dentro, [property: Id(3)] string[] Invitados,
    [property: Id(4)] string NoLocalizado = null);

/// <summary>What the matchmaking tells a relay about the players connected to it.</summary>
public interface IAvisosNodo
{
    /// <summary>A room is placed on this relay: it will carry it.</summary>
    void CrearSala(SalaFormada sala);
    /// <summary>A player connected here belongs to that room (on this relay or another).</summary>
    void UnirseASala(string jugador, SalaFormada sala);
    void Invitado(string jugador, InvitacionEnviada invitacion);
    /// <summary>Someone was invited to, or joined, the waiting room the player is in.</summary>
    void EsperaCambiada(string jugador, EstadoEspera espera);
    /// <summary>The player's search or waiting room can no longer become a room.</summary>
    void SalaFallida(string jugador, FalloSala fallo);
    /// <summary>A session was revoked: the player's connection ends if it was made with it (<paramref name="huella"/> is the session's hash).</summary>
    void SesionRevocada(string jugador, string huella);
    /// <summary>A node of the cluster was lost, and with it whatever of the matchmaking it held: the relay says again who waits where.</summary>
    void NodoPerdido();
}

/// <summary>
/// Queues, waiting rooms, presence and invitations. They live in the cluster's grains
/// (<see cref="EmparejadorOrleans"/>), on one node or shared by several. A relay here is one worker of
/// a node, with a UDP port of its own. Players are named by their account names; a name is compared case-blind.
/// </summary>
public interface IEmparejador
{
    /// <summary>Makes a relay of this node reachable by the matchmaking, listening at "host:port".</summary>
    Task Registrar(string relay, string direccion, IAvisosNodo avisos);
    Task Retirar(string relay);
    Task Presente(string jugador, string relay);
    Task Ausente(string jugador, string relay);
    Task BuscarRapida(string jugador, int jugadores, int variacion);
    /// <summary>Invites <paramref name="a"/> to the host's waiting room <paramref name="espera"/>, which the first invitation opens.</summary>
    Task Invitar(string de, string espera, bool abrir, string a, int jugadores, int variacion);
    Task Responder(string jugador, string invitacion, bool acepta);
    /// <summary>Leaves a queue or a waiting room; a room already formed is the relay's business.</summary>
    Task Salir(string jugador);
    /// <summary>Says again that the player is on that relay and waits in <paramref name="lugar"/>; false when that waiting room is gone.</summary>
    Task<bool> Reanudar(string jugador, string relay, string lugar);
    /// <summary>Ends the player's relay connection made with that session, wherever in the cluster it is.</summary>
    Task SesionRevocada(string jugador, string huella);
}

public static class NombresJugador
{
    public static string Clave(string nombre) => (nombre ?? "").Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();
}
