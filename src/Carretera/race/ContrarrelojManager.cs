using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>
/// A time trial: the chosen car alone on the chosen route, a countdown, then the clock from the release to
/// the finish with a split at each gate against the ghost raced (the player's best on the route with the
/// car model, or another player's). A faster run is kept as the new best ghost. Nothing is paid or lost.
/// </summary>
public sealed class ContrarrelojManager : Component
{
    /// <summary>The map (its table row) this scene shows.</summary>
    public int mapa;
    public ManagerColores managerColores;
    public ManagerMallas managerMallas;
    public List<GameObject> rutas = new();
    public int rutaElegida;
    public cocheGameManager cocheJugador;
    public GameObject cocheBaseJugador;
    public KRZ_Drivetrain manejadorJugador;
    public Coche controladorJugador;
    public KRZ_Camera camaraPersecucion;
    public KRZ_Dashboard dashboard;
    public AudioClip audioCarHit;
    /// <summary>Runs on the player's car once it is built and tuned (the scene adds its sounds here).</summary>
    public Action<GameObject> alCrearJugador;
    public GameObject panelEspera, panelFin, panelRoto;
    public Text textoCuentaAtras;
    /// <summary>Open and close the scene's pause panel.</summary>
    public Action abrirPausa, cerrarPausa;
    /// <summary>Told when a run has finished and been kept as it stands (the online best times hear of it here).</summary>
    public Action<Fantasma, bool> alTerminar;
    /// <summary>Goes back to the main menu, and runs the same route again (the scene wires the scene switcher here).</summary>
    public Action alVolver, alRepetir;

    public EstadoCarrera estado = EstadoCarrera.Cargando;
    public CheckPointsManager puertas;
    public GameObject metaRuta;
    public ProgresoRuta progreso;
    public GrabadorCoches grabador;
    GrabacionCoche pista;
    /// <summary>The ghost raced, null when the route has none yet; its driver's name ("" for the player's own).</summary>
    public Fantasma fantasma;
    public string rival = "";
    public ReproductorFantasma reproductorFantasma;
    /// <summary>The player's own best before this run, null when there was none.</summary>
    public Fantasma mejorPropio;
    /// <summary>Time at each gate passed in this run, milliseconds since the release.</summary>
    public readonly List<int> parciales = new();
    /// <summary>The run's time once finished, milliseconds.</summary>
    public int tiempoFinal;
    /// <summary>This run beat the player's own best (or was the first) and is kept as the new best.</summary>
    public bool nuevoRecord;
    int cuenta;
    Repeticion repeticion;

    /// <summary>A ghost is drawn in one light colour whatever its car's paint, so it stands out on a dark road.</summary>
    public const coloresCoches ColorFantasma = coloresCoches.Aguamarina;

    /// <summary>The number shown now (4..1), 0 once the car is released.</summary>
    public int cuentaAtras => cuenta;

    /// <summary>Milliseconds since the release: the clock the player sees.</summary>
    public int TiempoMs => estado is EstadoCarrera.Terminada ? tiempoFinal : grabador == null ? 0 : (int)MathF.Round(Math.Max(0, grabador.paso - 1) * Time.FixedStep * 1000f);

    /// <summary>The gate count of the route, and the split of the ghost raced at a gate (null without a ghost).</summary>
    public int NumeroPuertas => puertas?.checkpoints.Length ?? 0;
    public int? ParcialFantasma(int puerta) => fantasma != null && puerta >= 0 && puerta < fantasma.parcialesMs.Length ? fantasma.parcialesMs[puerta] : null;

    public override void Awake() => panelEspera?.SetActive(true);

