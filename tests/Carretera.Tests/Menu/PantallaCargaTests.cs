/*
 * Checks what the loading screen shows between a scene switch and the arrival of the wanted scene.
 * Cargar asks ManagerEscenas for the scene, steps frame by frame and notes bar and text while the
 * loading screen is up; the tests then judge that list. Scenes registered by the tests themselves
 * fix how much there is to load.
 */
using Carretera.Engine;

namespace Carretera.Tests.Menu;

public class PantallaCargaTests
{
    const int EscenaLenta = 60;

    /// <summary>
    /// Each yielded value is the share of the preparation done so far, from 0 to 1.
    /// </summary>
    static IEnumerator<float> TresPasos() { yield return 0.25f; yield return 0.5f; yield return 0.75f; }

    /// <summary>Runs frames from the switch until the wanted scene shows, noting what each drawn frame of the loading screen showed.</summary>
    static List<(float barra, string texto)> Cargar(MenuWorld m, escenas destino)
    {
        ManagerEscenas.Instance.seleccionarEscena(destino);
        var vistos = new List<(float, string)>();
        // Gives up after 60 frames, so a load that hangs fails at the assert below instead of
        // looping forever.
        for (int i = 0; i < 60 && SceneManager.ActiveScene != (int)destino; i++)
        {
            m.Frames(1);
            var carga = GameObject.FindObjectOfType<ManagerPantallaCarga>();
            if (SceneManager.ActiveScene == (int)escenas.escenaPantallaCarga && carga != null)
                vistos.Add((carga.slider, carga.textoPorcentaje.text));
        }
        Assert.Equal((int)destino, SceneManager.ActiveScene);
        return vistos;
    }

    [Fact]
    public void The_bar_grows_with_the_load_and_shows_100_for_a_frame_before_the_scene_replaces_it()
    {
        using var m = new MenuWorld();
        m.World.Loop.Scenes.Register(EscenaLenta, new SceneDefinition { Name = "lenta", Prepare = TresPasos, Build = () => new GameObject("Lenta") });
        var vistos = Cargar(m, (escenas)EscenaLenta);
        var cifras = vistos.Select(v => v.texto).Where(t => t != "").Distinct();
        // The figures fit 90 % of the reported progress, cut to a whole number: 0.25 gives 22.5
        // and shows 22, 0.75 gives 67.5 and shows 67. The last step to 100 comes when loading is
        // over.
        Assert.Equal(new[] { "22 %", "45 %", "67 %", "100 %" }, cifras);
        Assert.Equal(100f, vistos[^1].barra);
        // A list equal to its sorted self never steps back.
        Assert.Equal(vistos.Select(v => v.barra).Order(), vistos.Select(v => v.barra));
    }

    [Fact]
    public void A_scene_that_loads_within_a_frame_shows_an_empty_bar_then_100_and_never_0_percent()
    {
        using var m = new MenuWorld();
        // A scene with nothing to prepare, whatever the game's own scenes hold by now.
        m.World.Loop.Scenes.Register((int)escenas.escenaMapa1Online, new SceneDefinition { Name = "vacia", Build = () => new GameObject("Nada") });
        var vistos = Cargar(m, escenas.escenaMapa1Online);
        // Before any progress the text is empty, not "0 %".
        Assert.Equal((0f, ""), vistos[0]);
        Assert.Contains((100f, "100 %"), vistos);
        Assert.DoesNotContain(vistos, v => v.texto == "0 %");
        Assert.True(vistos.Count <= 4, $"the loading screen stayed {vistos.Count} frames");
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
