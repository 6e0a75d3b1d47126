using Carretera.Engine;

namespace Carretera.Core;

/// <summary>
/// Base of the long-lived managers, reached as <c>T.Instance</c>. Finds the one T in the current world
/// or creates it on an object named "(singleton) T" that is kept across scene loads. Each world has its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    sealed class Slot
    {
        public readonly object gate = new();
        public T instance;
        public bool quitting;
    }

    static readonly WorldLocal<Slot> slot = new(() => new Slot());

    static Singleton() { Singletons.OnReset(ResetForNewWorld); }

    /// <summary>True once the instance has been destroyed; from then on <see cref="Instance"/> is null.</summary>
    public static bool ApplicationIsQuitting => slot.Value.quitting;

    public static T Instance
    {
        get
        {
            var s = slot.Value;
            if (s.quitting) return null;
            lock (s.gate)
            {
                if (s.instance == null || s.instance.gameObject == null || s.instance.gameObject.IsDestroyed)
                {
                    s.instance = null;
                    var found = GameObject.FindObjectsOfType<T>(includeInactive: true);
                    if (found.Length > 0)
                    {
                        s.instance = found[0];
                        if (found.Length > 1) return s.instance;
                    }
                    else
                    {
                        var holder = new GameObject("(singleton) " + typeof(T).Name);
                        s.instance = holder.AddComponent<T>();
                        GameObject.DontDestroyOnLoad(holder);
                    }
                }
                return s.instance;
            }
        }
    }

    public override void OnDestroy()
    {
        slot.In(gameObject.World).quitting = true;
    }

    /// <summary>Forgets the current world's instance and quitting flag, so it starts clean (tests, restarts).</summary>
    public static void ResetForNewWorld()
    {
        var s = slot.Value;
        lock (s.gate)
        {
            s.instance = null;
            s.quitting = false;
        }
    }
}

/// <summary>Resets every singleton class that has been used, in the current world.</summary>
public static class Singletons
{
    static readonly List<Action> resets = new();
    internal static void OnReset(Action a) { lock (resets) resets.Add(a); }
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all) r();
    }
}
