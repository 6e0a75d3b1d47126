/*
 * Starts the game as a separate process with an empty data directory and a script that waits for
 * the menu, saves a screenshot and quits. The exit code, the image size and the share of
 * non-background picture then show whether the menu was reached and drawn.
 */
using Xunit.Abstractions;

namespace Carretera.Tests.Window;

[Collection(VentanaCollection.Name)]
public class SmokeTests
{
    readonly ITestOutputHelper output;
    public SmokeTests(ITestOutputHelper o) { output = o; }

    [WindowFact]
    public void In_a_window_the_game_reaches_the_main_menu_and_draws_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "menu.png");
        var script = Path.Combine(dir, "smoke.txt");
        File.WriteAllLines(script, new[] { "wait-visible botonAjustes", "expect-scene 2", "screenshot " + shot, "quit" });
        try
        {
            var (code, log) = GameProcess.Run($"--data-dir \"{dir}\" --script \"{script}\"");
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var (w, h, rgba) = PngReader.Read(shot);
            // No size is passed on the command line, so this also pins the default window size.
            Assert.Equal((1280, 720), (w, h));
            Assert.True(PngReader.ShareNotBackground(rgba) > 0.005, "the menu screenshot is blank");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
