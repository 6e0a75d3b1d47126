using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Carretera.Engine;

namespace Carretera.Multiplayer;

/// <summary>
/// Puts the player into a room (quick match for two or four, or by invitation), falls back to an offline
/// race when nobody turns up in time, lets the room's first participant pick the map and route, and
/// carries the three messages of a race between the players and the online race manager.
/// </summary>
public sealed class MultiplayerController : Singleton<MultiplayerController>
{
    public object lobbyListener;
    public uint minimumOpponents = 1;
    public uint maximumOpponents = 3;
    public uint gameVariation = 0;
    public byte _protocolVersion = MensajesSala.Version;
    public int _updateMessageLength = MensajesSala.LargoUpdate;
    public int _sceneMessageLenght = MensajesSala.LargoEscena;
    public int _StartMessageLenght = MensajesSala.LargoStart;
    public readonly List<byte> _updateMessage = new(MensajesSala.LargoUpdate);
    public float numMensaje;
    public List<string> participantes = new();
    public OnlineRaceManager onlineRaceMan;
    public int rutaElegida;
    public bool seHanEncontradoJugadores;
    public Vector3 posicion;
    public Quaternion rotacion = new(0, 0, 0, 0);
    public float velo;

    /// <summary>Seconds a quick match waits for a room before the offline race.</summary>
    public float tiempoBusqueda = 10f;
    /// <summary>Seconds a room by invitation waits with nothing new (no invitation sent, nobody joining) before it gives up.</summary>
    public float tiempoEsperaInvitacion = 90f;
    /// <summary>Loads a scene the way the menu does (through the loading screen); set by the menu, else straight.</summary>
    public Action<escenas> cargarEscena;
    /// <summary>Starts an offline race when a quick match found nobody; set by the main menu.</summary>
    public Action empezarCarreraOffline;
    /// <summary>An invitation from another player reached us; the menu shows it.</summary>
    public event Action<InvitacionSala> invitacionRecibida;
    /// <summary>The room is up: the lobby closes.</summary>
    public event Action salaLista;
    /// <summary>A search or room ended (left, fallen back, failed).</summary>
    public event Action salaTerminada;
    /// <summary>Players joined (+n) or left (−n) the room being filled; the lobby counts them.</summary>
    public event Action<int> cambioJugadores;
    /// <summary>Players in the room or the search so far (the lobby's count), the player included.</summary>
    public int jugadoresEnSala { get; private set; }
    /// <summary>Whether a search or a room is going on.</summary>
    public bool enSala { get; private set; }
    /// <summary>The room being filled is one of invitations (not a quick match).</summary>
    public bool porInvitacionEnCurso { get; private set; }
    /// <summary>Who is in the room being filled by invitations and who is invited, as the relay last told it (null before).</summary>
    public EsperaSala espera { get; private set; }
    /// <summary>The waiting room filled a little more.</summary>
    public event Action<EsperaSala> esperaCambiada;
    /// <summary>When the current wait gives up (game time) and how long it lasts in all: the lobby shows what is left.</summary>
    public float finEspera { get; private set; }
    public float duracionEspera { get; private set; }
    /// <summary>
    /// Why the last search, waiting room or room ended without the player leaving it, and the player the reason names;
    /// kept until someone has told the player (<see cref="fallo"/> back to null), so a scene change does not lose it.
    /// </summary>
    public (MotivoSala motivo, string jugador)? fallo;
    /// <summary>A search, waiting room or room failed or was lost (<see cref="fallo"/> says why).</summary>
    public event Action salaFallida;

    IClienteSalas cliente;
    Coroutine busqueda, esperaInvitados;
    // The room's map is chosen once, by its first participant: set when this room's race scene is on its way.
    bool escenaElegida;
    // One pending hand-over per sender: a repeated start replaces the one still waiting, so a flood cannot pile them up.
    readonly Dictionary<string, Coroutine> entregas = new();

    /// <summary>The room service; setting it hooks this controller up as its listener.</summary>
    public IClienteSalas Cliente
    {
        get => cliente;
        set
        {
            if (cliente == value) return;
            if (cliente != null) Desenganchar(cliente);
            cliente = value;
            if (cliente != null) Enganchar(cliente);
        }
    }

    public bool HayServicio => cliente != null;

    /// <summary>Start data still waiting for the race scene.</summary>
    public int entregasPendientes => entregas.Values.Count(c => !c.IsDone);

    void Enganchar(IClienteSalas c)
    {
        c.ProgresoSala += OnRoomSetupProgress;
        c.SalaConectada += OnRoomConnected;
        c.SalaAbandonada += OnLeftRoom;
        c.ParticipanteSalio += OnParticipantLeft;
        c.PeersConectados += OnPeersConnected;
        c.PeersDesconectados += OnPeersDisconnected;
        c.MensajeRecibido += OnRealTimeMessageReceived;
        c.InvitacionRecibida += alRecibirInvitacion;
        c.EsperaCambiada += alCambiarEspera;
    }

