namespace Carretera.Online;

/// <summary>A waiting room filled by invitations as the relay tells it: its places, who is in it (host first) and who is invited and has not answered.</summary>
public sealed record EsperaSala(int Jugadores, IReadOnlyList<string> Dentro, IReadOnlyList<string> Invitados);
