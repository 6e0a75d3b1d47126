namespace Carretera.Engine;

/// <summary>
/// The world of live objects and the frame loop that drives them. One loop is current at a time;
/// the host calls <see cref="Frame"/> once per displayed frame.
/// </summary>
public sealed class GameLoop
{
    readonly List<GameObject> objects = new();
    readonly List<Component> toStart = new();
    readonly List<(GameObject obj, float at)> toDestroy = new();
    readonly List<Component> componentsToRemove = new();
    float accumulator;

    public GameLoop()
    {
        Current = this;
        Time.Reset();
        Scenes = new SceneManagerCore(this);
    }

    /// <summary>The loop whose world the static lookups search.</summary>
    public static GameLoop Current { get; private set; }

    internal CoroutineRunner Coroutines { get; } = new();
    public SceneManagerCore Scenes { get; }
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Runs after the FixedUpdate callbacks of each physics step (the physics world steps here).</summary>
    public event Action PhysicsStep;
    /// <summary>Runs at the start of each frame, before any physics step (input is read here).</summary>
    public event Action BeforeFrame;
    /// <summary>Runs at the very end of each frame, after end-of-frame waits and scene changes.</summary>
    public event Action AfterFrame;
    /// <summary>Raised when a scene has been loaded and built.</summary>
    public event Action<int> SceneLoaded;
    internal void RaiseSceneLoaded(int n) => SceneLoaded?.Invoke(n);

    public int StepsRun { get; private set; }

    /// <summary>Advances the world by <paramref name="dt"/> unscaled seconds.</summary>
    public void Frame(float dt)
    {
        Current = this;
        dt = Math.Clamp(dt, 0f, 0.25f);
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        Time.frameDelta = dt * Time.timeScale;
        Time.time += Time.frameDelta;

        Safe("before frame", BeforeFrame);
        RunStarts();

        accumulator += Time.frameDelta;
        int steps = 0;
        while (accumulator >= Time.FixedStep - 1e-6f)
        {
            accumulator -= Time.FixedStep;
            if (steps++ >= MaxStepsPerFrame) { accumulator = 0; break; }
            FixedStepOnce();
        }
        StepsRun += Math.Min(steps, MaxStepsPerFrame);

        ForEachLive(c => c.Update(), "Update");
        Coroutines.Resume(CoroutineRunner.Phase.Frame);
        ForEachLive(c => c.LateUpdate(), "LateUpdate");
        Coroutines.Resume(CoroutineRunner.Phase.EndOfFrame);
        FlushDestroys();
        Scenes.ProcessPending();
        Safe("after frame", AfterFrame);
    }

    void FixedStepOnce()
    {
        Time.inFixedTimeStep = true;
        try
        {
            Time.fixedTime += Time.FixedStep;
            ForEachLive(c => c.FixedUpdate(), "FixedUpdate");
            Safe("physics step", PhysicsStep);
        }
        finally { Time.inFixedTimeStep = false; }
        Coroutines.Resume(CoroutineRunner.Phase.FixedStep);
    }

    void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.gameObject == null || c.gameObject.IsDestroyed) continue;
                if (!c.isActiveAndEnabled) { continue; }
                c.started = true;
                Invoke(c, "Start", c.Start);
            }
        }
    }

    void ForEachLive(Action<Component> call, string what)
    {
        foreach (var o in objects.ToArray())
        {
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (!c.enabled || !c.started || c.gameObject == null) continue;
                Invoke(c, what, () => call(c));
                if (o.IsDestroyed || !o.activeInHierarchy) break;
            }
        }
        RunStarts();
    }

    /// <summary>Runs a callback; a fault is logged with its stack and abandons only that callback.</summary>
    internal void Invoke(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Debug.LogError(what + " of " + c.GetType().Name + " on '" + c.gameObject?.name + "' failed");
            Debug.LogException(e);
        }
    }

    static void Safe(string what, Action a)
    {
        if (a == null) return;
        foreach (Action h in a.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogError(what + " handler failed"); Debug.LogException(e); }
        }
    }

    internal void Register(GameObject o) => objects.Add(o);

    internal void ComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        Awaken(c);
    }

    void Awaken(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, "Awake", c.Awake);
        }
        if (c.enabled && c.gameObject != null && c.gameObject.activeInHierarchy)
        {
            Invoke(c, "OnEnable", c.OnEnable);
            if (!c.started) toStart.Add(c);
        }
    }

    internal void ActiveChanged(GameObject o, bool nowActive)
    {
        foreach (var t in Subtree(o.transform))
        {
            var go = t.gameObject;
            if (go != o && !go.activeSelf) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (nowActive) Awaken(c);
                else if (c.awoken && c.enabled) Invoke(c, "OnDisable", c.OnDisable);
            }
        }
    }

    static IEnumerable<Transform> Subtree(Transform t)
    {
        yield return t;
        foreach (var c in t.Children.ToArray())
            foreach (var d in Subtree(c)) yield return d;
    }

    internal void Destroy(GameObject o, float delay)
    {
        if (o.IsDestroyed) return;
        toDestroy.Add((o, Time.time + delay));
    }

    internal void DestroyComponent(Component c) => componentsToRemove.Add(c);

    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var t in Subtree(o.transform).Reverse().ToArray())
        {
            var go = t.gameObject;
            if (go.IsDestroyed) continue;
            bool wasActive = go.activeInHierarchy;
            foreach (var c in go.Components.ToArray())
            {
                if (wasActive && c.awoken && c.enabled) Invoke(c, "OnDisable", c.OnDisable);
                if (c.awoken) Invoke(c, "OnDestroy", c.OnDestroy);
            }
            go.IsDestroyed = true;
            Coroutines.StopAllOf(go);
        }
        // One pass for the whole subtree: removing object by object costs the world's size each time.
        objects.RemoveAll(go => go.IsDestroyed);
        o.transform.SetParent(null);
    }

    void FlushDestroys()
    {
        foreach (var c in componentsToRemove.ToArray())
        {
            if (c.gameObject == null) continue;
            if (c.awoken) Invoke(c, "OnDestroy", c.OnDestroy);
            Coroutines.StopAll(c);
            c.gameObject.RemoveComponent(c);
        }
        componentsToRemove.Clear();
        var due = toDestroy.Where(d => d.at <= Time.time + 1e-6f).ToArray();
        foreach (var d in due) { toDestroy.Remove(d); DestroyNow(d.obj); }
    }

    /// <summary>Destroys every object that is not kept across scene loads.</summary>
    internal void ClearScene()
    {
        foreach (var o in objects.Where(o => o.transform.parent == null && !o.Persistent).ToArray()) DestroyNow(o);
        toDestroy.RemoveAll(d => d.obj.IsDestroyed);
    }

    /// <summary>Destroys everything, persistent objects included (at exit).</summary>
    public void Shutdown()
    {
        foreach (var o in objects.Where(o => o.transform.parent == null).ToArray()) DestroyNow(o);
    }

    internal GameObject Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            return objects.FirstOrDefault(o => o.activeInHierarchy && (o.transform.Path == trimmed || o.transform.Path.EndsWith("/" + trimmed)));
        }
        return objects.FirstOrDefault(o => o.activeInHierarchy && o.name == nameOrPath);
    }
}
