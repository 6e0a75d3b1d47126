using System.Collections;
using System.Globalization;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The main menu: the player's coins, silver and division; promotion rewards and map locks when it
/// opens; the four screens garage – play – workshop – shop with their fade; and the way into races.
/// </summary>
public sealed class ManagerEscenaInicial : Component
{
    public Text textoMonedas, textoPiezas, textoPuntosDivision, textoDivision;
    public Image imagenDivision;
    public ScrollSnap verticalDivisiones;
    public FadeGroup grupoGaraje, grupoJugar, grupoTaller, grupoTienda;
    public ManagerEventos managerEventos;
    public IServicioJuegos managerGPG = ServiciosJuegos.Actual;
    /// <summary>The free-drive button of each map of the table and the lock mark shown over it.</summary>
    public readonly List<(FichaMapa ficha, Button boton, GameObject cruz)> botonesMapa = new();
    /// <summary>Runs when the screen shown changes (the tab bar follows it).</summary>
    public event Action<FadeGroup> PantallaCambiada;

    Coroutine fundido;

    /// <summary>The screen that is shown or fading in.</summary>
    public FadeGroup PantallaActual { get; private set; }

    public override void Awake()
    {
        _ = ManagerBBDD.Instance;
        StartCoroutine(apertura());
    }

    IEnumerator apertura()
    {
        yield return new WaitForEndOfFrame();
        // The store opens during the start-up pause; a menu reached without it says so instead of showing nothing.
        float limite = Time.unscaledTime + 3f;
        while (!ManagerBBDD.Instance.Abierta && !ManagerBBDD.Instance.SinPartida && Time.unscaledTime < limite) yield return null;
        if (!ManagerBBDD.Instance.Abierta)
        {
            Debug.LogError("the main menu opened without a save database");
            // Without a save there are no balances: a dash, not a zero that would pass for the player's.
            foreach (var t in new[] { textoMonedas, textoPiezas, textoPuntosDivision }) if (t != null) t.text = "—";
            // Nor a division to open maps with: only the maps of a player with no points.
            bloquearMapas(divisiones.novato);
            // A store that knows why it has no save tells the player itself, in its own words.
            if (!ManagerBBDD.Instance.SinPartida)
                PanelMensajes.Crear(PanelMensajes.Padre(), false, Translations.Get("sinBaseDeDatos")).localizedText.SetKey("sinBaseDeDatos");
            yield break;
        }
        setTextoMonedas();
        setTextoPiezas();
        actualizarDivision();
        if (managerGPG.Autenticado) managerGPG.PublicarPuntos(ConfiguracionServicios.MarcadorPuntos, ManagerBBDD.Instance.getPuntosDivisionJugador());
        else if (!ManagerPlayerPrefs.Instance.getNoQuiereLogearse()) managerGPG.IniciarSesion();
        managerEventos?.IniciarTutorial(1);
        comprobarSubidaDivision();
    }

    static string numero(int n) => n.ToString("#,0", CultureInfo.GetCultureInfo(Idioma.Actual == "en" ? "en-GB" : "es-ES"));

    // Numbers are grouped the way the chosen language writes them.
    public override void OnEnable() => Translations.Changed += refrescarNumeros;
    public override void OnDisable() => Translations.Changed -= refrescarNumeros;

    void refrescarNumeros()
    {
        if (!ManagerBBDD.Instance.Abierta || textoMonedas == null) return;
        actualizarTokens();
        textoPuntosDivision.text = numero(ManagerBBDD.Instance.getPuntosDivisionJugador());
    }

    public void setTextoMonedas() => contador(textoMonedas).Poner(ManagerBBDD.Instance.getMonedasJugador());
    public void setTextoPiezas() => contador(textoPiezas).Poner(ManagerBBDD.Instance.getPiezasJugador());

    // The header balances count to their new value after a purchase or a sale.
    static ContadorFichas contador(Text t)
    {
        var c = t.GetComponent<ContadorFichas>();
        if (c != null) return c;
        c = t.gameObject.AddComponent<ContadorFichas>();
        c.texto = t;
        c.formato = numero;
        return c;
    }
    public void actualizarTokens() { setTextoMonedas(); setTextoPiezas(); }

