using System.Numerics;
using Carretera.Engine.Audio;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Engine;

/// <summary>
/// A world of live objects and the frame loop that drives them, with everything the static names
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="SettingsStore"/>, <see cref="Rng"/>…) read:
/// its own time, input, mixer, physics, registries, settings, folders, clock, random source,
/// translations, pictures, render settings and window size. Several worlds can live side by side;
/// the static names reach the current one. The host calls <see cref="Frame"/> once per displayed frame.
/// </summary>
public sealed class GameLoop
{
    // The world a thread is stepping right now (cheap to read in every callback).
    [ThreadStatic] static GameLoop stepping;
    // The world of this flow of work: set when a world is made or entered, inherited by tasks it starts.
    static readonly AsyncLocal<GameLoop> ambient = new();

    readonly List<GameObject> objects = new();
    readonly List<Component> toStart = new();
    readonly List<(GameObject obj, float at)> toDestroy = new();
    readonly List<Component> componentsToRemove = new();
    float accumulator;
    long nextObjectOrder, nextComponentOrder;
    object[] locals = Array.Empty<object>();
    Physics.PhysicsWorld physicsWorld;

    /// <summary>Makes a new, empty world and makes it current for this thread of work.</summary>
    public GameLoop()
    {
        Scenes = new SceneManagerCore(this);
        Registry = new ComponentRegistry();
        Texts = new Translations.Tables(Folders);
        ambient.Value = this;
    }

    /// <summary>The world the static names reach: the one stepping on this thread, else the one entered or made last here.</summary>
    public static GameLoop Current => stepping ?? ambient.Value;

    /// <summary>The current world, made on first use when a thread of work has none (tests of plain rules, tools).</summary>
    public static GameLoop Ambient => stepping ?? ambient.Value ?? new GameLoop();

    /// <summary>Makes this world current for the calling thread of work until the returned scope is disposed.</summary>
    public WorldScope Enter()
    {
        var scope = new WorldScope(ambient.Value, stepping);
        ambient.Value = this;
        if (stepping != null) stepping = this;
        return scope;
    }

    /// <summary>Restores the world that was current before <see cref="Enter"/>.</summary>
    public readonly struct WorldScope : IDisposable
    {
        readonly GameLoop previous, previousStepping;
        internal WorldScope(GameLoop p, GameLoop s) { previous = p; previousStepping = s; }
        public void Dispose() { ambient.Value = previous; stepping = previousStepping; }
    }

    internal CoroutineRunner Coroutines { get; } = new();
    public SceneManagerCore Scenes { get; }
    public IReadOnlyList<GameObject> Objects => objects;

    // ---- The world's own state ----

    /// <summary>Frame and physics timing of this world.</summary>
    public WorldTime Timing { get; } = new();
    /// <summary>What the player presses in this world.</summary>
    public InputState Inputs { get; } = new();
    /// <summary>This world's mixer groups and sound mix.</summary>
    public AudioMix Mixer { get; } = new();
    /// <summary>The physics of this world, made on first use.</summary>
    public Physics.PhysicsWorld PhysicsWorld => physicsWorld ??= new Physics.PhysicsWorld(this);
    internal Physics.PhysicsWorld PhysicsIfMade => physicsWorld;
    /// <summary>Live components by type.</summary>
    public ComponentRegistry Registry { get; }
    /// <summary>The key/value settings of this world.</summary>
    public SettingsStore.Store Settings { get; } = new();
    /// <summary>The data and assets folders of this world.</summary>
    public Paths.Folders Folders { get; } = new();
    /// <summary>The wall clock this world reads.</summary>
    public Clock.WallClock WallClock { get; } = new();
    /// <summary>The random source every draw of this world goes through.</summary>
    public IRandomSource RandomSource { get; set; } = Rng.NewSystemSource(null);
    /// <summary>The translation tables and current language of this world.</summary>
    public Translations.Tables Texts { get; }
    /// <summary>The pictures of this world by id.</summary>
    public Pictures.Table PictureTable { get; } = new();
    /// <summary>Pictures of 3D models waiting for the host.</summary>
    public ModelPictures.Requests ModelPictureRequests { get; } = new();
    /// <summary>Ambient, fog and sky of this world's scene.</summary>
    public RenderSettings.Look Look { get; } = new();
    /// <summary>Window size in pixels, set by the host (headless: the reference size).</summary>
    public Vector2 WindowSize { get; set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    /// <summary>Events sent in this world, oldest first.</summary>
    internal Analytics.Recording AnalyticsRecording { get; } = new();

    /// <summary>Raised for every log line written while this world is current.</summary>
    public event Action<string> LineWritten;
    internal void RaiseLine(string line) => LineWritten?.Invoke(line);

    /// <summary>A value kept per world in slot <paramref name="slot"/> (see <see cref="WorldLocal{T}"/>).</summary>
    // Read on every static name, so reads take no lock: writes are serialised and a growth publishes a filled copy.
    internal object GetLocal(int slot)
    {
        var current = Volatile.Read(ref locals);
        return slot < current.Length ? Volatile.Read(ref current[slot]) : null;
    }
    internal void SetLocal(int slot, object value)
    {
        lock (localsGate)
        {
            if (slot < locals.Length) { Volatile.Write(ref locals[slot], value); return; }
            var next = new object[Math.Max(slot + 1, locals.Length * 2)];
            Array.Copy(locals, next, locals.Length);
            next[slot] = value;
            Volatile.Write(ref locals, next);
        }
    }
    readonly object localsGate = new();

    /// <summary>Set when the game asked to close (a quit button); the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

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
        var previousStepping = stepping;
        var previousAmbient = ambient.Value;
        stepping = this;
        // Tasks started during the frame inherit this world.
        if (previousAmbient != this) ambient.Value = this;
        try { FrameInWorld(dt); }
        finally
        {
            stepping = previousStepping;
            if (previousAmbient != this) ambient.Value = previousAmbient;
        }
    }

