/*
 * Plays one continuous session in which each stage uses what the one before it left: a box gives a
 * pattern, the pattern a piece, and the piece goes on the sedan, which is then painted. The taxi
 * is sold, and the van is chosen and raced. Teclado does the pressing and finds controls by
 * tabbing to them, so a control that Tab cannot reach fails the test. Between stages the test
 * checks where the focus landed as well as what was saved, so the order of the stages matters.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>The whole garage loop with the keyboard alone: Tab, arrows, Enter and Esc, nothing clicked and no focus set by hand.</summary>
public class RecorridoTecladoTests
{
    sealed class Teclado
    {
        readonly MenuWorld w;
        /// <summary>
        /// Read once, when the helper is built, so the helper is created after the world and its
        /// menu exist.
        /// </summary>
        readonly EventSystem es = EventSystem.Current;
        public Teclado(MenuWorld w) { this.w = w; }

        public string Foco => es.selected?.transform.Path ?? "nothing";

        /// <summary>
        /// The two frames after the presses let the screens react before the focus or the save is
        /// read.
        /// </summary>
        public void Pulsar(Key k, int veces = 1)
        {
            for (int i = 0; i < veces; i++) w.Ui.Press(k);
            w.Frames(2);
        }

        /// <summary>Tab until the focus is on the control whose path ends with <paramref name="ruta"/>, as a player looking for it would.</summary>
        public void TabHasta(string ruta, int maximo = 120)
        {
            var vistos = new List<string>();
            // No key is pressed if the focus is already there. The path is matched by its ending,
            // so "botonCrearPieza" is not taken for "botonCrearPiezas", which ends in another
            // letter.
            for (int i = 0; i < maximo && !Foco.EndsWith(ruta, StringComparison.Ordinal); i++)
            {
                w.Ui.Press(Key.Tab);
                vistos.Add(Foco);
            }
            Assert.True(Foco.EndsWith(ruta, StringComparison.Ordinal), "Tab never reached " + ruta + "; it went through:\n" + string.Join("\n", vistos.Distinct()));
        }

        public void Entrar(string ruta) { TabHasta(ruta); Pulsar(Key.Enter); }
    }

    [Fact]
    public void Box_piece_fitting_paint_sale_showroom_and_race_all_with_the_keys()
    {
        using var w = new MenuWorld();
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezTutorialInicial(); prefs.setPrimeraVezTutorialGaraje(); prefs.setPrimeraVezTutorialTaller(); prefs.setPrimeraVezTutorialTienda();
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.TAXI, coloresCoches.AzulBase));
        w.Bd.insertarCoche(new CocheAComprar(nombreModelos.VAN, coloresCoches.AzulBase));
        // A fixed seed makes the box give the same patterns on each run; the test needs at least
        // one of them to be for a piece.
        Rng.Reset(5);
        w.AbrirMenu();
        w.Frames(5);
        var k = new Teclado(w);

        // A free box from the shop; its patterns panel closes with Esc and hands the focus back.
        k.Entrar("BarraPestanas/botonTienda");
        Assert.Contains("/grupoTienda/", k.Foco);
        k.Entrar("botonCajaMadera");
        k.Entrar("botonComprarCaja");
        Assert.Contains("PanelPatronesCogidos", k.Foco);
        k.Pulsar(Key.Escape);
        Assert.EndsWith("botonComprarCaja", k.Foco);
        var patron = w.Bd.getPatrones().First(p => PiezaNueva.esPieza(p.clavePatron));

        // A piece made from one of its patterns.
        k.Entrar("BarraPestanas/botonTaller");
        Assert.EndsWith("grupoTaller/PanelTaller/botonCrearPiezas", k.Foco);
        k.Entrar("listaCrearPiezas/Patron" + patron.id);
        k.Entrar("botonCrearPieza");
        Assert.Contains("PanelResultadoPieza", k.Foco);
        // Single also checks that Enter made one piece and that no other spare of that kind was in
        // the garage.
        var pieza = w.Bd.getRepuestos(patron.clavePatron).Single();
        k.Pulsar(Key.Escape);
        Assert.Contains("/grupoTaller/", k.Foco);

        // Fitted on the starting sedan.
        k.Entrar("botonCambiarPiezas");
        k.Entrar("listaCambiarPieza/Coche1");
        k.Entrar("PanelCambiarPieza/Tarjeta/boton" + pieza.clave_pieza);
        k.Entrar("listaPiezasInstalar/Pieza" + pieza.id);
        k.Entrar("botonInstalar");
        Assert.Contains("/grupoTaller/", k.Foco);
        Assert.Equal(pieza.id, TablaDe(w, pieza.clave_pieza));
        // An installation can keep the car busy for some hours, so the clock is moved on before
        // the same car is painted.
        Clock.Advance(TimeSpan.FromHours(9));
        w.Frames(3);

        // Painted red.
        k.Entrar("botonPintar");
        k.Entrar("listaPintar/Coche1");
        k.Entrar("ColoresAElegir/colorRojo");
        k.Entrar("botonAplicarPintura");
        Assert.Contains("/grupoTaller/", k.Foco);
        Assert.Equal(coloresCoches.Rojo, w.Bd.getCoches()[0].color);

        // The taxi sold; the confirmation takes Enter.
        k.Entrar("botonVenderCoches");
        // Card names carry the saved id, which counts from 1: the sedan is 1, the taxi 2 and the
        // van 3.
        k.Entrar("listaVenderCoches/Coche2");
        k.Entrar("botonVenderCoche");
        Assert.EndsWith("PanelConfirmacion/Tarjeta/butonConfirmar", k.Foco);
        k.Pulsar(Key.Enter);
        Assert.Equal(new[] { nombreModelos.SEDAN, nombreModelos.VAN }, w.Bd.getCoches().Select(c => c.modelo));
        Assert.Contains("/grupoTaller/", k.Foco);

        // The van chosen in the showroom with one arrow.
        k.Entrar("BarraPestanas/botonGaraje");
        Assert.EndsWith("TiraCoches/Miniatura1", k.Foco);
        k.Pulsar(Key.Right);
        w.Run(0.5f);
        // The preference holds a position, not an id: with the taxi gone, the van with id 3 is at
        // index 1.
        Assert.Equal(1, prefs.getCocheElegido());
        Assert.Equal(nombreModelos.VAN, GameManager.Instance.cocheExpositor.nombreModelo);

        // And raced.
        int semilla = Enumerable.Range(1, 100).First(s => new Random(s).Next(1, 5) == 1);
        k.Entrar("BarraPestanas/botonJugar");
        Rng.Reset(semilla);
        k.Entrar("botonCarrera");
        // Loading the race takes an unknown number of frames, so this waits for the player's
        // handler, up to 600 frames, and the assertion below reports a race that never got ready.
        for (int i = 0; i < 600 && GameObject.FindObjectOfType<OfflineRaceManager>()?.manejadorJugador == null; i++) w.Frames(1);
        var carrera = GameObject.FindObjectOfType<OfflineRaceManager>();
        Assert.NotNull(carrera?.manejadorJugador);
        Assert.Equal(nombreModelos.VAN, carrera.cocheJugador.nombreModelo);
    }

    /// <summary>
    /// Gives the id of the piece of kind k fitted on the first car in the garage. Any kind not
    /// listed falls through to the transmission, so it is meant for piece kinds and not for car
    /// patterns.
    /// </summary>
    static int TablaDe(MenuWorld w, clavePatron k)
    {
        var c = w.Bd.getCoches()[0];
        return k switch
        {
            clavePatron.CajaCambios => c.idCajaCambios, clavePatron.Carroceria => c.idCarroceria, clavePatron.Frenos => c.idFrenos,
            clavePatron.Motor => c.idMotor, clavePatron.Suspension => c.idSuspension, _ => c.idTransmision,
        };
    }
}
