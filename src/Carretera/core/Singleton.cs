using Carretera.Engine;

namespace Carretera.Core;

/// <summary>
/// Base of the long-lived managers, reached as <c>T.Instance</c>. Finds the one T in the world or
/// creates it on an object named "(singleton) T" that is kept across scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    static Singleton() { Singletons.OnReset(ResetForNewWorld); }

    /// <summary>True once the instance has been destroyed; from then on <see cref="Instance"/> is null.</summary>
    public static bool ApplicationIsQuitting => applicationIsQuitting;

    public static T Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                if (_instance == null || _instance.gameObject == null || _instance.gameObject.IsDestroyed)
                {
                    _instance = null;
                    var found = GameObject.FindObjectsOfType<T>(includeInactive: true).ToArray();
                    if (found.Length > 0)
                    {
                        _instance = found[0];
                        if (found.Length > 1) return _instance;
                    }
                    else
                    {
                        var holder = new GameObject("(singleton) " + typeof(T).Name);
                        _instance = holder.AddComponent<T>();
                        GameObject.DontDestroyOnLoad(holder);
                    }
                }
                return _instance;
            }
        }
    }

    public override void OnDestroy()
    {
        applicationIsQuitting = true;
    }

    /// <summary>Forgets the instance and the quitting flag, so a new world starts clean (tests, restarts).</summary>
    public static void ResetForNewWorld()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}

/// <summary>Resets every singleton class that has been used, for a fresh world.</summary>
public static class Singletons
{
    static readonly List<Action> resets = new();
    internal static void OnReset(Action a) { lock (resets) resets.Add(a); }
    public static void ResetAll() { lock (resets) foreach (var r in resets) r(); }
}
