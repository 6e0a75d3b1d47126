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
public sealed class OnlineRaceManager : CarreraBase
{
    public List<string> participantes = new();
    public List<string> participantesEnemigos = new();
    public CochesMultiplayer scriptCocheIA1, scriptCocheIA2, scriptCocheIA3;
    public float ultimoNumMensajeJugador1, ultimoNumMensajeJugador2, ultimoNumMensajeJugador3;
    public readonly Dictionary<string, float> ultimasVelocidades = new();
    public bool cocheSeteado;
    public bool plazasSeteadas;

    /// <summary>Runs on each remote car once it is built (the scene adds its engine sound here).</summary>
    public Action<GameObject> alCrearRival;
    /// <summary>The first frame has filled the participant lists, so start data can be matched.</summary>
    public bool preparado;
    readonly HashSet<CochesMultiplayer> enMeta = new();

    MultiplayerController mc => MultiplayerController.Instance;

    public IEnumerable<CochesMultiplayer> Rivales => new[] { scriptCocheIA1, scriptCocheIA2, scriptCocheIA3 }.Where(c => c != null);

    public override void Awake()
    {
        panelEspera?.SetActive(true);
        var c = GameManager.Instance.cocheExpositor ?? AjusteCoche.baseDe(nombreModelos.SEDAN);
        mc.onlineRaceMan = this;
        mc.SendMyStart((int)c.colorModelo, (int)c.nombreModelo, c.dureza, c.freno);
    }

    public override void Start()
    {
        cocheJugador = copia(GameManager.Instance.cocheExpositor ?? AjusteCoche.baseDe(nombreModelos.SEDAN));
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
        // Start data counts only while the cars are being set out: a late or repeated one would restart the countdown mid-race.
        if (estado != EstadoCarrera.Cargando || Rivales.Any(r => r.idJugador == senderId))
        {
            Debug.LogWarning("start data from " + senderId + " dropped: " + (estado != EstadoCarrera.Cargando ? "the race has started" : "its car is set out already"));
            return;
        }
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
            if (Rivales.Count() < n) crearRival(nombreModelo, color, durezaMax, freno, senderId);
            if (Rivales.Count() == n)
            {
                foreach (var id in participantesEnemigos) ultimasVelocidades[id] = 0;
                foreach (var r in Rivales) r.setPosicionInicial();
                cocheBaseJugador?.SetActive(true);
                foreach (var r in Rivales) r.gameObject.SetActive(true);
                comenzar();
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
        prepararPlazas(ruta);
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
        crearCocheJugador(plaza(mc.GetMyParticipantId()), GameManager.Instance.modoDeJuego, _ =>
        {
            manejadorJugador.cocheJugadorRoto += _ => cocheJugadorRoto();
            manejadorJugador.enviarEstado += e => mc.SendMyUpdate(e.posicion, e.rotacion, e.engine, e.steerAngle, e.dureza,
                e.acelerando, e.frenando, e.dandoMarchaAtras, e.dandoFrenoMano, e.mVelocity);
            controladorJugador.velocidadRemota = o => o?.GetComponent<CochesMultiplayer>() is { } r && ultimasVelocidades.TryGetValue(r.idJugador ?? "", out var v) ? v : null;
        });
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

    protected override void anotar(string paso) => Debug.Log(paso);

    protected override void soltarCoches()
    {
        manejadorJugador?.setOnline(true);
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

    /// <summary>Says on the driving screen that the room was lost; hidden until then.</summary>
    public LocalizedText avisoSala;

    /// <summary>
    /// The room is gone (its node or the connection): the others are lost to this screen, as if they had all left.
    /// Still waiting for them, there is no race to run: back to the menu, which tells why.
    /// </summary>
    public void salaPerdida()
    {
        if (estado == EstadoCarrera.Cargando) { volverAlMenuInicial(); return; }
        foreach (var r in Rivales) r.romperCoche();
        if (avisoSala == null) return;
        avisoSala.SetKey("online_fallo_Perdida");
        avisoSala.transform.parent.gameObject.SetActive(true);
        mc.fallo = null;
    }

    /// <summary>The last speed a rival reported; throws for an id without one.</summary>
    public float getVelocityById(string id) => ultimasVelocidades[id];

    protected override (int monedas, int puntos) recompensa(divisiones division, int posicion) => PremiosOnline.recompensa(participantes.Count, division, posicion);
    protected override int penalizacion(divisiones division) => PremiosOnline.penalizacion(division);
    protected override (string fin, string roto, string abandono) eventos => ("carrera Online finalizada", "coche roto en Online", "carrera abandonada en Online");

    public override void volverAlMenuInicial()
    {
        Time.timeScale = 1f;
        mc.leaveRoom();
        mc.onlineRaceMan = null;
        var cargar = mc.cargarEscena;
        if (cargar != null) cargar(escenas.escenaMenuPrincipal);
        else SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }

    /// <summary>Waiting for rivals that never come must not trap the player: the panel opens then too.</summary>
    public override bool puedePausar => estado is EstadoCarrera.Cargando or EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera;

    // While still waiting for the others the cover steps aside, so the way out can be seen.
    public void alAbrirPausa() { if (estado == EstadoCarrera.Cargando) panelEspera?.SetActive(false); }
    public void alCerrarPausa() { if (estado == EstadoCarrera.Cargando) panelEspera?.SetActive(true); }

    public override void OnDestroy()
    {
        if (MultiplayerController.Instance is { } m && m.onlineRaceMan == this) m.onlineRaceMan = null;
    }
}
