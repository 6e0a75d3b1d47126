namespace Carretera.Engine.Ui;

/// <summary>A format argument of a translated text that is itself translated, so it follows a change of language too.</summary>
public sealed record TranslatedArg(string Key)
{
    public override string ToString() => Translations.Get(Key);
}
