using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>
/// The offline race: a random route of the map, the player's car and three opponents on a shuffled grid,
/// a countdown, then coins and division points by place and division, or a penalty for a broken or
/// abandoned car; back to the main menu afterwards.
/// </summary>
public sealed class OfflineRaceManager : CarreraBase
{
    public AudioClip audioCarHit;

    /// <summary>A route index to race on instead of a random one (tests and benchmarks); −1 draws one.</summary>
    public int rutaForzada = -1;
    /// <summary>A start slot for the player instead of the one left by the draw (tests); −1 draws.</summary>
    public int plazaForzadaJugador = -1;
    public GameObject metaRuta;
    /// <summary>Records the four cars from the grid on; the replay plays what it kept.</summary>
    public GrabadorCoches grabador;
    Repeticion repeticion;

    /// <summary>The race as recorded up to now; asking for it ends the recording, so every showing plays the same race.</summary>
    public Repeticion Repeticion()
    {
        if (repeticion != null || grabador == null) return repeticion;
        grabador.grabando = false;
        return repeticion = grabador.Repeticion();
    }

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

        prepararPlazas(ruta);
        if (plazasLibres.Count < 4) { Debug.LogError("route '" + ruta.name + "' has fewer than four start slots; back to the menu"); volverAlMenuInicial(); return; }

        crearCocheJugador(plazasLibres[0].position, modoDeJuego.offlineRace, montarJugador);

        var plantillas = new[] { managerMallas.getRandomIA(), managerMallas.getRandomIA(), managerMallas.getRandomIA() };
        var ia = new GameObject[3];
        for (int k = 0; k < 3; k++) ia[k] = plantillas[k].Instanciar(plazasLibres[k + 1].position, Quaternion.Identity);
        (cocheBaseIA1, cocheBaseIA2, cocheBaseIA3) = (ia[0], ia[1], ia[2]);
        var coloresIA = new coloresCoches[3];
        for (int k = 0; k < 3; k++)
        {
            var o = ia[k];
            var c = o.GetComponent<CochesIA>() ?? CochesIA.Montar(o);
            var pintura = managerColores.getRandomColor();
            c.setColor(pintura);
            // each paint is named after its colour, which the replay paints the car with again
            coloresIA[k] = Enum.TryParse<coloresCoches>(pintura.name, out var color) ? color : coloresCoches.Blanco;
            c.engineTorque = ValoresGuardados.getRandomSpeed();
            c.brakeTorque = ValoresGuardados.getRandomFreno();
            c.highSpeedSteerAngle = ValoresGuardados.getRandomControl();
            c.durezaMax = ValoresGuardados.getRandomDureza();
        }
        posicionWaypoint = ruta.GetComponent<Ruta>()?.posicion ?? 0;
        gm.posicion = posicionWaypoint;
        var waypoints = ruta.GetComponentInChildren<LocalizadorWaypoint>(true).gameObject;
        var radios = Curva.Radios(waypoints.transform.Children.Prepend(waypoints.transform));
        foreach (var o in ia) o.GetComponent<CochesIA>().setWaypoint(waypoints, posicionWaypoint, radios);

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

        // Every car from the grid on, for the replay.
        grabador = gameObject.AddComponent<GrabadorCoches>();
        grabador.Anadir(cocheBaseJugador, cocheJugador.nombreModelo, cocheJugador.colorModelo, Translations.Get("repeticionTu"));
        for (int k = 0; k < 3; k++)
            grabador.Anadir(ia[k], plantillas[k].modelo, coloresIA[k], string.Format(Translations.Get("repeticionRival"), k + 1));
        grabador.grabando = true;

        comenzar();
    }

    /// <summary>The chosen car; without one (no car picked yet) the first car of the garage, else a plain sedan.</summary>
    static cocheGameManager copiaCoche(cocheGameManager elegido)
    {
        if (elegido != null) return copia(elegido);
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

    // The offline race's own part of the player's car: it breaks to this race, it has the crash sound, and the mirror.
    void montarJugador(GameObject coche)
    {
        manejadorJugador.cocheJugadorRoto += alRomperse;
        if (audioCarHit != null) controladorJugador.audioCarHit = audioCarHit;
        // The mirror: a camera looking back over the roof, off until the mirror button is held.
        var espejo = new GameObject("CamaraRetrovisor") { tag = "MainCamera", layer = Capas.Camara };
        espejo.transform.SetParent(coche.transform);
        espejo.transform.localPosition = new Vector3(0, 1.9f, -0.4f);
        espejo.transform.localRotation = MathX.Euler(6, 180, 0);
        var cam = espejo.AddComponent<Camera>();
        cam.depth = -1; cam.fieldOfView = 55; cam.farClipPlane = 400;
        cam.enabled = false;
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
        foreach (var o in Oponentes)
        {
            var ia = o.GetComponent<CochesIA>();
            ia.lineaMeta = metaRuta.transform;
            ia.alCruzarLaMeta = () => me.contar(o);
        }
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

    protected override void soltarCoches()
    {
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

    protected override (int monedas, int puntos) recompensa(divisiones division, int posicion) => PremiosCarrera.recompensa(division, posicion);
    protected override int penalizacion(divisiones division) => PremiosCarrera.penalizacion(division);
    protected override (string fin, string roto, string abandono) eventos => ("carrera finalizada", "coche roto", "carrera abandonada");

    /// <summary>Goes back to the main menu through the loading screen (the scene wires the scene switcher here).</summary>
    public Action alVolver;

    public override void volverAlMenuInicial()
    {
        Time.timeScale = 1f;
        if (alVolver != null) alVolver();
        else SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }

    public override void OnDestroy()
    {
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        if (manejadorJugador != null) manejadorJugador.cocheJugadorRoto -= alRomperse;
    }
}
