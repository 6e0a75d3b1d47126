using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>Where an offline race stands.</summary>
public enum EstadoCarrera { Cargando, CuentaAtras, Carrera, Terminada, Rota, Abandonada }

/// <summary>
/// The offline race: a random route of the map, the player's car and three opponents on a shuffled grid,
/// a countdown, then coins and division points by place and division, or a penalty for a broken or
/// abandoned car; back to the main menu afterwards.
/// </summary>
public sealed class OfflineRaceManager : Component, IApplicationQuit
{
    public int posicionJugador = 1;
    public cocheGameManager cocheJugador;
    public ManagerColores managerColores;
    public ManagerMallas managerMallas;
    public List<GameObject> rutasCarrera = new();
    public int rutaElegida;
    public int posicionWaypoint;
    public List<Transform> plazasLibres = new();
    public Transform[] plazasLibresAux = Array.Empty<Transform>();
    public GameObject cocheBaseJugador;
    public GameObject cocheBaseIA1, cocheBaseIA2, cocheBaseIA3;
    public GameObject panelEspera;
    public bool puedeComenzar;
    public Carretera.Engine.Physics.Rigidbody rigidJugador;
    public KRZ_Drivetrain manejadorJugador;
    public Coche controladorJugador;
    public KRZ_RigidStabilizer estabilizadorJugador;
    public MeshRenderer meshBody;
    public GameObject panelFinCarrera;
    public Text textoPosicionFinal;
    public GameObject panelCocheRoto;
    public Text textoCuentaAtras;
    public Text textoCantidadRecompensa;
    public Text textoCantidadPuntos;
    public Text textoCantidadPorCocheRoto;

    /// <summary>Open and close the scene's pause panel (resume, sound, give up, quit); its object.</summary>
    public Action abrirPausa, cerrarPausa;
    public GameObject panelPausa;
    public KRZ_Camera camaraPersecucion;
    public KRZ_Dashboard dashboard;
    public AudioClip audioCarHit;
    /// <summary>Runs on the player's car once it is built and tuned (the scene adds its sounds and the test driver here).</summary>
    public Action<GameObject> alCrearJugador;

    public EstadoCarrera estado = EstadoCarrera.Cargando;
    /// <summary>A route index to race on instead of a random one (tests and benchmarks); −1 draws one.</summary>
    public int rutaForzada = -1;
    /// <summary>A start slot for the player instead of the one left by the draw (tests); −1 draws.</summary>
    public int plazaForzadaJugador = -1;
    public CheckPointsManager puertas;
    public GameObject metaRuta;
    public ProgresoRuta progreso;
    /// <summary>Coins and points of the result, as shown.</summary>
    public int monedasGanadas, puntosGanados, puntosPerdidos;
    /// <summary>The penalty for this race has been taken (at most once, whatever ends it).</summary>
    public bool penalizado;
    int cuenta;

    public IEnumerable<GameObject> Oponentes => new[] { cocheBaseIA1, cocheBaseIA2, cocheBaseIA3 }.Where(o => o != null);

    public override void Awake() => panelEspera?.SetActive(true);

    void alRomperse(modoDeJuego modo) { if (modo == modoDeJuego.offlineRace) cocheJugadorRoto(); }

