/*
 * Tests how scenes are registered, loaded at once or in the background, and how objects are found
 * by name, path and tag. A test opens a TestWorld, which becomes the world that the static
 * SceneManager, GameObject and Time calls act on. Scenes are registered before they are loaded,
 * and a requested load moves on as w.Frames steps the loop.
 */
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class SceneTests
{
    /// <summary>
    /// Steps(4) yields 0.25, 0.5, 0.75 and 1; a count of 0 would yield nothing.
    /// </summary>
    static IEnumerator<float> Steps(int n) { for (int i = 1; i <= n; i++) yield return (float)i / n; }

    static void Register(GameLoop loop, int prepareSteps)
    {
        loop.Scenes.Register(0, new SceneDefinition { Name = "a", Build = () => new GameObject("from a") });
        // With a count of 0 Prepare stays null, which takes the load path that has nothing to wait
        // for.
        loop.Scenes.Register(1, new SceneDefinition { Name = "b", Build = () => new GameObject("from b"), Prepare = prepareSteps > 0 ? () => Steps(prepareSteps) : null });
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_persistent_objects()
    {
        using var w = new TestWorld();
        Register(w.Loop, 0);
        w.Loop.Scenes.LoadImmediate(0);
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        var child = new GameObject("child"); child.transform.SetParent(kept.transform);
        // The swap waits for the next frame, so "from a" must still be found straight after this
        // call.
        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("from a"));
        w.Frames(1);
        Assert.Null(GameObject.Find("from a"));
        Assert.NotNull(GameObject.Find("from b"));
        Assert.NotNull(GameObject.Find("kept/child"));
        Assert.Equal(1, SceneManager.ActiveScene);
    }

    [Fact]
    public void Background_load_reports_progress_and_holds_at_point_nine_until_allowed()
    {
        using var w = new TestWorld();
        Register(w.Loop, 4);
        w.Loop.Scenes.LoadImmediate(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        var seen = new List<float>();
        // Four steps over eight frames leave spare frames in which the load must sit at 0.9
        // instead of activating.
        for (int i = 0; i < 8; i++) { w.Frames(1); seen.Add(op.progress); }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.ActiveScene);
        op.allowSceneActivation = true;
        w.Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_scene_with_nothing_to_prepare_loads_within_one_frame()
    {
        using var w = new TestWorld();
        Register(w.Loop, 0);
        w.Loop.Scenes.LoadImmediate(0);
        var op = SceneManager.LoadSceneAsync(1);
        w.Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_preparation_step_that_runs_on_lets_the_frames_go_on_and_the_load_finishes_when_it_ends()
    {
        using var w = new TestWorld();
        using var suelta = new ManualResetEventSlim();
        // Yields once, then blocks its thread until suelta is set. Frames can go on meanwhile
        // because the step does not run on the loop's own thread.
        IEnumerator<float> Atascado() { yield return 0.5f; suelta.Wait(); yield return 1f; }
        w.Loop.Scenes.Register(0, new SceneDefinition { Name = "a", Build = () => new GameObject("from a") });
        w.Loop.Scenes.Register(1, new SceneDefinition { Name = "b", Build = () => new GameObject("from b"), Prepare = Atascado });
        w.Loop.Scenes.LoadImmediate(0);
        // Kept short so that stepping 30 frames against a blocked step costs little real time.
        w.Loop.Scenes.PreparationWait = TimeSpan.FromMilliseconds(5);
        var op = SceneManager.LoadSceneAsync(1);

        w.Frames(30);
        // Preparation fills the first 0.9 of the progress, so the yielded 0.5 shows as 0.5 × 0.9 =
        // 0.45.
        Assert.Equal(0.45f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.ActiveScene);
        // 30 frames of 1/60 s make 0.5 s; the blocked step must not stretch game time.
        Assert.InRange(Time.unscaledTime, 0.49f, 0.51f);
        Assert.True(w.Loop.Scenes.PreparationStepSeconds > 0);

        suelta.Set();
        // Once released, the step ends at its own pace on another thread, so the loop is bounded
        // by real time and not by a number of frames.
        var plazo = System.Diagnostics.Stopwatch.StartNew();
        while (!op.isDone && plazo.Elapsed < TimeSpan.FromSeconds(60)) w.Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.ActiveScene);
        Assert.Equal(0, w.Loop.Scenes.PreparationStepSeconds);
    }

    [Fact]
    public void Find_by_name_path_and_tag()
    {
        using var w = new TestWorld();
        var root = new GameObject("MainCanvas") { tag = "MainCanvas" };
        var panel = new GameObject("Tienda"); panel.transform.SetParent(root.transform);
        var button = new GameObject("BotonComprar"); button.transform.SetParent(panel.transform);
        Assert.Same(button, GameObject.Find("MainCanvas/Tienda/BotonComprar"));
        // A path may begin below the root.
        Assert.Same(button, GameObject.Find("Tienda/BotonComprar"));
        Assert.Same(root, GameObject.FindWithTag("MainCanvas"));
        panel.SetActive(false);
        // The button's own active flag was not touched; it is missed because its parent is
        // inactive.
        Assert.Null(GameObject.Find("Tienda/BotonComprar"));
    }
}
