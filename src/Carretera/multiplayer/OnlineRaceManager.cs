using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Multiplayer;

/// <summary>
/// A race between the players of a room on the route the host chose: the player's car on the slot of its
/// place in the room's order, one remote car per rival as their start data arrives, a countdown once all
/// exist, remote cars fed by their updates, then coins and points by room size, division and place.
/// </summary>
public sealed class OnlineRaceManager : Component, IApplicationQuit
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
    public List<string> participantes = new();
    public List<string> participantesEnemigos = new();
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
    public CochesMultiplayer scriptCocheIA1, scriptCocheIA2, scriptCocheIA3;
    public float ultimoNumMensajeJugador1, ultimoNumMensajeJugador2, ultimoNumMensajeJugador3;
    public readonly Dictionary<string, float> ultimasVelocidades = new();
    public bool cocheSeteado;
    public bool plazasSeteadas;

    /// <summary>Open and close the scene's pause panel (resume, sound, give up, quit), which never stops the game: the others race on; its object.</summary>
    public Action abrirPausa, cerrarPausa;
    public GameObject panelPausa;
    public KRZ_Camera camaraPersecucion;
    public KRZ_Dashboard dashboard;
    /// <summary>Runs on the player's car once it is built (the scene adds its sounds here).</summary>
    public Action<GameObject> alCrearJugador;
    /// <summary>Runs on each remote car once it is built (the scene adds its engine sound here).</summary>
    public Action<GameObject> alCrearRival;
    /// <summary>The first frame has filled the participant lists, so start data can be matched.</summary>
    public bool preparado;
    public EstadoCarrera estado = EstadoCarrera.Cargando;
    public int monedasGanadas, puntosGanados, puntosPerdidos;
    public bool penalizado;
    public CheckPointsManager puertas;
    /// <summary>How far along the route each car is, to tell a rival finishing from one leaving the grid over the line.</summary>
    public ProgresoRuta progreso;
    readonly HashSet<CochesMultiplayer> enMeta = new();
    int cuenta;

    MultiplayerController mc => MultiplayerController.Instance;

    public IEnumerable<CochesMultiplayer> Rivales => new[] { scriptCocheIA1, scriptCocheIA2, scriptCocheIA3 }.Where(c => c != null);
    public int cuentaAtras => cuenta;

    public override void Awake()
    {
        panelEspera?.SetActive(true);
        var c = GameManager.Instance.cocheExpositor ?? AjusteCoche.baseDe(nombreModelos.SEDAN);
        mc.onlineRaceMan = this;
        mc.SendMyStart((int)c.colorModelo, (int)c.nombreModelo, c.dureza, c.freno);
    }

    public override void Start()
    {
        var c = GameManager.Instance.cocheExpositor ?? AjusteCoche.baseDe(nombreModelos.SEDAN);
        cocheJugador = new cocheGameManager(new CochesExpositor
        {
            potencia = c.potencia, velocidadMax = c.velocidadMax, manejo = c.manejo, dureza = c.dureza, freno = c.freno,
            estabilidad = c.estabilidad, nombreModelo = c.nombreModelo, colorModelo = c.colorModelo, instalando = c.instalando,
        });
        participantes = mc.GetAllPlayers();
        participantesEnemigos = participantes.ToList();
        participantesEnemigos.Remove(mc.GetMyParticipantId());
        if (rutasCarrera.Count == 0)
            rutasCarrera = GameObject.FindObjectsOfType<Ruta>(true).Select(r => r.gameObject).ToList();
        preparado = true;
        Debug.Log("Start");
    }

    public void setearStart(int nombreModelo, int color, int durezaMax, int freno, string senderId)
    {
        Debug.Log("Seteamos el Start");
        if (!plazasSeteadas && !prepararRuta()) return;
        posicionWaypoint = rutasCarrera[rutaElegida].GetComponent<Ruta>()?.posicion ?? 0;
        GameManager.Instance.posicion = posicionWaypoint;
        Debug.Log("Setear coche jugador");
        setearCocheJugador();
        cocheBaseJugador?.SetActive(false);

        int n = participantesEnemigos.Count;
        if (n is >= 1 and <= 3)
        {
            if (Rivales.Any(r => r.idJugador == senderId)) Debug.LogWarning("a second start from " + senderId + " ignored");
            else if (Rivales.Count() < n) crearRival(nombreModelo, color, durezaMax, freno, senderId);
            if (Rivales.Count() == n)
            {
                foreach (var id in participantesEnemigos) ultimasVelocidades[id] = 0;
                foreach (var r in Rivales) r.setPosicionInicial();
                cocheBaseJugador?.SetActive(true);
                foreach (var r in Rivales) r.gameObject.SetActive(true);
                StartCoroutine(CuentaAtras());
                StartCoroutine(LateStart());
            }
        }
        Debug.Log("Coches enemigos seteados");
    }

    bool prepararRuta()
    {
        rutaElegida = mc.rutaElegida;
        if (rutaElegida < 0 || rutaElegida >= rutasCarrera.Count)
        {
            Debug.LogError("this map has no route " + rutaElegida + "; back to the menu");
            volverAlMenuInicial();
            return false;
        }
        for (int i = 0; i < rutasCarrera.Count; i++) rutasCarrera[i].SetActive(i == rutaElegida);
        var ruta = rutasCarrera[rutaElegida];
        var marcador = ruta.GetComponentInChildren<MarcadorPosicionesInicio>(true);
        var lista = new List<Transform> { marcador.transform };
        lista.AddRange(marcador.transform.Children);
        plazasLibresAux = lista.ToArray();
        plazasLibres = plazasLibresAux.Skip(1).ToList();
        montarPuertasYMeta(ruta);
        plazasSeteadas = true;
        return true;
    }

    Vector3 plaza(string id)
    {
        int i = mc.getPosition(id);
        return plazasLibres.Count == 0 ? Vector3.Zero : plazasLibres[Math.Clamp(i, 0, plazasLibres.Count - 1)].position;
    }

    void crearRival(int nombreModelo, int color, int durezaMax, int freno, string senderId)
    {
        var plantilla = managerMallas.getCocheByModelo((nombreModelos)nombreModelo);
        var o = plantilla.Instanciar(plaza(senderId), Quaternion.Identity);
        var r = o.GetComponent<CochesMultiplayer>() ?? CochesMultiplayer.Montar(o);
        r.setColor(managerColores.getColor((coloresCoches)color));
        r.durezaMax = durezaMax; r.freno = freno; r.idJugador = senderId;
        r.setDureza();
        r.haTerminado = () => rivalEnMeta(r);
        alCrearRival?.Invoke(o);
        if (scriptCocheIA1 == null) { cocheBaseIA1 = o; scriptCocheIA1 = r; }
        else if (scriptCocheIA2 == null) { cocheBaseIA2 = o; scriptCocheIA2 = r; }
        else { cocheBaseIA3 = o; scriptCocheIA3 = r; }
        o.SetActive(false);
    }

    void setearCocheJugador()
    {
        if (cocheSeteado) return;
        var plantilla = managerMallas.getCocheJugador(cocheJugador.nombreModelo) ?? managerMallas.SEDAN;
        cocheBaseJugador = plantilla.Instanciar(plaza(mc.GetMyParticipantId()), Quaternion.Identity);
        float durezaMax = AjusteCoche.aplicar(cocheBaseJugador, cocheJugador, managerColores);
        rigidJugador = cocheBaseJugador.GetComponent<Carretera.Engine.Physics.Rigidbody>();
        manejadorJugador = cocheBaseJugador.GetComponent<KRZ_Drivetrain>();
        manejadorJugador.modoDeJuego = GameManager.Instance.modoDeJuego;
        manejadorJugador.cocheJugadorRoto += _ => cocheJugadorRoto();
        manejadorJugador.enviarEstado += e => mc.SendMyUpdate(e.posicion, e.rotacion, e.engine, e.steerAngle, e.dureza,
            e.acelerando, e.frenando, e.dandoMarchaAtras, e.dandoFrenoMano, e.mVelocity);
        estabilizadorJugador = cocheBaseJugador.GetComponent<KRZ_RigidStabilizer>();
        meshBody = cocheBaseJugador.GetComponent<CocheCreado>()?.body?.GetComponent<MeshRenderer>();
        controladorJugador = cocheBaseJugador.AddComponent<Coche>();
        controladorJugador.durezaMax = durezaMax;
        controladorJugador.body = cocheBaseJugador.GetComponent<CocheCreado>()?.body;
        controladorJugador.color = (int)cocheJugador.colorModelo;
        controladorJugador.metaAbierta = () => puertas == null || puertas.todasPasadas;
        controladorJugador.velocidadRemota = o => o?.GetComponent<CochesMultiplayer>() is { } r && ultimasVelocidades.TryGetValue(r.idJugador ?? "", out var v) ? v : null;
        camaraPersecucion?.setStart(cocheBaseJugador.transform);
        if (dashboard != null) dashboard.car = manejadorJugador;
        alCrearJugador?.Invoke(cocheBaseJugador);
        cocheSeteado = true;
    }

    void montarPuertasYMeta(GameObject ruta)
    {
        var contenedor = ruta.transform.Children.FirstOrDefault(t => t.gameObject.name == "Puertas")?.gameObject;
        puertas = contenedor != null ? CheckPointsManager.Montar(contenedor, null) : ruta.AddComponent<CheckPointsManager>();
        puertas.onlineRaceManager = finalizarCarrera;
        var meta = Descendientes(ruta.transform).FirstOrDefault(t => t.gameObject.tag == "Meta")?.gameObject
            ?? GameObject.FindGameObjectsWithTag("Meta").FirstOrDefault();
        if (meta == null) { Debug.LogError("route '" + ruta.name + "' has no finish line"); return; }
        var m = meta.GetComponent<meta>() ?? meta.AddComponent<meta>();
        m.puertas = puertas; m.onlineManager = () => posicionJugador; m.haEntrado = false;
        var waypoints = ruta.GetComponentInChildren<LocalizadorWaypoint>(true)?.transform;
        if (waypoints != null) progreso = new ProgresoRuta(plazasLibres, waypoints, puertas);
    }

    /// <summary>A rival touched the finish: it counts once, and only near the end of the route; ahead of us only while we still race.</summary>
    bool rivalEnMeta(CochesMultiplayer r)
    {
        if (enMeta.Contains(r)) return true;
        if (progreso != null && progreso.De(r.gameObject) < progreso.Largo * 0.9f) return false;
        enMeta.Add(r);
        if (estado == EstadoCarrera.Carrera) posicionJugador++;
        return true;
    }

    /// <summary>The player's place right now among the room's cars, from how far along the route each is.</summary>
    public int posicionEnVivo
    {
        get
        {
            if (estado == EstadoCarrera.Terminada) return posicionJugador;
            if (progreso == null || cocheBaseJugador == null) return 1;
            float mio = progreso.De(cocheBaseJugador);
            return 1 + Rivales.Count(r => enMeta.Contains(r) || progreso.De(r.gameObject) > mio);
        }
    }

    /// <summary>Shows the live place as "n/size" on the race's place read-out.</summary>
    public LocalizedText textoPosicion;
    int posicionMostrada;

    public override void Update()
    {
        if (textoPosicion != null && posicionEnVivo != posicionMostrada)
        {
            posicionMostrada = posicionEnVivo;
            textoPosicion.SetKey("online_posicionEnVivo", posicionMostrada, Math.Max(participantes.Count, 1));
        }
        if (estado is EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera && cocheBaseJugador != null)
            progreso?.Actualizar(cocheBaseJugador, Rivales.Select(r => r.gameObject));
    }

    static IEnumerable<Transform> Descendientes(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendientes(c)) yield return d;
        }
    }

    IEnumerator LateStart()
    {
        Debug.Log("Late Start");
        yield return new WaitForSeconds(1f);
        panelEspera?.SetActive(false);
    }

    IEnumerator CuentaAtras()
    {
        Debug.Log("Cuenta Atras");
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
        if (manejadorJugador != null) { manejadorJugador.carreraComienza = true; manejadorJugador.setOnline(true); }
        foreach (var r in Rivales) r.carreraComienza = true;
        Debug.Log("Fin cuenta atras");
    }

    public void setValoresCoche(string senderId, Vector3 pos, Quaternion rot, float velo, float steerAngle, float dureza,
        bool acelerando, bool frenando, bool marchaAtras, bool dandoFrenoMano, float numMensaje, float mVelocity)
    {
        CochesMultiplayer coche;
        ref float ultimo = ref ultimoNumMensajeJugador1;
        if (scriptCocheIA1 != null && scriptCocheIA1.idJugador == senderId) coche = scriptCocheIA1;
        else if (scriptCocheIA2 != null && scriptCocheIA2.idJugador == senderId) { coche = scriptCocheIA2; ultimo = ref ultimoNumMensajeJugador2; }
        else if (scriptCocheIA3 != null && scriptCocheIA3.idJugador == senderId) { coche = scriptCocheIA3; ultimo = ref ultimoNumMensajeJugador3; }
        else return;
        if (numMensaje < ultimo) return;
        coche.setValoresOnline(pos, rot, velo, steerAngle, dureza, acelerando, frenando, marchaAtras, dandoFrenoMano);
        ultimo = numMensaje;
        ultimasVelocidades[senderId] = mVelocity;
    }

    public void retirarCocheDesconectado(string id)
    {
        var r = Rivales.FirstOrDefault(c => c.idJugador == id);
        r?.romperCoche();
    }

    /// <summary>The last speed a rival reported; throws for an id without one.</summary>
    public float getVelocityById(string id) => ultimasVelocidades[id];

    public void finalizarCarrera(int posicion)
    {
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Rota or EstadoCarrera.Abandonada) return;
        estado = EstadoCarrera.Terminada;
        posicionJugador = posicion;
        panelFinCarrera?.SetActive(true);
        if (textoPosicionFinal != null) textoPosicionFinal.text = posicion.ToString();
        (monedasGanadas, puntosGanados) = PremiosOnline.recompensa(participantes.Count, ValoresGuardados.getDivisionJugador(), posicion);
        if (textoCantidadRecompensa != null) textoCantidadRecompensa.text = monedasGanadas.ToString();
        if (textoCantidadPuntos != null) textoCantidadPuntos.text = puntosGanados.ToString();
        var bd = ManagerBBDD.Instance;
        bd.Accion(u =>
        {
            u.anadirMonedas(monedasGanadas);
            u.setPuntosDivisionJugador(PremiosOnline.puntosTras(bd.getPuntosDivisionJugador(), puntosGanados));
        });
        Analytics.CustomEvent("carrera Online finalizada", new[] { new KeyValuePair<string, object>("posicion: ", posicion) });
        seleccionarPrimero(panelFinCarrera);
    }

    public void cocheJugadorRoto()
    {
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Abandonada or EstadoCarrera.Rota) return;
        estado = EstadoCarrera.Rota;
        panelCocheRoto?.SetActive(true);
        if (camaraPersecucion != null) camaraPersecucion.enabled = false;
        penalizar();
        if (textoCantidadPorCocheRoto != null) textoCantidadPorCocheRoto.text = puntosPerdidos.ToString();
        Analytics.CustomEvent("coche roto en Online", new[] { new KeyValuePair<string, object>("coche: ", cocheJugador.nombreModelo.ToString()) });
        seleccionarPrimero(panelCocheRoto);
    }

    void penalizar()
    {
        if (penalizado) return;
        penalizado = true;
        puntosPerdidos = PremiosOnline.penalizacion(ValoresGuardados.getDivisionJugador());
        var bd = ManagerBBDD.Instance;
        bd.Accion(u => u.setPuntosDivisionJugador(PremiosOnline.puntosTras(bd.getPuntosDivisionJugador(), puntosPerdidos)));
    }

    public void rendirse()
    {
        abandonar();
        volverAlMenuInicial();
    }

    void abandonar()
    {
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Abandonada || penalizado) return;
        estado = EstadoCarrera.Abandonada;
        penalizar();
        Analytics.CustomEvent("carrera abandonada en Online", new[] { new KeyValuePair<string, object>("coche: ", cocheJugador?.nombreModelo.ToString() ?? "") });
    }

    public void OnApplicationQuit() { if (ManagerBBDD.Instance?.Abierta == true) abandonar(); }

    public void volverAlMenuInicial()
    {
        Time.timeScale = 1f;
        mc.leaveRoom();
        mc.onlineRaceMan = null;
        var cargar = mc.cargarEscena;
        if (cargar != null) cargar(escenas.escenaMenuPrincipal);
        else SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }

    public void Pause() => abrirPausa?.Invoke();

    public void Play() => cerrarPausa?.Invoke();

    /// <summary>Waiting for rivals that never come must not trap the player: the panel opens then too.</summary>
    public bool puedePausar => estado is EstadoCarrera.Cargando or EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera;

    // While still waiting for the others the cover steps aside, so the way out can be seen.
    public void alAbrirPausa() { if (estado == EstadoCarrera.Cargando) panelEspera?.SetActive(false); }
    public void alCerrarPausa() { if (estado == EstadoCarrera.Cargando) panelEspera?.SetActive(true); }

    public override void OnDestroy()
    {
        if (MultiplayerController.Instance is { } m && m.onlineRaceMan == this) m.onlineRaceMan = null;
    }

    static void seleccionarPrimero(GameObject panel)
    {
        if (panel != null && EventSystem.Current is { } es) es.selected = panel.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }
}
