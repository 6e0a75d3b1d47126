using System.Text;
using Orleans;

namespace Carretera.Services;

/// <summary>A room the matchmaking has filled: its players in the one order every member sees, and the node that relays it.</summary>
[GenerateSerializer, Immutable]
public sealed record SalaFormada([property: Id(0)] string Id, [property: Id(1)] string[] Orden, [property: Id(2)] string Nodo);

/// <summary>An invitation as the invitee is told of it; its id is the waiting room's.</summary>
[GenerateSerializer, Immutable]
public sealed record InvitacionEnviada([property: Id(0)] string Id, [property: Id(1)] string De, [property: Id(2)] int Jugadores, [property: Id(3)] int Variacion);

/// <summary>What the matchmaking tells a relay node about the players connected to it.</summary>
public interface IAvisosNodo
{
    /// <summary>A room is placed on this node: it will relay it.</summary>
    void CrearSala(SalaFormada sala);
    /// <summary>A player connected here belongs to that room (on this node or another).</summary>
    void UnirseASala(string jugador, SalaFormada sala);
    void Invitado(string jugador, InvitacionEnviada invitacion);
    /// <summary>The player's search or waiting room can no longer become a room.</summary>
    void SalaFallida(string jugador);
}

/// <summary>
/// Queues, waiting rooms, presence and invitations. They live in the cluster's grains
/// (<see cref="EmparejadorOrleans"/>), on one node or shared by several.
/// Players are named by their account names; a name is compared case-blind.
/// </summary>
public interface IEmparejador
{
    Task Registrar(string nodo, string direccion, IAvisosNodo avisos);
    Task Retirar(string nodo);
    /// <summary>The "host:port" where a node's relay listens, or null.</summary>
    Task<string> Direccion(string nodo);
    Task Presente(string jugador, string nodo);
    Task Ausente(string jugador, string nodo);
    Task BuscarRapida(string jugador, int jugadores, int variacion);
    Task Invitar(string de, string a, int jugadores, int variacion);
    Task Responder(string jugador, string invitacion, bool acepta);
    /// <summary>Leaves a queue or a waiting room; a room already formed is the relay's business.</summary>
    Task Salir(string jugador);
}

public static class NombresJugador
{
    public static string Clave(string nombre) => (nombre ?? "").Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();
}
