using Carretera.Engine;

namespace Carretera.Model;

/// <summary>Which scene holds a map in a game mode, and back: the one place the scene numbers of the maps are worked out.</summary>
public static class MapasEscenas
{
    public const int numeroMapas = 4;

    /// <summary>The scene of map 1..4 in the mode; a map or mode outside the game logs an error and gives the main menu.</summary>
    public static escenas escenaDe(int mapa, modoDeJuego modo)
    {
        if (mapa < 1 || mapa > numeroMapas)
        {
            Debug.LogError("there is no map " + mapa + "; going to the main menu");
            return escenas.escenaMenuPrincipal;
        }
        switch (modo)
        {
            case modoDeJuego.offlineLibre: return (escenas)((int)escenas.escenaMapa1OfflineLibre + 2 * (mapa - 1));
            case modoDeJuego.offlineRace: return (escenas)((int)escenas.escenaMapa1OfflineCarrera + 2 * (mapa - 1));
            case modoDeJuego.onlineRace2Players:
            case modoDeJuego.onlineRace4Players: return (escenas)((int)escenas.escenaMapa1Online + mapa - 1);
            default:
                Debug.LogError("there is no game mode " + (int)modo + "; going to the main menu");
                return escenas.escenaMenuPrincipal;
        }
    }

    /// <summary>The map (1..4) a scene shows, or 0 for a scene that is not a map.</summary>
    public static int mapaDe(escenas escena)
    {
        int n = (int)escena;
        if (n >= (int)escenas.escenaMapa1OfflineLibre && n <= (int)escenas.escenaMapa4OfflineCarrera) return (n - (int)escenas.escenaMapa1OfflineLibre) / 2 + 1;
        if (n >= (int)escenas.escenaMapa1Online && n <= (int)escenas.escenaMapa4Online) return n - (int)escenas.escenaMapa1Online + 1;
        return 0;
    }

    /// <summary>Whether a map scene is a free drive, an offline race or an online race (two players stand for both sizes); null for other scenes.</summary>
    public static modoDeJuego? modoDe(escenas escena)
    {
        int n = (int)escena;
        if (n >= (int)escenas.escenaMapa1OfflineLibre && n <= (int)escenas.escenaMapa4OfflineCarrera)
            return (n - (int)escenas.escenaMapa1OfflineLibre) % 2 == 0 ? modoDeJuego.offlineLibre : modoDeJuego.offlineRace;
        if (n >= (int)escenas.escenaMapa1Online && n <= (int)escenas.escenaMapa4Online) return modoDeJuego.onlineRace2Players;
        return null;
    }
}