    public override void Start()
    {
        var gm = GameManager.Instance;
        cocheJugador = copiaCoche(gm.cocheExpositor);

        if (rutasCarrera.Count == 0)
            rutasCarrera = GameObject.FindObjectsOfType<Ruta>(true).Select(r => r.gameObject).ToList();
        if (rutasCarrera.Count == 0) { Debug.LogError("this race map has no routes; back to the menu"); volverAlMenuInicial(); return; }
        rutaElegida = rutaForzada >= 0 && rutaForzada < rutasCarrera.Count ? rutaForzada : Rng.Range(0, rutasCarrera.Count);
        for (int i = 0; i < rutasCarrera.Count; i++) rutasCarrera[i].SetActive(i == rutaElegida);
        var ruta = rutasCarrera[rutaElegida];

        var marcador = ruta.GetComponentInChildren<MarcadorPosicionesInicio>(true);
        var listaPlazas = new List<Transform> { marcador.transform };
        listaPlazas.AddRange(marcador.transform.Children);
        plazasLibresAux = listaPlazas.ToArray();
        plazasLibres = plazasLibresAux.Skip(1).ToList();
        if (plazasLibres.Count < 4) { Debug.LogError("route '" + ruta.name + "' has fewer than four start slots; back to the menu"); volverAlMenuInicial(); return; }

        crearJugador(plazasLibres[0].position);

        var plantillas = new[] { managerMallas.getRandomIA(), managerMallas.getRandomIA(), managerMallas.getRandomIA() };
        var ia = new GameObject[3];
        for (int k = 0; k < 3; k++) ia[k] = plantillas[k].Instanciar(plazasLibres[k + 1].position, Quaternion.Identity);
        (cocheBaseIA1, cocheBaseIA2, cocheBaseIA3) = (ia[0], ia[1], ia[2]);
        foreach (var o in ia)
        {
            var c = o.GetComponent<CochesIA>() ?? CochesIA.Montar(o);
            c.setColor(managerColores.getRandomColor());
            c.engineTorque = ValoresGuardados.getRandomSpeed();
            c.brakeTorque = ValoresGuardados.getRandomFreno();
            c.highSpeedSteerAngle = ValoresGuardados.getRandomControl();
            c.durezaMax = ValoresGuardados.getRandomDureza();
        }
        posicionWaypoint = ruta.GetComponent<Ruta>()?.posicion ?? 0;
        gm.posicion = posicionWaypoint;
        var waypoints = ruta.GetComponentInChildren<LocalizadorWaypoint>(true).gameObject;
        foreach (var o in ia) o.GetComponent<CochesIA>().setWaypoint(waypoints, posicionWaypoint);

        var coches = new[] { cocheBaseJugador, ia[0], ia[1], ia[2] };
        foreach (var c in coches) c.SetActive(false);
        var libres = plazasLibres.ToList();
        for (int k = 0; k < 4; k++)
        {
            bool forzada = k == 0 && plazaForzadaJugador >= 0 && plazaForzadaJugador < libres.Count;
            int i = forzada ? plazaForzadaJugador : k < 3 ? Rng.Range(0, libres.Count) : 0;
            colocar(coches[k], libres[i].position);
            libres.RemoveAt(i);
        }
        // The player faces down the grid now, as the opponents already do, not a frame later across its neighbours' places.
        Coche.girarPorParrilla(cocheBaseJugador.transform, posicionWaypoint);
        controladorJugador.giradoEnParrilla = true;
        foreach (var c in coches) c.SetActive(true);

        montarPuertasYMeta(ruta);
        progreso = new ProgresoRuta(plazasLibres, waypoints.transform, puertas);

        StartCoroutine(CuentaAtras());
        StartCoroutine(comienzoTardio());
    }

    /// <summary>The chosen car; without one (no car picked yet) the first car of the garage, else a plain sedan.</summary>
    static cocheGameManager copiaCoche(cocheGameManager elegido)
    {
        if (elegido != null) return new cocheGameManager(new CochesExpositor
        {
            potencia = elegido.potencia, velocidadMax = elegido.velocidadMax, manejo = elegido.manejo, dureza = elegido.dureza,
            freno = elegido.freno, estabilidad = elegido.estabilidad, nombreModelo = elegido.nombreModelo, colorModelo = elegido.colorModelo,
            instalando = elegido.instalando,
        });
        Debug.LogWarning("no car chosen in the garage; the race uses the first car owned");
        var primero = ManagerBBDD.Instance.Abierta ? ManagerBBDD.Instance.getCoches().FirstOrDefault() : null;
        if (primero != null) return new cocheGameManager(new CochesExpositor
        {
            potencia = primero.getPotenciaTotal(), freno = primero.getFrenoTotal(), velocidadMax = primero.getVelMaxTotal(),
            manejo = primero.getManejoTotal(), estabilidad = primero.getEstabilidadTotal(), dureza = primero.getDurezaTotal(),
            nombreModelo = primero.modelo, colorModelo = primero.color,
        });
        return AjusteCoche.baseDe(nombreModelos.SEDAN);
    }

