using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Race;

/// <summary>
/// Free drive: the car chosen in the garage at the map's start point, driving at once among traffic;
/// a broken car (a crash or the water) stands again at the start after 2 s. Nothing is paid or taken.
/// </summary>
public sealed class OfflineLibreManager : Component
{
    public cocheGameManager cocheJugador;
    public Transform posInicial;
    public GameObject panelEspera;
    /// <summary>Open and close the scene's pause panel (resume, sound, back to the menu, quit); its object.</summary>
    public Action abrirPausa, cerrarPausa;
    public GameObject panelPausa;
    public ManagerMallas managerMallas;
    public ManagerColores managerColores;
    public KRZ_Camera camaraPersecucion;
    public KRZ_Dashboard dashboard;
    /// <summary>The player's car once made.</summary>
    public GameObject coche;
    public bool restaurando;
    /// <summary>Runs on the player's car once it is built and tuned (the scene adds its sounds and shadow here).</summary>
    public Action<GameObject> alCrearJugador;
    /// <summary>The crash sound given to the player's car.</summary>
    public Carretera.Engine.Audio.AudioClip audioCarHit;
    /// <summary>Goes back to the main menu through the loading screen (the scene wires the scene switcher here).</summary>
    public Action alVolver;

    public override void Awake() => panelEspera?.SetActive(true);

    public override void OnDestroy()
    {
        var dt = coche != null ? coche.GetComponent<KRZ_Drivetrain>() : null;
        if (dt != null) dt.cocheJugadorRoto -= alRomper;
    }

    void alRomper(modoDeJuego modo)
    {
        if (modo == modoDeJuego.offlineLibre) cocheJugadorRoto();
    }

    public override void Start()
    {
        var gm = GameManager.Instance;
        cocheJugador = Copia(gm.cocheExpositor);
        if (cocheJugador == null)
        {
            // reached without a car picked in the garage (a script, a test): the base saloon stands in
            Debug.LogWarning("free drive started with no car chosen; using the base saloon");
            cocheJugador = AjusteCoche.baseDe(nombreModelos.SEDAN);
        }
        var plantilla = managerMallas?.getCocheJugador(cocheJugador.nombreModelo);
        if (plantilla == null) { Debug.LogError("free drive: no car template for model " + (int)cocheJugador.nombreModelo); return; }
        coche = plantilla.Instanciar(posInicial.position, System.Numerics.Quaternion.Identity);
        var vida = coche.GetComponent<Coche>() ?? coche.AddComponent<Coche>();
        if (audioCarHit != null) vida.audioCarHit = audioCarHit;
        vida.durezaMax = AjusteCoche.aplicar(coche, cocheJugador, managerColores);
        var dt = coche.GetComponent<KRZ_Drivetrain>();
        dt.modoDeJuego = modoDeJuego.offlineLibre;
        dt.cocheJugadorRoto += alRomper;
        dt.carreraComienza = true;
        alCrearJugador?.Invoke(coche);
        if (camaraPersecucion != null) camaraPersecucion.setStart(coche.transform);
        if (dashboard != null) dashboard.car = dt;
        StartCoroutine(lateStart());
    }

    static cocheGameManager Copia(cocheGameManager c) => c == null ? null : new cocheGameManager(new CochesExpositor
    {
        potencia = c.potencia, velocidadMax = c.velocidadMax, manejo = c.manejo, dureza = c.dureza, freno = c.freno,
        estabilidad = c.estabilidad, nombreModelo = c.nombreModelo, colorModelo = c.colorModelo, instalando = c.instalando,
    });

    IEnumerator lateStart()
    {
        yield return new WaitForSeconds(1f);
        panelEspera?.SetActive(false);
    }

    /// <summary>The car broke: after 2 s it stands at the start again, whole; the chase camera waits meanwhile.</summary>
    public void cocheJugadorRoto()
    {
        if (restaurando || coche == null) return;
        restaurando = true;
        if (camaraPersecucion != null) camaraPersecucion.enabled = false;
        StartCoroutine(restaurar());
    }

    IEnumerator restaurar()
    {
        yield return new WaitForSeconds(2f);
        coche.SetActive(false);
        coche.transform.position = posInicial.position;
        coche.transform.rotation = posInicial.rotation;
        var rb = coche.GetComponent<Rigidbody>();
        coche.SetActive(true);
        rb?.Stop();
        coche.GetComponent<Coche>()?.restartCoche();
        if (camaraPersecucion != null) { camaraPersecucion.enabled = true; camaraPersecucion.setStart(coche.transform); }
        restaurando = false;
    }

    public void pausar() => abrirPausa?.Invoke();
    public void reanudar() => cerrarPausa?.Invoke();

    public void volverAlMenu()
    {
        Time.timeScale = 1;
        if (alVolver != null) alVolver();
        else SceneManager.LoadScene((int)escenas.escenaMenuPrincipal);
    }
}
