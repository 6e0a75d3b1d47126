namespace Carretera.Engine.Ui;

/// <summary>
/// A text given in each language by data rather than by a translation key (a map's name); it reads
/// in the current language, or in Spanish when that language has none. As a format argument of a
/// <see cref="LocalizedText"/> it follows a change of language too.
/// </summary>
public sealed class LanguageTexts
{
    readonly IReadOnlyDictionary<string, string> byLanguage;

    public LanguageTexts(IReadOnlyDictionary<string, string> byLanguage) { this.byLanguage = byLanguage; }

    public string In(string language) =>
        language != null && byLanguage.TryGetValue(language, out var s) && !string.IsNullOrWhiteSpace(s) ? s
        : byLanguage.TryGetValue(Translations.Source, out s) ? s : "";

    public override string ToString() => In(Translations.Current);
}
