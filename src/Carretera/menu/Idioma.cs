using System.Globalization;

namespace Carretera;

/// <summary>The language the game's texts are shown in: "es" (the source language) or "en".</summary>
public static class Idioma
{
    public static string Actual { get; set; } = "es";

    /// <summary>English for an English system, Spanish for everything else.</summary>
    public static string DelSistema(CultureInfo cultura = null) =>
        (cultura ?? CultureInfo.CurrentUICulture).TwoLetterISOLanguageName == "en" ? "en" : "es";
}
