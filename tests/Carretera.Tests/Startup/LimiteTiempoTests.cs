/*
 * Boots the game headless in the test's own process, gives it a scene whose preparation blocks,
 * and checks that the 2 s limit still ends the run with code 1 and a log that says why. Scene
 * registration and selection happen inside the loop's scope before the run starts on a pool task.
 */
using Carretera.Engine;

namespace Carretera.Tests.Startup;

/// <summary>The headless time limit against a load that never ends, in the game's own loop.</summary>
[Collection(RegistroCollection.Name)]
public class LimiteTiempoTests
{
    const int EscenaAtascada = 61;

    [Fact]
    public void A_loading_step_that_never_ends_still_lets_a_headless_run_stop_at_its_time_limit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-atasco-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllLines(script, new[] { "wait 3600", "quit" });
        using var suelta = new ManualResetEventSlim();
        // The first yield returns normally; the next MoveNext blocks in Wait, so its caller gets
        // no control back until the event is set.
        IEnumerator<float> Atascado() { yield return 0.1f; suelta.Wait(); yield return 1f; }
        try
        {
            var app = GameApp.Boot(new LaunchOptions { Headless = true, DataDir = dir, QuitAfter = 2, Script = script });
            using (app.Loop.Enter())
            {
                app.Loop.Scenes.Register(EscenaAtascada, new SceneDefinition { Name = "atascada", Prepare = Atascado, Build = () => new GameObject("Nunca") });
                ManagerEscenas.Instance.seleccionarEscena((escenas)EscenaAtascada);
            }
            var corrida = Task.Run(app.RunHeadless);

            // The long ceiling turns a hang into a failed assertion instead of a stuck test.
            Assert.True(corrida.Wait(TimeSpan.FromSeconds(120)), "the run was still going two minutes after its 2 s limit");
            Assert.Equal(1, corrida.Result);
            var log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("scene " + EscenaAtascada + " was still loading when the time limit came", log);
            Assert.Contains("the run reached its time limit of 2 s while the script was still at line 1 (wait 3600)", log);
            Assert.Contains("Carretera closed", log);
        }
        finally
        {
            // Releases the parked thread even after a failed assertion, and before the event
            // itself is disposed.
            suelta.Set();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
