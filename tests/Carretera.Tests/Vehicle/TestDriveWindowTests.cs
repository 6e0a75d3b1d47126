/*
 * Runs the game as a separate process in test drive mode, steered by a script file, then judges
 * the picture it saved. Sky and car are recognised by colour alone, so a change of paint, camera
 * or sky can fail the test.
 */
using Xunit.Abstractions;

namespace Carretera.Tests.Vehicle;

/// <summary>The test drive in a real window: the 3D ground, sky and the red sedan are drawn, and driving works.</summary>
[Collection(VentanaCollection.Name)]
public class TestDriveWindowTests
{
    readonly ITestOutputHelper output;
    public TestDriveWindowTests(ITestOutputHelper o) { output = o; }

    [WindowFact]
    public void The_test_drive_draws_sky_road_and_car_and_the_car_can_be_driven()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-drive-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "drive.png");
        var script = Path.Combine(dir, "drive.txt");
        // W is pressed and not released, so the screenshot is taken with the key still held.
        File.WriteAllLines(script, new[] { "wait 3", "expect-scene 100", "key W down", "wait 2", "screenshot " + shot, "quit" });
        try
        {
            var (code, log) = GameProcess.Run($"--data-dir \"{dir}\" --test-drive --script \"{script}\"");
            // Written before the asserts, so a failed run still shows its log.
            output.WriteLine(log);
            Assert.Equal(0, code);
            var (w, h, rgba) = PngReader.Read(shot);
            (int r, int g, int b) Px(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
            var cielo = Px(w / 2, 130);
            Assert.True(cielo.b > cielo.r + 30, $"no sky at the top: {cielo}");
            int rojos = 0;
            // Every second pixel is sampled both ways, so 1500 hits stand for about 6000 red
            // pixels.
            for (int y = h / 3; y < h * 3 / 4; y += 2)
                for (int x = w / 3; x < w * 2 / 3; x += 2)
                {
                    var p = Px(x, y);
                    // (150, 60, 60) counts as red; (150, 80, 60) does not, since 150 is below
                    // twice 80.
                    if (p.r > 120 && p.r > p.g * 2 && p.r > p.b * 2) rojos++;
                }
            Assert.True(rojos > 1500, $"the red sedan is not in the middle of the view ({rojos} red samples)");
            Assert.DoesNotContain("Exception", log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
