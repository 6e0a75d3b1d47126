using System.Text.Json;
using Carretera.Engine;

namespace Carretera.Online;

/// <summary>
/// Identifiers that belong to the game's accounts with outside services: the achievement of each
/// division from iniciado up and the division leaderboard. Read from "servicios.json" in the data
/// folder when present, so they can be set without a new build.
/// </summary>
public static class ConfiguracionServicios
{
    public const string Archivo = "servicios.json";

    static Dictionary<string, string> valores;

    static readonly Dictionary<string, string> porDefecto = new()
    {
        ["logro_iniciado"] = "logro_iniciado",
        ["logro_conocido"] = "logro_conocido",
        ["logro_buscado"] = "logro_buscado",
        ["logro_perseguido"] = "logro_perseguido",
        ["logro_profesional_de_la_carretera"] = "logro_profesional_de_la_carretera",
        ["logro_maestro_de_la_carretera"] = "logro_maestro_de_la_carretera",
        ["logro_principe_de_la_carretera"] = "logro_principe_de_la_carretera",
        ["logro_rey_de_la_carretera"] = "logro_rey_de_la_carretera",
        ["logro_dios_de_la_carretera"] = "logro_dios_de_la_carretera",
        ["marcador_puntos_division"] = "marcador_puntos_division",
        ["anuncios_gameId"] = "carretera-local",
        ["producto_plata_100"] = "silver_100",
        ["producto_plata_600"] = "silver_600",
        ["producto_plata_1400"] = "silver_1400",
        ["producto_plata_3000"] = "silver_3000",
        ["producto_plata_7000"] = "silver_7000",
    };

    static Dictionary<string, string> Valores
    {
        get
        {
            if (valores != null) return valores;
            valores = new Dictionary<string, string>(porDefecto);
            var ruta = Path.Combine(Paths.DataFolder ?? "", Archivo);
            if (!File.Exists(ruta)) return valores;
            try
            {
                foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(ruta)) ?? new())
                    if (!string.IsNullOrWhiteSpace(v)) valores[k] = v;
            }
            catch (Exception e) when (e is JsonException || e is IOException)
            {
                Debug.LogError("service settings " + ruta + " could not be read (" + e.Message + "); the built-in identifiers are used");
            }
            return valores;
        }
    }

    /// <summary>The achievement of a division; null for novato, which has none.</summary>
    public static string LogroDe(divisiones division) =>
        division <= divisiones.novato || division > divisiones.dios_de_la_carretera ? null : Valores["logro_" + division];

    public static string MarcadorPuntos => Valores["marcador_puntos_division"];
    public static string AnunciosGameId => Valores["anuncios_gameId"];

    /// <summary>The store's product identifier of the silver pack that credits <paramref name="plata"/>.</summary>
    public static string ProductoPlata(int plata) => Valores.TryGetValue("producto_plata_" + plata, out var id) ? id : null;

    /// <summary>Reads the file again on next use (a new data folder).</summary>
    public static void Recargar() => valores = null;
}
