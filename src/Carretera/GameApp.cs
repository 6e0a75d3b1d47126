using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera;

/// <summary>
/// The game without its window: folders, log, settings, scenes and the frame loop. The desktop
/// host and the tests drive it the same way, one <see cref="Frame"/> at a time.
/// </summary>
public sealed class GameApp
{
    public LaunchOptions Options { get; }
    public GameLoop Loop { get; }
    public ScriptRunner Script { get; }

    /// <summary>Set when the game should close: a script's quit, --quit-after, or a failed script.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode => Script?.Failed == true || FailureReason != null ? 1 : 0;

    /// <summary>Why the run failed outside its script (for example a screenshot that could not be written), or null.</summary>
    public string FailureReason { get; private set; }

    /// <summary>Marks the run failed: logged now, and the process exits with code 1.</summary>
    public void Fail(string reason)
    {
        FailureReason ??= reason;
        Debug.LogError(reason);
    }

    readonly DataFolderLock folderLock;

    GameApp(LaunchOptions options, GameLoop loop, ScriptRunner script, DataFolderLock folderLock)
    {
        Options = options; Loop = loop; Script = script; this.folderLock = folderLock;
    }

    /// <summary>
    /// Sets up folders, log, analytics and settings, registers the scenes and loads the first one.
    /// <paramref name="servidorEmbebido"/> starts the services in this process (given the data folder)
    /// when neither --services nor the setting names a server.
    /// </summary>
    public static GameApp Boot(LaunchOptions options, Func<string, Task<string>> servidorEmbebido = null)
    {
        // The game's world first: folders, settings and the mixer below are this world's.
        var loop = new GameLoop();
        var data = Path.GetFullPath(options.DataDir ?? Paths.DefaultDataFolder());
        if (File.Exists(data)) throw new StartupRefusedException("the data folder '" + data + "' is a file, not a folder");
        string noFolder = null;
        try { Directory.CreateDirectory(data); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { noFolder = e.Message; }
        DataFolderLock folderLock = null;
        var outcome = noFolder != null ? DataFolderLock.Outcome.NotWritable : DataFolderLock.Take(data, out folderLock, out noFolder);
        if (outcome == DataFolderLock.Outcome.HeldByAnother)
            throw new StartupRefusedException("another copy of the game is using the data folder '" + data + "'; close it first, or start this one with another --data-dir");
        Paths.DataFolder = data;
        Debug.OpenFile(Path.Combine(Paths.DataFolder, "log.txt"));
        Analytics.SetFile(Path.Combine(Paths.DataFolder, "analytics.jsonl"));
        Debug.Log("Carretera starting; data folder " + Paths.DataFolder + ", assets " + Paths.AssetsFolder);
        if (outcome == DataFolderLock.Outcome.NotWritable)
            Debug.LogError("the data folder " + data + " cannot be written (" + noFolder + "); nothing will be saved this run");
        SettingsStore.Open(Paths.DataFolder);
        Singletons.ResetAll();
        CalidadGrafica.AlArrancar();
        Input.Reset();
        ControlesGuardados.Cargar();
        AjustesPantalla.AlArrancar(options.SizeGiven ? new Resolution(options.Width, options.Height) : null);
        AudioMixer.Reset();
        void Refuse(string why)
        {
            Debug.LogError(why);
            AudioMixer.StopCapture();
            Debug.OpenFile(null);
            folderLock?.Dispose();
            throw new StartupRefusedException(why);
        }
        if (options.AudioCapture != null && !AudioMixer.StartCapture(options.AudioCapture))
            Refuse("--audio-capture: the file '" + options.AudioCapture + "' cannot be written");

        SceneCatalog.RegisterAll(loop.Scenes);
        conectarServicios(options, servidorEmbebido);

        ScriptRunner script = null;
        if (options.Script != null)
        {
            try { script = ScriptRunner.FromFile(options.Script); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Refuse("--script: the file '" + options.Script + "' cannot be read (" + e.Message + ")");
            }
            ScriptCommands.Install(script);
        }
        var app = new GameApp(options, loop, script, folderLock);
        loop.Scenes.LoadImmediate(options.TestDrive && loop.Scenes.Has(SceneCatalog.TestDrive) ? SceneCatalog.TestDrive : (int)escenas.escenaBD);
        return app;
    }

    static void conectarServicios(LaunchOptions options, Func<string, Task<string>> servidorEmbebido)
    {
        string url = options.Services ?? (SettingsStore.HasKey(ClienteServicios.ClaveServidor) ? SettingsStore.GetString(ClienteServicios.ClaveServidor) : null);
        if (!string.IsNullOrWhiteSpace(url) && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")))
        {
            Debug.LogError("the setting " + ClienteServicios.ClaveServidor + " holds no http:// or https:// address ('" + url + "'); the game's own services are used");
            url = null;
        }
        Task<string> direccion;
        if (!string.IsNullOrWhiteSpace(url)) { direccion = Task.FromResult(url); Debug.Log("services: " + url); }
        // The test ground and the benchmarks never reach the menu: no services to start for them.
        else if (servidorEmbebido != null && !options.TestDrive && options.Bench == null) direccion = servidorEmbebido(Paths.DataFolder);
        else direccion = Task.FromResult<string>(null);
        ServiciosJuegos.Actual = new ServicioJuegosEnLinea();
        ClienteServicios.Instance.Configurar(direccion);
    }

    /// <summary>The longest a headless run goes on, whatever --quit-after says.</summary>
    public const float LimiteSinVentana = 3600;

    // A window keeps drawing while a loading step runs. A headless frame waits for the step, so a load takes the same
    // frames on every run; but a step that has held it as long as the whole run may last, in real time, ends the run.
    static readonly TimeSpan esperaPasoVentana = TimeSpan.FromSeconds(1.0 / 120);
    // ...and has held it this long at least: on a busy machine a loading step may take a short run's whole limit
    // in real time, and ending there would make how many frames a headless run plays depend on the machine.
    const float AtascoMinimo = 30;

    float limite => MathF.Min(Options.QuitAfter ?? float.PositiveInfinity, Options.Headless ? LimiteSinVentana : float.PositiveInfinity);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds. The host feeds input before.</summary>
    public void Frame(float dt)
    {
        if (QuitRequested) return;
        using var _ = Loop.Enter();
        Script?.Tick();
        Loop.Scenes.PreparationWait = !Options.Headless ? esperaPasoVentana : float.IsFinite(limite) ? TimeSpan.FromSeconds(MathF.Max(limite, AtascoMinimo)) : Timeout.InfiniteTimeSpan;
        Loop.Frame(dt);
        // Without an audio device the frame itself moves the sound on (and feeds any capture).
        AudioMixer.Advance(Time.unscaledDeltaTime);
        if (Script != null && (Script.QuitRequested || Script.Failed)) QuitRequested = true;
        if (Loop.QuitRequested) QuitRequested = true;
        double atascado = Options.Headless ? Loop.Scenes.PreparationStepSeconds : 0;
        if (atascado > 0 && atascado >= MathF.Max(limite, AtascoMinimo) - 1e-3)
        {
            QuitRequested = true;
            Debug.LogError("scene " + Loop.Scenes.Preparing + " was still loading when the time limit came: one of its steps had run for "
                + atascado.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        if (Time.unscaledTime >= limite - 1e-4f) QuitRequested = true;
    }

    /// <summary>Asks the game to close at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Destroys every object (the save database closes here) and closes the log file.</summary>
    public void Shutdown()
    {
        using var _ = Loop.Enter();
        Loop.Shutdown();
        AudioMixer.StopCapture();
        Debug.Log("Carretera closed" + (Script?.Failed == true ? " (script failed)" : ""));
        Debug.OpenFile(null);
        folderLock?.Dispose();
    }

    /// <summary>Runs headless: frames of 1/60 s as fast as possible until something asks to quit.</summary>
    public int RunHeadless()
    {
        while (!QuitRequested)
        {
            Input.FeedIdle();
            Frame(1f / 60f);
        }
        // Running out of time is not the script's success: say where it stood.
        if (!(Script?.QuitRequested ?? true))
            Script.FailIfUnfinished("the run reached its time limit of " + limite.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        Shutdown();
        return ExitCode;
    }
}

/// <summary>The game refused to start (another copy holds the data folder, a bad folder): one line for the player, exit code 2.</summary>
public sealed class StartupRefusedException : Exception
{
    public StartupRefusedException(string message) : base(message) { }
}
