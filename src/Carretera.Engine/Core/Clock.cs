namespace Carretera.Engine;

/// <summary>The wall clock the game reads; tests and scripts can replace or move it.</summary>
public static class Clock
{
    static Func<DateTime> source = () => DateTime.Now;
    static TimeSpan offset = TimeSpan.Zero;

    /// <summary>Local wall-clock now, plus any offset a script added.</summary>
    public static DateTime Now => source() + offset;

    /// <summary>Replaces the time source (null restores the system clock) and clears the offset.</summary>
    public static void SetSource(Func<DateTime> now)
    {
        source = now ?? (() => DateTime.Now);
        offset = TimeSpan.Zero;
    }

    /// <summary>Moves the clock forward (or back) by <paramref name="by"/>.</summary>
    public static void Advance(TimeSpan by) => offset += by;

    /// <summary>Fixes the clock at <paramref name="at"/>.</summary>
    public static void Freeze(DateTime at) => SetSource(() => at);
}
