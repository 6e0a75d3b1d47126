using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The menu's way into online races: the four choices (two or four players, at random or by invitation)
/// go through the games object's workshop and sign-in checks, then matchmaking starts here with the
/// lobby while a room fills; invitations from other players are shown with accept and decline, and a
/// room that could not be set up or was lost is told with its reason.
/// </summary>
public sealed class EntradaOnline : Component
{
    public ManagerGooglePlayGames gpg;
    public GameObject panelLobby;
    public ManagerLobby lobby;
    /// <summary>The row to invite a player by name, shown to the host of a room by invitation only.</summary>
    public GameObject filaInvitar;
    public InputField campoInvitado;
    public LocalizedText textoInvitados;
    public LocalizedText tituloLobby;
    public GameObject panelInvitacion;
    public LocalizedText textoInvitacion;
    /// <summary>Makes the room service the first time it is needed.</summary>
    public Func<IClienteSalas> crearCliente = () => ClienteSalasUdp.DelJuego();
    /// <summary>Lays the lobby out with or without the row to invite (set by the scene).</summary>
    public Action<bool> colocarLobby;
    /// <summary>Seconds an invitation card stays up unanswered (the services let an invitation wait about as long).</summary>
    public float tiempoInvitacion = 60f;

    readonly List<string> invitados = new();
    bool anfitrion;
    readonly Queue<InvitacionSala> invitaciones = new();
    InvitacionSala mostrada;
    float mostradaHasta;

    static MultiplayerController mc => MultiplayerController.Instance;

    public override void Start()
    {
        var m = mc;
        m.cargarEscena = e => ManagerEscenas.Instance.seleccionarEscena(e);
        m.empezarCarreraOffline = () => GameObject.FindObjectOfType<ManagerEscenaInicial>()?.seleccionarEscenaCarrera();
        m.invitacionRecibida += alRecibirInvitacion;
        m.salaLista += cerrarLobby;
        m.salaTerminada += cerrarLobby;
        m.salaFallida += contarFallo;
        m.esperaCambiada += alCambiarEspera;
        if (gpg != null) gpg.empezarEmparejamiento = empezar;
        panelLobby?.SetActive(false);
        panelInvitacion?.SetActive(false);
        // A room lost on the way to, or at the start of, a race is told back here.
        contarFallo();
    }

    public override void OnDestroy()
    {
        if (MultiplayerController.ApplicationIsQuitting) return;
        var m = mc;
        m.invitacionRecibida -= alRecibirInvitacion;
        m.salaLista -= cerrarLobby;
        m.salaTerminada -= cerrarLobby;
        m.salaFallida -= contarFallo;
        m.esperaCambiada -= alCambiarEspera;
    }

    // While signed in the rooms' connection is kept up, so invitations reach the menu; a lost one is tried again, less often each time.
    float proximoIntento;
    int intentos;

    public override void Update()
    {
        if (mostrada != null && Time.time > mostradaHasta)
        {
            // Unanswered for as long as the services wait: the invitation is gone by now.
            Debug.Log("the invitation from " + mostrada.deJugador + " went unanswered");
            siguienteInvitacion();
        }
        if (!ClienteServicios.Instance.Autenticado) { intentos = 0; proximoIntento = 0; return; }
        if (!mc.HayServicio && (crearCliente == null || !asegurarCliente(false))) return;
        if (mc.Cliente is not ClienteSalasUdp u) return;
        if (u.Conectado) { intentos = 0; return; }
        if (u.Conectando || Time.unscaledTime < proximoIntento) return;
        u.Conectar();
        proximoIntento = Time.unscaledTime + Math.Min(60, 5 << Math.Min(intentos++, 4));
    }

    // Without the games object (a test of the rooms alone) matchmaking starts at once.
    public void playOnline2Players() { if (gpg != null) gpg.playOnline2Players(); else empezar(2, false); }
    public void playOnline4Players() { if (gpg != null) gpg.playOnline4Players(); else empezar(4, false); }
    public void playOnline2PlayersInvitation() { if (gpg != null) gpg.playOnline2PlayersInvitation(); else empezar(2, true); }
    public void playOnline4PlayersInvitation() { if (gpg != null) gpg.playOnline4PlayersInvitation(); else empezar(4, true); }

    /// <summary>Starts matchmaking for a room of <paramref name="jugadores"/>, at random or by invitation, and shows the lobby.</summary>
    public void empezar(int jugadores, bool porInvitacion)
    {
        if (!asegurarCliente()) return;
        var m = mc;
        if (porInvitacion) { if (jugadores == 4) m.startInvitationMatchmaking4Players(); else m.startInvitationMatchmaking2Players(); }
        else if (jugadores == 4) m.startMatchMacking4Players();
        else m.startMatchMacking2Players();
        abrirLobby(porInvitacion ? "online_esperandoInvitados" : "online_buscando", porInvitacion);
    }

