namespace Carretera.Services;

/// <summary>What the services know of the game: its division achievements and its leaderboard.</summary>
public static class Catalogo
{
    public static readonly IReadOnlyList<string> Logros = new[]
    {
        "logro_iniciado", "logro_conocido", "logro_buscado", "logro_perseguido", "logro_profesional_de_la_carretera",
        "logro_maestro_de_la_carretera", "logro_principe_de_la_carretera", "logro_rey_de_la_carretera", "logro_dios_de_la_carretera",
    };

    public const string MarcadorDivision = "marcador_puntos_division";

    public static readonly IReadOnlyList<string> Marcadores = new[] { MarcadorDivision };
}
