namespace Carretera.Engine;

/// <summary>
/// A value kept per world, for state that used to be static: each world made or stepped gets its
/// own, made on first use.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    readonly int slot = WorldSlots.Next();
    readonly Func<T> make;

    public WorldLocal(Func<T> make) { this.make = make; }

    /// <summary>The current world's value.</summary>
    public T Value
    {
        get => In(GameLoop.Ambient);
        set => GameLoop.Ambient.SetLocal(slot, value);
    }

    /// <summary>The value of a given world.</summary>
    public T In(GameLoop world)
    {
        if (world.GetLocal(slot) is T v) return v;
        v = make();
        world.SetLocal(slot, v);
        return v;
    }
}

// One counter for every kind of per-world value (a static in the generic class would count per type).
static class WorldSlots
{
    static int next;
    public static int Next() => Interlocked.Increment(ref next) - 1;
}
