/*
 * Checks what a race result does to the player's coins and division points, when leaving a race
 * costs points, and how the countdown and the grid slots behave. The tests that need a race open
 * their own CarreraWorld without the test driver, call the race's methods directly and compare the
 * balance before and after. The balance is read from the running world, except after a shutdown,
 * when it is read from the database with PuntosGuardados.
 */
using Carretera.Engine;

namespace Carretera.Tests.Race;

public class ResultadoCarreraTests
{
    // points before, place → coins won, points after (novato < 100 ≤ iniciado < 300 ≤ conocido < 600 ≤ buscado)
    [Theory]
    [InlineData(0, 3, 2, 5)]       // novato 3rd: 2 coins and 5 points
    [InlineData(50, 1, 10, 70)]
    [InlineData(150, 4, 0, 145)]   // iniciado 4th loses 5
    [InlineData(305, 4, 0, 295)]   // conocido 4th loses 10
    [InlineData(400, 1, 30, 425)]
    [InlineData(650, 3, 10, 650)]  // buscado: coins only
    [InlineData(4500, 2, 15, 4500)]
    [InlineData(400, 5, 0, 400)]   // a place outside 1..4 pays nothing
    public void el_resultado_paga_monedas_y_mueve_los_puntos_por_division_y_puesto(int puntos, int puesto, int monedas, int despues)
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(puntos, conductor: false);
        // The test does not set the starting coins, so only the gain is compared.
        int antes = w.Bd.getMonedasJugador();
        m.finalizarCarrera(puesto);
        Assert.Equal(antes + monedas, w.Bd.getMonedasJugador());
        // A loss is not held at the floor of the division: 305 − 10 = 295 falls back below 300.
        Assert.Equal(despues, w.Bd.getPuntosDivisionJugador());
        Assert.Equal(puesto.ToString(), m.textoPosicionFinal.text);
        Assert.Contains(Analytics.Recorded, e => e.Name == "carrera finalizada" && (int)e.Parameters[0].Value == puesto);
    }

    [Fact]
    public void los_puntos_nunca_bajan_de_cero()
    {
        // 5 points in conocido finishing 4th: −10 ends at 0, not −5.
        var (monedas, cambio) = PremiosCarrera.recompensa(divisiones.conocido, 4);
        // The reward is the raw change, −10 whatever the player has; the floor at zero belongs to
        // puntosTras.
        Assert.Equal((0, -10), (monedas, cambio));
        // Around the floor: 5 − 10 is raised to 0, 10 − 10 is exactly 0, and 11 − 10 keeps its 1.
        Assert.Equal(0, PremiosCarrera.puntosTras(5, cambio));
        Assert.Equal(0, PremiosCarrera.puntosTras(10, cambio));
        Assert.Equal(1, PremiosCarrera.puntosTras(11, cambio));
    }

    [Fact]
    public void abandonar_a_media_carrera_cuesta_la_penalizacion_y_vuelve_al_menu()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(320, conductor: false);
        w.World.Run(5);
        m.rendirse();
        // 320 lies in conocido, so giving up costs the same 10 as finishing 4th.
        Assert.Equal(310, w.Bd.getPuntosDivisionJugador());
        Assert.Contains(Analytics.Recorded, e => e.Name == "carrera abandonada" && (string)e.Parameters[0].Value == "SEDAN");
        Assert.Equal(escenas.escenaMenuPrincipal, ManagerEscenas.Instance.pantallaACargar);
    }

    [Fact]
    public void cerrar_el_juego_a_media_carrera_cuenta_como_abandono_pero_no_tras_terminar()
    {
        using (var w = new CarreraWorld())
        {
            var m = w.Abrir(150, conductor: false);
            w.World.Run(5);
            // Nobody calls rendirse here: the shutdown itself must charge the 5 points of iniciado
            // and save them, 150 − 5 = 145.
            w.World.Loop.Shutdown();
            Assert.Equal(145, PuntosGuardados(w));
        }
        using (var w = new CarreraWorld())
        {
            var m = w.Abrir(150, conductor: false);
            m.finalizarCarrera(1);
            // The win has already paid 150 + 20 = 170. Neither giving up nor closing after it may
            // take the 5 points away.
            m.rendirse();
            w.World.Loop.Shutdown();
            Assert.Equal(170, PuntosGuardados(w));
        }
    }

    static int PuntosGuardados(CarreraWorld w)
    {
        // Without pooling, disposing the connection really closes the file instead of keeping its
        // handle open for reuse.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Persistence.Almacen.Copia(w.World) + ";Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT puntos_division FROM jugador";
        return Convert.ToInt32(c.ExecuteScalar());
    }

    [Fact]
    public void el_agua_rompe_el_coche_y_la_penalizacion_se_cobra_una_vez()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(320, conductor: false);
        // The cars are released about 4 s after the start, so 4.2 s puts the player just inside
        // the race.
        w.World.Run(4.2f);
        var agua = new GameObject("Agua") { tag = "Agua" };
        var trigger = agua.AddComponent<Carretera.Engine.Physics.BoxCollider>();
        trigger.isTrigger = true;
        // The trigger is entered by hand, so the water needs neither a position nor a real
        // collision.
        m.controladorJugador.OnTriggerEnter(trigger);
        w.World.Frames(1);
        // A second entry one frame later finds the car already broken, and the points must stay at
        // 320 − 10 = 310.
        m.controladorJugador.OnTriggerEnter(trigger);
        Assert.Equal(0, m.controladorJugador.dureza);
        Assert.True(m.manejadorJugador.cocheRoto);
        Assert.Equal(EstadoCarrera.Rota, m.estado);
        Assert.True(m.panelCocheRoto.activeSelf);
        Assert.Equal("-10", m.textoCantidadPorCocheRoto.text);
        Assert.Equal(310, w.Bd.getPuntosDivisionJugador());
        // Leaving from the broken-car panel is a third chance to charge the penalty, and must not.
        m.rendirse();
        Assert.Equal(310, w.Bd.getPuntosDivisionJugador());
    }

    [Fact]
    public void la_cuenta_atras_va_de_segundo_en_segundo_y_la_pausa_la_congela()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        var ias = m.Oponentes.Select(o => o.GetComponent<CochesIA>()).ToArray();
        Assert.Equal("4", m.textoCuentaAtras.text);
        m.Pause();
        // Three seconds would bring the count from 4 down to 1 if the pause did not hold it.
        w.World.Run(3);
        Assert.Equal("4", m.textoCuentaAtras.text);
        Assert.True(m.panelPausa.activeSelf);
        m.Play();
        var vistos = new List<string> { "4" };
        float soltados = float.NaN;
        // Time is counted in frames of 1/60 s. If the cars are not released within 6 s, soltados
        // stays NaN and the range check below fails.
        for (float t = 0; t < 6 && float.IsNaN(soltados); t += 1f / 60f)
        {
            w.World.Frames(1);
            // Only changes are noted, and only while the text is shown, so the list is the
            // sequence the player sees.
            if (m.textoCuentaAtras.gameObject.activeSelf && vistos[^1] != m.textoCuentaAtras.text) vistos.Add(m.textoCuentaAtras.text);
            if (m.manejadorJugador.carreraComienza) soltados = t;
        }
        Assert.Equal(new[] { "4", "3", "2", "1" }, vistos);
        Assert.InRange(soltados, 3.9f, 4.1f);
        Assert.All(ias, i => Assert.True(i.carreraComienza));
        Assert.False(m.textoCuentaAtras.gameObject.activeSelf);
        m.Pause();
        // Leaving from the pause must restore the time scale, or the menu would open frozen.
        m.volverAlMenuInicial();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void cada_coche_sale_de_una_plaza_distinta_y_el_jugador_de_cualquiera()
    {
        var plazasJugador = new HashSet<int>();
        for (int semilla = 1; semilla <= 12; semilla++)
        {
            using var w = new CarreraWorld();
            var m = w.Abrir(semilla: semilla, conductor: false);
            var coches = m.Oponentes.Append(m.cocheBaseJugador).ToArray();
            // A car belongs to the first slot within 1.5 m of it; −1 means it stands on none.
            var plazas = coches.Select(c => m.plazasLibres.FindIndex(p => System.Numerics.Vector3.Distance(p.position, c.transform.position) < 1.5f)).ToArray();
            Assert.DoesNotContain(-1, plazas);
            Assert.Equal(4, plazas.Distinct().Count());
            // The player was appended last, so the last index is its slot.
            plazasJugador.Add(plazas[^1]);
        }
        // Over the twelve seeds the player must have started from each of the four slots at least
        // once.
        Assert.Equal(4, plazasJugador.Count);
    }
}
