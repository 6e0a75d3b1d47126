namespace Carretera.Engine;

/// <summary>The wall clock the current world reads; tests and scripts can replace or move it.</summary>
public static class Clock
{
    static WallClock Of => GameLoop.Ambient.WallClock;

    /// <summary>Local wall-clock now, plus any offset a script added.</summary>
    public static DateTime Now => Of.Now;

    /// <summary>Replaces the time source (null restores the system clock) and clears the offset.</summary>
    public static void SetSource(Func<DateTime> now) => Of.SetSource(now);

    /// <summary>Moves the clock forward (or back) by <paramref name="by"/>.</summary>
    public static void Advance(TimeSpan by) => Of.Advance(by);

    /// <summary>Fixes the clock at <paramref name="at"/>.</summary>
    public static void Freeze(DateTime at) => Of.Freeze(at);

    /// <summary>The wall clock of one world.</summary>
    public sealed class WallClock
    {
        Func<DateTime> source = () => DateTime.Now;
        TimeSpan offset = TimeSpan.Zero;

        public DateTime Now => source() + offset;

        public void SetSource(Func<DateTime> now)
        {
            source = now ?? (() => DateTime.Now);
            offset = TimeSpan.Zero;
        }

        public void Advance(TimeSpan by) => offset += by;

        public void Freeze(DateTime at) => SetSource(() => at);
    }
}
