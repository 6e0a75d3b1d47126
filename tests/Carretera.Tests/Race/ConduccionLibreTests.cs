/*
 * Runs free driving inside a MenuWorld and checks three things: water breaks the car and a timed
 * restore follows, pausing stops and restarts time, and a map that cannot be built still leaves a
 * way back. Abrir puts the mode and car into the shared GameManager before it loads the scene, and
 * the first two tests work on the manager it returns. The last test registers a scene with a
 * failing build instead, and expects a log line, a back button and no manager.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Race;

public sealed class ConduccionLibreTests
{
    /// <summary>
    /// The mode and the car must be in GameManager before the load, since the scene's car is built
    /// from them; two frames then run before the manager is looked up.
    /// </summary>
    static OfflineLibreManager Abrir(MenuWorld w, int mapa, nombreModelos modelo)
    {
        var gm = GameManager.Instance;
        gm.modoDeJuego = modoDeJuego.offlineLibre;
        gm.cocheExpositor = AjusteCoche.baseDe(modelo, coloresCoches.Verde);
        gm.cocheExpositor.potencia += 55; // a tuned car, so the rule is seen applied rather than the model's defaults
        w.World.Loop.Scenes.LoadImmediate((int)EscenaLibre.Escena(mapa));
        w.Frames(2);
        var m = GameObject.FindObjectOfType<OfflineLibreManager>();
        Assert.NotNull(m?.coche);
        return m;
    }

    [Fact]
    public void El_agua_rompe_el_coche_y_a_los_2_s_vuelve_entero_a_la_salida_sin_tocar_monedas_ni_puntos()
    {
        using var w = new MenuWorld();
        // A known, non-zero balance is set first, so that any change made by the crash or the
        // restore shows up in the comparison at the end.
        w.Bd.setPuntosDivisionJugador(150);
        int monedas = w.Bd.getMonedasJugador(), puntos = w.Bd.getPuntosDivisionJugador();
        var m = Abrir(w, 4, nombreModelos.TURISMO);
        var coche = m.coche;
        var dt = coche.GetComponent<KRZ_Drivetrain>();
        var vida = coche.GetComponent<Coche>();
        Assert.Equal(ValoresGenericos.getPotencia(nombreModelos.TURISMO) + 55, dt.engineTorque);
        Assert.Equal(AjusteCoche.pesoDe(nombreModelos.TURISMO), coche.GetComponent<Rigidbody>().mass);
        Assert.True(dt.carreraComienza);
        Assert.Equal(Quaternion.Identity, coche.transform.rotation);
        // After 1.2 s on land the durability is still full, so the later break can be put down to
        // the water.
        w.Run(1.2f);
        Assert.False(m.panelEspera.activeSelf);
        Assert.Equal(vida.durezaMax, vida.dureza);

        // out to sea
        var agua = GameObject.FindGameObjectsWithTag("Agua").First().transform.parent.position;
        coche.transform.position = agua + new Vector3(0, 3, 0);
        float roto = float.NaN;
        // Steps one frame at a time and stops on the first broken one, so the waits below count
        // from the break itself; roto stays NaN if four seconds pass without it.
        for (float t = 0; t < 4 && float.IsNaN(roto); t += 1 / 60f) { w.World.Loop.Frame(1 / 60f); if (dt.cocheRoto) roto = t; }
        Assert.False(float.IsNaN(roto), "the car never broke in the water");
        Assert.True(vida.dureza <= 0);
        Assert.False(m.camaraPersecucion.enabled);

        // The two waits bracket the restore: still broken at 1.8 s, whole again at 1.8 + 0.4 = 2.2
        // s.
        w.Run(1.8f);
        Assert.True(dt.cocheRoto, "restored before 2 s");
        Assert.True(Vector3.Distance(coche.transform.position, m.posInicial.position) > 50);
        w.Run(0.4f);
        Assert.False(dt.cocheRoto);
        Assert.Equal(vida.durezaMax, vida.dureza);
        Assert.True(Vector3.Distance(coche.transform.position, m.posInicial.position) < 1.5f);
        Assert.True(m.camaraPersecucion.enabled);

        // and it drives again
        var desde = coche.transform.position;
        // KRZ_Inputs is switched off so that the throttle set by hand is the only input during the
        // three seconds.
        dt.GetComponent<KRZ_Inputs>().enabled = false;
        dt.inputGas = 1;
        w.Run(3f);
        Assert.True(Vector3.Distance(desde, coche.transform.position) > 8, "the restored car does not drive");
        Assert.Equal(monedas, w.Bd.getMonedasJugador());
        Assert.Equal(puntos, w.Bd.getPuntosDivisionJugador());
    }

    [Fact]
    public void Pausa_para_el_juego_y_el_menu_vuelve_por_la_pantalla_de_carga()
    {
        using var w = new MenuWorld();
        var m = Abrir(w, 1, nombreModelos.SEDAN);
        Assert.True(GameObject.FindObjectsOfType<CochesIAEntorno>().Count() >= 8);
        m.pausar();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.panelPausa.activeSelf);
        m.reanudar();
        Assert.Equal(1f, Time.timeScale);
        // Paused a second time so that leaving starts from a time scale of 0; without the reset to
        // 1 the next scene would begin frozen.
        m.pausar();
        m.volverAlMenu();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(escenas.escenaMenuPrincipal, ManagerEscenas.Instance.pantallaACargar);
    }

    [Theory]
    [InlineData(false, "map 9 could not be built")]
    [InlineData(true, "map 1 could not be built")]
    public void Sin_fichero_de_mapa_se_dice_y_queda_el_camino_de_vuelta(bool carrera, string registro)
    {
        using var w = new MenuWorld();
        // Both builds fail on map 9, but the log differs: the race names the map of its scene, 1,
        // while free driving names the constructor's own number, 9.
        Action construir = carrera ? () => EscenaCarrera.Construir(escenas.escenaMapa1OfflineCarrera, () => new ConstructorMapa(9).Construir()) : () => EscenaLibre.Build(new ConstructorMapa(9));
        w.World.Loop.Scenes.Register(90, new SceneDefinition { Name = "sin mapa", Build = construir });
        w.World.Loop.Scenes.LoadImmediate(90);
        w.Frames(1);
        Assert.Contains(w.World.Log, l => l.Contains(registro));
        Assert.NotNull(MenuWorld.Find<Carretera.Engine.Ui.Button>("botonVolver"));
        Assert.Null(GameObject.FindObjectOfType<OfflineLibreManager>());
        Assert.Null(GameObject.FindObjectOfType<OfflineRaceManager>());
    }
}
