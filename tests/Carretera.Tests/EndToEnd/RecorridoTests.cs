/*
 * Walks through the whole game as a new player, once by mouse, headless and in a window, and once
 * by keyboard alone, then checks how a failing script reports itself. Guion builds each script and
 * runs the executable, which gives back an exit code and a log; most checks are expect lines
 * inside the script, so code 0 means they all held. Runs within one test share a data folder,
 * which is how a restart is played.
 */
namespace Carretera.Tests.EndToEnd;

public class RecorridoTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so each begins with a folder that
    /// does not exist yet, and therefore as a new player.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "carretera-e2e-" + Guid.NewGuid().ToString("N"));
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public RecorridoTests(Xunit.Abstractions.ITestOutputHelper o) { output = o; }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void With_the_mouse_a_new_player_walks_every_screen_drives_a_map_comes_back_and_switches_to_English() => Recorrido("--headless");

    [WindowFact]
    public void The_same_walk_passes_in_a_window()
    {
        // An empty mode replaces --headless and opens the window.
        Recorrido("");
    }

    void Recorrido(string modo)
    {
        // The menu shows three tutorial pages and each other tab two on its first visit, so the
        // CerrarPaginas counts must follow the tutorial's length. Later visits show none, which is
        // why the return to the play screen closes nothing. The last part picks English and
        // expects open texts to change at once, down to the coins' separator in 6,000.
        var g = new Guion().L("wait-visible botonJugar", "expect-scene 2", "expect-visible grupoJugar", "expect-hidden grupoGaraje", "expect-text botonJugar/Texto Jugar")
            .CerrarPaginas(3)
            .L("expect-hidden CanvasEventos/canvas/imagenFondo")
            .L("wait-clickable botonGaraje", "click botonGaraje", "wait-visible grupoGaraje", "wait-hidden grupoJugar", "expect-visible Expositor/Coche1").CerrarPaginas(2)
            .L("wait-clickable botonTaller", "click botonTaller", "wait-visible grupoTaller", "wait-hidden grupoJugar").CerrarPaginas(2)
            .L("wait-clickable botonTienda", "click botonTienda", "wait-visible grupoTienda", "wait-hidden grupoTaller").CerrarPaginas(2)
            .L("wait-clickable botonJugar", "click botonJugar", "wait-hidden grupoTienda", "expect-visible grupoJugar")
            .L("expect-visible cruzMapa2", "wait-clickable botonMapa1", "click botonMapa1", "wait-visible botonPausa", "expect-scene 4", "expect-text Titulo Barrio al anochecer")
            .L("wait-hidden panelEspera", "key Up down", "wait 2", "key Up up", "wait-clickable botonPausa", "click botonPausa", "wait-clickable botonVolverMenu", "click botonVolverMenu")
            .L("wait-visible botonJugar", "expect-scene 2", "expect-hidden CanvasEventos/canvas/imagenFondo")
            .L("wait-clickable botonAjustes", "click botonAjustes", "wait 0.2", "expect-visible PanelAjustes", "click LocalizationDropdown").Tecla("Down").Tecla("Enter")
            .L("expect-text LocalizationDropdown English", "expect-text botonJugar/Texto Play", "expect-text textoDivision Rookie", "expect-text textoMonedas 6,000")
            .L("wait-clickable botonCerrarAjustes", "click botonCerrarAjustes", "wait 0.1", "expect-hidden PanelAjustes", "quit");
        var (code, log) = g.Ejecutar(dir, modo, 180);
        Assert.True(code == 0, log);
        // The map went through the loading screen on the way there and on the way back.
        var escenas = log.Split('\n').Where(l => l.StartsWith("scene ")).Select(l => l.Split(' ')[1]).ToArray();
        // Scene 3 is the loading screen, 2 the menu and 4 the map: start-up gives 0, 3, 2, the way
        // to the map 3, 4 and the way back 3, 2.
        Assert.Equal(new[] { "0", "3", "2", "3", "4", "3", "2" }, escenas);
    }

    [Fact]
    public void With_the_keyboard_alone_the_player_reads_the_tutorial_changes_screen_and_volume_and_finds_them_kept_after_a_restart()
    {
        // Keys go to whatever has the focus, so the number of Tab and arrow presses depends on the
        // order of the widgets. Adding a control to the play screen or the settings panel shifts
        // these counts.
        var primera = new Guion().L("wait 4", "expect-scene 2")
            .Tecla("Enter", 3).L("wait 1", "expect-hidden CanvasEventos/canvas/imagenFondo")
            // Settings, master volume, music, Esc back.
            .Tecla("Escape").L("expect-visible PanelAjustes").Tecla("Left", 2).L("expect-value masterSlider -6")
            .Tecla("Down").Tecla("Tab").Tecla("Enter").L("expect-value FXMute 1")
            .Tecla("Escape").L("expect-hidden PanelAjustes")
            // The focus came back to the play screen with the panels closing; Tab on through it (its online-race and time-trial buttons included) to the garage tab.
            .Tecla("Tab", 7).Tecla("Enter").L("wait 0.3", "expect-visible grupoGaraje").Tecla("Enter", 2).L("wait 1")
            .L("quit");
        var (code, output) = primera.Ejecutar(dir);
        Assert.True(code == 0, output);

        // The same folder makes this a restart: the tutorial must stay closed, and the volume and
        // the effects mute must come back from disk. Checking that musicaMute is 0 shows that only
        // the one mute was kept.
        var segunda = new Guion().L("wait 4", "expect-scene 2", "expect-hidden CanvasEventos/canvas/imagenFondo")
            .Tecla("Escape").L("expect-value masterSlider -6", "expect-value FXMute 1", "expect-value musicaMute 0", "quit");
        (code, output) = segunda.Ejecutar(dir);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void A_failed_check_names_the_widget_and_what_it_showed()
    {
        var (code, output) = new Guion().L("wait 4", "expect-text textoMonedas 1", "quit").Ejecutar(dir);
        Assert.Equal(1, code);
        // The script gave just the short name textoMonedas; the message must give the widget's
        // full path, the text shown and the text expected. A new player has 6.000 coins, so 1 is
        // sure to fail.
        Assert.Contains("'MainCanvas/Cabecera/FichaMonedas/textoMonedas' shows \"6.000\", not \"1\"", output);
        (code, output) = new Guion().L("wait 4", "click botonMapa3", "quit").Ejecutar(dir);
        Assert.Equal(1, code);
        // A click on a button that cannot be pressed has to fail the script with exit code 1, not
        // pass unnoticed.
        Assert.Contains("cannot be pressed now", output);
    }
}
