using Carretera.Engine;

namespace Carretera.Tests.Menu;

public class PantallaCargaTests
{
    const int EscenaLenta = 60;

    static IEnumerator<float> TresPasos() { yield return 0.25f; yield return 0.5f; yield return 0.75f; }

    [Fact]
    public void The_bar_follows_the_load_and_jumps_to_100_at_0_9_while_the_scene_waits_to_show()
    {
        using var m = new MenuWorld();
        m.World.Loop.Scenes.Register(EscenaLenta, new SceneDefinition { Name = "lenta", Prepare = TresPasos, Build = () => new GameObject("Lenta") });
        ManagerEscenas.Instance.seleccionarEscena((escenas)EscenaLenta);
        m.Frames(1);
        Assert.Equal((int)escenas.escenaPantallaCarga, SceneManager.ActiveScene);
        var carga = GameObject.FindObjectOfType<ManagerPantallaCarga>();
        m.Frames(1);
        Assert.Equal((escenas)EscenaLenta, carga.pantallaACargar);
        carga.async.allowSceneActivation = false;
        var barra = new List<float>();
        for (int i = 0; i < 5; i++) { m.Frames(1); barra.Add(carga.slider); }
        Assert.Equal(new[] { 22.5f, 45f, 67.5f, 100f, 100f }, barra.Select(v => MathF.Round(v, 3)));
        carga.async.allowSceneActivation = true;
        m.Frames(2);
        Assert.Equal(EscenaLenta, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_scene_that_loads_within_a_frame_shows_the_bar_at_its_start_and_replaces_it_at_once()
    {
        using var m = new MenuWorld();
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMapa1Online);
        m.Frames(1);
        Assert.Equal((int)escenas.escenaPantallaCarga, SceneManager.ActiveScene);
        Assert.Equal(0f, GameObject.FindObjectOfType<ManagerPantallaCarga>().slider);
        m.Frames(1);
        Assert.Equal((int)escenas.escenaMapa1Online, SceneManager.ActiveScene);
        Assert.Equal(escenas.escenaMapa1Online, ManagerEscenas.Instance.pantallaACargar);
    }

    [Fact]
    public void Asking_for_the_loading_screen_itself_lands_on_the_menu()
    {
        using var m = new MenuWorld();
        ManagerEscenas.Instance.seleccionarEscena(escenas.escenaPantallaCarga);
        for (int i = 0; i < 300 && SceneManager.ActiveScene != (int)escenas.escenaMenuPrincipal; i++) m.Frames(1);
        Assert.Equal((int)escenas.escenaMenuPrincipal, SceneManager.ActiveScene);
    }
}
