/*
 * Runs the engine loop frame by frame in a TestWorld and checks when component callbacks happen.
 * Recorder writes down the lifecycle calls in order and counts updates and physics steps, while
 * Thrower fails on each update. Callbacks are set off by AddComponent, SetActive, enabled and
 * Frames, so the order of those calls in a test is part of what it checks.
 */
using System.Collections;
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class LoopTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The counters hold the totals; Calls gets only the first update and the first physics
        /// step, so its order can be compared whatever the number of frames.
        /// </summary>
        public int Fixed, Updates;
        public override void Awake() => Calls.Add("Awake");
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() => Calls.Add("Start");
        public override void Update() { Updates++; if (Updates == 1) Calls.Add("Update"); }
        public override void FixedUpdate() { Fixed++; if (Fixed == 1) Calls.Add("FixedUpdate"); }
        public override void OnDisable() => Calls.Add("OnDisable");
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var r = new GameObject("r").AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame has run.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        // 0.02 seconds is one physics step at fifty per second, so FixedUpdate is due within this
        // single frame.
        w.Frames(1, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update" }, r.Calls);
        GameObject.Destroy(r.gameObject);
        Assert.False(r.gameObject.IsDestroyed);
        w.Frames(1);
        Assert.True(r.gameObject.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls.TakeLast(2));
    }

    [Fact]
    public void Inactive_object_gets_awake_only_when_activated()
    {
        using var w = new TestWorld();
        var go = new GameObject("later");
        // Switched off before the component is added; otherwise Awake would run at once.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        w.Frames(3);
        Assert.Empty(r.Calls);
        go.SetActive(true);
        w.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, r.Calls.Take(3));
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_when_switched_on()
    {
        using var w = new TestWorld();
        var r = new GameObject("r").AddComponent<Recorder>();
        // Awake and OnEnable have already run by now, but Start has not, and it must wait until
        // the component is on again.
        r.enabled = false;
        w.Frames(3);
        Assert.Equal(0, r.Updates);
        r.enabled = true;
        w.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start" }, r.Calls.Take(5));
        Assert.Equal(1, r.Updates);
    }

    /// <summary>
    /// Expected steps are frames * dt * scale * 50: 60 frames of 1/60 at half speed give 25, and 10
    /// frames of 0.1 give 50, five in each frame. One step either way is allowed for rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60, 50)]
    [InlineData(0.5f, 1f / 60f, 60, 25)]
    [InlineData(0f, 1f / 60f, 60, 0)]
    [InlineData(1f, 0.1f, 10, 50)]
    public void Physics_steps_follow_scaled_time_at_fifty_per_second(float scale, float dt, int frames, int expected)
    {
        using var w = new TestWorld();
        var r = new GameObject("r").AddComponent<Recorder>();
        Time.timeScale = scale;
        w.Frames(frames, dt);
        Assert.InRange(r.Fixed, expected - 1, expected + 1);
    }

    sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void A_fault_in_one_callback_is_logged_with_its_stack_and_the_rest_goes_on()
    {
        using var w = new TestWorld();
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Recorder>();
        w.Frames(3);
        // One update per frame, although the other object threw in each of them.
        Assert.Equal(3, good.Updates);
        Assert.Contains(w.Log, l => l.Contains("Update of Thrower on 'bad' failed"));
        Assert.Contains(w.Log, l => l.Contains("boom in update") && l.Contains(nameof(Thrower)));
    }
}
