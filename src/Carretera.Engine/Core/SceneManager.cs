using System.Collections;

namespace Carretera.Engine;

/// <summary>Progress of a background scene load. 0.9 means loaded and waiting for activation.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and the scene is not shown.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public override bool keepWaiting => !isDone;
    internal int Scene;
    internal PreparationRunner Runner;
}

/// <summary>A scene: what to prepare (in steps, reporting 0..1) and how to build its objects.</summary>
public sealed class SceneDefinition
{
    public string Name { get; init; }
    /// <summary>Creates the scene's objects; runs when the scene becomes current.</summary>
    public Action Build { get; init; }
    /// <summary>Optional heavy work done before building, one step per frame, yielding its progress 0..1.</summary>
    public Func<IEnumerator<float>> Prepare { get; init; }
}

/// <summary>Scenes by number: load at once or in the background.</summary>
public sealed class SceneManagerCore
{
    readonly GameLoop loop;
    readonly Dictionary<int, SceneDefinition> scenes = new();
    int? pendingNow;
    AsyncOperation background;

    internal SceneManagerCore(GameLoop l) { loop = l; }

    /// <summary>
    /// How long a frame waits for a background preparation step; a step still running then carries on
    /// while the frames go on. Without a limit a load takes the same frames on every run.
    /// </summary>
    public TimeSpan PreparationWait { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>Real seconds the background preparation step now running has taken; 0 when none is running.</summary>
    public double PreparationStepSeconds => background?.Runner?.RunningSeconds ?? 0;

    /// <summary>The scene being prepared in the background, or −1.</summary>
    public int Preparing => background?.Scene ?? -1;

    /// <summary>The number of the scene shown, −1 before the first load.</summary>
    public int Current { get; private set; } = -1;
    public string CurrentName => scenes.TryGetValue(Current, out var d) ? d.Name : "";

    public void Register(int number, SceneDefinition def) => scenes[number] = def;
    public bool Has(int number) => scenes.ContainsKey(number);

    /// <summary>Loads the scene at the end of this frame, replacing the current one.</summary>
    public void Load(int number)
    {
        if (!scenes.ContainsKey(number)) throw new ArgumentException("no scene number " + number);
        pendingNow = number;
    }

    /// <summary>Builds the scene right away (used for the first scene and by tests).</summary>
    public void LoadImmediate(int number)
    {
        if (!scenes.TryGetValue(number, out var def)) throw new ArgumentException("no scene number " + number);
        if (def.Prepare != null)
        {
            var it = def.Prepare();
            while (Step(it)) { }
        }
        Activate(number);
    }

    /// <summary>Starts preparing the scene in the background; it replaces the current one when ready.</summary>
    public AsyncOperation LoadAsync(int number)
    {
        if (!scenes.TryGetValue(number, out var def)) throw new ArgumentException("no scene number " + number);
        Abandon();
        background = new AsyncOperation { Scene = number, Runner = def.Prepare == null ? null : new PreparationRunner(def.Prepare(), loop) };
        return background;
    }

    /// <summary>Drops the background load, if any; its preparation stops after the step it is in.</summary>
    internal void Abandon()
    {
        background?.Runner?.Abandon();
        background = null;
    }

    static bool Step(IEnumerator<float> it)
    {
        try { return it.MoveNext(); }
        catch (Exception e) { Debug.LogError("scene preparation failed"); Debug.LogException(e); return false; }
    }

    internal void ProcessPending()
    {
        if (pendingNow is int n)
        {
            pendingNow = null;
            if (background != null && background.Scene != n) Abandon();
            LoadImmediate(n);
            return;
        }
        if (background == null) return;
        var op = background;
        if (op.Runner != null && op.progress < 0.9f)
        {
            switch (op.Runner.Advance(PreparationWait))
            {
                case null: return;
                case true: op.progress = Math.Min(0.89f, 0.9f * Math.Clamp(op.Runner.Current, 0f, 1f)); return;
            }
            op.Runner = null;
        }
        op.progress = 0.9f;
        if (!op.allowSceneActivation) return;
        background = null;
        Activate(op.Scene);
        op.progress = 1f;
        op.isDone = true;
    }

    void Activate(int number)
    {
        loop.ClearScene();
        Current = number;
        var def = scenes[number];
        Debug.Log("scene " + number + " (" + def.Name + ") loaded");
        try { def.Build?.Invoke(); }
        catch (Exception e) { Debug.LogError("scene " + number + " failed to build"); Debug.LogException(e); }
        loop.RaiseSceneLoaded(number);
    }
}

/// <summary>Static access to the current loop's scenes.</summary>
public static class SceneManager
{
    static SceneManagerCore Core => GameLoop.Current?.Scenes ?? throw new InvalidOperationException("no game loop is running");
    public static void LoadScene(int number) => Core.Load(number);
    public static AsyncOperation LoadSceneAsync(int number) => Core.LoadAsync(number);
    public static int ActiveScene => Core.Current;
}
