using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Multiplayer;

/// <summary>
/// The waiting screen while a room fills: "(found/size)" by the game mode, who is in the room, how long the
/// wait still lasts, and a way to stop searching.
/// </summary>
public sealed class ManagerLobby : Component
{
    public int numJugadores = 1;
    public Text textoEstado;
    /// <summary>Who is in the room and who is invited, or why the search could not go on.</summary>
    public LocalizedText textoSala;
    /// <summary>What is left of the wait, full at the start.</summary>
    public Slider barraTiempo;
    public LocalizedText textoTiempo;
    int segundosMostrados = -1;

    static MultiplayerController mc => MultiplayerController.Instance;

    public override void OnEnable()
    {
        numJugadores = 1;
        segundosMostrados = -1;
        mc.cambioJugadores += contar;
        mc.esperaCambiada += alCambiarEspera;
    }

    public override void OnDisable()
    {
        if (MultiplayerController.ApplicationIsQuitting) return;
        mc.cambioJugadores -= contar;
        mc.esperaCambiada -= alCambiarEspera;
    }

    void contar(int n)
    {
        for (; n > 0; n--) sumarNumJugadores();
        for (; n < 0; n++) restarNumJugadores();
    }

    void alCambiarEspera(EsperaSala e)
    {
        contar(e.Dentro.Count - numJugadores);
        if (textoSala == null) return;
        if (e.Invitados.Count > 0) textoSala.SetKey("online_enSalaEInvitados", string.Join(", ", e.Dentro), string.Join(", ", e.Invitados));
        else textoSala.SetKey("online_enSala", string.Join(", ", e.Dentro));
    }

    public override void Update()
    {
        var m = mc;
        if (textoEstado != null)
        {
            var modo = GameManager.Instance.modoDeJuego;
            if (modo == modoDeJuego.onlineRace4Players) textoEstado.text = "(" + numJugadores + "/4)";
            else if (modo == modoDeJuego.onlineRace2Players) textoEstado.text = "(" + numJugadores + "/2)";
        }
        if (barraTiempo == null || !m.enSala || m.duracionEspera <= 0) return;
        float resta = Math.Max(0, m.finEspera - Time.time);
        barraTiempo.value = resta / m.duracionEspera;
        int segundos = (int)MathF.Ceiling(resta);
        if (segundos == segundosMostrados) return;
        segundosMostrados = segundos;
        textoTiempo?.SetKey(m.porInvitacionEnCurso ? "online_tiempoRestante" : "online_tiempoOffline", segundos);
    }

    public void sumarNumJugadores() => numJugadores++;
    public void restarNumJugadores() => numJugadores--;

    public void cancelarBusquedaJugadores() => mc.leaveRoom();
}
