using Carretera;
using Carretera.Engine;

/// <summary>
/// A world of its own with a fresh save made from the shipped seed in a temporary data folder, the store
/// open; disposing it closes the world and removes the folder.
/// </summary>
sealed class PartidaBanco : IDisposable
{
    public readonly GameLoop loop = new();
    public readonly string dir = Path.Combine(Path.GetTempPath(), "carretera-bench-" + Guid.NewGuid().ToString("N"));
    public readonly ManagerBBDD bd;

    /// <param name="escenas">Registers the game's scenes too, for a bench that opens the menu.</param>
    public PartidaBanco(bool escenas = false)
    {
        Directory.CreateDirectory(dir);
        Singletons.ResetAll();
        Paths.DataFolder = dir;
        Paths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
        SettingsStore.Open(dir);
        File.Copy(Path.Combine(Paths.AssetsFolder, ManagerBBDD.nombreSemilla), dir + ManagerBBDD.nombreCopia);
        if (escenas) SceneCatalog.RegisterAll(loop.Scenes);
        bd = ManagerBBDD.Instance;
        loop.Frame(1f / 60f);
    }

    public void Dispose()
    {
        loop.Shutdown();
        Singletons.ResetAll();
        SettingsStore.Open(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
