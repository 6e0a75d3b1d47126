using System.Globalization;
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
    public static string nombreNoValido => Translations.Get("servicios_nombreNoValido");
    public static string claveNoValida => Translations.Get("servicios_claveNoValida");
    public static string nombreParecido => Translations.Get("servicios_nombreParecido");
    public static string noDisponible => Translations.Get("servicios_noDisponible");

    /// <summary>What the player is told of a failed request, by the kind of problem the services name.</summary>
    public static string de(Respuesta r) => r.SinConexion ? sinConexion : r.Tipo switch
    {
        ProblemasServicios.Credenciales => claveIncorrecta,
        ProblemasServicios.NombreNoValido => nombreNoValido,
        ProblemasServicios.ClaveNoValida => claveNoValida,
        ProblemasServicios.NombreOcupado => nombreOcupado,
        ProblemasServicios.NombreParecido => nombreParecido,
        ProblemasServicios.SinSesion => Translations.Get("sinSesion"),
        ProblemasServicios.DemasiadosIntentos when r.ReintentarEn is { } espera => string.Format(CultureInfo.InvariantCulture, Translations.Get("servicios_demasiadosIntentosEspera"), duracion(espera)),
        ProblemasServicios.DemasiadosIntentos => demasiadosIntentos,
        ProblemasServicios.DatosNoValidos => datosNoValidos,
        // Anything else the server could not do (its store down, a fault of its own, a proxy's error page) is not the player's mistake.
        _ => r.Estado >= 500 ? noDisponible : datosNoValidos,
    };

    static string duracion(TimeSpan t) => t.TotalSeconds < 90 ? Math.Max(1, (int)Math.Ceiling(t.TotalSeconds)) + " s" : (int)Math.Ceiling(t.TotalMinutes) + " min";

    /// <summary>The owner's notice at sign-in: wrong passwords tried on the account since the last sign-in.</summary>
    public static string intentosFallidos(long n) => string.Format(CultureInfo.InvariantCulture, Translations.Get(n == 1 ? "servicios_intentoFallido" : "servicios_intentosFallidos"), n);

    /// <summary>What the player is told when a search, a waiting room or a room ends without them leaving it.</summary>
    public static string falloSala(MotivoSala motivo, string jugador)
    {
        string razon = motivo switch
        {
            MotivoSala.Ninguno => null,
            // Nobody is named when the lobby's own wait ran out.
            MotivoSala.Caducada when jugador == null => Translations.Get("online_fallo_Plazo"),
            _ => string.Format(CultureInfo.InvariantCulture, Translations.Get("online_fallo_" + motivo), jugador ?? "?"),
        };
        if (motivo is MotivoSala.Perdida or MotivoSala.SinServicio) return razon;
        return razon == null ? Translations.Get("online_salaNoFormada") : Translations.Get("online_salaNoFormada") + " " + razon;
    }
}
