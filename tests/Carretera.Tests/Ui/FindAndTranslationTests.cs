/*
 * Checks how UiFind resolves a widget path and how texts follow the chosen language. The lookup
 * test builds a small canvas and compares the path found or the reason given. The translation test
 * loads tables from the test world's data folder, binds texts to keys and then switches language,
 * so loading must come before the texts. The last test compares the shipped Spanish and English
 * tables directly.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Ui;

public class FindAndTranslationTests
{
    /// <summary>
    /// Each row is the path asked for, the full path expected and a piece of the reason when
    /// nothing is returned. BotonComprar sits under both Tienda and Taller, so it needs its
    /// parent's name, while BotonVender is unique. "Comprar" finds nothing, because endings are
    /// matched by whole names and not by letters.
    /// </summary>
    [Theory]
    [InlineData("MainCanvas/Tienda/BotonComprar", "MainCanvas/Tienda/BotonComprar", null)]
    [InlineData("Tienda/BotonComprar", "MainCanvas/Tienda/BotonComprar", null)]
    [InlineData("BotonVender", "MainCanvas/Taller/BotonVender", null)]
    [InlineData("BotonComprar", null, "is ambiguous")]
    [InlineData("Comprar", null, "no object 'Comprar'")]
    [InlineData("Oculto", "MainCanvas/Taller/Oculto", null)]
    public void Widgets_are_found_by_full_path_or_unique_ending(string path, string found, string error)
    {
        using var u = new UiWorld();
        var c = Canvas.CreateRoot("MainCanvas");
        var tienda = Widget.Create<Widget>("Tienda", c.transform);
        var taller = Widget.Create<Widget>("Taller", c.transform);
        Widget.Create<Button>("BotonComprar", tienda.transform);
        Widget.Create<Button>("BotonComprar", taller.transform);
        Widget.Create<Button>("BotonVender", taller.transform);
        // Inactive on purpose: a hidden widget must still be found.
        Widget.Create<Text>("Oculto", taller.transform).gameObject.SetActive(false);
        var go = UiFind.Find(path, out var why);
        Assert.Equal(found, go?.transform.Path);
        if (error != null) Assert.Contains(error, why);
    }

    [Fact]
    public void A_bound_text_follows_the_language_and_falls_back_to_Spanish_then_to_its_key()
    {
        using var u = new UiWorld();
        var dir = Path.Combine(u.World.DataDir, "i18n");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "es.json"), "{\"hola\": \"Hola\", \"solo\": \"Solo en español\", \"monedas\": \"{0} monedas\"}");
        File.WriteAllText(Path.Combine(dir, "en.json"), "{\"hola\": \"Hello\", \"monedas\": \"{0} coins\"}");
        // Cut off in the middle, so it is not valid JSON: the language must be left out and logged
        // while the other two load.
        File.WriteAllText(Path.Combine(dir, "fr.json"), "{\"hola\": ");
        Translations.Load(dir);
        Assert.Equal(new[] { "es", "en" }, Translations.Languages);
        Assert.Contains(u.World.Log, l => l.Contains("fr.json could not be read"));

        var c = Canvas.CreateRoot("C");
        var hola = UiBuilder.Translated(c.transform, "Hola", "hola");
        var solo = UiBuilder.Translated(c.transform, "Solo", "solo");
        // No table has this key, so the text shows the key itself.
        var nada = UiBuilder.Translated(c.transform, "Nada", "nada");
        var monedas = UiBuilder.Label(c.transform, "Monedas", "");
        // The 50 fills {0} and is kept with the key, so the text can be formatted again when the
        // language changes.
        monedas.gameObject.AddComponent<LocalizedText>().SetKey("monedas", 50);
        Assert.Equal(("Hola", "Solo en español", "nada", "50 monedas"), (hola.text, solo.text, nada.text, monedas.text));

        Assert.True(Translations.SetLanguage("en"));
        // The texts change without being touched. "solo" is missing from the English table and so
        // keeps its Spanish wording.
        Assert.Equal(("Hello", "Solo en español", "nada", "50 coins"), (hola.text, solo.text, nada.text, monedas.text));

        // Refusing a language that was not loaded leaves the current one in place.
        Assert.False(Translations.SetLanguage("fr"));
        Assert.Equal("en", Translations.Current);

        // A destroyed text stops listening, so a later change cannot reach it.
        GameObject.DestroyImmediate(hola.gameObject);
        // Back in Spanish a listening text would read "Hola"; "Hello" shows that the destroyed one
        // was not reached.
        Translations.SetLanguage("es");
        Assert.Equal("Hello", hola.text);
    }

    [Fact]
    public void The_shipped_tables_have_the_same_keys_in_Spanish_and_English()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "i18n");
        // Read straight from the files, because the fallback to Spanish in Translations would hide
        // a missing English key.
        var es = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, "es.json")))!;
        var en = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, "en.json")))!;
        // Except looks one way only, so both directions are needed for the key sets to be equal.
        Assert.Empty(es.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(es.Keys));
        Assert.DoesNotContain(en, kv => string.IsNullOrWhiteSpace(kv.Value));
    }
}
