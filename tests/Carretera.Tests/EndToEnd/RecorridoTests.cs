namespace Carretera.Tests.EndToEnd;

public class RecorridoTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "carretera-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void With_the_mouse_a_new_player_walks_every_screen_drives_a_map_comes_back_and_switches_to_English()
    {
        var g = new Guion().L("wait 4", "expect-scene 2", "expect-visible grupoJugar", "expect-hidden grupoGaraje", "expect-text botonJugar/Texto Jugar")
            .CerrarPaginas(3)
            .L("expect-hidden CanvasEventos/canvas/imagenFondo")
            .L("click botonGaraje", "wait 0.3", "expect-visible grupoGaraje", "expect-hidden grupoJugar", "expect-visible PanelGaraje/Lista/Coche1").CerrarPaginas(2)
            .L("click botonTaller", "wait 0.3", "expect-visible grupoTaller", "expect-hidden grupoGaraje").CerrarPaginas(2)
            .L("click botonTienda", "wait 0.3", "expect-visible grupoTienda", "expect-hidden grupoTaller").CerrarPaginas(2)
            .L("click botonJugar", "wait 0.3", "expect-visible grupoJugar", "expect-hidden grupoTienda")
            .L("expect-visible cruzMapa2", "click botonMapa1", "wait 0.5", "expect-scene 4", "expect-text Titulo Mapa 1 · Conducción libre")
            .L("click botonVolver", "wait 0.5", "expect-scene 2", "expect-hidden CanvasEventos/canvas/imagenFondo")
            .L("click botonAjustes", "wait 0.2", "expect-visible PanelAjustes", "click LocalizationDropdown").Tecla("Down").Tecla("Enter")
            .L("expect-text LocalizationDropdown English", "expect-text botonJugar/Texto Play", "expect-text textoDivision Rookie", "expect-text textoMonedas 6,000")
            .L("click botonCerrarAjustes", "wait 0.1", "expect-hidden PanelAjustes", "quit");
        var (code, output) = g.Ejecutar(dir);
        Assert.True(code == 0, output);
        // The map went through the loading screen on the way there and on the way back.
        var escenas = output.Split('\n').Where(l => l.StartsWith("scene ")).Select(l => l.Split(' ')[1]).ToArray();
        Assert.Equal(new[] { "0", "3", "2", "3", "4", "3", "2" }, escenas);
    }

    [Fact]
    public void With_the_keyboard_alone_the_player_reads_the_tutorial_changes_screen_and_volume_and_finds_them_kept_after_a_restart()
    {
        var primera = new Guion().L("wait 4", "expect-scene 2")
            .Tecla("Enter", 3).L("wait 1", "expect-hidden CanvasEventos/canvas/imagenFondo")
            // Settings, master volume, music, Esc back.
            .Tecla("Escape").L("expect-visible PanelAjustes").Tecla("Left", 2).L("expect-value masterSlider -6")
            .Tecla("Down").Tecla("Tab").Tecla("Enter").L("expect-value FXMute 1")
            .Tecla("Escape").L("expect-hidden PanelAjustes")
            // Tab through the play screen to the garage tab.
            .Tecla("Tab", 7).Tecla("Enter").L("wait 0.3", "expect-visible grupoGaraje").Tecla("Enter", 2).L("wait 1")
            .L("quit");
        var (code, output) = primera.Ejecutar(dir);
        Assert.True(code == 0, output);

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
        Assert.Contains("'MainCanvas/Cabecera/FichaMonedas/textoMonedas' shows \"6.000\", not \"1\"", output);
        (code, output) = new Guion().L("wait 4", "click botonMapa3", "quit").Ejecutar(dir);
        Assert.Equal(1, code);
        Assert.Contains("cannot be pressed now", output);
    }
}