    void FrameInWorld(float dt)
    {
        var time = Timing;
        dt = Math.Clamp(dt, 0f, 0.25f);
        time.frameCount++;
        time.unscaledDeltaTime = dt;
        time.unscaledTime += dt;
        time.frameDelta = dt * time.timeScale;
        time.time += time.frameDelta;

        Safe("before frame", BeforeFrame);
        RunStarts();

        accumulator += time.frameDelta;
        int steps = 0;
        while (accumulator >= Time.FixedStep - 1e-6f)
        {
            accumulator -= Time.FixedStep;
            if (steps++ >= MaxStepsPerFrame) { accumulator = 0; break; }
            FixedStepOnce();
        }
        StepsRun += Math.Min(steps, MaxStepsPerFrame);

        ForEachLive(Registry.Updates, Phase.Update);
        Coroutines.Resume(CoroutineRunner.Phase.Frame);
        ForEachLive(Registry.LateUpdates, Phase.LateUpdate);
        Coroutines.Resume(CoroutineRunner.Phase.EndOfFrame);
        FlushDestroys();
        Scenes.ProcessPending();
        Safe("after frame", AfterFrame);
    }

    /// <summary>Runs <paramref name="work"/> with this world current on the calling thread.</summary>
    public void Run(Action work)
    {
        var previousStepping = stepping;
        var previousAmbient = ambient.Value;
        stepping = this;
        if (previousAmbient != this) ambient.Value = this;
        try { work(); }
        finally
        {
            stepping = previousStepping;
            if (previousAmbient != this) ambient.Value = previousAmbient;
        }
    }

    void FixedStepOnce()
    {
        var time = Timing;
        time.inFixedTimeStep = true;
        try
        {
            time.fixedTime += Time.FixedStep;
            ForEachLive(Registry.FixedUpdates, Phase.FixedUpdate);
            Safe("physics step", PhysicsStep);
        }
        finally { time.inFixedTimeStep = false; }
        Coroutines.Resume(CoroutineRunner.Phase.FixedStep);
    }

    enum Phase { Update, FixedUpdate, LateUpdate }

    readonly List<Component> startBatch = new();

    void RunStarts()
    {
        while (toStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(toStart);
            toStart.Clear();
            foreach (var c in startBatch)
            {
                if (c.started || c.gameObject == null || c.gameObject.IsDestroyed) continue;
                if (!c.isActiveAndEnabled) { continue; }
                c.started = true;
                Call(c, Callback.Start);
            }
        }
        startBatch.Clear();
    }

