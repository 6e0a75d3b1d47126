/*
 * Tests coroutines: when each kind of wait resumes, and how sequences nest, stop, fail and end
 * with their object. A Host component in a fresh TestWorld starts them, and w.Frames moves time on
 * by a fixed amount per frame. Marks is the usual probe: it notes the unscaled time at each
 * resume, so a test can check both how often and when a sequence went on.
 */
using System.Collections;
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class SequenceTests
{
    sealed class Host : Component
    {
        public readonly List<string> Order = new();
        public override void LateUpdate() => Order.Add("late");
    }

    /// <summary>
    /// The same wait object is yielded on every pass, and a null wait means one frame. Nothing is
    /// recorded before the first wait is over.
    /// </summary>
    static IEnumerator Marks(List<float> when, object wait, int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            when.Add(Time.unscaledTime);
        }
    }

    /// <summary>
    /// The waits are wrapped in functions so that each is built inside the test, after its world
    /// exists. The last value is the delay expected with 0.1 s frames: 0.5 s is five frames, while
    /// the three shortest waits end within the first.
    /// </summary>
    public static IEnumerable<object[]> Waits => new[]
    {
        new object[] { "seconds", (Func<object>)(() => new WaitForSeconds(0.5f)), 0.5f },
        new object[] { "realtime", (Func<object>)(() => new WaitForSecondsRealtime(0.3f)), 0.3f },
        new object[] { "frame", (Func<object>)(() => null), 0.1f },
        new object[] { "end of frame", (Func<object>)(() => new WaitForEndOfFrame()), 0.1f },
        new object[] { "physics step", (Func<object>)(() => new WaitForFixedUpdate()), 0.1f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_when_its_moment_comes(string kind, Func<object> wait, float expectedAt)
    {
        using var w = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var when = new List<float>();
        // One frame first makes the start time 0.1 and not 0, so a wait measured from the world's
        // start would be caught.
        w.Frames(1, 0.1f);
        float started = Time.unscaledTime;
        host.StartCoroutine(Marks(when, wait()));
        w.Frames(10, 0.1f);
        Assert.True(when.Count == 1, kind + " resumed " + when.Count + " times");
        Assert.Equal(started + expectedAt, when[0], 3);
    }

    [Fact]
    public void Scaled_waits_stop_while_time_is_paused_and_realtime_waits_do_not()
    {
        using var w = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var scaled = new List<float>(); var real = new List<float>();
        host.StartCoroutine(Marks(scaled, new WaitForSeconds(0.2f)));
        host.StartCoroutine(Marks(real, new WaitForSecondsRealtime(0.2f)));
        // At scale 0 the 30 frames still add 0.5 s of unscaled time, enough for the 0.2 s realtime
        // wait, but no scaled time.
        Time.timeScale = 0;
        w.Frames(30);
        Assert.Empty(scaled);
        Assert.Single(real);
        Time.timeScale = 1;
        w.Frames(30);
        Assert.Single(scaled);
    }

    [Fact]
    public void Wait_until_nested_sequences_and_stop()
    {
        using var w = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitUntil(() => flag); log.Add("inner"); }
        IEnumerator Outer() { log.Add("start"); yield return Inner(); log.Add("outer"); }
        var c = host.StartCoroutine(Outer());
        // StartCoroutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(new[] { "start" }, log);
        w.Frames(5);
        Assert.False(c.IsDone);
        flag = true;
        w.Frames(1);
        // One frame finishes both: the outer sequence resumes in the same frame in which the inner
        // one ends.
        Assert.Equal(new[] { "start", "inner", "outer" }, log);
        Assert.True(c.IsDone);

        var ticks = new List<float>();
        // 1000 passes are far more than the frames stepped, so only StopCoroutine can end it here.
        var forever = host.StartCoroutine(Marks(ticks, null, 1000));
        w.Frames(3);
        host.StopCoroutine(forever);
        int seen = ticks.Count;
        w.Frames(3);
        Assert.Equal(seen, ticks.Count);
    }

    [Fact]
    public void A_failing_sequence_is_abandoned_and_logged_while_others_go_on()
    {
        using var w = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        // The first yield puts the throw inside a frame, not inside the StartCoroutine call.
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("sequence broke"); }
        var ok = new List<float>();
        var bad = host.StartCoroutine(Fails());
        host.StartCoroutine(Marks(ok, null, 5));
        w.Frames(6);
        Assert.True(bad.IsDone);
        Assert.Equal(5, ok.Count);
        Assert.Contains(w.Log, l => l.Contains("sequence broke"));
    }

    [Fact]
    public void Sequences_end_with_their_object()
    {
        using var w = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        var ticks = new List<float>();
        host.StartCoroutine(Marks(ticks, null, 100));
        w.Frames(2);
        GameObject.Destroy(host.gameObject);
        w.Frames(3);
        // Destroy takes effect at the end of the frame, so one more tick after the first two is
        // allowed, but no more.
        Assert.InRange(ticks.Count, 2, 3);
    }
}
