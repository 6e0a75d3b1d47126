/*
 * Plays an offline race through the game's own interface, from the menu button to the finish and
 * back to the menu, then compares coins, points and texts with the values read before the race; a
 * second test covers pausing with Esc. Boton finds a visible button and Esperar advances the loop
 * until a condition holds, and both throw a named failure when they can't. The chosen car and the
 * random seed must be set before cambiarAJugar.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Race;

public class CarreraDesdeMenuTests
{
    /// <summary>
    /// Hidden buttons of the same name are passed over; with several visible ones, the first found
    /// is returned.
    /// </summary>
    internal static Button Boton(string nombre) => GameObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.name == nombre && b.IsVisible)
        ?? throw new Xunit.Sdk.XunitException("no visible button " + nombre);

    /// <summary>
    /// The limit counts simulated seconds, one fixed step per frame, not clock time. The condition
    /// is tested after each frame, so at least one frame runs even if it already holds.
    /// </summary>
    internal static void Esperar(MenuWorld w, Func<bool> hasta, float segundos, string que)
    {
        for (float t = 0; t < segundos; t += Time.FixedStep)
        {
            w.World.Loop.Frame(Time.FixedStep);
            if (hasta()) return;
        }
        throw new Xunit.Sdk.XunitException("timed out waiting for " + que);
    }

    [Fact]
    public void del_menu_a_la_carrera_con_el_coche_elegido_y_de_vuelta_con_las_monedas_y_los_puntos()
    {
        using var w = new MenuWorld();
        // Ninety points leave the player 10 short of the 100 checked at the end, so the race's
        // points can decide the change of division.
        var menu = w.AbrirMenu(puntos: 90);
        int monedas = w.Bd.getMonedasJugador();
        // The torque of 700 and the hardness of 300 are read back from the race's car below, which
        // shows that this choice reached the race.
        GameManager.Instance.setCocheExpositor(new CochesExpositor
        {
            potencia = 700, freno = 11000, velocidadMax = 210, manejo = 160, estabilidad = 10, dureza = 300,
            nombreModelo = nombreModelos.TURISMO, colorModelo = coloresCoches.Verde,
        });
        // The menu draws the map; this seed draws map 1 first.
        int semilla = Enumerable.Range(1, 100).First(s => new Random(s).Next(1, 5) == 1);
        // Reset comes right before the menu step: a draw taken in between would use up the 1 and
        // could lead to another map.
        Rng.Reset(semilla);
        menu.cambiarAJugar();
        w.Frames(12);
        // The tutorial's first page covers the menu on a first visit; the button is pressed as its click would.
        Boton("botonCarrera").OnClick();
        Esperar(w, () => SceneManager.ActiveScene == (int)escenas.escenaMapa1OfflineCarrera, 60, "the race scene");
        w.Frames(1);

        var carrera = GameObject.FindObjectOfType<OfflineRaceManager>();
        Assert.Equal(modoDeJuego.offlineRace, GameManager.Instance.modoDeJuego);
        Assert.Equal("IATurismo".Replace("IA", ""), carrera.cocheBaseJugador.name);
        Assert.Equal(300, carrera.controladorJugador.durezaMax);
        Assert.Equal(700, carrera.manejadorJugador.engineTorque);
        Assert.Equal(3, carrera.Oponentes.Count());
        var conductor = carrera.cocheBaseJugador.AddComponent<ConductorPrueba>();
        conductor.seguir(carrera.rutasCarrera[carrera.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);

        Esperar(w, () => carrera.estado == EstadoCarrera.Terminada, 300, "the finish");
        // The finishing place is not fixed in advance, so the expected prize and points are worked
        // out from the place actually taken.
        int puesto = carrera.posicionJugador;
        var (premio, puntos) = PremiosCarrera.recompensa(divisiones.novato, puesto);
        Assert.True(carrera.panelFinCarrera.activeSelf);
        Assert.Equal(premio.ToString(), carrera.textoCantidadRecompensa.text);

        Assert.Null(EventSystem.Click(Boton("botonVolverFin")));
        Esperar(w, () => SceneManager.ActiveScene == (int)escenas.escenaMenuPrincipal, 60, "the menu");
        w.Frames(3);
        // Exact equality also catches a prize paid twice.
        Assert.Equal(monedas + premio, w.Bd.getMonedasJugador());
        Assert.Equal(90 + puntos, w.Bd.getPuntosDivisionJugador());
        var textoMonedas = GameObject.FindObjectOfType<ManagerEscenaInicial>().textoMonedas.text;
        // Spanish grouping puts a dot between thousands: 12345 reads 12.345.
        Assert.Equal((monedas + premio).ToString("#,0", System.Globalization.CultureInfo.GetCultureInfo("es-ES")), textoMonedas);
        // Reaching 100 points is the first arrival in the second division: the menu marks it and shows its event.
        Assert.Equal(90 + puntos >= 100, ManagerPlayerPrefs.Instance.existePrimeraVezEnDivisionIniciado());
    }

    [Fact]
    public void la_carrera_se_pausa_con_esc_y_se_reanuda_con_esc()
    {
        using var w = new CarreraWorld();
        var m = w.Abrir(conductor: false);
        w.World.Run(1.2f);
        w.Menu.Ui.Press(Key.Escape);
        Assert.True(m.panelPausa.activeSelf);
        // With time scale at 0 the game's clock stands still, yet the next Esc must still be heard
        // or the race could not be resumed.
        Assert.Equal(0f, Time.timeScale);
        w.Menu.Ui.Press(Key.Escape);
        Assert.False(m.panelPausa.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }
}