    void crearJugador(Vector3 posicion)
    {
        var plantilla = managerMallas.getCocheJugador(cocheJugador.nombreModelo) ?? managerMallas.SEDAN;
        cocheBaseJugador = plantilla.Instanciar(posicion, Quaternion.Identity);
        float durezaMax = AjusteCoche.aplicar(cocheBaseJugador, cocheJugador, managerColores);
        rigidJugador = cocheBaseJugador.GetComponent<Carretera.Engine.Physics.Rigidbody>();
        manejadorJugador = cocheBaseJugador.GetComponent<KRZ_Drivetrain>();
        manejadorJugador.modoDeJuego = modoDeJuego.offlineRace;
        manejadorJugador.cocheJugadorRoto += alRomperse;
        estabilizadorJugador = cocheBaseJugador.GetComponent<KRZ_RigidStabilizer>();
        meshBody = cocheBaseJugador.GetComponent<CocheCreado>()?.body?.GetComponent<MeshRenderer>();
        controladorJugador = cocheBaseJugador.AddComponent<Coche>();
        controladorJugador.durezaMax = durezaMax;
        controladorJugador.body = cocheBaseJugador.GetComponent<CocheCreado>()?.body;
        controladorJugador.color = (int)cocheJugador.colorModelo;
        if (audioCarHit != null) controladorJugador.audioCarHit = audioCarHit;
        controladorJugador.metaAbierta = () => puertas == null || puertas.todasPasadas;

        // The mirror: a camera looking back over the roof, off until the mirror button is held.
        var espejo = new GameObject("CamaraRetrovisor") { tag = "MainCamera", layer = Capas.Camara };
        espejo.transform.SetParent(cocheBaseJugador.transform);
        espejo.transform.localPosition = new Vector3(0, 1.9f, -0.4f);
        espejo.transform.localRotation = MathX.Euler(6, 180, 0);
        var cam = espejo.AddComponent<Camera>();
        cam.depth = -1; cam.fieldOfView = 55; cam.farClipPlane = 400;
        cam.enabled = false;

        camaraPersecucion?.setStart(cocheBaseJugador.transform);
        if (dashboard != null) dashboard.car = manejadorJugador;
        alCrearJugador?.Invoke(cocheBaseJugador);
    }

    static void colocar(GameObject coche, Vector3 posicion)
    {
        coche.transform.position = posicion;
        coche.GetComponent<Carretera.Engine.Physics.Rigidbody>()?.Stop();
    }

    void montarPuertasYMeta(GameObject ruta)
    {
        var contenedor = ruta.transform.Children.FirstOrDefault(t => t.gameObject.name == "Puertas")?.gameObject;
        puertas = contenedor != null ? CheckPointsManager.Montar(contenedor, this) : ruta.AddComponent<CheckPointsManager>();
        puertas.raceManager = this;
        metaRuta = buscarMeta(ruta);
        if (metaRuta == null) { Debug.LogError("route '" + ruta.name + "' has no finish line"); return; }
        var m = metaRuta.GetComponent<meta>() ?? metaRuta.AddComponent<meta>();
        m.manager = this; m.puertas = puertas; m.haEntrado = false;
        var me = metaRuta.GetComponent<metaEnemigos>() ?? metaRuta.AddComponent<metaEnemigos>();
        me.manager = this; me.cochesEnMeta.Clear();
    }

    /// <summary>The route's own finish, else the active finish nearest the route's last waypoint.</summary>
    static GameObject buscarMeta(GameObject ruta)
    {
        var propia = Descendientes(ruta.transform).FirstOrDefault(t => t.gameObject.tag == "Meta");
        if (propia != null) return propia.gameObject;
        var ultimo = ruta.GetComponentInChildren<LocalizadorWaypoint>(true)?.transform.Children.LastOrDefault();
        var todas = GameObject.FindGameObjectsWithTag("Meta");
        return ultimo == null ? todas.FirstOrDefault() : todas.OrderBy(o => Vector3.Distance(o.transform.position, ultimo.position)).FirstOrDefault();
    }

