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
    public int ExitCode => Script?.Failed == true ? 1 : 0;

    GameApp(LaunchOptions options, GameLoop loop, ScriptRunner script)
    {
        Options = options; Loop = loop; Script = script;
    }

    /// <summary>
    /// Sets up folders, log, analytics and settings, registers the scenes and loads the first one.
    /// <paramref name="servidorEmbebido"/> starts the services in this process (given the data folder)
    /// when neither --services nor the setting names a server.
    /// </summary>
    public static GameApp Boot(LaunchOptions options, Func<string, Task<string>> servidorEmbebido = null)
    {
        var data = options.DataDir ?? Paths.DefaultDataFolder();
        Directory.CreateDirectory(data);
        Paths.DataFolder = Path.GetFullPath(data);
        Debug.OpenFile(Path.Combine(Paths.DataFolder, "log.txt"));
        Analytics.SetFile(Path.Combine(Paths.DataFolder, "analytics.jsonl"));
        Debug.Log("Carretera starting; data folder " + Paths.DataFolder + ", assets " + Paths.AssetsFolder);
        SettingsStore.Open(Paths.DataFolder);
        Singletons.ResetAll();
        Input.Reset();
        AudioMixer.Reset();
        if (options.AudioCapture != null) AudioMixer.StartCapture(options.AudioCapture);

        var loop = new GameLoop();
        SceneCatalog.RegisterAll(loop.Scenes);
        conectarServicios(options, servidorEmbebido);

        ScriptRunner script = null;
        if (options.Script != null)
        {
            script = ScriptRunner.FromFile(options.Script);
            ScriptCommands.Install(script);
        }
        var app = new GameApp(options, loop, script);
        loop.Scenes.LoadImmediate(options.TestDrive && loop.Scenes.Has(SceneCatalog.TestDrive) ? SceneCatalog.TestDrive : (int)escenas.escenaBD);
        return app;
    }

    static void conectarServicios(LaunchOptions options, Func<string, Task<string>> servidorEmbebido)
    {
        string url = options.Services ?? (SettingsStore.HasKey(ClienteServicios.ClaveServidor) ? SettingsStore.GetString(ClienteServicios.ClaveServidor) : null);
        Task<string> direccion;
        if (!string.IsNullOrWhiteSpace(url)) { direccion = Task.FromResult(url); Debug.Log("services: " + url); }
        else if (servidorEmbebido != null) direccion = servidorEmbebido(Paths.DataFolder);
        else direccion = Task.FromResult<string>(null);
        ServiciosJuegos.Actual = new ServicioJuegosEnLinea();
        ClienteServicios.Instance.Configurar(direccion);
        _ = GPG_CloudSaveSystem.Instance;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds. The host feeds input before.</summary>
    public void Frame(float dt)
    {
        if (QuitRequested) return;
        Script?.Tick();
        Loop.Frame(dt);
        // Without an audio device the frame itself moves the sound on (and feeds any capture).
        AudioMixer.Advance(Time.unscaledDeltaTime);
        if (Script != null && (Script.QuitRequested || Script.Failed)) QuitRequested = true;
        if (Options.QuitAfter is float q && Time.unscaledTime >= q - 1e-4f) QuitRequested = true;
    }

    /// <summary>Asks the game to close at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Destroys every object (the save database closes here) and closes the log file.</summary>
    public void Shutdown()
    {
        Loop.Shutdown();
        AudioMixer.StopCapture();
        Debug.Log("Carretera closed" + (Script?.Failed == true ? " (script failed)" : ""));
        Debug.OpenFile(null);
    }

    /// <summary>Runs headless: frames of 1/60 s as fast as possible until something asks to quit.</summary>
    public int RunHeadless(float maxSeconds = 3600)
    {
        while (!QuitRequested && Time.unscaledTime < maxSeconds)
        {
            Input.FeedIdle();
            Frame(1f / 60f);
        }
        Shutdown();
        return ExitCode;
    }
}
