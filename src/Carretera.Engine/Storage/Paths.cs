namespace Carretera.Engine;

/// <summary>The persistent data folder and the read-only assets folder.</summary>
public static class Paths
{
    static Folders Of => GameLoop.Ambient.Folders;

    /// <summary>Where saves, settings, the log and analytics live.</summary>
    public static string DataFolder
    {
        get => Of.DataFolder;
        set => Of.DataFolder = value;
    }

    /// <summary>The assets delivered with the game (next to the executable).</summary>
    public static string AssetsFolder
    {
        get => Of.AssetsFolder;
        set => Of.AssetsFolder = value;
    }

    /// <summary>The folders of one world.</summary>
    public sealed class Folders
    {
        string data, assets;

        public string DataFolder
        {
            get => data ??= DefaultDataFolder();
            set => data = value;
        }

        public string AssetsFolder
        {
            get => assets ??= Path.Combine(AppContext.BaseDirectory, "assets");
            set => assets = value;
        }

        public string Asset(string relative) => Path.Combine(AssetsFolder, relative);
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
