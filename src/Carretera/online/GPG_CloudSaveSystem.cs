using System.Text;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Online;

/// <summary>How a saved-game request ended.</summary>
public enum EstadoPeticion { Success, AuthenticationError, BadInputError, ConflictError, InternalError, TimeoutError }

/// <summary>What the services say of an opened saved game.</summary>
public sealed record PartidaNube(string Nombre, string Descripcion, long TiempoJugadoMs);

/// <summary>
/// The cloud save: uploads the save string after every change of what the player owns, and on the
/// first sign-in of an installation offers to take over a save found in the cloud. Every open, read
/// and commit goes to the services; answers arrive on the main thread.
/// </summary>
public sealed class GPG_CloudSaveSystem : Singleton<GPG_CloudSaveSystem>, IApplicationQuit
{
    public const string m_saveName = "ZAoVK";
    public const string ClaveTiempoJugado = "tiempoJugadoSegundos";
    /// <summary>1 when the game closed before an upload had finished: the next sign-in uploads again.</summary>
    public const string ClaveSubidaPendiente = "subidaNubePendiente";
    /// <summary>How long closing waits for an upload in flight.</summary>
    public static readonly TimeSpan EsperaAlCerrar = TimeSpan.FromSeconds(3);

    public bool m_saving;
    public string saveString = "";
    public byte[] cloudData;

    /// <summary>How many uploads have been asked for since this object was created.</summary>
    public int Solicitudes { get; private set; }
    /// <summary>Commits the services accepted since this object was created.</summary>
    public int Escritas { get; private set; }

    /// <summary>Asks the player whether to use the cloud save (text, confirm, cancel); the menu sets it.</summary>
    public Action<string, Action, Action> preguntar;
    /// <summary>Tells the player something (the menu sets it).</summary>
    public Action<string> avisar;
    /// <summary>Shows the saved-games screen (title, at most this many); the menu sets it.</summary>
    public Action<string, int> mostrarPartidas;

    // Played time decides which version wins when two devices commit; kept in whole seconds.
    double jugadoSinGuardar;
    long tiempoNubeAbierta;

    // Looked up, not created: a store write in a world without services must not make a client.
    public bool Authenticated => GameObject.FindObjectOfType<ClienteServicios>()?.Autenticado == true;

    public long TiempoJugadoMs => (SettingsStore.GetInt(ClaveTiempoJugado) + (long)jugadoSinGuardar) * 1000;

    ManagerBBDD almacen;

