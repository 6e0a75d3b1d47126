namespace Carretera.Engine;

/// <summary>The persistent data folder and the read-only assets folder.</summary>
public static class Paths
{
    static string data;
    static string assets;

    /// <summary>Where saves, settings, the log and analytics live.</summary>
    public static string DataFolder
    {
        get => data ??= DefaultDataFolder();
        set => data = value;
    }

    /// <summary>The assets delivered with the game (next to the executable).</summary>
    public static string AssetsFolder
    {
        get => assets ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => assets = value;
    }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "carretera");
    }

    public static string Asset(string relative) => Path.Combine(AssetsFolder, relative);
}
