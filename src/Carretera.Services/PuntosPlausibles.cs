namespace Carretera.Services;

/// <summary>
/// How far a player's division points can honestly climb between two posts to the leaderboard.
/// Without the server a player gains points only in the first three divisions (offline races pay
/// nothing from buscado up), so any score up to <see cref="TopeSinServidor"/> may come from play the
/// server never saw; above it, each race run since the last raise adds at most the best win of the
/// division the player was in.
/// </summary>
public static class PuntosPlausibles
{
    /// <summary>The most a race can give, by the division of the points it starts from: first place of a room of four.</summary>
    static readonly (long desde, long premio)[] mejorPremio =
    {
        (0, 20), (100, 20), (300, 25), (600, 25), (900, 30), (1300, 30), (1800, 30), (2200, 35), (2700, 40), (4000, 40),
    };

    /// <summary>The last point of conocido plus its best offline win.</summary>
    public const long TopeSinServidor = 599 + 25;

    /// <summary>The shortest a race can take from one menu to the next: the 4 s countdown and the quickest route at full speed.</summary>
    public static readonly TimeSpan CarreraMinima = TimeSpan.FromSeconds(20);

    static long premio(long puntos)
    {
        long p = mejorPremio[0].premio;
        foreach (var (desde, premio) in mejorPremio) if (puntos >= desde) p = premio;
        return p;
    }

    /// <summary>The most points a player who had <paramref name="antes"/> can have after <paramref name="transcurrido"/> of racing.</summary>
    public static long Maximo(long antes, TimeSpan transcurrido)
    {
        // One race more than the time allows, so a clock a little off never refuses an honest post.
        long carreras = Math.Max(0, (long)(transcurrido / CarreraMinima)) + 1;
        long p = Math.Max(0, antes);
        long techo = mejorPremio[^1].desde;
        while (carreras > 0 && p < techo) { p += premio(p); carreras--; }
        // From the top division on every race is worth the same.
        p += carreras * premio(p);
        return Math.Max(p, TopeSinServidor);
    }
}