    void Desenganchar(IClienteSalas c)
    {
        c.ProgresoSala -= OnRoomSetupProgress;
        c.SalaConectada -= OnRoomConnected;
        c.SalaAbandonada -= OnLeftRoom;
        c.ParticipanteSalio -= OnParticipantLeft;
        c.PeersConectados -= OnPeersConnected;
        c.PeersDesconectados -= OnPeersDisconnected;
        c.MensajeRecibido -= OnRealTimeMessageReceived;
        c.InvitacionRecibida -= alRecibirInvitacion;
        c.EsperaCambiada -= alCambiarEspera;
    }

    public override void Update() => cliente?.Procesar();

    public override void OnDestroy()
    {
        (cliente as IDisposable)?.Dispose();
        base.OnDestroy();
    }

    public void startMatchMacking2Players() => partidaRapida(0, 1, modoDeJuego.onlineRace2Players);
    public void startMatchMacking4Players() => partidaRapida(1, 3, modoDeJuego.onlineRace4Players);

    void partidaRapida(uint variacion, uint oponentes, modoDeJuego modo)
    {
        seHanEncontradoJugadores = false;
        gameVariation = variacion;
        minimumOpponents = maximumOpponents = oponentes;
        empezar(modo);
        cliente?.BuscarPartidaRapida((int)oponentes, (int)variacion);
        busqueda = StartCoroutine(startSearch());
    }

    public void startInvitationMatchmaking2Players() => porInvitacion(1, modoDeJuego.onlineRace2Players);
    public void startInvitationMatchmaking4Players() => porInvitacion(3, modoDeJuego.onlineRace4Players);

    void porInvitacion(uint oponentes, modoDeJuego modo)
    {
        minimumOpponents = maximumOpponents = oponentes;
        // The room size picks the variant, so an invitee joins the race size that was asked for.
        gameVariation = oponentes == 3 ? 1u : 0u;
        seHanEncontradoJugadores = false;
        empezar(modo);
        esperarInvitados();
    }

    void empezar(modoDeJuego modo)
    {
        pararEsperas();
        GameManager.Instance.modoDeJuego = modo;
        enSala = true;
        jugadoresEnSala = 1;
        numMensaje = 0;
        escenaElegida = false;
        porInvitacionEnCurso = false;
        espera = null;
        fallo = null;
        participantes = new List<string>();
    }

    void pararEsperas()
    {
        if (busqueda != null) StopCoroutine(busqueda);
        if (esperaInvitados != null) StopCoroutine(esperaInvitados);
        busqueda = esperaInvitados = null;
    }

    // A room by invitation gives up after a while with nothing new; every invitation and every arrival starts the wait again.
    void esperarInvitados()
    {
        porInvitacionEnCurso = true;
        duracionEspera = tiempoEsperaInvitacion;
        finEspera = Time.time + duracionEspera;
        esperaInvitados ??= StartCoroutine(plazoInvitados());
    }

    IEnumerator plazoInvitados()
    {
        while (Time.time < finEspera) yield return null;
        esperaInvitados = null;
        if (seHanEncontradoJugadores) yield break;
        ShowMPStatus("nobody new came to the room in " + tiempoEsperaInvitacion + " s; giving up");
        leaveRoom();
        fallar(MotivoSala.Caducada, null);
    }

    void fallar(MotivoSala motivo, string jugador)
    {
        fallo = (motivo, jugador);
        salaFallida?.Invoke();
    }

    /// <summary>Invites a signed-in player by name into the room being filled (after an invitation match was started).</summary>
    public void invitar(string nombreJugador)
    {
        if (string.IsNullOrWhiteSpace(nombreJugador) || cliente == null) return;
        cliente.Invitar(nombreJugador.Trim(), (int)maximumOpponents, (int)gameVariation);
        if (enSala) esperarInvitados();
    }

    public void aceptarInvitacion(InvitacionSala inv)
    {
        if (inv == null) return;
        bool cuatro = inv.variacion == 1;
        minimumOpponents = maximumOpponents = cuatro ? 3u : 1u;
        gameVariation = (uint)inv.variacion;
        seHanEncontradoJugadores = false;
        empezar(cuatro ? modoDeJuego.onlineRace4Players : modoDeJuego.onlineRace2Players);
        cliente?.AceptarInvitacion(inv.id);
        esperarInvitados();
    }

    public void rechazarInvitacion(InvitacionSala inv)
    {
        if (inv != null) cliente?.RechazarInvitacion(inv.id);
    }