    public override void Start()
    {
        var gm = GameManager.Instance;
        cocheJugador = OfflineRaceManager.copiaCoche(gm.cocheExpositor);
        if (rutas.Count == 0) rutas = GameObject.FindObjectsOfType<Ruta>(true).Select(r => r.gameObject).ToList();
        if (rutas.Count == 0) { Debug.LogError("this map has no routes for a time trial; back to the menu"); volverAlMenu(); return; }
        if (gm.rutaContrarreloj < 0 || gm.rutaContrarreloj >= rutas.Count) Debug.LogWarning("there is no route " + gm.rutaContrarreloj + " on map " + mapa + "; the time trial runs the first");
        rutaElegida = gm.rutaContrarreloj >= 0 && gm.rutaContrarreloj < rutas.Count ? gm.rutaContrarreloj : 0;
        for (int i = 0; i < rutas.Count; i++) rutas[i].SetActive(i == rutaElegida);
        var ruta = rutas[rutaElegida];

        var marcador = ruta.GetComponentInChildren<MarcadorPosicionesInicio>(true);
        var plazas = marcador.transform.Children.ToList();
        if (plazas.Count == 0) { Debug.LogError("route '" + ruta.name + "' has no start slot; back to the menu"); volverAlMenu(); return; }
        int orientacion = ruta.GetComponent<Ruta>()?.posicion ?? 0;
        gm.posicion = orientacion;
        // Always the first slot, so every run and its ghost start from the same place.
        crearJugador(plazas[0].position);
        Coche.girarPorParrilla(cocheBaseJugador.transform, orientacion);
        controladorJugador.giradoEnParrilla = true;

        montarPuertasYMeta(ruta);
        var waypoints = ruta.GetComponentInChildren<LocalizadorWaypoint>(true).gameObject;
        progreso = new ProgresoRuta(plazas, waypoints.transform, puertas);

        mejorPropio = AlmacenFantasmas.Leer(mapa, rutaElegida, cocheJugador.nombreModelo);
        var ajeno = gm.fantasmaRival;
        if (ajeno != null && (ajeno.mapa != mapa || ajeno.ruta != rutaElegida))
        {
            Debug.LogWarning("the ghost chosen to race is of map " + ajeno.mapa + " route " + ajeno.ruta + "; racing the player's own");
            ajeno = null;
        }
        (fantasma, rival) = ajeno != null ? (ajeno, gm.nombreRival ?? "") : (mejorPropio, "");
        gm.fantasmaRival = null; gm.nombreRival = null;
        if (fantasma != null)
        {
            var muneco = MunecoCoche.Crear("Fantasma", fantasma.modelo, managerColores.getColor(ColorFantasma), 0.45f);
            reproductorFantasma = ReproductorFantasma.Crear(fantasma.coche, muneco);
        }

        grabador = gameObject.AddComponent<GrabadorCoches>();
        pista = grabador.Anadir(cocheBaseJugador, cocheJugador.nombreModelo, cocheJugador.colorModelo, Translations.Get("repeticionTu"));
        StartCoroutine(CuentaAtras());
        StartCoroutine(comienzoTardio());
    }

    void crearJugador(System.Numerics.Vector3 posicion)
    {
        var plantilla = managerMallas.getCocheJugador(cocheJugador.nombreModelo) ?? managerMallas.SEDAN;
        cocheBaseJugador = plantilla.Instanciar(posicion, System.Numerics.Quaternion.Identity);
        float durezaMax = AjusteCoche.aplicar(cocheBaseJugador, cocheJugador, managerColores);
        cocheBaseJugador.GetComponent<Carretera.Engine.Physics.Rigidbody>()?.Stop();
        manejadorJugador = cocheBaseJugador.GetComponent<KRZ_Drivetrain>();
        manejadorJugador.modoDeJuego = modoDeJuego.contrarreloj;
        manejadorJugador.cocheJugadorRoto += alRomperse;
        controladorJugador = cocheBaseJugador.AddComponent<Coche>();
        controladorJugador.durezaMax = durezaMax;
        controladorJugador.body = cocheBaseJugador.GetComponent<CocheCreado>()?.body;
        controladorJugador.color = (int)cocheJugador.colorModelo;
        if (audioCarHit != null) controladorJugador.audioCarHit = audioCarHit;
        controladorJugador.metaAbierta = () => puertas == null || puertas.todasPasadas;
        OfflineRaceManager.montarRetrovisor(cocheBaseJugador);
        camaraPersecucion?.setStart(cocheBaseJugador.transform);
        if (dashboard != null) dashboard.car = manejadorJugador;
        alCrearJugador?.Invoke(cocheBaseJugador);
    }

    void montarPuertasYMeta(GameObject ruta)
    {
        var contenedor = ruta.transform.Children.FirstOrDefault(t => t.gameObject.name == "Puertas")?.gameObject;
        puertas = contenedor != null ? CheckPointsManager.Montar(contenedor, null) : ruta.AddComponent<CheckPointsManager>();
        puertas.alPasar = alPasarPuerta;
        metaRuta = OfflineRaceManager.buscarMeta(ruta);
        if (metaRuta == null) { Debug.LogError("route '" + ruta.name + "' has no finish line"); return; }
        var m = metaRuta.GetComponent<meta>() ?? metaRuta.AddComponent<meta>();
        m.puertas = puertas; m.haEntrado = false; m.contrarreloj = finalizar;
    }

    IEnumerator comienzoTardio()
    {
        yield return new WaitForSeconds(1f);
        panelEspera?.SetActive(false);
    }

