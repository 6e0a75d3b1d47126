/*
 * Several game worlds are run side by side through quick match, loading, race and exit, and the
 * tests check what each player's world ends up with. Empezar takes a Partida to the point where
 * every race is running; tests that must act earlier build the Partida themselves. An index names
 * the same player in Clientes, Mundos, Carrera, Escena and En, and code that reaches a world's
 * statics, such as MultiplayerController.Instance or Rng.Source, goes through En with that index.
 * Nothing a test triggers reaches the other worlds until Pasos or Hasta moves them on, so each
 * action is followed by one of these before its asserts.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Multiplayer;

public class PartidaOnlineTests
{
    // The host (first in the room) draws route 0 and map 3; every player ends on that scene and route, with the others' cars on their slots.
    static Partida Empezar(int jugadores)
    {
        var p = new Partida(jugadores);
        // Set before anyone searches, and only in world 0, since that is the world whose draws
        // decide the scene and route.
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 3));
        // Players join the queue in index order, and the room keeps the order of arrival, so index
        // 0 becomes the host. The tests rely on this wherever they treat world 0 as the one that
        // chooses.
        for (int i = 0; i < jugadores; i++)
            p.En(i, () => { if (jugadores == 2) MultiplayerController.Instance.startMatchMacking2Players(); else MultiplayerController.Instance.startMatchMacking4Players(); });
        // A world has no race until its scene is loaded; the null then compares unequal to Carrera
        // and the wait goes on.
        p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "every race to start");
        return p;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void una_partida_rapida_lleva_a_todos_a_la_misma_carrera_y_cada_uno_ve_moverse_a_los_demas(int jugadores)
    {
        using var p = Empezar(jugadores);
        // Taken in index order, which is also the room's order, so comparing it with participantes
        // checks the order as well as the names.
        var ids = p.Clientes.Select(c => c.Id).ToList();
        for (int i = 0; i < jugadores; i++)
        {
            Assert.Equal((int)escenas.escenaMapa3Online, p.Escena(i));
            var c = p.Carrera(i);
            Assert.Equal(0, c.rutaElegida);
            Assert.Equal(ids, c.participantes);
            Assert.Equal(jugadores - 1, c.Rivales.Count());
            // Both sides are sorted because only the set of rivals matters here: all the ids but
            // my own, each once.
            Assert.Equal(ids.Where(id => id != ids[i]).OrderBy(x => x), c.Rivales.Select(r => r.idJugador).OrderBy(x => x));
            // My car on the slot of my place in the room's order, each rival's on its own.
            float d = Vector3.Distance(c.plazasLibres[i].position, c.cocheBaseJugador.transform.position);
            Assert.True(d < 2f, "player " + i + " is " + d + " m from its slot");
            var log = p.Mundos[i].World.Log;
            Assert.Contains("Start", log);
            Assert.Contains("Fin cuenta atras", log);
            Assert.Contains(log, l => l.StartsWith("Seteamos el start de: "));
            // Comparing with the condition checks absence too: world 0 must log that it loads its
            // own scene and must not log the other line, while for the guests it is the reverse.
            Assert.Equal(i == 0, log.Contains("Cargando mi escena"));
            Assert.Equal(i != 0, log.Contains("Cargamos la escena: 14"));
        }
        Assert.Contains("Escena 3", p.Mundos[0].World.Log);

        // The positions are copied as values before any car is driven, so later movement cannot
        // change them. Each world has its own dictionary, because the same car is a different
        // object on each screen.
        var inicio = Enumerable.Range(0, jugadores).Select(i => p.En(i, () => p.Carrera(i).Rivales.ToDictionary(r => r.idJugador, r => r.transform.position))).ToList();
        for (int i = 0; i < jugadores; i++)
            p.En(i, () =>
            {
                // Each world drives just its own car. A rival that moves on another screen must
                // therefore have got its motion from the room's messages.
                var c = p.Carrera(i);
                c.cocheBaseJugador.AddComponent<ConductorPrueba>().seguir(c.rutasCarrera[c.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
            });
        p.Pasos(4);
        for (int i = 0; i < jugadores; i++)
            foreach (var r in p.Carrera(i).Rivales)
            {
                float movido = Vector3.Distance(inicio[i][r.idJugador], r.transform.position);
                Assert.True(movido > 5f, "on screen " + i + " the car of " + r.idJugador + " moved only " + movido + " m");
                // Where I see it is where its own player drives it, give or take one update.
                int k = ids.IndexOf(r.idJugador);
                // An id's position in ids is also its world's index, so world k holds the car that
                // this rival mirrors.
                var real = p.Carrera(k).cocheBaseJugador.transform.position;
                Assert.True(Vector3.Distance(real, r.transform.position) < 3f, "screen " + i + " shows " + r.idJugador + " far from where it is");
            }
    }

    /// <summary>
    /// Builds the raw bytes of a scene message for 'C' and of a start message for any other letter.
    /// The default scene differs from the escenaMapa3Online that Empezar leads to, so a message
    /// wrongly obeyed would show up in the scene check.
    /// </summary>
    static byte[] Mensaje(char tipo, int escena = (int)escenas.escenaMapa1Online)
    {
        var b = new List<byte>();
        if (tipo == 'C') MensajesSala.EscribirEscena(b, escena, 2);
        else MensajesSala.EscribirStart(b, (int)coloresCoches.Gris, (int)nombreModelos.SEDAN, 500, 900);
        return b.ToArray();
    }

    // Only the first participant picks the map, and only once; start data counts only before the countdown.
    [Theory]
    [InlineData(1, 'C')]
    [InlineData(0, 'C')]
    [InlineData(1, 'S')]
    [InlineData(3, 'S')]
    public void una_escena_o_un_start_a_mitad_de_carrera_no_cambia_nada(int quien, char tipo)
    {
        using var p = Empezar(4);
        p.Pasos(2);
        // Sent through the client directly, past the sender's own game logic, so only the
        // receivers' checks can stop it. The case of player 0 with 'C' shows that even the host
        // cannot choose a second time.
        p.Clientes[quien].EnviarATodos(Mensaje(tipo), true);
        p.Pasos(3);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((int)escenas.escenaMapa3Online, p.Escena(i));
            var c = p.Carrera(i);
            Assert.Equal(EstadoCarrera.Carrera, c.estado);
            Assert.Equal(0, c.cuentaAtras);
            Assert.Equal(3, c.Rivales.Count());
            // A countdown started again would log this line twice, even if it had already run back
            // to zero by now.
            Assert.Equal(1, p.Mundos[i].World.Log.Count(l => l == "Cuenta Atras"));
            // The sender is skipped because the room does not return a message to the one who sent
            // it.
            if (i != quien) Assert.Contains(p.Mundos[i].World.Log, l => l.Contains("message from " + p.Clientes[quien].Id + " dropped"));
        }
    }

    [Fact]
    public void la_escena_de_un_invitado_antes_que_la_del_anfitrion_se_descarta()
    {
        using var p = new Partida(4);
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 3));
        // The fourth search fills the room inside this call, but the worlds hear of it only when
        // they process their events. A message sent right now therefore lands in each queue behind
        // the connection and ahead of anything the host will send.
        for (int i = 0; i < 4; i++) p.En(i, () => MultiplayerController.Instance.startMatchMacking4Players());
        // The room is up; the third player speaks before the host has had a frame to choose.
        p.Clientes[2].EnviarATodos(Mensaje('C'), true);
        p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "every race to start");
        Assert.True(p.Todos(i => p.Escena(i) == (int)escenas.escenaMapa3Online));
        // Player 2 gets no copy of its own message, so the warning is looked for in the other two
        // guests.
        Assert.All(new[] { 1, 3 }, i => Assert.Contains(p.Mundos[i].World.Log, l => l == "Warning: scene message from " + p.Clientes[2].Id + " dropped: only the room's first participant chooses the scene"));
    }

    [Fact]
    public void una_sala_perdida_a_mitad_de_carrera_se_dice_en_pantalla_y_los_demas_quedan_parados()
    {
        using var p = Empezar(4);
        // The loss is queued as an event, so the race learns of it during the steps that follow.
        p.Clientes[0].Perder();
        p.Pasos(0.2f);
        var c = p.Carrera(0);
        // Losing the room does not end the race for the player who stays on the road; only the
        // rivals stop.
        Assert.Equal(EstadoCarrera.Carrera, c.estado);
        Assert.All(c.Rivales, r => Assert.True(r.cocheroto));
        Assert.True(c.avisoSala.gameObject.activeInHierarchy);
        Assert.Equal("Se ha perdido la conexión con la sala.", c.avisoSala.GetComponent<Text>().text);
        Assert.Null(p.Mc(0).fallo);
        // The others see the lost player leave, as any other.
        Assert.All(new[] { 1, 2, 3 }, i => Assert.True(p.Carrera(i).Rivales.Single(r => r.idJugador == p.Clientes[0].Id).cocheroto));
    }

    [Fact]
    public void una_sala_perdida_antes_de_que_lleguen_los_demas_vuelve_al_menu_y_el_menu_lo_dice()
    {
        // Empezar would wait for a race that must not start here, so the room is set up by hand.
        using var p = new Partida(2);
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 3));
        // The guest never hears the host, so the host's race waits for it.
        p.Clientes[1].Recibe = false;
        // Recibe holds back messages only. The guest still gets the connection events, so the room
        // forms and the host loads its scene.
        for (int i = 0; i < 2; i++) p.En(i, () => MultiplayerController.Instance.startMatchMacking2Players());
        // Waiting for preparado puts the loss after the host's scene is ready but before the race
        // can begin, since the guest never answers.
        p.Hasta(() => p.Carrera(0)?.preparado == true, 30, "the host's race scene");
        p.Clientes[0].Perder();
        p.Hasta(() => p.Escena(0) == (int)escenas.escenaMenuPrincipal, 30, "the host back on the menu");
        // The menu scene gets a few more frames, so that its message panel exists before it is
        // searched for.
        p.Pasos(0.2f);
        Assert.True(p.En(0, () => GameObject.FindObjectsOfType<PanelMensajes>().Any(m => m.TextoContenido.text == "Se ha perdido la conexión con la sala.")));
        Assert.Null(p.Mc(0).fallo);
    }

    [Fact]
    public void un_jugador_que_se_va_deja_su_coche_roto_en_las_demas_pantallas()
    {
        using var p = Empezar(4);
        // Kept before the player leaves, to find its car by id on the remaining screens.
        string seVa = p.Clientes[2].Id;
        p.En(2, () => p.Carrera(2).rendirse());
        p.Pasos(0.2f);
        for (int i = 0; i < 4; i++)
        {
            // The leaver's own world is skipped: it has given up the race, and the asserts are
            // about what the others see.
            if (i == 2) continue;
            var r = p.Carrera(i).Rivales.Single(c => c.idJugador == seVa);
            Assert.True(r.cocheroto);
            Assert.True(r.parado);
            Assert.Contains("Player " + seVa + " has left.", p.Mundos[i].World.Log);
            // Only the leaver's car may break; a departure must not touch the other rivals.
            Assert.All(p.Carrera(i).Rivales.Where(c => c.idJugador != seVa), c => Assert.False(c.cocheroto));
        }
    }

    [Fact]
    public void al_terminar_cada_uno_cobra_por_su_puesto_y_el_resultado_llega_al_menu()
    {
        using var p = Empezar(2);
        // Balances are read before the race because the prize is checked as a change from them,
        // whatever the database started with.
        var antes = Enumerable.Range(0, 2).Select(i => p.En(i, () => (p.Mundos[i].Bd.getMonedasJugador(), p.Mundos[i].Bd.getPuntosDivisionJugador()))).ToList();
        // The second player sets off late and takes the bends slower, so the two do not crash into each other.
        for (int i = 0; i < 2; i++)
        {
            p.En(i, () =>
            {
                var c = p.Carrera(i);
                var cond = c.cocheBaseJugador.AddComponent<ConductorPrueba>();
                cond.seguir(c.rutasCarrera[c.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
                cond.velocidadCurva = i == 0 ? 45f : 30f;
            });
            if (i == 0) p.Pasos(4);
        }
        p.Hasta(() => p.Todos(i => p.Carrera(i).estado == EstadoCarrera.Terminada), 240, "both to finish");
        // The first away finishes first on both screens: each counts the other crossing the line ahead or behind.
        Assert.Equal(1, p.Carrera(0).posicionJugador);
        Assert.Equal(2, p.Carrera(1).posicionJugador);
        for (int i = 0; i < 2; i++)
        {
            var c = p.Carrera(i);
            // The expected prize comes from the same PremiosOnline rule for two players and the
            // place reached. What is tested is that it is shown and paid once for the right place,
            // not the amounts themselves.
            var (monedas, puntos) = PremiosOnline.recompensa(2, divisiones.novato, c.posicionJugador);
            Assert.True(c.panelFinCarrera.activeSelf);
            Assert.Equal(monedas.ToString(), c.textoCantidadRecompensa.text);
            p.En(i, () =>
            {
                Assert.Equal(antes[i].Item1 + monedas, p.Mundos[i].Bd.getMonedasJugador());
                // Coins are simply added, but division points pass through puntosTras, so the
                // expected total must too.
                Assert.Equal(PremiosOnline.puntosTras(antes[i].Item2, puntos), p.Mundos[i].Bd.getPuntosDivisionJugador());
                Assert.Contains(Analytics.Recorded, e => e.Name == "carrera Online finalizada");
                c.volverAlMenuInicial();
            });
        }
        // Each world asked for its menu in the loop above; both are waited for together, since the
        // scene change needs further frames.
        p.Hasta(() => p.Todos(i => p.Escena(i) == (int)escenas.escenaMenuPrincipal), 30, "both menus");
        Assert.All(p.Mundos, w => Assert.Contains("We have left the room. We should probably perform some clean-up tasks.", w.World.Log));
    }
}
