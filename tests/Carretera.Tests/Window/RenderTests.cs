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

    [WindowFact]
    public void A_car_standing_in_the_sun_shades_the_road_behind_it_with_its_whole_body()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-render-" + Guid.NewGuid().ToString("N"));
        try
        {
            // medium quality whatever this machine would measure: the sun's shadow map is on
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"calidadGrafica\":{\"t\":\"i\",\"v\":1}}");
            var shot = Path.Combine(dir, "sombra.png");
            var script = Path.Combine(dir, "sombra.txt");
            File.WriteAllLines(script, new[] { "wait 4", "expect-scene 100", "screenshot " + shot, "quit" });
            var (code, log) = GameProcess.Run($"--data-dir \"{dir}\" --size 1280x720 --test-drive --script \"{script}\"");
            output.WriteLine(log);
            Assert.True(code == 0, log);
            var (w, h, rgba) = PngReader.Read(shot);
            double Brillo(double x0, double x1)
            {
                double sum = 0; int n = 0;
                for (int y = (int)(h * 0.694); y < h * 0.743; y++)
                    for (int x = (int)(w * x0); x < w * x1; x++) { int i = (y * w + x) * 4; sum += 0.3 * rgba[i] + 0.59 * rgba[i + 1] + 0.11 * rgba[i + 2]; n++; }
                return sum / n;
            }
            // the sun stands ahead of the parked car: the road just behind its bumper is in its shadow,
            // the road to either side is not (a car whose floor casts nothing leaves a thin band there)
            double detras = Brillo(0.414, 0.586), lados = (Brillo(0.234, 0.328) + Brillo(0.672, 0.766)) / 2;
            Assert.True(detras < 0.75 * lados, $"the road behind the car is {detras:0} bright against {lados:0} beside it");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
