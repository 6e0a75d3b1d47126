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
}