    public void actualizarDivision()
    {
        var division = ValoresGuardados.getDivisionJugador();
        imagenDivision.textureId = PinturasMenu.Division(division);
        textoPuntosDivision.text = numero(ManagerBBDD.Instance.getPuntosDivisionJugador());
        if (textoDivision != null) textoDivision.GetComponent<LocalizedText>()?.SetKey("division_" + division);
        setPosicionDivision();
    }

    public void setPosicionDivision()
    {
        if (verticalDivisiones == null) return;
        verticalDivisiones.GoToScreen((int)ValoresGuardados.getDivisionJugador() - 1, animate: false);
    }

    // Division → whether its first visit was rewarded, and how to mark it; which maps it opens is the map table's.
    static readonly (divisiones division, Func<ManagerPlayerPrefs, bool> visto, Action<ManagerPlayerPrefs> marcar)[] tablaDivisiones =
    {
        (divisiones.novato, null, null),
        (divisiones.iniciado, p => p.existePrimeraVezEnDivisionIniciado(), p => p.setPrimeraVezEnDivisionIniciado()),
        (divisiones.conocido, p => p.existePrimeraVezEnDivisionConocido(), p => p.setPrimeraVezEnDivisionConocido()),
        (divisiones.buscado, p => p.existePrimeraVezEnDivisionBuscado(), p => p.setPrimeraVezEnDivisionBuscado()),
        (divisiones.perseguido, p => p.existePrimeraVezEnDivisionPerseguido(), p => p.setPrimeraVezEnDivisionPerseguido()),
        (divisiones.profesional_de_la_carretera, p => p.existePrimeraVezEnDivisionProfesional(), p => p.setPrimeraVezEnDivisionProfesional()),
        (divisiones.maestro_de_la_carretera, p => p.existePrimeraVezEnDivisionMaestro(), p => p.setPrimeraVezEnDivisionMaestro()),
        (divisiones.principe_de_la_carretera, p => p.existePrimeraVezEnDivisionPrincipe(), p => p.setPrimeraVezEnDivisionPrincipe()),
        (divisiones.rey_de_la_carretera, p => p.existePrimeraVezEnDivisionRey(), p => p.setPrimeraVezEnDivisionRey()),
        (divisiones.dios_de_la_carretera, p => p.existePrimeraVezEnDivisionDios(), p => p.setPrimeraVezEnDivisionDios()),
    };

    public void comprobarSubidaDivision()
    {
        var division = ValoresGuardados.getDivisionJugador();
        var fila = tablaDivisiones.FirstOrDefault(f => f.division == division);
        if (fila.division == 0) return;
        var prefs = ManagerPlayerPrefs.Instance;
        if (fila.visto != null && !fila.visto(prefs))
        {
            // The flag goes first, so a report that fails is never repeated on a later visit.
            fila.marcar(prefs);
            managerEventos?.Iniciar(division);
            managerGPG.ReportarLogro(ConfiguracionServicios.LogroDe(division), 200.0, _ => { });
        }
        bloquearMapas(division);
    }

    // Locks every map the division does not open yet; unlocking is left to the next opening of the menu.
    void bloquearMapas(divisiones division)
    {
        foreach (var (ficha, boton, cruz) in botonesMapa)
        {
            if (ficha.AbiertoPara(division)) continue;
            if (boton != null) boton.interactable = false;
            cruz?.SetActive(true);
        }
    }

    public void cambiarAGaraje() => cambiar(grupoGaraje);
    public void cambiarAJugar() => cambiar(grupoJugar);
    public void cambiarATaller() => cambiar(grupoTaller);
    public void cambiarATienda() => cambiar(grupoTienda);

    /// <summary>Seconds the screen shown takes to fade in, whatever the frame rate.</summary>
    public const float DuracionFundido = 0.2f;
    /// <summary>How faint a screen starts: drawn, and its controls already take the focus.</summary>
    const float AlphaInicial = 0.1f;

