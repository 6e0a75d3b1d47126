namespace Carretera.Online;

/// <summary>
/// A waiting room filled by invitations as the relay tells it: its places, who is in it (host first), who is invited and has
/// not answered, and (to the host) the player an invitation just failed to reach, whose place is free again.
/// </summary>
public sealed record EsperaSala(int Jugadores, IReadOnlyList<string> Dentro, IReadOnlyList<string> Invitados, string NoLocalizado = null);
