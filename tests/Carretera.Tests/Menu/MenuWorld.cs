using Carretera.Engine;
using Carretera.Engine.Ui;
using Carretera.Tests.Persistence;
using Carretera.Tests.Ui;

namespace Carretera.Tests.Menu;

/// <summary>An interface world with the game's scenes registered and the save database open.</summary>
public sealed class MenuWorld : IDisposable
{
    public UiWorld Ui { get; } = new();
    public TestWorld World => Ui.World;
    public ManagerBBDD Bd { get; }

    /// <param name="assets">An assets folder of the test's own instead of the shipped one.</param>
    public MenuWorld(string assets = null)
    {
        if (assets != null) Paths.AssetsFolder = assets;
        SceneCatalog.RegisterAll(World.Loop.Scenes);
        Bd = Almacen.Abrir(World);
        Assert.True(Bd.Abierta, "the test save database did not open");
    }

    public void Frames(int n) => World.Frames(n);

    /// <summary>Runs frames until scene <paramref name="escena"/> is shown (the loading screen takes a few), at most two seconds.</summary>
    public void HastaEscena(escenas escena)
    {
        for (int i = 0; i < 120 && SceneManager.ActiveScene != (int)escena; i++) Frames(1);
        Assert.Equal((int)escena, SceneManager.ActiveScene);
    }
    public void Run(float seconds) => World.Run(seconds);

    /// <summary>Opens the main menu with the given division points and runs its opening sequence.</summary>
    public ManagerEscenaInicial AbrirMenu(int? puntos = null)
    {
        if (puntos is int p) Bd.setPuntosDivisionJugador(p);
        World.Loop.Scenes.LoadImmediate((int)escenas.escenaMenuPrincipal);
        Frames(2);
        return GameObject.FindObjectOfType<ManagerEscenaInicial>();
    }

    /// <summary>Runs frames until scene <paramref name="escena"/> is shown (the loading screen paints the menu pictures first).</summary>
    public void HastaEscena(escenas escena, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && SceneManager.ActiveScene != (int)escena; i++) Frames(1);
        Assert.Equal((int)escena, SceneManager.ActiveScene);
    }

    public static T Find<T>(string path) where T : class => UiFind.Find<T>(path) ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name + " at " + path);

    public void Dispose() => Ui.Dispose();
}