    void cambiar(FadeGroup destino)
    {
        // A switch during a fade replaces it; the old fade's last step would hide the new screen.
        if (fundido != null) StopCoroutine(fundido);
        fundido = null;
        bool yaMostrada = PantallaActual == destino && destino.alpha >= 1f;
        PantallaActual = destino;
        // The screen left goes at once: the new one is never drawn over it.
        foreach (var g in new[] { grupoGaraje, grupoJugar, grupoTaller, grupoTienda })
        {
            if (g == destino || g == null) continue;
            g.alpha = 0f; g.interactable = false; g.blocksRaycasts = false;
        }
        destino.interactable = true;
        destino.blocksRaycasts = true;
        if (!yaMostrada)
        {
            destino.alpha = AlphaInicial;
            fundido = StartCoroutine(fundir(destino));
        }
        PantallaCambiada?.Invoke(destino);
        // The keys carry on in the new screen, from its first control.
        var es = EventSystem.Current;
        if (es != null) es.selected = PrimerControl();
    }

    IEnumerator fundir(FadeGroup destino)
    {
        for (float t = 0; t < DuracionFundido; t += Time.unscaledDeltaTime)
        {
            destino.alpha = AlphaInicial + (1f - AlphaInicial) * t / DuracionFundido;
            yield return null;
        }
        destino.alpha = 1f;
        fundido = null;
    }

    /// <summary>The first control of the screen shown, where the keys start after a switch.</summary>
    public Selectable PrimerControl()
    {
        var pantalla = PantallaActual ?? grupoJugar;
        if (pantalla == null) return null;
        if (pantalla.gameObject.GetComponentInChildren<IPrimerControl>()?.PrimerControl() is { } propio) return propio;
        return pantalla.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsFocusable() && s.IsReachable() && s.IsVisible);
    }

    public void seleccionarEscenaCarrera()
    {
        if (cocheEnInstalacion()) return;
        Analytics.CustomEvent("Carrera iniciada");
        int m = Rng.Range(1, MapasEscenas.numeroMapas + 1);
        cargarConPantalla(MapasEscenas.escenaDe(m, modoDeJuego.offlineRace));
    }

    public void seleccionarEscenaLibre(escenas scene)
    {
        if (cocheEnInstalacion()) return;
        Analytics.CustomEvent("modo libre", new[] { new KeyValuePair<string, object>("mapa: ", (int)scene) });
        cargarConPantalla(scene);
    }

    bool cocheEnInstalacion()
    {
        var coche = GameManager.Instance.cocheExpositor;
        if (coche == null || coche.instalando != 1) return false;
        PanelMensajes.Notificar(TextosGenericos.cocheEnTaller);
        return true;
    }

    static void cargarConPantalla(escenas escena) => ManagerEscenas.Instance.seleccionarEscena(escena);

    public void setModoDeJuego(modoDeJuego modo) => GameManager.Instance.modoDeJuego = modo;

    public void guardarALaNube() => GPG_CloudSaveSystem.Instance.SaveToCloud();

    public void cargarDeLaNube()
    {
        if (managerGPG.Autenticado) GPG_CloudSaveSystem.Instance.LoadFromCloudPedido();
        else PanelMensajes.Confirmar(TextosGenericos.NecesitasEstarLogeado, iniciarSesion);
    }

    public void showUI()
    {
        if (managerGPG.Autenticado) GPG_CloudSaveSystem.Instance.showUI();
        else PanelMensajes.Confirmar(TextosGenericos.NecesitasEstarLogeado, iniciarSesion);
    }

    // A sign-in the player asked for opens the sign-in panel; without the menu's games object the service decides.
    void iniciarSesion()
    {
        var gpg = GameObject.FindObjectOfType<ManagerGooglePlayGames>();
        if (gpg != null) gpg.LogIn();
        else managerGPG.IniciarSesion();
    }

    public void comprobarString()
    {
        ManagerBBDD.Instance.Accion(u =>
        {
            u.setPiezasJugador(5000);
            u.setMonedasJugador(500000);
        });
    }
}
