using Carretera.Engine.Ui;

namespace Carretera.Online;

/// <summary>The services' own texts, through the translation tables (Spanish is the source).</summary>
public static class TextosServicios
{
    public static string sinConexion => Translations.Get("servicios_sinConexion");
    public static string claveIncorrecta => Translations.Get("servicios_claveIncorrecta");
    public static string nombreOcupado => Translations.Get("servicios_nombreOcupado");
    public static string demasiadosIntentos => Translations.Get("servicios_demasiadosIntentos");
    public static string datosNoValidos => Translations.Get("servicios_datosNoValidos");
    public static string conectando => Translations.Get("servicios_conectando");

    /// <summary>What the player is told when a search, a waiting room or a room ends without them leaving it.</summary>
    public static string falloSala(MotivoSala motivo, string jugador)
    {
        string razon = motivo switch
        {
            MotivoSala.Ninguno => null,
            // Nobody is named when the lobby's own wait ran out.
            MotivoSala.Caducada when jugador == null => Translations.Get("online_fallo_Plazo"),
            _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, Translations.Get("online_fallo_" + motivo), jugador ?? "?"),
        };
        if (motivo is MotivoSala.Perdida or MotivoSala.SinServicio) return razon;
        return razon == null ? Translations.Get("online_salaNoFormada") : Translations.Get("online_salaNoFormada") + " " + razon;
    }
}