    static IEnumerable<Transform> Descendientes(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendientes(c)) yield return d;
        }
    }

    IEnumerator comienzoTardio()
    {
        yield return new WaitForSeconds(1f);
        panelEspera?.SetActive(false);
    }

    /// <summary>The number shown now (4..1), 0 once the cars are released.</summary>
    public int cuentaAtras => cuenta;

    IEnumerator CuentaAtras()
    {
        estado = EstadoCarrera.CuentaAtras;
        cuenta = 4;
        if (textoCuentaAtras != null) { textoCuentaAtras.gameObject.SetActive(true); textoCuentaAtras.text = "4"; }
        while (cuenta > 1)
        {
            yield return new WaitForSeconds(1f);
            cuenta--;
            if (textoCuentaAtras != null) textoCuentaAtras.text = cuenta.ToString();
        }
        yield return new WaitForSeconds(1f);
        cuenta = 0;
        textoCuentaAtras?.gameObject.SetActive(false);
        if (estado == EstadoCarrera.CuentaAtras) estado = EstadoCarrera.Carrera;
        if (manejadorJugador != null) manejadorJugador.carreraComienza = true;
        foreach (var o in Oponentes) o.GetComponent<CochesIA>().carreraComienza = true;
    }

    public override void Update()
    {
        if (estado is EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera) progreso?.Actualizar(cocheBaseJugador, Oponentes);
    }

    /// <summary>The player's place right now, from how far along the route each car is.</summary>
    public int posicionEnVivo
    {
        get
        {
            if (estado == EstadoCarrera.Terminada) return posicionJugador;
            if (progreso == null || cocheBaseJugador == null) return 1;
            float mio = progreso.De(cocheBaseJugador);
            return 1 + Oponentes.Count(o => o.GetComponent<CochesIA>()?.enMeta == true || progreso.De(o) > mio);
        }
    }

    public void finalizarCarrera(int posicion)
    {
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Rota or EstadoCarrera.Abandonada) return;
        estado = EstadoCarrera.Terminada;
        posicionJugador = posicion;
        var division = ValoresGuardados.getDivisionJugador();
        (monedasGanadas, puntosGanados) = PremiosCarrera.recompensa(division, posicion);
        panelFinCarrera?.SetActive(true);
        if (textoPosicionFinal != null) textoPosicionFinal.text = posicion.ToString();
        if (textoCantidadRecompensa != null) textoCantidadRecompensa.text = monedasGanadas.ToString();
        if (textoCantidadPuntos != null) textoCantidadPuntos.text = puntosGanados.ToString();
        var bd = ManagerBBDD.Instance;
        bd.Accion(u =>
        {
            u.anadirMonedas(monedasGanadas);
            u.setPuntosDivisionJugador(PremiosCarrera.puntosTras(bd.getPuntosDivisionJugador(), puntosGanados));
        });
        Analytics.CustomEvent("carrera finalizada", new[] { new KeyValuePair<string, object>("posicion: ", posicion) });
        seleccionarPrimero(panelFinCarrera);
    }

    public void cocheJugadorRoto()
    {
        // Water reaching an already broken car tells the race again; one broken car costs one penalty.
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Abandonada or EstadoCarrera.Rota) return;
        estado = EstadoCarrera.Rota;
        panelCocheRoto?.SetActive(true);
        if (camaraPersecucion != null) camaraPersecucion.enabled = false;
        if (!penalizado) penalizar();
        if (textoCantidadPorCocheRoto != null) textoCantidadPorCocheRoto.text = puntosPerdidos.ToString();
        Analytics.CustomEvent("coche roto", new[] { new KeyValuePair<string, object>("coche: ", cocheJugador.nombreModelo.ToString()) });
        seleccionarPrimero(panelCocheRoto);
    }

    void penalizar()
    {
        penalizado = true;
        puntosPerdidos = PremiosCarrera.penalizacion(ValoresGuardados.getDivisionJugador());
        var bd = ManagerBBDD.Instance;
        bd.Accion(u => u.setPuntosDivisionJugador(PremiosCarrera.puntosTras(bd.getPuntosDivisionJugador(), puntosPerdidos)));
    }

    /// <summary>Gives up: the penalty (unless the race is already over and paid for), then the menu.</summary>
    public void rendirse()
    {
        abandonar();
        volverAlMenuInicial();
    }

    void abandonar()
    {
        // A finished race is paid and a broken car already paid its penalty: leaving afterwards costs nothing more.
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Abandonada || penalizado) return;
        estado = EstadoCarrera.Abandonada;
        penalizar();
        Analytics.CustomEvent("carrera abandonada", new[] { new KeyValuePair<string, object>("coche: ", cocheJugador?.nombreModelo.ToString() ?? "") });
    }

    // Closing the game mid-race counts as giving up.
    public void OnApplicationQuit() { if (ManagerBBDD.Instance?.Abierta == true) abandonar(); }

    /// <summary>Goes back to the main menu through the loading screen (the scene wires the scene switcher here).</summary>
    public Action alVolver;

    public void volverAlMenuInicial()
    {
        Time.timeScale = 1f;
        if (alVolver != null) alVolver();
        else SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }

    public void Pause() => abrirPausa?.Invoke();

    public void Play() => cerrarPausa?.Invoke();

    /// <summary>The pause panel opens only while the race is under way; at its end the result panels hold the screen.</summary>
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
