using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Online;

/// <summary>
/// The main menu's link to the games service: sign-in and sign-out, the division points on the
/// leaderboard, the achievements and leaderboard screens. The panels it opens are the menu's; the
/// scene hands them in as actions.
/// </summary>
public sealed class ManagerGooglePlayGames : Component
{
    /// <summary>Asks a yes/no question (text, action on confirm).</summary>
    public Action<string, Action> preguntar;
    /// <summary>Opens the sign-in panel; it reports whether the player signed in.</summary>
    public Action<Action<bool>> pedirCredenciales;
    /// <summary>Offers signing in without stopping the player (the menu's first frame, nothing remembered).</summary>
    public Action<Action<bool>> ofrecerInicio;
    /// <summary>Tells the player something in a message panel.</summary>
    public Action<string> notificar;
    public Action mostrarLogros, mostrarMarcador;
    /// <summary>Whether the chosen car is being fitted with a piece (the menu knows the garage).</summary>
    public Func<bool> cocheEnTaller;
    /// <summary>Starts matchmaking (players, by invitation) and shows the lobby; set by the online-play screens.</summary>
    public Action<int, bool> empezarEmparejamiento;

    bool activado;

    public bool Autenticado => ClienteServicios.Instance.Autenticado;

    public override void Start()
    {
        activado = true;
        Debug.Log("games service activated");
    }

    /// <summary>Signs the player in: a remembered session is checked, otherwise the sign-in panel opens.</summary>
    public void LogIn() => iniciar(true);

    /// <summary>The menu's first-frame sign-in: quiet with a remembered session, an offer without one.</summary>
    public void LogInAutomatico() => iniciar(false);

    void iniciar(bool interactivo)
    {
        var cliente = ClienteServicios.Instance;
        if (!cliente.TieneToken) { pedir(interactivo); return; }
        cliente.ComprobarSesion(r =>
        {
            if (r.Ok) resultadoInicio(true);
            else if (r.SinConexion)
            {
                // The player did not refuse anything: the next menu opening tries again.
                if (interactivo) notificar?.Invoke(TextosServicios.sinConexion);
            }
            else pedir(interactivo);
        });
    }

    void pedir(bool interactivo)
    {
        var abrir = interactivo ? pedirCredenciales : ofrecerInicio ?? pedirCredenciales;
        if (abrir == null) { resultadoInicio(false); return; }
        abrir(resultadoInicio);
    }

    void resultadoInicio(bool exito)
    {
        var prefs = ManagerPlayerPrefs.Instance;
        if (!exito) { prefs.setNoQuiereLogearse(true); return; }
        prefs.setNoQuiereLogearse(false);
        if (!prefs.getPrimeraVezCargadaPartida())
        {
            Debug.Log("Cargando partida al hacer Login");
            GPG_CloudSaveSystem.Instance.LoadFromCloud();
        }
        else GPG_CloudSaveSystem.Instance.SubirSiQuedoPendiente();
        addScoreLeaderBoard();
        reportarDivisionesVistas();
    }

    // Divisions reached while signed out are reported now; the service keeps the best progress, so repeats are harmless.
    static void reportarDivisionesVistas()
    {
        var p = ManagerPlayerPrefs.Instance;
        var vistas = new (divisiones d, bool vista)[]
        {
            (divisiones.iniciado, p.existePrimeraVezEnDivisionIniciado()), (divisiones.conocido, p.existePrimeraVezEnDivisionConocido()),
            (divisiones.buscado, p.existePrimeraVezEnDivisionBuscado()), (divisiones.perseguido, p.existePrimeraVezEnDivisionPerseguido()),
            (divisiones.profesional_de_la_carretera, p.existePrimeraVezEnDivisionProfesional()), (divisiones.maestro_de_la_carretera, p.existePrimeraVezEnDivisionMaestro()),
            (divisiones.principe_de_la_carretera, p.existePrimeraVezEnDivisionPrincipe()), (divisiones.rey_de_la_carretera, p.existePrimeraVezEnDivisionRey()),
            (divisiones.dios_de_la_carretera, p.existePrimeraVezEnDivisionDios()),
        };
        foreach (var (d, vista) in vistas)
            if (vista) ServiciosJuegos.Actual.ReportarLogro(ConfiguracionServicios.LogroDe(d), 200.0, _ => { });
    }

    public void OnLogOut()
    {
        if (!Autenticado) { LogIn(); return; }
        if (preguntar != null) preguntar(TextosGenericos.logOutGooglePlay, logOut);
        else logOut();
    }

    public void logOut()
    {
        ClienteServicios.Instance.CerrarSesion();
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(false);
    }

    public void OnShowLeaderBoard()
    {
        if (Autenticado) mostrarMarcador?.Invoke();
        else necesitaInicio();
    }

    public void OnShowLogros() => mostrarLogros?.Invoke();

    void necesitaInicio()
    {
        if (preguntar != null) preguntar(TextosGenericos.NecesitasEstarLogeado, LogIn);
    }

    /// <summary>True when signed in; otherwise asks whether to sign in and gives false.</summary>
    public bool ExigirInicio()
    {
        if (Autenticado) return true;
        necesitaInicio();
        return false;
    }

    public void addScoreLeaderBoard()
    {
        if (!Autenticado) return;
        ServiciosJuegos.Actual.PublicarPuntos(ConfiguracionServicios.MarcadorPuntos, ManagerBBDD.Instance.getPuntosDivisionJugador());
    }

    public bool Activado => activado;

    public void playOnline2Players() => jugarEnLinea(2, false);
    public void playOnline4Players() => jugarEnLinea(4, false);
    public void playOnline2PlayersInvitation() => jugarEnLinea(2, true);
    public void playOnline4PlayersInvitation() => jugarEnLinea(4, true);

    // A car in the workshop cannot race; signing in comes first, and matchmaking waits for the next press.
    void jugarEnLinea(int jugadores, bool invitacion)
    {
        if (cocheEnTaller?.Invoke() == true) { notificar?.Invoke(TextosGenericos.cocheEnTaller); return; }
        if (!Autenticado) { necesitaInicio(); return; }
        if (empezarEmparejamiento == null) { notificar?.Invoke(Translations.Get("juegoEnLineaNoDisponible")); return; }
        empezarEmparejamiento(jugadores, invitacion);
    }
}

/// <summary>The games service over the game's own services; the menu's rewards and score go through it.</summary>
public sealed class ServicioJuegosEnLinea : IServicioJuegos
{
    public bool Autenticado => ClienteServicios.Instance.Autenticado;

    public void IniciarSesion()
    {
        var gpg = GameObject.FindObjectOfType<ManagerGooglePlayGames>();
        if (gpg != null) gpg.LogInAutomatico();
        else Debug.Log("sign-in asked for outside the main menu; nothing to do");
    }

    public void ReportarLogro(string idLogro, double progreso, Action<bool> alTerminar)
    {
        if (!Autenticado || idLogro == null) { alTerminar?.Invoke(false); return; }
        ClienteServicios.Instance.Pedir(HttpMethod.Post, "/v1/logros/" + Uri.EscapeDataString(idLogro), new { progreso }, r => alTerminar?.Invoke(r.Ok));
    }

    public void PublicarPuntos(string idMarcador, long puntos)
    {
        if (!Autenticado) return;
        ClienteServicios.Instance.Pedir(HttpMethod.Post, "/v1/marcadores/" + Uri.EscapeDataString(idMarcador), new { puntos }, null);
    }
}
