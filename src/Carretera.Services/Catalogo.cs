namespace Carretera.Services;

/// <summary>What the services know of the game: its division achievements and its leaderboard.</summary>
public static class Catalogo
{
    /// <summary>Each division's achievement with the division points that reach it, lowest first.</summary>
    public static readonly IReadOnlyList<(string Logro, long Puntos)> LogrosDivision = new[]
    {
        ("logro_iniciado", 100L), ("logro_conocido", 300L), ("logro_buscado", 600L), ("logro_perseguido", 900L),
        ("logro_profesional_de_la_carretera", 1300L), ("logro_maestro_de_la_carretera", 1800L), ("logro_principe_de_la_carretera", 2200L),
        ("logro_rey_de_la_carretera", 2700L), ("logro_dios_de_la_carretera", 4000L),
    };

    public static readonly IReadOnlyList<string> Logros = LogrosDivision.Select(l => l.Logro).ToArray();

    public const string MarcadorDivision = "marcador_puntos_division";

    public static readonly IReadOnlyList<string> Marcadores = new[] { MarcadorDivision };

    /// <summary>The division points an achievement needs, or null when it belongs to no division.</summary>
    public static long? PuntosDeLogro(string logro)
    {
        foreach (var (l, p) in LogrosDivision) if (l == logro) return p;
        return null;
    }
}
