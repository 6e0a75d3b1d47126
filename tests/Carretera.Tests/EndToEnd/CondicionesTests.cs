/*
 * Checks custom conditions in ScriptRunner, ticking it by hand beside the engine loop: one
 * condition comes true after 30 frames, the other never does and must time out.
 */
using Carretera.Engine;

namespace Carretera.Tests.EndToEnd;

public class CondicionesTests
{
    [Fact]
    public void A_script_waits_on_a_condition_until_it_holds_and_fails_with_its_reason_when_it_never_does()
    {
        using var w = new TestWorld();
        int frames = 0;
        var runner = new ScriptRunner(new[] { "wait-until-ready", "quit" });
        // Null means the condition holds; a text is the reason it does not yet.
        runner.Conditions["wait-until-ready"] = _ => frames >= 30 ? null : "only " + frames + " frames";
        for (int i = 0; i < 60 && !runner.QuitRequested; i++) { runner.Tick(); w.Loop.Frame(1f / 60f); frames++; }
        Assert.True(runner.QuitRequested);
        Assert.False(runner.Failed);
        Assert.InRange(frames, 30, 32);

        var nunca = new ScriptRunner(new[] { "wait-until-ready", "quit" }) { ConditionTimeout = 1f };
        nunca.Conditions["wait-until-ready"] = _ => "the door is shut";
        // Up to 120 frames is two seconds, twice the timeout.
        for (int i = 0; i < 120 && !nunca.Failed; i++) { nunca.Tick(); w.Loop.Frame(1f / 60f); }
        Assert.True(nunca.Failed);
        Assert.Contains("still not met after 1 s: the door is shut", nunca.FailureReason);
        Assert.False(nunca.QuitRequested);
    }
}