    // The store asks for an upload after each change the player owns; it knows nothing of the cloud.
    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        almacen = ManagerBBDD.Instance;
        if (almacen != null) almacen.guardadoEnLaNubePedido += SaveToCloud;
    }

    public override void OnDestroy()
    {
        if (almacen != null) almacen.guardadoEnLaNubePedido -= SaveToCloud;
        base.OnDestroy();
    }

    public override void Update()
    {
        jugadoSinGuardar += Time.unscaledDeltaTime;
        if (jugadoSinGuardar >= 30) guardarTiempoJugado();
    }

    void guardarTiempoJugado()
    {
        int enteros = (int)jugadoSinGuardar;
        if (enteros <= 0) return;
        SettingsStore.SetInt(ClaveTiempoJugado, SettingsStore.GetInt(ClaveTiempoJugado) + enteros);
        jugadoSinGuardar -= enteros;
    }

    void tiempoJugadoAlMenos(long ms)
    {
        guardarTiempoJugado();
        int segundos = (int)Math.Min(int.MaxValue, (ms + 999) / 1000);
        if (SettingsStore.GetInt(ClaveTiempoJugado) < segundos) SettingsStore.SetInt(ClaveTiempoJugado, segundos);
    }

    static bool primeraVezCargada => ManagerPlayerPrefs.Instance.getPrimeraVezCargadaPartida();

    // ---- Upload ----

    public void SaveToCloud()
    {
        Solicitudes++;
        if (!Authenticated || !primeraVezCargada)
        {
            Debug.Log("Not authenticated!");
            Debug.Log("Primera vez cargada partida: " + (primeraVezCargada ? "True" : "False"));
            return;
        }
        try { saveString = bdConversor.Instance.fromBDtoString(); }
        catch (Exception e) when (e is InvalidOperationException || e is FormatException || e is Microsoft.Data.Sqlite.SqliteException)
        {
            // A save that cannot be written out stays local; the next change tries again.
            Debug.LogError("the save string could not be built, nothing uploaded: " + e.Message);
            return;
        }
        // Closing, past the wait (a race given up as the game closes): the upload goes at the next start.
        if (cerrado) { SettingsStore.SetInt(ClaveSubidaPendiente, 1); return; }
        Debug.Log("Saving progress to the cloud... filename: " + m_saveName);
        m_saving = true;
        subidasEnCurso++;
        abrir(SavedGameOpenedToSave);
    }

    // Uploads asked for whose commit has not answered yet.
    int subidasEnCurso;
    bool cerrado;

    void subidaTerminada() { if (subidasEnCurso > 0) subidasEnCurso--; }

    public void SavedGameOpenedToSave(EstadoPeticion status, PartidaNube game)
    {
        if (status != EstadoPeticion.Success) { subidaTerminada(); Debug.LogWarning("Error opening game: " + status); return; }
        if (m_saving) confirmar(game);
        else { subidaTerminada(); leer(SavedGameLoadedToSave); }
    }

    public void SavedGameWritten(EstadoPeticion status, PartidaNube game)
    {
        subidaTerminada();
        if (status == EstadoPeticion.Success) { Escritas++; Debug.Log("Game " + game.Descripcion + " written"); }
        else Debug.LogWarning("Error saving game: " + status);
        // The cloud has answered for what this device holds: nothing is left for the next start.
        if (status is EstadoPeticion.Success or EstadoPeticion.ConflictError && SettingsStore.HasKey(ClaveSubidaPendiente)) SettingsStore.DeleteKey(ClaveSubidaPendiente);
    }

    /// <summary>Closing: an upload in flight gets up to <see cref="EsperaAlCerrar"/> to finish; one that does not is sent again at the next start.</summary>
    public void OnApplicationQuit()
    {
        guardarTiempoJugado();
        bool terminada = subidasEnCurso == 0 || ClienteServicios.ApplicationIsQuitting;
        if (!terminada)
        {
            Debug.Log("closing: waiting for the cloud upload in flight");
            terminada = ClienteServicios.Instance.AtenderHasta(() => subidasEnCurso == 0, EsperaAlCerrar);
        }
        cerrado = true;
        if (terminada) return;
        SettingsStore.SetInt(ClaveSubidaPendiente, 1);
        Debug.LogWarning("the cloud upload did not finish before closing; it is sent at the next sign-in");
    }

    /// <summary>After a sign-in: the upload the last run could not finish goes now.</summary>
    public void SubirSiQuedoPendiente()
    {
        if (SettingsStore.GetInt(ClaveSubidaPendiente) != 1 || !primeraVezCargada) return;
        Debug.Log("sending the cloud upload the last run could not finish");
        SaveToCloud();
    }

    // ---- A commit the cloud refused ----

    // A question about the cloud waits here while no screen can ask it (a race is on); the menu asks it when it opens.
    Action preguntaPendiente;
    // Asked once however many commits are refused meanwhile.
    bool conflictoAbierto;

    void preguntarCuandoSePueda(Action pregunta)
    {
        if (preguntar != null) { pregunta(); return; }
        Debug.Log("a question about the cloud save waits for the menu");
        preguntaPendiente = pregunta;
    }

    /// <summary>Asks the question about the cloud save that had to wait for a screen (the menu calls it once it can ask).</summary>
    public void preguntarPendiente()
    {
        var p = preguntaPendiente;
        preguntaPendiente = null;
        if (p != null && preguntar != null) p();
    }

    /// <summary>
    /// The cloud holds a save played for longer (another device) and kept it over this one: the player
    /// chooses, with the take-over question, between loading the cloud's save and writing this device's over it.
    /// </summary>
    void preguntarConflicto()
    {
        if (conflictoAbierto) return;
        conflictoAbierto = true;
        Debug.Log("the cloud kept a save played for longer; the player chooses which one stays");
        preguntarCuandoSePueda(() => preguntar(TextosGenericos.cargarPartidaGuardada,
            () => { conflictoAbierto = false; leer(alLeerConflicto); },
            () => { conflictoAbierto = false; sobreescribirPartidaGuardada(); }));
    }

    void alLeerConflicto(EstadoPeticion status, byte[] data)
    {
        if (status != EstadoPeticion.Success || data == null || data.Length == 0)
        {
            Debug.LogWarning("Error reading game: " + status);
            avisar?.Invoke(Translations.Get("nubeNoDisponible"));
            return;
        }
        cloudData = data;
        processCloudDataNextStep();
    }

    public void SavedGameLoadedToSave(EstadoPeticion status, byte[] data)
    {
        if (status == EstadoPeticion.Success)
        {
            Debug.Log("SaveGameLoaded, success=" + status);
            ProcessCloudDataToSave(data);
        }
        else Debug.LogWarning("Error reading game: " + status);
    }

    public void ProcessCloudDataToSave(byte[] data)
    {
        if (data == null || data.Length == 0 || FromBytes(data).Length == 0) { Debug.Log("No data saved to the cloud yet..."); return; }
        Debug.Log("Decoding cloud data from bytes.");
        string texto = FromBytes(data);
        Debug.Log("Merging with existing game progress.");
        MergeWith(texto);
    }

    // ---- Download and take-over ----

    // Set while a download the player asked for from the menu is on its way: it always asks, and says when there is nothing.
    bool cargaPedida;

    public void LoadFromCloud()
    {
        Debug.Log("Loading game progress from the cloud.");
        m_saving = false;
        abrir(SavedGameOpened);
    }

    /// <summary>The menu's cloud-load button: the same download, but the player is asked even after the first time.</summary>
    public void LoadFromCloudPedido()
    {
        cargaPedida = true;
        LoadFromCloud();
    }

    public void SavedGameOpened(EstadoPeticion status, PartidaNube game)
    {
        if (status != EstadoPeticion.Success)
        {
            Debug.LogWarning("Error opening game: " + status);
            if (cargaPedida) { cargaPedida = false; avisar?.Invoke(Translations.Get(status == EstadoPeticion.TimeoutError ? "servicios_sinConexion" : "nubeNoDisponible")); }
            return;
        }
        if (m_saving) confirmar(game);
        else leer(SavedGameLoaded);
    }

    public void SavedGameLoaded(EstadoPeticion status, byte[] data)
    {
        if (status != EstadoPeticion.Success)
        {
            Debug.LogWarning("Error reading game: " + status);
            if (cargaPedida) { cargaPedida = false; avisar?.Invoke(Translations.Get("nubeNoDisponible")); }
            return;
        }
        Debug.Log("SaveGameLoaded, success=" + status);
        ProcessCloudData(data);
    }

    public void ProcessCloudData(byte[] _cloudData)
    {
        var prefs = ManagerPlayerPrefs.Instance;
        bool pedida = cargaPedida;
        cargaPedida = false;
        if (_cloudData == null || _cloudData.Length == 0 || FromBytes(_cloudData).Length == 0)
        {
            Debug.Log("No data saved to the cloud yet...");
            prefs.setPrimeraVezCargadaPartida(true);
            if (pedida) avisar?.Invoke(Translations.Get("nubeVacia"));
            return;
        }
        cloudData = _cloudData;
        if (!pedida && prefs.existePrimeraCargaPartida() && prefs.getPrimeraVezCargadaPartida()) return;
        preguntarCuandoSePueda(() => preguntar(TextosGenericos.cargarPartidaGuardada, processCloudDataNextStep, sobreescribirPartidaGuardada));
        prefs.setPrimeraVezCargadaPartida(true);
    }

    public void processCloudDataNextStep()
    {
        Debug.Log("Decoding cloud data from bytes.");
        string texto = FromBytes(cloudData ?? Array.Empty<byte>());
        Debug.Log("Merging with existing game progress.");
        // The cloud's played time comes along, so this device's next commits are not taken for older ones.
        tiempoJugadoAlMenos(tiempoNubeAbierta);
        MergeWith(texto);
    }

    public void sobreescribirPartidaGuardada()
    {
        ManagerPlayerPrefs.Instance.setPrimeraVezCargadaPartida(true);
        // The player chose this device's save: it must win over the cloud's, however long that was played.
        tiempoJugadoAlMenos(tiempoNubeAbierta);
        SaveToCloud();
    }

    public void MergeWith(string other)
    {
        if (string.IsNullOrEmpty(other)) { Debug.Log("Loaded save string doesn't have any content"); return; }
        saveString = other;
        try { bdConversor.Instance.fromStringtoBD(other); }
        catch (Exception e) when (e is FormatException || e is Microsoft.Data.Sqlite.SqliteException || e is InvalidOperationException)
        {
            // The local save is untouched; the next change uploads it over the unreadable one.
            Debug.LogError("the cloud save could not be restored, the local save is kept: " + e.Message);
        }
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(saveString ?? "");
    public string FromBytes(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    // ---- Saved-games screen ----

    public void showUI()
    {
        var cliente = ClienteServicios.Instance;
        if (cliente == null || !cliente.Autenticado || mostrarPartidas == null) { Debug.LogError("Save Game client is null..."); return; }
        ShowSaveSystemUI(cliente.Nombre, mostrarPartidas);
    }

    public void ShowSaveSystemUI(string usuario, Action<string, int> mostrar) => mostrar(usuario + "'s saves", 3);

    // ---- Requests ----

    static EstadoPeticion estadoDe(Respuesta r) => r.Estado switch
    {
        >= 200 and < 300 => EstadoPeticion.Success,
        0 => EstadoPeticion.TimeoutError,
        401 => EstadoPeticion.AuthenticationError,
        409 => EstadoPeticion.ConflictError,
        400 or 404 or 413 => EstadoPeticion.BadInputError,
        _ => EstadoPeticion.InternalError,
    };

    static PartidaNube partidaDe(System.Text.Json.JsonElement m) =>
        new(m.GetProperty("nombre").GetString(), m.GetProperty("descripcion").GetString(), m.GetProperty("tiempoJugadoMs").GetInt64());

    void abrir(Action<EstadoPeticion, PartidaNube> alAbrir)
    {
        ClienteServicios.Instance.Pedir(HttpMethod.Post, "/v1/partidas/" + m_saveName + "/abrir", null, r =>
        {
            var estado = estadoDe(r);
            PartidaNube p = null;
            if (estado == EstadoPeticion.Success) { p = partidaDe(r.Json); tiempoNubeAbierta = p.TiempoJugadoMs; }
            alAbrir(estado, p);
        });
    }

    void leer(Action<EstadoPeticion, byte[]> alLeer)
    {
        ClienteServicios.Instance.Pedir(HttpMethod.Get, "/v1/partidas/" + m_saveName, null, r =>
        {
            var estado = estadoDe(r);
            byte[] datos = estado == EstadoPeticion.Success ? Convert.FromBase64String(r.Json.GetProperty("datos").GetString() ?? "") : null;
            alLeer(estado, datos);
        });
    }

    // Sends what saveString holds now, when the open has completed.
    void confirmar(PartidaNube game)
    {
        guardarTiempoJugado();
        var cuerpo = new { datos = Convert.ToBase64String(ToBytes()), tiempoJugadoMs = TiempoJugadoMs };
        ClienteServicios.Instance.Pedir(HttpMethod.Put, "/v1/partidas/" + m_saveName, cuerpo, r =>
        {
            var estado = estadoDe(r);
            PartidaNube escrita = game;
            if (estado == EstadoPeticion.Success)
            {
                escrita = partidaDe(r.Json.GetProperty("metadatos"));
                // A version played for longer is already there: this one lost.
                if (!r.Json.GetProperty("aplicada").GetBoolean())
                {
                    estado = EstadoPeticion.ConflictError;
                    tiempoNubeAbierta = escrita.TiempoJugadoMs;
                }
            }
            SavedGameWritten(estado, escrita);
            if (estado == EstadoPeticion.ConflictError) preguntarConflicto();
        });
    }
}
