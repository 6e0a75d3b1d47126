namespace Carretera.Race;

/// <summary>Carries the per-race choices from the menu into a race scene, and the player row as read at start.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>The schema version this program expects of the save database.</summary>
    public const int DB_Version_Actual = ManagerBBDD.DB_Version_Actual;

    /// <summary>Snapshot of the player row taken on the first frame; later writes do not refresh it.</summary>
    public Jugador jugador;
    public modoDeJuego modoDeJuego;
    public cocheGameManager cocheExpositor;
    /// <summary>Position index of the route chosen for the current race.</summary>
    public int posicion;
    /// <summary>The route (from 0) the next time trial runs on, chosen on the time-trial screen.</summary>
    public int rutaContrarreloj;
    /// <summary>Another player's ghost to race in the next time trial in place of the player's own best, and its driver; null races one's own.</summary>
    public Fantasma fantasmaRival;
    public string nombreRival;

    public override void Start() { jugador = ManagerBBDD.Instance.getJugador(); }

    /// <summary>Keeps a copy of the chosen showroom car; no car keeps the previous one.</summary>
    public void setCocheExpositor(CochesExpositor coche)
    {
        if (coche == null) return;
        cocheExpositor = new cocheGameManager(coche);
    }
}
