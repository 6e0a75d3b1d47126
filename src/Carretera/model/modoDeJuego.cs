namespace Carretera.Model;

/// <summary>The mode of the next race scene.</summary>
public enum modoDeJuego
{
    offlineRace = 1,
    offlineLibre = 2,
    onlineRace2Players = 3,
    onlineRace4Players = 4,
    /// <summary>A time trial: the player's car alone against the clock and a ghost.</summary>
    contrarreloj = 5,
}