    void alRecibirInvitacion(InvitacionSala inv) => invitacionRecibida?.Invoke(inv);

    void alCambiarEspera(EsperaSala e)
    {
        if (!enSala || !porInvitacionEnCurso || seHanEncontradoJugadores) return;
        espera = e;
        jugadoresEnSala = e.Dentro.Count;
        esperarInvitados();
        esperaCambiada?.Invoke(e);
    }

    IEnumerator startSearch()
    {
        duracionEspera = tiempoBusqueda;
        finEspera = Time.time + tiempoBusqueda;
        yield return new WaitForSeconds(tiempoBusqueda);
        busqueda = null;
        if (seHanEncontradoJugadores) yield break;
        leaveRoom();
        GameManager.Instance.modoDeJuego = modoDeJuego.offlineRace;
        if (empezarCarreraOffline != null) empezarCarreraOffline();
        else cargar(MapasEscenas.escenaDe(Rng.Range(1, MapasEscenas.numeroMapas + 1), modoDeJuego.offlineRace));
    }

    public void leaveRoom()
    {
        cliente?.SalirSala();
        StopAllCoroutines();
        busqueda = esperaInvitados = null;
        entregas.Clear();
        enSala = false;
        salaTerminada?.Invoke();
    }

    public string GetMyParticipantId() => cliente?.MiId;
    public string GetMyParticipant() => GetMyParticipantId();
    public List<string> GetAllPlayers() => cliente?.Participantes.ToList() ?? new List<string>();

    /// <summary>The index of the participant in the room's order (the start slot); the last match wins; 0 when absent.</summary>
    public int getPosition(string id)
    {
        int pos = 0;
        for (int i = 0; i < participantes.Count; i++) if (participantes[i] == id) pos = i;
        return pos;
    }

    public void SendMyUpdate(Vector3 pos, Quaternion rot, float engine, float steerAngle, float dureza, bool acelerando, bool frenando, bool dandoMarchaAtras, bool dandoFrenoMano, float mVelocity)
    {
        numMensaje++;
        MensajesSala.EscribirUpdate(_updateMessage, new MensajeUpdate
        {
            pos = pos, rot = rot, engine = engine, steerAngle = steerAngle, dureza = dureza,
            acelerando = acelerando, frenando = frenando, dandoMarchaAtras = dandoMarchaAtras, dandoFrenoMano = dandoFrenoMano,
            numMensaje = numMensaje, mVelocity = mVelocity,
        });
        enviar(false);
    }

    public void SendMyScene(int escena, int ruta)
    {
        rutaElegida = ruta;
        MensajesSala.EscribirEscena(_updateMessage, escena, ruta);
        enviar(true);
    }

    public void SendMyStart(int color, int nombreModelo, int durezaMax, int freno)
    {
        MensajesSala.EscribirStart(_updateMessage, color, nombreModelo, durezaMax, freno);
        enviar(true);
    }

    void enviar(bool fiable) => cliente?.EnviarATodos(CollectionsMarshal.AsSpan(_updateMessage), fiable);

    public void ShowMPStatus(string message) => Debug.Log(message);

    public void OnRoomSetupProgress(float percent) => ShowMPStatus("We are " + percent + "% done with setup");

    public void OnRoomConnected(bool success)
    {
        if (!success)
        {
            ShowMPStatus("Uh-oh. Encountered some error connecting to the room.");
            if (!enSala) return;
            var (motivo, jugador) = (cliente?.Motivo ?? MotivoSala.Ninguno, cliente?.MotivoJugador);
            ShowMPStatus("the room could not be set up: " + motivo + (jugador != null ? " (" + jugador + ")" : ""));
            // A quick match still falls back to the offline race when its time is up; a room by invitation is over.
            if (busqueda == null)
            {
                pararEsperas();
                enSala = false;
                salaTerminada?.Invoke();
            }
            fallar(motivo, jugador);
            return;
        }
        if (esperaInvitados != null) StopCoroutine(esperaInvitados);
        esperaInvitados = null;
        seHanEncontradoJugadores = true;
        ShowMPStatus("We are connected to the room! I would probably start our game now.");
        participantes = GetAllPlayers();
        jugadoresEnSala = participantes.Count;
        escenaElegida = false;
        salaLista?.Invoke();
        if (participantes.Count == 0 || participantes[0] != GetMyParticipantId()) return;
        escenaElegida = true;
        ShowMPStatus("Cargando mi escena");
        rutaElegida = Rng.Range(0, 4);
        int mapa = Rng.Range(1, MapasEscenas.numeroMapas + 1);
        var escena = MapasEscenas.escenaDe(mapa, modoDeJuego.onlineRace2Players);
        SendMyScene((int)escena, rutaElegida);
        cargar(escena);
        ShowMPStatus("Escena " + mapa);
    }