    // Walks one phase's list in place: components added meanwhile wait for the next phase, removed ones are skipped.
    void ForEachLive(ComponentRegistry.PhaseList list, Phase phase)
    {
        list.BeginWalk();
        try
        {
            var items = list.Items;
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                var go = c.gameObject;
                if (go == null || c.ObjectOrder < 0 || go.IsDestroyed || !c.enabled || !c.started || !go.activeInHierarchy) continue;
                try
                {
                    switch (phase)
                    {
                        case Phase.Update: c.Update(); break;
                        case Phase.FixedUpdate: c.FixedUpdate(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogError(phase + " of " + c.GetType().Name + " on '" + c.gameObject?.name + "' failed");
                    Debug.LogException(e);
                }
            }
        }
        finally { list.EndWalk(); }
        RunStarts();
    }

    enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // The lifecycle callbacks without a delegate each: every widget made or destroyed runs two.
    void Call(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogError(which + " of " + c.GetType().Name + " on '" + c.gameObject?.name + "' failed");
            Debug.LogException(e);
        }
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
        if (a.HasSingleTarget)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError(what + " handler failed"); Debug.LogException(e); }
            return;
        }
        foreach (Action h in a.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogError(what + " handler failed"); Debug.LogException(e); }
        }
    }

    internal void Register(GameObject o)
    {
        o.Order = nextObjectOrder++;
        objects.Add(o);
    }

    internal void ComponentAdded(Component c)
    {
        c.Order = nextComponentOrder++;
        Registry.Add(c);
        if (!c.gameObject.activeInHierarchy) return;
        Awaken(c);
    }

    void Awaken(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, Callback.Awake);
        }
        if (c.enabled && c.gameObject != null && c.gameObject.activeInHierarchy)
        {
            Call(c, Callback.OnEnable);
            if (!c.started) toStart.Add(c);
        }
    }

    // A component switched off before its first frame starts the frame it is switched on.
    internal void ComponentEnabled(Component c)
    {
        Invoke(c, "OnEnable", c.OnEnable);
        if (!c.started) toStart.Add(c);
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
                else if (c.awoken && c.enabled) Call(c, Callback.OnDisable);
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
        toDestroy.Add((o, Timing.time + delay));
    }

    internal void DestroyComponent(Component c) => componentsToRemove.Add(c);

    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        BeginRemovals();
        // Callbacks may destroy more: each call takes its own lists from the pool.
        var subtree = subtreePool.Count > 0 ? subtreePool.Pop() : new List<Transform>();
        var components = componentPool.Count > 0 ? componentPool.Pop() : new List<Component>();
        try
        {
            AddSubtree(o.transform, subtree);
            for (int i = subtree.Count - 1; i >= 0; i--)
            {
                var go = subtree[i].gameObject;
                if (go.IsDestroyed) continue;
                bool wasActive = go.activeInHierarchy;
                components.Clear();
                components.AddRange(go.Components);
                foreach (var c in components)
                {
                    if (wasActive && c.awoken && c.enabled) Call(c, Callback.OnDisable);
                    if (c.awoken) Call(c, Callback.OnDestroy);
                }
                go.IsDestroyed = true;
                Coroutines.StopAllOf(go);
                foreach (var c in go.Components) Registry.Remove(c);
            }
            objectsDestroyed = true;
            o.transform.SetParent(null);
        }
        finally
        {
            subtree.Clear(); components.Clear();
            subtreePool.Push(subtree); componentPool.Push(components);
            EndRemovals();
        }
    }

    readonly Stack<List<Transform>> subtreePool = new();
    readonly Stack<List<Component>> componentPool = new();

    // Parents before children; the whole tree is listed before any callback runs.
    static void AddSubtree(Transform t, List<Transform> into)
    {
        into.Add(t);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) AddSubtree(children[i], into);
    }

    int removalDepth;
    bool objectsDestroyed;

    // Destroys inside one operation leave the object list and the registry in one pass at its end:
    // removing object by object costs the world's size each time.
    void BeginRemovals()
    {
        removalDepth++;
        Registry.BeginRemovals();
    }

    void EndRemovals()
    {
        Registry.EndRemovals();
        if (--removalDepth > 0 || !objectsDestroyed) return;
        objectsDestroyed = false;
        objects.RemoveAll(go => go.IsDestroyed);
    }

    void FlushDestroys()
    {
        if (componentsToRemove.Count == 0 && toDestroy.Count == 0) return;
        BeginRemovals();
        try
        {
            foreach (var c in componentsToRemove.ToArray())
            {
                if (c.gameObject == null) continue;
                if (c.awoken) Call(c, Callback.OnDestroy);
                Coroutines.StopAll(c);
                Registry.Remove(c);
                c.gameObject.RemoveComponent(c);
            }
            componentsToRemove.Clear();
            float now = Timing.time + 1e-6f;
            var due = toDestroy.Where(d => d.at <= now).ToArray();
            if (due.Length > 0)
            {
                toDestroy.RemoveAll(d => d.at <= now);
                foreach (var d in due) DestroyNow(d.obj);
            }
        }
        finally { EndRemovals(); }
    }

    /// <summary>Destroys every object that is not kept across scene loads.</summary>
    internal void ClearScene()
    {
        BeginRemovals();
        try { foreach (var o in objects.Where(o => o.transform.parent == null && !o.Persistent).ToArray()) DestroyNow(o); }
        finally { EndRemovals(); }
        toDestroy.RemoveAll(d => d.obj.IsDestroyed);
    }

    /// <summary>Destroys everything, persistent objects included (at exit).</summary>
    public void Shutdown() => Run(() =>
    {
        Scenes.Abandon();
        foreach (var o in objects.Where(o => !o.IsDestroyed && o.activeInHierarchy).ToArray())
            foreach (var c in o.GetComponents<IApplicationQuit>().ToArray())
                if (c is Component comp && comp.enabled) Invoke(comp, "OnApplicationQuit", c.OnApplicationQuit);
        BeginRemovals();
        try { foreach (var o in objects.Where(o => o.transform.parent == null).ToArray()) DestroyNow(o); }
        finally { EndRemovals(); }
        physicsWorld?.Close();
    });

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
