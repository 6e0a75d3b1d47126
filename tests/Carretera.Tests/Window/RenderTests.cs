using System.Text.RegularExpressions;
using Carretera.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Carretera.Tests.Window;

[Collection(VentanaCollection.Name)]
public class RenderTests
{
    readonly ITestOutputHelper output;
    public RenderTests(ITestOutputHelper o) { output = o; }

    [WindowFact]
    public void A_map_left_for_the_menu_takes_its_meshes_off_the_graphics_card()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-render-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a player past the first tutorial, so the menu opens on the play screen
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"TutorialInicial\":{\"t\":\"i\",\"v\":1}}");
            var g = new Guion().L("wait-clickable botonMapa1", "click botonMapa1", "wait-visible botonPausa", "wait-hidden panelEspera", "wait 1")
                .Tecla("escape").L("wait-clickable botonVolverMenu", "click botonVolverMenu", "wait-clickable botonMapa1", "wait 0.5", "quit");
            var (code, log) = g.Ejecutar(dir, "", 120);
            output.WriteLine(log);
            Assert.True(code == 0, log);
            var sent = Regex.Matches(File.ReadAllText(Path.Combine(dir, "log.txt")), @"renderer: (\d+) meshes on the graphics card, (\d+) dropped with the last scene")
                .Select(m => (kept: int.Parse(m.Groups[1].Value), dropped: int.Parse(m.Groups[2].Value))).ToList();
            // the map's scenery is a few hundred meshes; leaving it for the loading screen leaves none
            Assert.Contains(sent, s => s.kept == 0 && s.dropped > 100);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
