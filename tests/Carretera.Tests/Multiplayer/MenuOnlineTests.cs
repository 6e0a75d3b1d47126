/*
 * Takes players from the online menu to a race, or back out of the search, by pressing the menu's
 * own buttons in Partida worlds opened with their menu. Entrada has to run for a world before its
 * buttons are used, because it clears the gpg reference that would put other checks ahead of
 * matchmaking. The tests then step simulated time and look at the lobby, the active scene and the
 * room state. Quick matches fall back to an offline race after ten seconds, while invitation rooms
 * keep a separate, longer wait.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Multiplayer;

public class MenuOnlineTests
{
    // The workshop and sign-in checks belong to the games object and are tested with it; here matchmaking starts at once.
    static EntradaOnline Entrada(Partida p, int i) => p.En(i, () =>
    {
        var e = GameObject.FindObjectOfType<EntradaOnline>();
        e.gpg = null;
        return e;
    });

    /// <summary>
    /// The true argument includes inactive objects, so a button can be found while its panel is
    /// hidden. First throws when no button has that name.
    /// </summary>
    static Button Boton(string nombre) => GameObject.FindObjectsOfType<Button>(true).First(b => b.name == nombre);

    // Presses a button as a click would, failing with the reason when the click could not reach it.
    static void Pulsar(string nombre) => Assert.Null(EventSystem.Click(Boton(nombre)));

    [Fact]
    public void cuatro_jugadores_desde_el_menu_muestra_el_lobby_a_1_de_4_y_lleva_a_la_carrera()
    {
        using var p = new Partida(4, menu: true);
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 2));
        // Players join one at a time with a frame after each, so the lobby is examined while the
        // first is still alone and must read 1 of 4.
        for (int i = 0; i < 4; i++)
        {
            Entrada(p, i);
            p.En(i, () =>
            {
                // OnClick is invoked directly, without the reachability check that Pulsar makes.
                Boton("botonOnline").OnClick();
                Pulsar("botonCuatroJugadores");
            });
            p.Paso();
            if (i == 0)
                p.En(0, () =>
                {
                    var e = GameObject.FindObjectOfType<EntradaOnline>();
                    Assert.True(e.panelLobby.activeSelf);
                    Assert.Equal("(1/4)", e.lobby.textoEstado.text);
                    Assert.False(e.filaInvitar.activeSelf);
                    Assert.Equal(modoDeJuego.onlineRace4Players, GameManager.Instance.modoDeJuego);
                });
        }
        p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "the race on every screen");
        Assert.True(p.Todos(i => p.Escena(i) == (int)escenas.escenaMapa2Online));
    }

    [Fact]
    public void sin_nadie_en_10_segundos_la_partida_rapida_es_una_carrera_offline()
    {
        using var p = new Partida(1, menu: true);
        Entrada(p, 0);
        p.En(0, () => { Boton("botonOnline").OnClick(); Pulsar("botonDosJugadores"); });
        // Half a second short of the ten-second limit, the player must still be in the menu.
        p.Pasos(9.5f);
        Assert.Equal((int)escenas.escenaMenuPrincipal, p.Escena(0));
        // The offline map is not fixed by this test, so the scene is recognised by its game mode
        // instead of its number.
        p.Hasta(() => MapasEscenas.modoDe((escenas)p.Escena(0)) == modoDeJuego.offlineRace, 20, "the offline race");
        p.En(0, () =>
        {
            Assert.Equal(modoDeJuego.offlineRace, GameManager.Instance.modoDeJuego);
            Assert.False(MultiplayerController.Instance.enSala);
        });
        Assert.Contains("We have left the room. We should probably perform some clean-up tasks.", p.Mundos[0].World.Log);
    }

    [Fact]
    public void una_invitacion_rechazada_no_lleva_a_nada_y_una_aceptada_lleva_a_los_dos_a_la_carrera()
    {
        using var p = new Partida(3, menu: true);
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 1));
        for (int i = 0; i < 3; i++) Entrada(p, i);
        p.En(0, () =>
        {
            Boton("botonOnline").OnClick();
            Pulsar("botonInvitarDos");
            var e = GameObject.FindObjectOfType<EntradaOnline>();
            Assert.True(e.filaInvitar.activeSelf);
            // Partida names its clients J1, J2 and so on, so J2 is world 1 and J3 is world 2.
            e.campoInvitado.text = "J2";
            Pulsar("botonInvitar");
        });
        p.Pasos(0.2f);
        p.En(1, () =>
        {
            var e = GameObject.FindObjectOfType<EntradaOnline>();
            Assert.True(e.panelInvitacion.activeSelf);
            Assert.Equal("J1 te invita a una carrera de 2 jugadores", e.textoInvitacion.GetComponent<Text>().text);
            Pulsar("botonRechazarInvitacion");
            Assert.False(e.panelInvitacion.activeSelf);
        });
        // Eleven seconds is more than the ten after which a quick match would have gone offline.
        p.Pasos(11);
        // An invitation match has no timeout: the host still waits in its lobby.
        Assert.Equal((int)escenas.escenaMenuPrincipal, p.Escena(0));
        Assert.True(p.En(0, () => GameObject.FindObjectOfType<EntradaOnline>().panelLobby.activeSelf));

        p.En(0, () =>
        {
            var e = GameObject.FindObjectOfType<EntradaOnline>();
            e.campoInvitado.text = "J3";
            // The second invitation calls invitar directly, which shows that the same lobby can
            // invite again after a refusal.
            e.invitar();
        });
        p.Pasos(0.2f);
        p.En(2, () => Pulsar("botonAceptarInvitacion"));
        p.Hasta(() => p.Carrera(0)?.estado == EstadoCarrera.Carrera && p.Carrera(2)?.estado == EstadoCarrera.Carrera, 30, "the invited race");
        Assert.Equal((int)escenas.escenaMapa1Online, p.Escena(2));
        Assert.Equal((int)escenas.escenaMenuPrincipal, p.Escena(1));
        // The guest's list holds the host first and leaves out the player who declined.
        Assert.Equal(new[] { p.Clientes[0].Id, p.Clientes[2].Id }, p.Carrera(2).participantes);
    }

    /// <summary>
    /// Reads the lobby's time bar and its text together, in world 0, so both describe the same
    /// frame.
    /// </summary>
    static (float barra, string texto) Plazo(Partida p) => p.En(0, () =>
    {
        var l = GameObject.FindObjectOfType<EntradaOnline>().lobby;
        return (l.barraTiempo.value, l.textoTiempo.GetComponent<Text>().text);
    });

    static bool LobbyAbierto(Partida p) => p.En(0, () => GameObject.FindObjectOfType<EntradaOnline>().panelLobby.activeSelf);

    [Fact]
    public void el_lobby_dice_cuanto_espera_y_una_sala_por_invitacion_sin_nadie_nuevo_se_cierra_diciendolo()
    {
        using var p = new Partida(1, menu: true);
        Entrada(p, 0);
        // Shortens the wait for an invitation room to five seconds; it is set before the room
        // opens, so the countdown starts from it.
        p.Mc(0).tiempoEsperaInvitacion = 5;
        p.En(0, () => { Boton("botonOnline").OnClick(); Pulsar("botonInvitarCuatro"); });
        p.Paso();
        Assert.Equal("La sala espera 5 s más", Plazo(p).texto);
        p.Pasos(2);
        Assert.Equal("La sala espera 3 s más", Plazo(p).texto);
        // The bar holds the fraction of time left: a little over 2 of 5 seconds have gone, which
        // leaves just under 0.6.
        Assert.InRange(Plazo(p).barra, 0.55f, 0.62f);
        // This brings the total to just over 5.1 seconds, past the limit, so the room has closed
        // and the message is up.
        p.Pasos(3.1f);
        Assert.False(LobbyAbierto(p));
        Assert.False(p.Mc(0).enSala);
        Assert.True(p.En(0, () => GameObject.FindObjectsOfType<PanelMensajes>().Any(m => m.TextoContenido.text == "No se pudo formar la sala. No ha llegado nadie más a tiempo.")));
    }

    [Fact]
    public void una_partida_rapida_cuenta_hasta_la_carrera_offline_y_cancelar_la_para()
    {
        using var p = new Partida(1, menu: true);
        Entrada(p, 0);
        p.En(0, () => { Boton("botonOnline").OnClick(); Pulsar("botonDosJugadores"); });
        p.Pasos(4);
        // Four of the ten seconds have passed, which leaves 6.
        Assert.Equal("Si no aparece nadie, carrera sin conexión en 6 s", Plazo(p).texto);
        p.En(0, () => Pulsar("botonCancelarBusqueda"));
        // Four seconds before cancelling plus these eight make twelve, so a countdown still
        // running would have started the offline race by now.
        p.Pasos(8);
        Assert.False(LobbyAbierto(p));
        Assert.Equal((int)escenas.escenaMenuPrincipal, p.Escena(0));
        Assert.False(p.Mc(0).enSala);
    }
}