    bool cocheEnTaller()
    {
        var coche = GameManager.Instance.cocheExpositor;
        if (coche == null || coche.instalando == 0) return false;
        PanelMensajes.Notificar(TextosGenericos.cocheEnTaller);
        return true;
    }

    bool asegurarCliente(bool avisar = true)
    {
        if (mc.HayServicio) return true;
        try
        {
            var c = crearCliente?.Invoke();
            if (c == null) throw new InvalidOperationException("no room service is set up");
            mc.Cliente = c;
            (c as ClienteSalasUdp)?.Conectar();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("the room service could not be started: " + e.Message);
            if (avisar) PanelMensajes.Notificar(Translations.Get("online_sinServicio"));
            // Asked once per menu: a client that cannot be made now will not be made a frame later.
            crearCliente = null;
            return false;
        }
    }

    void abrirLobby(string titulo, bool anfitrion)
    {
        if (panelLobby == null) return;
        this.anfitrion = anfitrion;
        invitados.Clear();
        textoInvitados?.SetKey("online_sinInvitados");
        tituloLobby?.SetKey(titulo);
        filaInvitar?.SetActive(anfitrion);
        colocarLobby?.Invoke(anfitrion);
        if (campoInvitado != null) campoInvitado.text = "";
        panelLobby.SetActive(true);
        var nombre = ClienteServicios.Instance.Nombre;
        if (anfitrion && nombre != null) lobby?.textoSala?.SetKey("online_enSala", nombre);
        else if (lobby?.textoSala != null) poner(lobby.textoSala, "");
        if (EventSystem.Current is { } es)
            es.selected = anfitrion && campoInvitado != null ? campoInvitado : panelLobby.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }

    void cerrarLobby() => panelLobby?.SetActive(false);

    static void poner(LocalizedText t, string texto)
    {
        t.Clear();
        t.GetComponent<Text>().text = texto;
    }

    // The host's row goes once every place has a player or an invitation, and comes back when an invitation reached nobody.
    void alCambiarEspera(EsperaSala e)
    {
        if (!anfitrion || filaInvitar == null) return;
        if (e.NoLocalizado != null)
        {
            invitados.RemoveAll(n => string.Equals(n, e.NoLocalizado, StringComparison.OrdinalIgnoreCase));
            textoInvitados?.SetKey("online_fallo_NoConectado", e.NoLocalizado);
        }
        else textoInvitados?.SetKey("online_sinInvitados");
        bool hueco = e.Dentro.Count + e.Invitados.Count < e.Jugadores;
        if (filaInvitar.activeSelf == hueco) return;
        filaInvitar.SetActive(hueco);
        colocarLobby?.Invoke(hueco);
    }

    // A quick match still on its way to the offline race says why in the lobby; anything else closes it and says why.
    void contarFallo()
    {
        var m = mc;
        if (m.fallo is not var (motivo, jugador)) return;
        m.fallo = null;
        string texto = TextosServicios.falloSala(motivo, jugador);
        if (m.enSala && panelLobby != null && panelLobby.activeSelf && lobby?.textoSala != null)
        {
            poner(lobby.textoSala, texto);
            return;
        }
        cerrarLobby();
        PanelMensajes.Notificar(texto);
    }

    /// <summary>Invites the player whose name is typed in the lobby.</summary>
    public void invitar()
    {
        var nombre = campoInvitado?.text?.Trim();
        if (string.IsNullOrEmpty(nombre) || invitados.Contains(nombre, StringComparer.OrdinalIgnoreCase)) return;
        // Who is in and who is invited is told by the services, above the row.
        mc.invitar(nombre);
        invitados.Add(nombre);
        if (campoInvitado != null) campoInvitado.text = "";
    }

    public void cancelar() => lobby?.cancelarBusquedaJugadores();

    void alRecibirInvitacion(InvitacionSala inv)
    {
        if (inv == null) return;
        invitaciones.Enqueue(inv);
        if (mostrada == null) siguienteInvitacion();
    }

    void siguienteInvitacion()
    {
        mostrada = invitaciones.Count > 0 ? invitaciones.Dequeue() : null;
        mostradaHasta = Time.time + tiempoInvitacion;
        if (panelInvitacion == null) return;
        panelInvitacion.SetActive(mostrada != null);
        if (mostrada == null) return;
        textoInvitacion?.SetKey("online_invitacion", mostrada.deJugador, mostrada.variacion == 1 ? 4 : 2);
        if (EventSystem.Current is { } es) es.selected = panelInvitacion.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }

    /// <summary>The invitation on show, if any.</summary>
    public InvitacionSala invitacionMostrada => mostrada;

    public void aceptarInvitacion()
    {
        var inv = mostrada;
        if (inv == null) return;
        if (cocheEnTaller()) return;
        invitaciones.Clear();
        siguienteInvitacion();
        mc.aceptarInvitacion(inv);
        abrirLobby("online_esperandoSala", false);
    }

    public void rechazarInvitacion()
    {
        var inv = mostrada;
        if (inv == null) return;
        mc.rechazarInvitacion(inv);
        siguienteInvitacion();
    }
}
