namespace Carretera.Menu;

/// <summary>One menu tutorial: the keys of its translated texts in order.</summary>
public sealed class Tutorial
{
    public List<string> TextosTutorial = new();

    public Tutorial(params string[] textos) { TextosTutorial.AddRange(textos); }
}
