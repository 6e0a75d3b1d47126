/*
 * Plays one time-trial scenario from start to end through the menu's own buttons, with two
 * accounts taking turns in one world. Entrar signs an account in, Correr goes from the menu into
 * the time-trial scene, and the test checks what each account then sees. The order matters: the
 * first account has to finish and have its time stored before the second opens the board, since
 * the expected row, ghost and reference text are built from that time.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Online;

public class TiemposOnlineTests
{
    static Button Boton(string nombre) => Carretera.Tests.Race.CarreraDesdeMenuTests.Boton(nombre);

    /// <summary>
    /// Waits until the player's base car exists, not just the manager, because callers use the car
    /// at once. Each click must return null to pass.
    /// </summary>
    static ContrarrelojManager Correr(MundoServicios s)
    {
        s.Menu.World.Frames(12);
        Assert.Null(EventSystem.Click(Boton("botonContrarreloj")));
        s.Calma();
        s.Menu.Frames(30);
        Assert.Null(EventSystem.Click(Boton("botonEmpezarContrarreloj")));
        s.Esperar(() => GameObject.FindObjectOfType<ContrarrelojManager>()?.cocheBaseJugador != null, "the time trial scene");
        return GameObject.FindObjectOfType<ContrarrelojManager>();
    }

    static void Entrar(MundoServicios s, string nombre)
    {
        // What s.Entrar returns is handed to s.Recordar before the menu opens; the closing
        // assertion stops the test here, with the account's name, if sign-in did not take.
        s.Recordar(s.Entrar(nombre));
        s.Menu.AbrirMenu(0).cambiarAJugar();
        s.Calma();
        Assert.True(ClienteServicios.Instance.Autenticado, nombre + " is not signed in");
    }

    [Fact]
    public void A_run_posted_by_one_account_tops_the_routes_board_and_another_account_races_its_ghost()
    {
        using var s = new MundoServicios();
        s.Cuenta("rayo");
        s.Cuenta("brisa");
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);

        // rayo runs route 1 of the first map with the test driver; the run is checked and kept online.
        Entrar(s, "rayo");
        GameManager.Instance.cocheExpositor = AjusteCoche.baseDe(nombreModelos.DEPORTIVO, coloresCoches.Verde);
        var m = Correr(s);
        Assert.Equal(nombreModelos.DEPORTIVO, m.cocheJugador.nombreModelo);
        // The driver follows the waypoints of the route chosen in the menu; the true argument
        // finds the locator even if its object is inactive.
        m.cocheBaseJugador.AddComponent<ConductorPrueba>().seguir(m.rutas[m.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
        s.Esperar(() => m.estado == EstadoCarrera.Terminada, "rayo's finish");
        s.Calma();
        Assert.Equal("Tiempo guardado en línea: puesto 1.", MenuWorld.Find<Text>("PanelFinContrarreloj/Tarjeta/EstadoOnline").text);
        // Kept in a local because m is later reassigned to the second race's manager, while this
        // time is still needed for the board, the ghost and the reference text.
        int tiempoRayo = m.tiempoFinal;
        Assert.Null(EventSystem.Click(Boton("botonVolverFin")));
        s.Esperar(() => SceneManager.ActiveScene == (int)escenas.escenaMenuPrincipal, "the menu");
        ClienteServicios.Instance.CerrarSesion();
        s.Calma();

        // brisa, with no time there, sees rayo on top of the board and races rayo's ghost from its row.
        Entrar(s, "brisa");
        s.Menu.World.Frames(12);
        Assert.Null(EventSystem.Click(Boton("botonContrarreloj")));
        s.Calma();
        s.Menu.Frames(30);
        Assert.Equal("1.  rayo  ·  " + FormatoTiempo.Texto(tiempoRayo) + "  ·  Deportivo", MenuWorld.Find<Text>("filaTiempo1/Texto").text);
        // An inactive second row shows that the board holds a single time.
        Assert.False(MenuWorld.Find<Button>("filaTiempo2").gameObject.activeSelf);
        Assert.Equal("Aún no tienes tiempo en línea aquí.", MenuWorld.Find<Text>("Tabla/TuPuesto").text);
        Assert.Null(EventSystem.Click(Boton("filaTiempo1")));
        s.Esperar(() => GameObject.FindObjectOfType<ContrarrelojManager>()?.cocheBaseJugador != null, "the race against rayo's ghost");
        m = GameObject.FindObjectOfType<ContrarrelojManager>();
        Assert.Equal("rayo", m.rival);
        Assert.Equal(tiempoRayo, m.fantasma.tiempoMs);
        Assert.Equal(nombreModelos.DEPORTIVO, m.fantasma.modelo);
        Assert.NotNull(m.reproductorFantasma);
        Assert.Equal("Contra rayo: " + FormatoTiempo.Texto(tiempoRayo), MenuWorld.Find<Text>("FondoReferencia/Referencia").text);
        // brisa's own best stays apart from the ghost raced
        Assert.Null(m.mejorPropio);
    }
}
