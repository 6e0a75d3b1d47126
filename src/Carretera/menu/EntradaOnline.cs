using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>
/// The menu's way into online races: the four choices (two or four players, at random or by invitation)
/// go through the games object's workshop and sign-in checks, then matchmaking starts here with the
/// lobby while a room fills; invitations from other players are shown with accept and decline.
/// </summary>
public sealed class EntradaOnline : Component
{
    public ManagerGooglePlayGames gpg;
    public GameObject panelLobby;
    public ManagerLobby lobby;
    /// <summary>The row to invite a player by name, shown for invitation matches only.</summary>
    public GameObject filaInvitar;
    public InputField campoInvitado;
    public LocalizedText textoInvitados;
    public LocalizedText tituloLobby;
    public GameObject panelInvitacion;
    public LocalizedText textoInvitacion;
    /// <summary>Makes the room service the first time it is needed.</summary>
    public Func<IClienteSalas> crearCliente = () => ClienteSalasUdp.DelJuego();

    readonly List<string> invitados = new();
    readonly Queue<InvitacionSala> invitaciones = new();
    InvitacionSala mostrada;

    static MultiplayerController mc => MultiplayerController.Instance;

    public override void Start()
    {
        var m = mc;
        m.cargarEscena = e => ManagerEscenas.Instance.seleccionarEscena(e);
        m.empezarCarreraOffline = () => GameObject.FindObjectOfType<ManagerEscenaInicial>()?.seleccionarEscenaCarrera();
        m.invitacionRecibida += alRecibirInvitacion;
        m.salaLista += cerrarLobby;
        m.salaTerminada += cerrarLobby;
        if (gpg != null) gpg.empezarEmparejamiento = empezar;
        panelLobby?.SetActive(false);
        panelInvitacion?.SetActive(false);
        // Signed in already: be reachable for invitations while the menu is open.
        if (gpg?.Autenticado == true) asegurarCliente();
    }

    public override void OnDestroy()
    {
        if (MultiplayerController.ApplicationIsQuitting) return;
        var m = mc;
        m.invitacionRecibida -= alRecibirInvitacion;
        m.salaLista -= cerrarLobby;
        m.salaTerminada -= cerrarLobby;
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
        abrirLobby(porInvitacion);
    }

    bool cocheEnTaller()
    {
        var coche = GameManager.Instance.cocheExpositor;
        if (coche == null || coche.instalando == 0) return false;
        PanelMensajes.Notificar(TextosGenericos.cocheEnTaller);
        return true;
    }

    bool asegurarCliente()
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
            PanelMensajes.Notificar(Translations.Get("online_sinServicio"));
            return false;
        }
    }

    void abrirLobby(bool porInvitacion)
    {
        if (panelLobby == null) return;
        invitados.Clear();
        textoInvitados?.SetKey("online_sinInvitados");
        tituloLobby?.SetKey(porInvitacion ? "online_esperandoInvitados" : "online_buscando");
        filaInvitar?.SetActive(porInvitacion);
        if (campoInvitado != null) campoInvitado.text = "";
        panelLobby.SetActive(true);
        if (EventSystem.Current is { } es)
            es.selected = porInvitacion && campoInvitado != null ? campoInvitado : panelLobby.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }

    void cerrarLobby() => panelLobby?.SetActive(false);

    /// <summary>Invites the player whose name is typed in the lobby.</summary>
    public void invitar()
    {
        var nombre = campoInvitado?.text?.Trim();
        if (string.IsNullOrEmpty(nombre) || invitados.Contains(nombre)) return;
        mc.invitar(nombre);
        invitados.Add(nombre);
        textoInvitados?.SetKey("online_invitados", string.Join(", ", invitados));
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
        abrirLobby(false);
    }

    public void rechazarInvitacion()
    {
        var inv = mostrada;
        if (inv == null) return;
        mc.rechazarInvitacion(inv);
        siguienteInvitacion();
    }
}
