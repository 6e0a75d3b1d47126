namespace Carretera.Online;

/// <summary>Why a search, a waiting room or a room ended; the relay's codes, and one of the client's own.</summary>
public enum MotivoSala
{
    /// <summary>No reason: the player left, or none was given.</summary>
    Ninguno = 0,
    /// <summary>The named player declined the invitation.</summary>
    Rechazada = 1,
    /// <summary>The named player did not answer the invitation in time.</summary>
    Caducada = 2,
    /// <summary>The named player is not online.</summary>
    NoConectado = 3,
    /// <summary>The named player left the waiting room before the room formed.</summary>
    Abandonada = 4,
    /// <summary>The room's players did not all arrive in time.</summary>
    Incompleta = 5,
    /// <summary>The connection to the rooms, or the node that held the room, was lost.</summary>
    Perdida = 6,
    /// <summary>The invitation no longer exists.</summary>
    Invalida = 7,
    /// <summary>The rooms cannot be reached: not signed in, no services, or no answer from the relay.</summary>
    SinServicio = 8,
}
