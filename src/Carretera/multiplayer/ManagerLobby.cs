using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Multiplayer;

/// <summary>The waiting screen while a room fills: "(found/size)" by the game mode, and a way to stop searching.</summary>
public sealed class ManagerLobby : Component
{
    public int numJugadores = 1;
    public Text textoEstado;

    public override void OnEnable()
    {
        numJugadores = 1;
        MultiplayerController.Instance.cambioJugadores += contar;
    }

    public override void OnDisable()
    {
        if (!MultiplayerController.ApplicationIsQuitting) MultiplayerController.Instance.cambioJugadores -= contar;
    }

    void contar(int n)
    {
        for (; n > 0; n--) sumarNumJugadores();
        for (; n < 0; n++) restarNumJugadores();
    }

    public override void Update()
    {
        if (textoEstado == null) return;
        var modo = GameManager.Instance.modoDeJuego;
        if (modo == modoDeJuego.onlineRace4Players) textoEstado.text = "(" + numJugadores + "/4)";
        else if (modo == modoDeJuego.onlineRace2Players) textoEstado.text = "(" + numJugadores + "/2)";
    }

    public void sumarNumJugadores() => numJugadores++;
    public void restarNumJugadores() => numJugadores--;

    public void cancelarBusquedaJugadores() => MultiplayerController.Instance.leaveRoom();
}
