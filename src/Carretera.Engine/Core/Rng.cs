namespace Carretera.Engine;

/// <summary>A uniform random source.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="min"/> included to <paramref name="max"/> excluded.</summary>
    int Range(int min, int max);
    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    float Range(float min, float max);
}

/// <summary>The game's random source: integer draws exclude the upper bound, float draws include both.</summary>
public static class Rng
{
    sealed class SystemSource : IRandomSource
    {
        readonly Random random;
        public SystemSource(int? seed) { random = seed.HasValue ? new Random(seed.Value) : new Random(); }
        public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
        public float Range(float min, float max)
        {
            if (max <= min) return min;
            // NextDouble never returns 1, so scale over a hair more than the span and clamp to include max.
            double t = random.NextDouble() * (1.0 + 1e-7);
            return (float)Math.Min(max, min + (max - min) * t);
        }
    }

    /// <summary>The source every draw of the current world goes through.</summary>
    public static IRandomSource Source { get => GameLoop.Ambient.RandomSource; set => GameLoop.Ambient.RandomSource = value; }

    /// <summary>Restores a system source, optionally seeded.</summary>
    public static void Reset(int? seed = null) => Source = new SystemSource(seed);

    internal static IRandomSource NewSystemSource(int? seed) => new SystemSource(seed);

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.Range(0f, 1f);
}

/// <summary>A random source that replays fixed draws, for tests.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<double> draws;
    public ScriptedRandom(params double[] values) { draws = new Queue<double>(values); }
    public void Enqueue(params double[] values) { foreach (var v in values) draws.Enqueue(v); }
    public int Remaining => draws.Count;
    public int Range(int min, int max)
    {
        if (draws.Count == 0) throw new InvalidOperationException("no scripted draw left");
        int v = (int)draws.Dequeue();
        if (v < min || (v >= max && max > min)) throw new InvalidOperationException($"scripted draw {v} outside [{min}, {max})");
        return v;
    }
    public float Range(float min, float max)
    {
        if (draws.Count == 0) throw new InvalidOperationException("no scripted draw left");
        float v = (float)draws.Dequeue();
        if (v < min || v > max) throw new InvalidOperationException($"scripted draw {v} outside [{min}, {max}]");
        return v;
    }
}
