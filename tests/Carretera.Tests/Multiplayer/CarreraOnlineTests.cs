/*
 * Checks online racing at two levels: the prize, penalty and points arithmetic of PremiosOnline,
 * and whole matches between two game instances joined by one Partida. The match tests fix world
 * 0's random draws, start a two-player search in both worlds, then step frames until the state
 * they need appears. Code that uses a game's singletons or scene objects has to run inside p.En(i,
 * ...), which enters that instance's loop first. World 0 acts as the host, and its draws decide
 * the route and map that world 1 also loads.
 */
using Carretera.Engine.Ui;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Multiplayer;

public class CarreraOnlineTests
{
    /// <summary>
    /// The expected pair is coins, then points. Third place in a room of two is still paid, 2 coins
    /// for novato, while places 0 and 5 in a room of four give nothing. The cast values 0 and 11
    /// keep their coins but move no points.
    /// </summary>
    [Theory]
    [InlineData(2, divisiones.conocido, 2, 10, -5)]
    [InlineData(4, divisiones.conocido, 2, 20, 15)]
    [InlineData(4, divisiones.novato, 4, 1, 0)]
    [InlineData(2, divisiones.novato, 2, 5, 5)]
    [InlineData(2, divisiones.novato, 3, 2, 5)]
    [InlineData(2, divisiones.dios_de_la_carretera, 3, 100, -30)]
    [InlineData(2, divisiones.rey_de_la_carretera, 1, 120, 40)]
    [InlineData(4, divisiones.maestro_de_la_carretera, 4, 15, -25)]
    [InlineData(4, (divisiones)0, 1, 25, 0)]
    [InlineData(2, (divisiones)11, 2, 10, 0)]
    [InlineData(4, divisiones.buscado, 5, 0, 0)]
    [InlineData(4, divisiones.buscado, 0, 0, 0)]
    public void premio_por_tamano_de_sala_division_y_puesto(int jugadores, divisiones d, int puesto, int monedas, int puntos)
        => Assert.Equal((monedas, puntos), PremiosOnline.recompensa(jugadores, d, puesto));

    /// <summary>
    /// The result is already signed, so it can be passed to puntosTras as it is. The cast value 11
    /// costs nothing instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(divisiones.novato, 0)]
    [InlineData(divisiones.iniciado, -5)]
    [InlineData(divisiones.maestro_de_la_carretera, -25)]
    [InlineData(divisiones.rey_de_la_carretera, -35)]
    [InlineData(divisiones.dios_de_la_carretera, -40)]
    [InlineData((divisiones)11, 0)]
    public void penalizacion_por_division(divisiones d, int puntos) => Assert.Equal(puntos, PremiosOnline.penalizacion(d));

    /// <summary>
    /// The sum is floored at zero: 20 - 35 would be -15 and gives 0, 35 - 35 lands exactly on the
    /// floor, and 36 - 35 is the first case to keep a point.
    /// </summary>
    [Theory]
    [InlineData(20, -35, 0)]
    [InlineData(35, -35, 0)]
    [InlineData(36, -35, 1)]
    [InlineData(10, 5, 15)]
    public void los_puntos_nunca_bajan_de_0(int puntos, int cambio, int quedan) => Assert.Equal(quedan, PremiosOnline.puntosTras(puntos, cambio));

