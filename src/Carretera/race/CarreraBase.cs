using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>
/// The rules every race keeps, offline or online: the player's car from the chosen car's statistics, a
/// countdown of 4, 3, 2, 1 that releases the cars, the finish that pays coins and points by place, the
/// penalty of a broken car or of giving up (taken once, whatever ends the race), pausing and leaving.
/// Each kind of race says what its table pays and takes, and which cars it releases.
/// </summary>
public abstract class CarreraBase : Component, IApplicationQuit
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
    /// <summary>Runs on the player's car once it is built and tuned (the scene adds its sounds here).</summary>
    public Action<GameObject> alCrearJugador;
    public EstadoCarrera estado = EstadoCarrera.Cargando;
    public CheckPointsManager puertas;
    /// <summary>How far along the route each car is: the live place, and the rivals' finish told from leaving the grid over the line.</summary>
    public ProgresoRuta progreso;
    /// <summary>Coins and points of the result, as shown.</summary>
    public int monedasGanadas, puntosGanados, puntosPerdidos;
    /// <summary>The penalty for this race has been taken (at most once, whatever ends it).</summary>
    public bool penalizado;
    int cuenta;

    /// <summary>The number shown now (4..1), 0 once the cars are released.</summary>
    public int cuentaAtras => cuenta;

    // ---- what each kind of race decides

    /// <summary>Coins and division points its table pays for <paramref name="posicion"/> in <paramref name="division"/>.</summary>
    protected abstract (int monedas, int puntos) recompensa(divisiones division, int posicion);
    /// <summary>Division points a broken or abandoned car costs in <paramref name="division"/> (zero or negative).</summary>
    protected abstract int penalizacion(divisiones division);
    /// <summary>The analytics events of a finish, a broken car and a race given up.</summary>
    protected abstract (string fin, string roto, string abandono) eventos { get; }
    /// <summary>At the end of the countdown: the player's drivetrain is released already; the race releases the others.</summary>
    protected abstract void soltarCoches();
    /// <summary>Goes back to the main menu (game time running again first).</summary>
    public abstract void volverAlMenuInicial();
    /// <summary>Whether the pause panel may open now; at the end of a race its own panels hold the screen.</summary>
    public virtual bool puedePausar => estado is EstadoCarrera.CuentaAtras or EstadoCarrera.Carrera;
    /// <summary>Steps of the countdown worth a line in the log (the online race keeps its own).</summary>
    protected virtual void anotar(string paso) { }

    // ---- the player's car

    /// <summary>A copy of the car chosen in the garage (the race keeps its own).</summary>
    protected static cocheGameManager copia(cocheGameManager c) => new(new CochesExpositor
    {
        potencia = c.potencia, velocidadMax = c.velocidadMax, manejo = c.manejo, dureza = c.dureza, freno = c.freno,
        estabilidad = c.estabilidad, nombreModelo = c.nombreModelo, colorModelo = c.colorModelo, instalando = c.instalando,
    });

    /// <summary>
    /// The player's car at <paramref name="posicion"/>: the model's template tuned by the statistics-to-physics rule, its
    /// health and finish, followed by the chase camera and the dashboard. <paramref name="montar"/> adds what the race needs before the scene's own additions.
    /// </summary>
    protected void crearCocheJugador(Vector3 posicion, modoDeJuego modo, Action<GameObject> montar)
    {
        var plantilla = managerMallas.getCocheJugador(cocheJugador.nombreModelo) ?? managerMallas.SEDAN;
        cocheBaseJugador = plantilla.Instanciar(posicion, Quaternion.Identity);
        float durezaMax = AjusteCoche.aplicar(cocheBaseJugador, cocheJugador, managerColores);
        rigidJugador = cocheBaseJugador.GetComponent<Carretera.Engine.Physics.Rigidbody>();
        manejadorJugador = cocheBaseJugador.GetComponent<KRZ_Drivetrain>();
        manejadorJugador.modoDeJuego = modo;
        estabilizadorJugador = cocheBaseJugador.GetComponent<KRZ_RigidStabilizer>();
        meshBody = cocheBaseJugador.GetComponent<CocheCreado>()?.body?.GetComponent<MeshRenderer>();
        controladorJugador = cocheBaseJugador.AddComponent<Coche>();
        controladorJugador.durezaMax = durezaMax;
        controladorJugador.body = cocheBaseJugador.GetComponent<CocheCreado>()?.body;
        controladorJugador.color = (int)cocheJugador.colorModelo;
        controladorJugador.metaAbierta = () => puertas == null || puertas.todasPasadas;
        montar?.Invoke(cocheBaseJugador);
        camaraPersecucion?.setStart(cocheBaseJugador.transform);
        if (dashboard != null) dashboard.car = manejadorJugador;
        alCrearJugador?.Invoke(cocheBaseJugador);
    }

    /// <summary>The start slots of <paramref name="ruta"/>: every transform under its marker, the marker itself first; the free ones without it.</summary>
    protected void prepararPlazas(GameObject ruta)
    {
        var marcador = ruta.GetComponentInChildren<MarcadorPosicionesInicio>(true);
        var lista = new List<Transform> { marcador.transform };
        lista.AddRange(marcador.transform.Children);
        plazasLibresAux = lista.ToArray();
        plazasLibres = plazasLibresAux.Skip(1).ToList();
    }

    protected static IEnumerable<Transform> Descendientes(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendientes(c)) yield return d;
        }
    }

    // ---- countdown

    /// <summary>
    /// The race's start: a second later the waiting cover goes, and the countdown releases the cars four seconds on.
    /// It starts once, from the waiting state only, whoever asks.
    /// </summary>
    protected bool comenzar()
    {
        if (estado != EstadoCarrera.Cargando) return false;
        estado = EstadoCarrera.CuentaAtras;
        StartCoroutine(CuentaAtras());
        StartCoroutine(comienzoTardio());
        return true;
    }

    IEnumerator comienzoTardio()
    {
        anotar("Late Start");
        yield return new WaitForSeconds(1f);
        panelEspera?.SetActive(false);
    }

    IEnumerator CuentaAtras()
    {
        anotar("Cuenta Atras");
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
        soltarCoches();
    }

    // ---- the end of the race

    public void finalizarCarrera(int posicion)
    {
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Rota or EstadoCarrera.Abandonada) return;
        estado = EstadoCarrera.Terminada;
        posicionJugador = posicion;
        (monedasGanadas, puntosGanados) = recompensa(ValoresGuardados.getDivisionJugador(), posicion);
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
        Analytics.CustomEvent(eventos.fin, new[] { new KeyValuePair<string, object>("posicion: ", posicion) });
        seleccionarPrimero(panelFinCarrera);
    }

    public void cocheJugadorRoto()
    {
        // Water reaching an already broken car tells the race again; one broken car costs one penalty.
        if (estado is EstadoCarrera.Terminada or EstadoCarrera.Abandonada or EstadoCarrera.Rota) return;
        estado = EstadoCarrera.Rota;
        panelCocheRoto?.SetActive(true);
        if (camaraPersecucion != null) camaraPersecucion.enabled = false;
        penalizar();
        if (textoCantidadPorCocheRoto != null) textoCantidadPorCocheRoto.text = puntosPerdidos.ToString();
        Analytics.CustomEvent(eventos.roto, new[] { new KeyValuePair<string, object>("coche: ", cocheJugador.nombreModelo.ToString()) });
        seleccionarPrimero(panelCocheRoto);
    }

    void penalizar()
    {
        if (penalizado) return;
        penalizado = true;
        puntosPerdidos = penalizacion(ValoresGuardados.getDivisionJugador());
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
        Analytics.CustomEvent(eventos.abandono, new[] { new KeyValuePair<string, object>("coche: ", cocheJugador?.nombreModelo.ToString() ?? "") });
    }

    // Closing the game mid-race counts as giving up.
    public void OnApplicationQuit() { if (ManagerBBDD.Instance?.Abierta == true) abandonar(); }

    public void Pause() => abrirPausa?.Invoke();

    public void Play() => cerrarPausa?.Invoke();

    protected static void seleccionarPrimero(GameObject panel)
    {
        if (panel != null && EventSystem.Current is { } es) es.selected = panel.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }
}
