using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Race;

/// <summary>The finish line for the player: the first crossing after the last gate hands over the place, once.</summary>
public sealed class meta : Component, ITriggerEnter
{
    public OfflineRaceManager manager;
    /// <summary>The online race's current place of the player, when an online race sets it.</summary>
    public Func<int> onlineManager;
    /// <summary>The time trial's finish, when a time trial sets it.</summary>
    public Action contrarreloj;
    public CheckPointsManager puertas;
    public bool haEntrado;

    public override void Start() => manager ??= GameObject.FindObjectOfType<OfflineRaceManager>();

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject?.tag != "Player" || haEntrado) return;
        if (puertas != null && !puertas.todasPasadas) return;
        var modo = GameManager.Instance.modoDeJuego;
        if (modo == modoDeJuego.offlineRace && manager != null) puertas?.finalizarCarrera(manager.posicionJugador);
        else if (modo is modoDeJuego.onlineRace2Players or modoDeJuego.onlineRace4Players && onlineManager != null) puertas?.finalizarCarrera(onlineManager());
        else if (modo == modoDeJuego.contrarreloj) contrarreloj?.Invoke();
        haEntrado = true;
    }
}
