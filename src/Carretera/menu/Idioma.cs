using System.Globalization;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>The language the game's texts are shown in: "es" (the source language) or "en".</summary>
public static class Idioma
{
    /// <summary>Settings key of the language the player chose; it outlives restarts.</summary>
    public const string claveIdioma = "idioma";

    public static string Actual
    {
        get => Translations.Current;
        set => Translations.SetLanguage(value);
    }

    /// <summary>English for an English system, Spanish for everything else.</summary>
    public static string DelSistema(CultureInfo cultura = null) =>
        (cultura ?? CultureInfo.CurrentUICulture).TwoLetterISOLanguageName == "en" ? "en" : "es";

    /// <summary>The language chosen earlier, or the system's when the player never chose one.</summary>
    public static string AlArrancar() => SettingsStore.HasKey(claveIdioma) ? SettingsStore.GetString(claveIdioma) : DelSistema();

    /// <summary>Makes the language current and remembers it.</summary>
    public static void Elegir(string idioma)
    {
        if (Translations.SetLanguage(idioma)) SettingsStore.SetString(claveIdioma, idioma);
    }
}
