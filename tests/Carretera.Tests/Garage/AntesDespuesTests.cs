/*
 * Follows one special engine from the make panel to the race and checks that the figures shown on
 * the way are the ones the car gets. Leer turns a panel's text into numbers and Pulsar presses a
 * button, both by path. The steps build on each other: the range promised before making holds the
 * made figures, the fit panel repeats them, and the race car must match them exactly. All of it
 * runs in one MenuWorld, so the steps cannot be reordered.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Garage;

/// <summary>What the make and fit panels say a piece does to the car is what the race then puts on it.</summary>
public class AntesDespuesTests
{
    static readonly string[] Estadisticas = UiGaraje.estadisticasCoche;

    // "608", "608 → 627" or "608 → 600–640": the value now, and the least and most after.
    static (int ahora, int desde, int hasta) Leer(string panel, string estadistica)
    {
        // Dots are thousands separators here and are removed: "1.250" becomes 1250.
        static int n(string s) => int.Parse(s.Trim().Replace(".", ""), System.Globalization.CultureInfo.InvariantCulture);
        var go = UiFind.Find(panel + "/BarrasAntesDespues/valor_" + estadistica, out var error);
        Assert.True(go != null, error);
        var texto = go.GetComponent<Text>().text;
        var partes = texto.Split('→');
        // Without an arrow the piece changes nothing, so now, least and most are the same number.
        if (partes.Length == 1) return (n(texto), n(texto), n(texto));
        var despues = partes[1].Split('–');
        // [^1] is the last part, so a single figure serves as both ends: "608 → 627" gives (608,
        // 627, 627).
        return (n(partes[0]), n(despues[0]), n(despues[^1]));
    }

    static void Pulsar(MenuWorld w, string ruta)
    {
        // Click returns null when the press went through, so a button that cannot be pressed fails
        // the test here.
        Assert.Null(EventSystem.Click(MenuWorld.Find<Button>(ruta)));
        w.Frames(2);
    }

    [Fact]
    public void A_special_engine_does_to_the_race_car_what_the_make_and_fit_panels_showed()
    {
        using var w = new MenuWorld();
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezTutorialInicial(); prefs.setPrimeraVezTutorialTaller(); prefs.setPrimeraVezTutorialGaraje();
        w.Bd.anadirPatron(new Patron(rarezaOpciones.Especial, clavePatron.Motor, 400, 150));
        // Fixes the draws, so the piece made further on comes out the same on each run.
        Rng.Reset(11);
        var menu = w.AbrirMenu();
        menu.cambiarATaller();
        w.Frames(15);

        // Before making it: the engine can move power, top speed and toughness, nothing else.
        Pulsar(w, "listaCrearPiezas/Patron1");
        var rango = Estadisticas.ToDictionary(e => e, e => Leer("PanelDetallesCrearPieza/Contenido", e));
        // For these three the best outcome equals the present value, so no gain is offered.
        foreach (var e in new[] { "manejo", "freno", "estabilidad" }) Assert.Equal(rango[e].ahora, rango[e].hasta);
        foreach (var e in new[] { "potencia", "velmax", "dureza" }) Assert.True(rango[e].hasta > rango[e].ahora, e + " shows no gain possible");
        Assert.Equal("Al montarla, el coche pasa 3 h en el taller", MenuWorld.Find<Text>("PanelDetallesCrearPieza/Contenido/textoHoras").text);

        // Made: the result says exactly what it does, within what was promised.
        Pulsar(w, "botonCrearPieza");
        var hecho = Estadisticas.ToDictionary(e => e, e => Leer("PanelResultadoPieza/Tarjeta", e));
        foreach (var e in Estadisticas)
        {
            // Making a piece does not fit it, so the car's present figures are unchanged.
            Assert.Equal(rango[e].ahora, hecho[e].ahora);
            // Before making there was a range; now the outcome is known and both ends must meet.
            Assert.Equal(hecho[e].desde, hecho[e].hasta);
            Assert.InRange(hecho[e].hasta, rango[e].desde, rango[e].hasta);
        }
        Pulsar(w, "PanelResultadoPieza/Tarjeta/botonCerrar");

        // Fitting it shows the same after.
        Pulsar(w, "botonCambiarPiezas");
        Pulsar(w, "listaCambiarPieza/Coche1");
        Pulsar(w, "PanelCambiarPieza/Tarjeta/botonMotor");
        var piezas = MenuWorld.Find<ScrollView>("listaPiezasInstalar").gameObject.GetComponentsInChildren<Button>();
        // Only one piece was made, and Single() throws if the list offers none or several.
        Assert.Null(EventSystem.Click(piezas.Single()));
        w.Frames(2);
        var montar = Estadisticas.ToDictionary(e => e, e => Leer("PanelInstalacion/Tarjeta", e));
        foreach (var e in Estadisticas) Assert.Equal(hecho[e], montar[e]);
        Pulsar(w, "botonInstalar");

        // Three hours later the car leaves the workshop and races with exactly those numbers.
        Clock.Advance(TimeSpan.FromHours(3.1));
        menu.cambiarAJugar();
        w.Frames(15);
        Assert.Equal(0, GameManager.Instance.cocheExpositor.instalando);
        // Looks for the first seed whose opening draw from 1 to 4 is a 1, so the first such draw
        // after the press is known. The reset comes right before the press so that nothing else
        // uses up that draw.
        int semilla = Enumerable.Range(1, 100).First(s => new Random(s).Next(1, 5) == 1);
        Rng.Reset(semilla);
        Pulsar(w, "botonCarrera");
        // Waits for the race to build the player's car, for at most 600 frames; until the scene is
        // loaded the manager itself is null, hence the "?.".
        for (int i = 0; i < 600 && GameObject.FindObjectOfType<OfflineRaceManager>()?.manejadorJugador == null; i++) w.Frames(1);
        var carrera = GameObject.FindObjectOfType<OfflineRaceManager>();
        Assert.NotNull(carrera?.manejadorJugador);
        w.Frames(1);
        var motor = carrera.manejadorJugador;
        // Pairs each panel statistic with the field that carries it in the race.
        var recibido = new Dictionary<string, float>
        {
            ["potencia"] = motor.engineTorque, ["velmax"] = motor.maximumSpeed, ["manejo"] = motor.highSpeedSteerAngle,
            ["dureza"] = carrera.controladorJugador.durezaMax, ["freno"] = motor.brakeTorque,
            ["estabilidad"] = carrera.cocheBaseJugador.GetComponent<KRZ_RigidStabilizer>().stability,
        };
        // No tolerance: the whole number shown must equal the car's float exactly.
        foreach (var e in Estadisticas) Assert.True(montar[e].hasta == recibido[e], e + ": the panel showed " + montar[e].hasta + ", the car got " + recibido[e]);
    }
}
