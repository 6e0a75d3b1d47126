using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Scenes;

/// <summary>A game world of its own without a window, on a fresh save in a folder of its own, for the simulations and benchmarks.</summary>
public static class MundoSinVentana
{
    /// <summary>Runs <paramref name="cuerpo"/> in a new world whose save is open; the world and its folder are gone afterwards.</summary>
    public static T Con<T>(string nombre, Action<string> registro, Func<GameLoop, T> cuerpo)
    {
        string dir = Path.Combine(Path.GetTempPath(), "carretera-" + nombre + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool consola = Debug.ToConsole;
        Debug.ToConsole = false;
        var loop = new GameLoop();
        if (registro != null) loop.LineWritten += registro;
        try
        {
            Singletons.ResetAll();
            Paths.DataFolder = dir;
            Paths.AssetsFolder ??= Path.Combine(AppContext.BaseDirectory, "assets");
            SettingsStore.Open(dir);
            Input.Reset();
            AudioMixer.Reset();
            Analytics.SetFile(null);
            File.Copy(Path.Combine(Paths.AssetsFolder, ManagerBBDD.nombreSemilla), dir + ManagerBBDD.nombreCopia);
            _ = ManagerBBDD.Instance;
            loop.Frame(Time.FixedStep);
            return cuerpo(loop);
        }
        finally
        {
            loop.Shutdown();
            Singletons.ResetAll();
            SettingsStore.Open(null);
            Rng.Reset();
            Debug.ToConsole = consola;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