    void cargar(escenas escena)
    {
        if (cargarEscena != null) cargarEscena(escena);
        else SceneManager.LoadScene((int)escena);
    }

    public void OnLeftRoom()
    {
        ShowMPStatus("We have left the room. We should probably perform some clean-up tasks.");
        numMensaje = 0;
        var motivo = cliente?.Motivo ?? MotivoSala.Ninguno;
        // Leaving on purpose says no reason; a room or wait that went away on its own (its node, the connection) is told.
        if (!enSala || motivo is not (MotivoSala.Perdida or MotivoSala.SinServicio)) { enSala = false; return; }
        ShowMPStatus("the room was lost: " + motivo);
        if (busqueda == null)
        {
            pararEsperas();
            enSala = false;
            salaTerminada?.Invoke();
        }
        fallar(MotivoSala.Perdida, null);
        onlineRaceMan?.salaPerdida();
    }

    public void OnParticipantLeft(string id)
    {
        ShowMPStatus("Player " + id + " has left.");
        if (jugadoresEnSala > 1) jugadoresEnSala--;
        if (onlineRaceMan == null) return;
        try { onlineRaceMan.retirarCocheDesconectado(id); }
        catch (Exception e) { Debug.LogWarning("breaking the car of a player who left failed: " + e.Message); }
    }

    public void OnPeersConnected(IReadOnlyList<string> ids)
    {
        foreach (var id in ids) ShowMPStatus("Player " + id + " has joined.");
        cambioJugadores?.Invoke(ids.Count);
    }

    public void OnPeersDisconnected(IReadOnlyList<string> ids)
    {
        foreach (var id in ids) ShowMPStatus("Player " + id + " has left.");
        cambioJugadores?.Invoke(-ids.Count);
    }

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
    {
        if (data == null) return;
        switch (MensajesSala.TipoDe(data))
        {
            case MensajesSala.TipoEscena:
                MensajesSala.LeerEscena(data, out int escena, out int ruta);
                // Only a map's online scene and one of its routes; any other number would send us somewhere else.
                if (!MapasEscenas.esOnline(escena) || ruta < 0 || ruta > 3)
                {
                    Debug.LogWarning("scene message with scene " + escena + " and route " + ruta + " dropped");
                    return;
                }
                // The first participant chooses, once: anyone else's choice, or a second one, would pull everyone out of the race.
                if (participantes.Count == 0 || senderId != participantes[0] || escenaElegida)
                {
                    Debug.LogWarning("scene message from " + senderId + " dropped: " + (escenaElegida ? "the scene of this room is chosen already" : "only the room's first participant chooses the scene"));
                    return;
                }
                escenaElegida = true;
                ShowMPStatus("Cargamos la escena: " + escena);
                cargar((escenas)escena);
                rutaElegida = ruta;
                break;
            case MensajesSala.TipoStart:
                MensajesSala.LeerStart(data, out int color, out int modelo, out int durezaMax, out int freno);
                if (onlineRaceMan is { estado: not EstadoCarrera.Cargando })
                {
                    Debug.LogWarning("start message from " + senderId + " dropped: the race has started");
                    return;
                }
                ShowMPStatus("Recibimos el start de: " + senderId);
                string de = senderId ?? "";
                if (entregas.TryGetValue(de, out var previa) && !previa.IsDone) StopCoroutine(previa);
                entregas[de] = StartCoroutine(esperarParaSetearStart(modelo, color, durezaMax, freno, senderId));
                break;
            case MensajesSala.TipoUpdate:
                if (!MensajesSala.LeerUpdate(data, out var m)) return;
                posicion = m.pos; rotacion = m.rot; velo = m.engine;
                onlineRaceMan?.setValoresCoche(senderId, m.pos, m.rot, m.engine, m.steerAngle, m.dureza,
                    m.acelerando, m.frenando, m.dandoMarchaAtras, m.dandoFrenoMano, m.numMensaje, m.mVelocity);
                break;
        }
    }

    IEnumerator esperarParaSetearStart(int nombreModelo, int color, int durezaMax, int freno, string senderId)
    {
        ShowMPStatus("Esperando para setear start de un jugador, escena: " + SceneManager.ActiveScene);
        // The race manager's first frame fills the list of rivals that the start data is matched against.
        while (!MapasEscenas.esOnline(SceneManager.ActiveScene) || GameObject.FindObjectOfType<OnlineRaceManager>() is not { preparado: true })
            yield return null;
        onlineRaceMan = GameObject.FindObjectOfType<OnlineRaceManager>();
        ShowMPStatus("Seteamos el start de: " + senderId);
        onlineRaceMan.setearStart(nombreModelo, color, durezaMax, freno, senderId);
    }
}
