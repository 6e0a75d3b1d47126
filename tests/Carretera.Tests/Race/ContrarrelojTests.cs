/*
 * Plays time trials from the menu to the finish and back, checking the splits, the stored ghost,
 * the rerun against it, pad-only control and the end of a run by a broken car. Empezada waits for
 * the scene and its car, and Conducir then adds a test driver that follows the chosen route. The
 * ghost store links the runs of the first test: the first run writes the ghost and the second one
 * loads it. GameManager carries the mode and the car into the scene, so it has to be set before
 * the scene loads.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Race;

public class ContrarrelojTests
{
    static Button Boton(string nombre) => CarreraDesdeMenuTests.Boton(nombre);

    static void Esperar(MenuWorld w, Func<bool> hasta, float segundos, string que) => CarreraDesdeMenuTests.Esperar(w, hasta, segundos, que);

    /// <summary>
    /// Waiting for the player's car as well as for the scene lets callers use the manager's car
    /// straight away.
    /// </summary>
    static ContrarrelojManager Empezada(MenuWorld w, escenas escena)
    {
        Esperar(w, () => SceneManager.ActiveScene == (int)escena && GameObject.FindObjectOfType<ContrarrelojManager>()?.cocheBaseJugador != null, 60, "the time trial scene");
        return GameObject.FindObjectOfType<ContrarrelojManager>();
    }

    /// <summary>
    /// The waypoints come from the route at rutaElegida, so the car laps whichever route was chosen
    /// on the screen.
    /// </summary>
    static void Conducir(ContrarrelojManager m) =>
        m.cocheBaseJugador.AddComponent<ConductorPrueba>().seguir(m.rutas[m.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);

    [Fact]
    public void del_menu_a_la_contrarreloj_la_meta_guarda_el_fantasma_y_la_siguiente_vuelta_corre_contra_el()
    {
        using var w = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        var menu = w.AbrirMenu(puntos: 40);
        int monedas = w.Bd.getMonedasJugador();
        GameManager.Instance.setCocheExpositor(new CochesExpositor
        {
            potencia = 700, freno = 11000, velocidadMax = 210, manejo = 160, estabilidad = 10, dureza = 300,
            nombreModelo = nombreModelos.TURISMO, colorModelo = coloresCoches.Verde,
        });
        menu.cambiarAJugar();
        w.Frames(12);

        // The screen offers only the maps the division opens, and every route of the one shown.
        Assert.Null(EventSystem.Click(Boton("botonContrarreloj")));
        w.Frames(30);
        var panel = GameObject.FindObjectOfType<ManagerContrarreloj>();
        Assert.Equal(new[] { 1 }, panel.mapas.Select(f => f.numero));
        Assert.Equal(4, panel.NumeroRutas);
        // One press moves from the first route to the second: the label counts from 1 and reads
        // "Ruta 2 de 4", while rutaElegida counts from 0 and must be 1 in the scene.
        Assert.Null(EventSystem.Click(Boton("botonRutaSiguiente")));
        Assert.Equal("Ruta 2 de 4", MenuWorld.Find<Text>("PanelContrarreloj/Tarjeta/Ruta").text);
        Assert.Null(EventSystem.Click(Boton("botonEmpezarContrarreloj")));

        var m = Empezada(w, (escenas)MapasEscenas.De(1).crono);
        Assert.Equal(modoDeJuego.contrarreloj, GameManager.Instance.modoDeJuego);
        Assert.Equal(1, m.rutaElegida);
        // A single drivetrain in the scene means no rivals, and at this point no ghost car either;
        // the torque of 700 is the power of the car set in the menu.
        Assert.Single(GameObject.FindObjectsOfType<KRZ_Drivetrain>());
        Assert.Equal(700, m.manejadorJugador.engineTorque);
        Assert.Null(m.fantasma);
        Conducir(m);

        Esperar(w, () => m.estado == EstadoCarrera.Terminada, 300, "the finish");
        Assert.True(m.panelFin.activeSelf);
        Assert.True(m.nuevoRecord);
        Assert.Equal(m.NumeroPuertas, m.parciales.Count);
        // Pairs each split with the one after it, so two equal splits fail as well as two in the
        // wrong order; the next line places the last one before the finish time.
        Assert.True(m.parciales.Zip(m.parciales.Skip(1)).All(p => p.First < p.Second), "splits not in order: " + string.Join(",", m.parciales));
        Assert.True(m.parciales[^1] < m.tiempoFinal);
        Assert.Equal(FormatoTiempo.Texto(m.tiempoFinal), MenuWorld.Find<Text>("PanelFinContrarreloj/Tarjeta/TextoTiempo").text);
        // The arguments are the map number, the route index counted from 0 and the model, so this
        // is the second route of map 1.
        var guardado = AlmacenFantasmas.Leer(1, 1, nombreModelos.TURISMO);
        Assert.NotNull(guardado);
        Assert.Equal(m.tiempoFinal, guardado.tiempoMs);
        Assert.Equal(m.parciales, guardado.parcialesMs);
        // the run kept is one the services would take
        var ruta = Carretera.Track.CatalogoRutas.Leer(Path.Combine(Paths.AssetsFolder, "maps")).De(1, 1);
        Assert.Null(ComprobacionFantasma.Motivo(guardado, ruta, nombreModelos.TURISMO, guardado.tiempoMs));
        // Kept in a local because m is about to point to the second run's manager.
        int primera = m.tiempoFinal;

        // Again: the same route against the ghost just kept, which drives where the first run drove.
        Assert.Null(EventSystem.Click(Boton("botonOtraVezFin")));
        // Excluding the old manager matters: it already has a car, so without n != m the wait
        // could end at once on the run being left.
        Esperar(w, () => GameObject.FindObjectOfType<ContrarrelojManager>() is { } n && n != m && n.cocheBaseJugador != null, 60, "the second run");
        m = GameObject.FindObjectOfType<ContrarrelojManager>();
        Assert.Equal(1, m.rutaElegida);
        Assert.Equal(primera, m.fantasma?.tiempoMs);
        Assert.Equal("Contra tu mejor: " + FormatoTiempo.Texto(primera), MenuWorld.Find<Text>("FondoReferencia/Referencia").text);
        var fantasma = m.reproductorFantasma;
        Assert.NotNull(fantasma);
        // With no colliders the ghost cannot touch the player's car, so it cannot alter the run it
        // is compared with.
        Assert.Empty(fantasma.gameObject.GetComponentsInChildren<Carretera.Engine.Physics.Collider>());
        Conducir(m);
        Esperar(w, () => m.parciales.Count >= 1, 120, "the first gate");
        // The difference is this run's split minus the stored one, so it is positive when slower:
        // 9,500 ms against 9,000 ms would give 500.
        Assert.Equal(m.parciales[0] - guardado.parcialesMs[0], m.DiferenciaUltimaPuerta);
        // The ghost's own step is used to look up the recorded position, so the check holds at
        // whatever moment the gate was passed.
        Assert.True(Vector3.Distance(fantasma.transform.position, guardado.coche.En(fantasma.paso).posicion) < 0.01f);
        Assert.True(MenuWorld.Find<Text>("Parcial/DiferenciaParcial").text.Length > 1);

        // Leaving mid-run through the pause costs nothing and keeps the best as it was.
        w.Ui.Press(Key.Escape);
        Assert.Null(EventSystem.Click(Boton("botonRendirse")));
        Esperar(w, () => SceneManager.ActiveScene == (int)escenas.escenaMenuPrincipal, 60, "the menu");
        Assert.Equal(monedas, w.Bd.getMonedasJugador());
        Assert.Equal(40, w.Bd.getPuntosDivisionJugador());
        // The stored time must still be the first run's, since the second was abandoned before its
        // finish.
        Assert.Equal(primera, AlmacenFantasmas.Leer(1, 1, nombreModelos.TURISMO).tiempoMs);
    }

    /// <summary>
    /// Moves the focus to the named control with d-pad presses alone: the presses are found by walking the
    /// screen's focus from where it is, then made from there again; no path means the pad cannot reach it.
    /// </summary>
    static void IrConElMando(MenuWorld w, string destino)
    {
        var es = EventSystem.Current;
        var inicio = es.selected;
        Assert.NotNull(inicio);
        var direcciones = new[] { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight };
        // Maps each control reached to the one it was reached from and the button used. The start
        // has a null predecessor, which ends the walk back along the path.
        var desde = new Dictionary<Selectable, (Selectable previo, PadButton boton)> { [inicio] = (null, default) };
        var cola = new Queue<Selectable>(new[] { inicio });
        Selectable hallado = null;
        // A breadth-first search: controls are taken in the order they were found, so the path to
        // the target uses the fewest presses.
        while (cola.Count > 0 && hallado == null)
        {
            var s = cola.Dequeue();
            if (s.name == destino) { hallado = s; break; }
            foreach (var d in direcciones)
            {
                // An earlier direction may have moved the focus, so it is put back on s before
                // each press.
                es.selected = s;
                w.Ui.Pad(d);
                if (es.selected is { } n && !desde.ContainsKey(n)) { desde[n] = (s, d); cola.Enqueue(n); }
            }
        }
        // The search moved the focus about freely. Going back to the start makes the presses below
        // one unbroken sequence, as a player would make it.
        es.selected = inicio;
        Assert.True(hallado != null, "the pad cannot reach " + destino + " from " + inicio.name);
        var camino = new List<PadButton>();
        // Walks from the target back to the start, inserting at the front to turn the order round:
        // if Down led to A and Right from A to the target, the list becomes Down, Right.
        for (var s = hallado; desde[s].previo != null; s = desde[s].previo) camino.Insert(0, desde[s].boton);
        foreach (var b in camino) w.Ui.Pad(b);
        Assert.Equal(destino, es.selected?.name);
    }

    [Fact]
    public void con_el_mando_solo_se_elige_la_ruta_se_empieza_se_pausa_y_se_ve_la_repeticion()
    {
        using var w = new MenuWorld();
        ManagerPlayerPrefs.Instance.setPrimeraVezTutorialInicial();
        var menu = w.AbrirMenu(puntos: 40);
        GameManager.Instance.setCocheExpositor(new CochesExpositor
        {
            potencia = 700, freno = 11000, velocidadMax = 210, manejo = 160, estabilidad = 10, dureza = 300,
            nombreModelo = nombreModelos.TURISMO, colorModelo = coloresCoches.Verde,
        });
        menu.cambiarAJugar();
        w.Frames(12);
        // A function rather than a stored value, because the focus has to be read afresh after
        // each press.
        string foco() => EventSystem.Current.selected?.name;

        IrConElMando(w, "botonContrarreloj");
        w.Ui.Pad(PadButton.South);
        w.Frames(30);
        Assert.Equal("botonEmpezarContrarreloj", foco());
        IrConElMando(w, "botonRutaSiguiente");
        w.Ui.Pad(PadButton.South);
        Assert.Equal("Ruta 2 de 4", MenuWorld.Find<Text>("PanelContrarreloj/Tarjeta/Ruta").text);
        IrConElMando(w, "botonEmpezarContrarreloj");
        w.Ui.Pad(PadButton.South);

        var m = Empezada(w, (escenas)MapasEscenas.De(1).crono);
        Assert.Equal(1, m.rutaElegida);
        Esperar(w, () => m.estado == EstadoCarrera.Carrera, 30, "the start");
        // Start pauses the run and resumes it.
        var pausa = GameObject.FindObjectOfType<PanelPausa>();
        w.Ui.Pad(PadButton.Start);
        w.Frames(2);
        Assert.True(pausa.Abierto, "the pad's Start did not pause the run");
        w.Ui.Pad(PadButton.Start);
        w.Frames(2);
        Assert.False(pausa.Abierto, "the pad's Start did not resume the run");

        // The run gets past two seconds before the car is broken, so that there is some recorded
        // time to replay.
        Esperar(w, () => m.TiempoMs > 2000, 30, "two seconds of the run");
        m.manejadorJugador.romperCoche();
        w.Frames(2);
        Assert.Equal("botonRepeticionRoto", foco());
        w.Ui.Pad(PadButton.South);
        var rep = GameObject.FindObjectOfType<ReproductorRepeticion>();
        Assert.True(rep.Activa);
        IrConElMando(w, "botonVelocidad");
        w.Ui.Pad(PadButton.South);
        Assert.NotEqual(1f, rep.velocidad);
        // East closes the replay, and the focus must return to the button that opened it;
        // otherwise the pad would have nowhere to continue from.
        w.Ui.Pad(PadButton.East);
        w.Frames(2);
        Assert.False(rep.Activa);
        Assert.Equal("botonRepeticionRoto", foco());

        IrConElMando(w, "botonVolverRoto");
        w.Ui.Pad(PadButton.South);
        Esperar(w, () => SceneManager.ActiveScene == (int)escenas.escenaMenuPrincipal, 60, "the menu");
    }

    [Fact]
    public void un_coche_roto_acaba_la_vuelta_sin_guardar_nada_y_ofrece_la_repeticion()
    {
        using var w = new MenuWorld();
        var escena = (escenas)MapasEscenas.De(1).crono;
        // Registers the test oval under the time trial's own scene number, so the usual load
        // builds it in place of the map. It has to come before LoadImmediate.
        w.World.Loop.Scenes.Register((int)escena, new SceneDefinition { Name = "ovalo", Build = () => EscenaContrarreloj.Construir(escena, CircuitoPrueba.Construir) });
        GameManager.Instance.modoDeJuego = modoDeJuego.contrarreloj;
        GameManager.Instance.cocheExpositor = AjusteCoche.baseDe(nombreModelos.SEDAN, coloresCoches.Rojo);
        int monedas = w.Bd.getMonedasJugador();
        w.World.Loop.Scenes.LoadImmediate((int)escena);
        var m = Empezada(w, escena);
        Conducir(m);
        Esperar(w, () => m.TiempoMs > 3000, 30, "three seconds of the run");
        m.manejadorJugador.romperCoche();
        w.Frames(2);
        Assert.Equal(EstadoCarrera.Rota, m.estado);
        Assert.True(m.panelRoto.activeSelf);
        Assert.False(m.panelFin.activeSelf);
        // Route index 0 is the one driven here; a null result shows that the broken run left no
        // ghost behind.
        Assert.Null(AlmacenFantasmas.Leer(1, 0, nombreModelos.SEDAN));
        Assert.Equal(monedas, w.Bd.getMonedasJugador());
        Assert.Same(Boton("botonRepeticionRoto"), EventSystem.Current.selected);

        Assert.Null(EventSystem.Click(Boton("botonRepeticionRoto")));
        var rep = GameObject.FindObjectOfType<ReproductorRepeticion>();
        Assert.True(rep.Activa);
        Assert.Single(rep.repeticion.coches);
        // The car was broken after more than 3,000 ms of the run, so the replay has to last longer
        // than 3 s.
        Assert.True(rep.repeticion.Duracion > 3f);
        w.Ui.Press(Key.Escape);
        w.Frames(2);
        Assert.False(rep.Activa);
        // Checks activeInHierarchy and not just activeSelf, so a panel left under a hidden parent
        // would fail too.
        Assert.True(m.panelRoto.activeInHierarchy);
    }
}
