/*
 * Fills a dropdown from the available translations at start and hands the player's pick to
 * Idioma.Elegir, which stores it only if the switch succeeds.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>The language chooser: one option per language, each named in its own language.</summary>
public sealed class LocalizationDropdown : Component
{
    public string m_Languages = "m_Languages";
    public Dropdown desplegable;
    /// <summary>
    /// Parallel to the dropdown's options: the same index must mean the same language in both.
    /// </summary>
    readonly List<string> idiomas = new();

    public override void Start()
    {
        desplegable ??= GetComponent<Dropdown>();
        desplegable.options.Clear();
        idiomas.Clear();
        foreach (var idioma in Translations.Languages)
        {
            idiomas.Add(idioma);
            desplegable.options.Add(Translations.Get(m_Languages, idioma));
        }
        // A current language missing from the list gives -1, raised to 0, the first option.
        desplegable.SetValueWithoutNotify(Math.Max(0, idiomas.IndexOf(Idioma.Actual)));
        desplegable.onValueChanged.AddListener(elegir);
    }

    void elegir(int i)
    {
        if (i >= 0 && i < idiomas.Count) Idioma.Elegir(idiomas[i]);
    }
}
