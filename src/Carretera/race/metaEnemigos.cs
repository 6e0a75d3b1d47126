using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Race;

/// <summary>The finish line for the opponents: each one that ends its route here before the player moves the player one place down.</summary>
public sealed class metaEnemigos : Component, ITriggerEnter
{
    public OfflineRaceManager manager;
    /// <summary>Told when an opponent finishes in an online race, when an online race sets it.</summary>
    public Action onlineManager;
    public readonly List<GameObject> cochesEnMeta = new();

    public override void Start() => manager ??= GameObject.FindObjectOfType<OfflineRaceManager>();

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject?.tag != "Enemy") return;
        contar(other.transform.parent?.gameObject);
    }

    /// <summary>Counts an opponent ending its route here, once: through the trigger, or told by the opponent that it crossed the line beside it.</summary>
    public void contar(GameObject coche)
    {
        if (coche == null || cochesEnMeta.Contains(coche)) return;
        // A car crossing the line on its way out of the grid has not finished yet.
        if (coche.GetComponent<CochesIA>() is CochesIA ia && !ia.alFinalDeLaRuta) return;
        var modo = GameManager.Instance.modoDeJuego;
        if (modo == modoDeJuego.offlineRace)
        {
            cochesEnMeta.Add(coche);
            if (manager != null) manager.posicionJugador++;
        }
        else if (modo is modoDeJuego.onlineRace2Players or modoDeJuego.onlineRace4Players)
        {
            cochesEnMeta.Add(coche);
            onlineManager?.Invoke();
        }
    }
}
