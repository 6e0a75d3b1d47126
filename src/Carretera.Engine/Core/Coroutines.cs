using System.Collections;

namespace Carretera.Engine;

/// <summary>Handle of a running timed sequence; yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal object Waiting;
    internal float WakeAt;
    public bool IsDone { get; internal set; }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds { public readonly float Seconds; public WaitForSeconds(float s) { Seconds = s; } }
/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime { public readonly float Seconds; public WaitForSecondsRealtime(float s) { Seconds = s; } }
/// <summary>Resumes after the frame's late updates, before drawing.</summary>
public sealed class WaitForEndOfFrame { }
/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Something a sequence can wait on that decides for itself when it is over.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> c) { condition = c; }
    public override bool keepWaiting => !condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> c) { condition = c; }
    public override bool keepWaiting => condition();
}

/// <summary>Runs the timed sequences of one world. A fault ends only the sequence that raised it.</summary>
internal sealed class CoroutineRunner
{
    readonly List<Coroutine> running = new();

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        var c = new Coroutine { Owner = owner };
        c.Stack.Push(routine);
        running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c == null) return;
        c.IsDone = true;
        running.Remove(c);
    }

    public void StopAll(Component owner) => StopWhere(owner, byObject: false);

    public void StopAllOf(GameObject o) => StopWhere(o, byObject: true);

    // Called for every destroyed object and component, most of which own no sequence: nothing is copied then.
    void StopWhere(object of, bool byObject)
    {
        List<Coroutine> found = null;
        foreach (var c in running)
            if (byObject ? c.Owner.gameObject == of : c.Owner == of) (found ??= new()).Add(c);
        if (found == null) return;
        foreach (var c in found) Stop(c);
    }

    /// <summary>Resumes the sequences whose wait is of the given phase and is over.</summary>
    public void Resume(Phase phase)
    {
        if (running.Count == 0) return;
        // A reused copy: sequences started or stopped while resuming do not disturb the walk.
        var batch = resumeBuffer.Count == 0 ? resumeBuffer : new List<Coroutine>();
        batch.AddRange(running);
        try
        {
            foreach (var c in batch)
            {
                if (c.IsDone) continue;
                if (c.Owner.gameObject == null || c.Owner.gameObject.IsDestroyed) { Stop(c); continue; }
                if (!c.Owner.gameObject.activeInHierarchy) continue;
                if (Ready(c, phase)) Advance(c);
            }
        }
        finally { batch.Clear(); }
    }

    readonly List<Coroutine> resumeBuffer = new();

    internal enum Phase { Frame, EndOfFrame, FixedStep }

    static bool Ready(Coroutine c, Phase phase)
    {
        switch (c.Waiting)
        {
            case WaitForEndOfFrame: return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate: return phase == Phase.FixedStep;
            case WaitForSeconds: return phase == Phase.Frame && Time.time >= c.WakeAt - 1e-5f;
            case WaitForSecondsRealtime: return phase == Phase.Frame && Time.unscaledTime >= c.WakeAt - 1e-5f;
            case Coroutine other: return phase == Phase.Frame && other.IsDone;
            case CustomYieldInstruction y:
                if (phase != Phase.Frame) return false;
                try { return !y.keepWaiting; }
                catch (Exception e) { Debug.LogException(e); c.Waiting = null; return false; }
            default: return phase == Phase.Frame;
        }
    }

    void Advance(Coroutine c)
    {
        c.Waiting = null;
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError("timed sequence of " + c.Owner?.GetType().Name + " on '" + c.Owner?.gameObject?.name + "' failed");
                Debug.LogException(e);
                Stop(c);
                return;
            }
            if (!more) { c.Stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { c.Stack.Push(nested); continue; }
            c.Waiting = y;
            if (y is WaitForSeconds w) c.WakeAt = Time.time + w.Seconds;
            else if (y is WaitForSecondsRealtime r) c.WakeAt = Time.unscaledTime + r.Seconds;
            return;
        }
        c.IsDone = true;
        running.Remove(c);
    }
}
