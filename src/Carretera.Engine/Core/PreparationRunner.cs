using System.Diagnostics;

namespace Carretera.Engine;

/// <summary>
/// Runs a scene's preparation steps on a thread of their own, one step each time the frame asks, so
/// a frame can wait for a step for a while and go on without it: the loop keeps its time (and the
/// window its picture) however long a step takes, and a step that never ends holds nothing but its thread.
/// </summary>
sealed class PreparationRunner
{
    readonly IEnumerator<float> steps;
    readonly GameLoop world;
    readonly SemaphoreSlim go = new(0), done = new(0);
    readonly Stopwatch stepClock = new();
    Thread thread;
    bool running, more;
    float current;
    volatile bool abandoned;

    public PreparationRunner(IEnumerator<float> steps, GameLoop world) { this.steps = steps; this.world = world; }

    /// <summary>The share of the work done, as the last finished step reported it.</summary>
    public float Current => current;

    /// <summary>Real seconds the step now running has taken so far; 0 between steps.</summary>
    public double RunningSeconds => running ? stepClock.Elapsed.TotalSeconds : 0;

    /// <summary>
    /// Starts the next step unless one is running, and waits up to <paramref name="wait"/> for it: null while
    /// it runs on, true when it finished with more to come, false when the preparation is over (or failed).
    /// </summary>
    public bool? Advance(TimeSpan wait)
    {
        if (!running)
        {
            running = true;
            stepClock.Restart();
            if (thread == null)
            {
                // A background thread: one stuck in a step never keeps the process from ending.
                thread = new Thread(Work) { IsBackground = true, Name = "scene preparation" };
                thread.Start();
            }
            go.Release();
        }
        if (!done.Wait(wait)) return null;
        running = false;
        return more;
    }

    /// <summary>The load is no longer wanted: the thread ends after the step it is in, if any.</summary>
    public void Abandon()
    {
        abandoned = true;
        if (thread != null) go.Release();
    }

    void Work() => world.Run(() =>
    {
        while (true)
        {
            go.Wait();
            if (abandoned) break;
            try
            {
                more = steps.MoveNext();
                if (more) current = steps.Current;
            }
            catch (Exception e)
            {
                Debug.LogError("scene preparation failed");
                Debug.LogException(e);
                more = false;
            }
            done.Release();
            if (!more || abandoned) break;
        }
        if (!abandoned) return;
        try { steps.Dispose(); }
        catch (Exception e) { Debug.LogError("an abandoned scene preparation failed to finish"); Debug.LogException(e); }
    });
}