    [Fact]
    public void un_coche_roto_en_rey_pierde_35_puntos_y_se_lo_dice_a_los_demas()
    {
        using var p = new Partida(2);
        // The source hands out 0 and then 1 for the first two integer draws, whatever range is
        // asked for. It must be in place before matchmaking, or the route and map would come from
        // other draws.
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 1));
        // Twenty points above the threshold is enough for the rey division but less than the
        // penalty of 35, so the stored total must end 15 below puntosSalirPrincipe. That shows the
        // loss is not stopped at the division's edge.
        p.En(0, () => p.Mundos[0].Bd.setPuntosDivisionJugador(ValoresGenericos.puntosSalirPrincipe + 20));
        p.En(0, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.En(1, () => MultiplayerController.Instance.startMatchMacking2Players());
        // Carrera(i) is null until the race scene exists, and the null-conditional then makes the
        // test false, so the wait covers both loading and the start. The 30 seconds are simulated
        // time.
        p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "the race");
        p.En(0, () =>
        {
            var c = p.Carrera(0);
            Assert.Equal(divisiones.rey_de_la_carretera, ValoresGuardados.getDivisionJugador());
            c.manejadorJugador.romperCoche();
            Assert.Equal(EstadoCarrera.Rota, c.estado);
            Assert.True(c.panelCocheRoto.activeSelf);
            Assert.Equal(ValoresGenericos.puntosSalirPrincipe + 20 - 35, p.Mundos[0].Bd.getPuntosDivisionJugador());
            Assert.Equal("-35", c.textoCantidadPorCocheRoto.text);
            Assert.Contains(Analytics.Recorded, e => e.Name == "coche roto en Online");
        });
        // The broken car tells the others once more, braking and at no speed.
        p.Pasos(0.2f);
        // Single also asserts that the guest of a two-player room holds exactly one rival car.
        var r = p.Carrera(1).Rivales.Single();
        Assert.True(r.frenando);
        Assert.Equal(0f, p.Carrera(1).getVelocityById(p.Clientes[0].Id));
    }

    /// <summary>
    /// An update is applied when its number is equal to or above the last one accepted for that
    /// car, and is dropped whole when it is lower. The last two arguments of setValoresCoche are
    /// that number and the speed.
    /// </summary>
    [Fact]
    public void un_update_viejo_se_ignora_y_uno_repetido_se_aplica()
    {
        using var p = new Partida(2);
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 1));
        p.En(0, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.En(1, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "the race");
        // Player 1 stops sending so only these updates reach the car.
        p.Clientes[0].Recibe = false;
        // No frame runs between these calls, so a change in the rival can only come from
        // setValoresCoche itself.
        p.En(0, () =>
        {
            var c = p.Carrera(0);
            var r = c.Rivales.Single();
            string id = r.idJugador;
            var sitio = r.transform.position + new Vector3(0, 0, 0.5f);
            c.setValoresCoche(id, sitio, Quaternion.Identity, 10, 0, 80, false, false, false, false, 9, 12);
            // The place reached is stored and compared later, instead of sitio, so the check does
            // not depend on how far one update moves the car.
            var tras9 = r.transform.position;
            // Number 7 comes after 9 and is stale. Its position, health 40 and speed 99 all differ
            // from the accepted values, so a partly applied update would show in one of the three
            // checks below.
            c.setValoresCoche(id, sitio + new Vector3(30, 0, 0), Quaternion.Identity, 10, 0, 40, false, false, false, false, 7, 99);
            Assert.Equal(tras9, r.transform.position);
            Assert.Equal(80, r.dureza);
            Assert.Equal(12, c.getVelocityById(id));
            // Number 9 again, with health 60 in place of 80: an equal number still counts as
            // current.
            c.setValoresCoche(id, sitio, Quaternion.Identity, 10, 0, 60, false, false, false, false, 9, 13);
            Assert.Equal(60, r.dureza);
            Assert.Equal(9, c.ultimoNumMensajeJugador1);
            // An id without a car changes nothing.
            c.setValoresCoche("nadie", Vector3.Zero, Quaternion.Identity, 0, 0, 0, false, false, false, false, 100, 1);
            Assert.Equal(60, r.dureza);
            // Writing to an unknown id is ignored, but reading its speed throws, so callers need
            // an id that belongs to the race.
            Assert.ThrowsAny<KeyNotFoundException>(() => c.getVelocityById("nadie"));
        });
    }

    [Fact]
    public void un_start_recibido_en_el_menu_se_aplica_cuando_la_carrera_esta_activa()
    {
        using var p = new Partida(2, menu: true);
        // The first draw becomes route 0 and the second map 4, which the final assertions check on
        // the guest.
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 4));
        p.En(0, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.En(1, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.Hasta(() => p.Mundos[1].World.Log.Any(l => l.StartsWith("Recibimos el start de")), 10, "the host's start on the guest");
        p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "the race");
        var log = p.Mundos[1].World.Log.ToList();
        // The host's start reached the guest while the menu or the loading screen was still the active scene.
        const string esperando = "Esperando para setear start de un jugador, escena: ";
        // The number after the prefix is the active scene when the start was held back, so only
        // waits in the menu or loading screen count. FindIndex gives -1 when nothing matches;
        // espera >= 0 rules that out, and aplicado > espera then rules it out for the second
        // search too.
        int espera = log.FindIndex(l => l.StartsWith(esperando) && int.Parse(l[esperando.Length..]) is (int)escenas.escenaMenuPrincipal or (int)escenas.escenaPantallaCarga);
        int aplicado = log.FindIndex(l => l == "Seteamos el start de: " + p.Clientes[0].Id);
        Assert.True(espera >= 0 && aplicado > espera, string.Join("\n", log));
        Assert.Equal((int)escenas.escenaMapa4Online, p.Escena(1));
        Assert.Equal(0, p.Carrera(1).rutaElegida);
    }

    [Fact]
    public void quien_espera_a_un_rival_que_no_llega_puede_irse_con_esc()
    {
        using var p = new Partida(2, menu: true);
        p.En(0, () => Rng.Source = new Partida.TiradasPrimero(0, 1));
        // The guest never hears anything: no scene, so it never sends its start.
        p.Clientes[1].Recibe = false;
        p.En(0, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.En(1, () => MultiplayerController.Instance.startMatchMacking2Players());
        p.Hasta(() => p.Carrera(0)?.preparado == true, 30, "the host's race scene");
        // Three more seconds prove that a prepared race stays in Cargando while the rival's start
        // is missing.
        p.Pasos(3);
        var c = p.Carrera(0);
        Assert.Equal(EstadoCarrera.Cargando, c.estado);
        Assert.True(c.panelEspera.activeSelf);
        // Escape has to swap the waiting panel for the pause panel, because the surrender button
        // pressed next is the way out.
        p.En(0, () => p.Mundos[0].Ui.Press(Key.Escape));
        Assert.True(c.panelPausa.activeSelf);
        Assert.False(c.panelEspera.activeSelf);
        // Click returns null when the press got through and a reason otherwise, so a covered
        // button fails here with its cause.
        p.En(0, () => Assert.Null(EventSystem.Click(GameObject.FindObjectsOfType<Button>().First(b => b.name == "botonRendirse"))));
        p.Hasta(() => p.Escena(0) == (int)escenas.escenaMenuPrincipal, 30, "the menu");
        Assert.False(p.Mc(0).enSala);
    }
}
