namespace Carretera.Model;

/// <summary>The mode of the next race scene.</summary>
public enum modoDeJuego
{
    offlineRace = 1,
    offlineLibre = 2,
    onlineRace2Players = 3,
    onlineRace4Players = 4,
}
