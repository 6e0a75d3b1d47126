/*
 * Holds callbacks and runs them synchronously in the order they were added, with or without a
 * value passed along. The same callback added twice runs twice, and RemoveListener takes out one
 * registration per call.
 */
namespace Carretera.Engine.Ui;

/// <summary>Listeners of a control; a listener that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Looping over a copy lets a listener add or remove listeners while this runs; one added
        // now is first called by a later Invoke.
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Debug.LogError("interface listener failed"); Debug.LogException(e); }
        }
    }
}

/// <summary>Listeners of a control that pass a value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Because of the copy, a listener removed during this loop still receives this value.
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Debug.LogError("interface listener failed"); Debug.LogException(e); }
        }
    }
}