    IEnumerator CuentaAtras()
    {
        estado = EstadoCarrera.CuentaAtras;
        yield return CuentaAtrasCarrera.Contar(textoCuentaAtras, n => cuenta = n);
        if (estado != EstadoCarrera.CuentaAtras) yield break;
        estado = EstadoCarrera.Carrera;
        manejadorJugador.carreraComienza = true;
        // The clock, the recording and the ghost all start on this step: step 0 of the run.
        grabador.grabando = true;
        reproductorFantasma?.Soltar();
    }

    public override void Update()
    {
        if (estado is EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera) progreso?.Actualizar(cocheBaseJugador, Array.Empty<GameObject>());
    }

    void alPasarPuerta(int puerta)
    {
        // the chain opens one gate at a time, so each split comes in order
        if (estado == EstadoCarrera.Carrera && parciales.Count == puerta) parciales.Add(TiempoMs);
    }

    /// <summary>The gap at the last gate passed to the ghost raced, milliseconds (negative: ahead); null without a ghost or a gate yet.</summary>
    public int? DiferenciaUltimaPuerta => parciales.Count > 0 && ParcialFantasma(parciales.Count - 1) is int f ? parciales[^1] - f : null;

    void finalizar()
    {
        if (estado != EstadoCarrera.Carrera) return;
        estado = EstadoCarrera.Terminada;
        grabador.grabando = false;
        tiempoFinal = (int)MathF.Round(Math.Max(0, pista.Pasos - 1) * Time.FixedStep * 1000f);
        var hecho = new Fantasma { mapa = mapa, ruta = rutaElegida, tiempoMs = tiempoFinal, parcialesMs = parciales.ToArray(), coche = pista };
        nuevoRecord = mejorPropio == null || tiempoFinal < mejorPropio.tiempoMs;
        if (nuevoRecord) AlmacenFantasmas.Guardar(hecho);
        Analytics.CustomEvent("contrarreloj terminada", new[] { new KeyValuePair<string, object>("tiempo: ", tiempoFinal) });
        panelFin?.SetActive(true);
        seleccionarPrimero(panelFin);
        alTerminar?.Invoke(hecho, nuevoRecord);
    }

    /// <summary>The gap of the finished run to the ghost raced, milliseconds; null when there was none.</summary>
    public int? DiferenciaFinal => estado == EstadoCarrera.Terminada && fantasma != null ? tiempoFinal - fantasma.tiempoMs : null;

    void alRomperse(modoDeJuego modo) { if (modo == modoDeJuego.contrarreloj) cocheJugadorRoto(); }

    /// <summary>A broken car ends the run: nothing is kept, the panel offers the replay, another go or the menu.</summary>
    public void cocheJugadorRoto()
    {
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Rota or EstadoCarrera.Abandonada) return;
        estado = EstadoCarrera.Rota;
        if (grabador != null) grabador.grabando = false;
        panelRoto?.SetActive(true);
        if (camaraPersecucion != null) camaraPersecucion.enabled = false;
        seleccionarPrimero(panelRoto);
    }

    /// <summary>The run as recorded with the ghost raced beside it; asking ends the recording, so every showing plays the same run.</summary>
    public Repeticion Repeticion()
    {
        if (repeticion != null || grabador == null) return repeticion;
        var grabada = grabador.Terminar();
        var coches = new List<GrabacionCoche>(grabada.coches);
        if (fantasma != null)
        {
            var g = new GrabacionCoche { modelo = fantasma.modelo, color = ColorFantasma, fantasma = true, nombre = rival.Length > 0 ? rival : Translations.Get("contrarrelojFantasma") };
            g.muestras.AddRange(fantasma.coche.muestras);
            coches.Add(g);
        }
        return repeticion = new Repeticion(coches, grabada.pasos);
    }

    public void volverAlMenu()
    {
        Time.timeScale = 1f;
        if (estado is EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera) estado = EstadoCarrera.Abandonada;
        if (alVolver != null) alVolver();
        else SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }

    /// <summary>The same route again, from the countdown.</summary>
    public void repetir()
    {
        Time.timeScale = 1f;
        GameManager.Instance.rutaContrarreloj = rutaElegida;
        alRepetir?.Invoke();
    }

    public void Pause() => abrirPausa?.Invoke();

    /// <summary>The pause panel opens only while the run is under way; at its end the result panels hold the screen.</summary>
    public bool puedePausar => estado is EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera;

    public override void OnDestroy()
    {
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        if (manejadorJugador != null) manejadorJugador.cocheJugadorRoto -= alRomperse;
    }

    static void seleccionarPrimero(GameObject panel)
    {
        if (panel != null && EventSystem.Current is { } es) es.selected = panel.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }
}
