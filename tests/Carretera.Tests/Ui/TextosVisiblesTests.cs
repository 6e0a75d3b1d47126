using System.Text.RegularExpressions;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Ui;

/// <summary>With English chosen, no visible text of a screen is left in Spanish.</summary>
public class TextosVisiblesTests
{
    /// <summary>Texts that read the same in both languages: names (the game's, radio stations and songs), figures and units.</summary>
    static readonly string[] MismosEnAmbos = { "MainCanvas/Titulo", "Radio/Emisora", "Radio/Cancion" };

    static bool SinPalabras(string s) => !Regex.IsMatch(s, @"\p{L}{2,}") || Regex.IsMatch(s.Trim(), @"^[\d\s.,]*(km/h|N·m|kg|%)?$");

    /// <summary>Every text on screen by widget path after the scene has run a moment in <paramref name="idioma"/>.</summary>
    static bool EnIngles(string clave) => Translations.Get(clave, "en") != clave && !Translations.Get(clave, "en").Equals(Translations.Get(clave, "es")) || IgualAdrede.Contains(clave);

    /// <summary>Keys whose English text is the Spanish word on purpose.</summary>
    static readonly string[] IgualAdrede = { "modelo_TAXI", "verTutorial" };

    static Dictionary<string, (string texto, bool traducido)> Textos(int escena, string idioma, Action alAbrir)
    {
        using var u = new UiWorld();
        SceneCatalog.RegisterAll(u.World.Loop.Scenes);
        SettingsStore.SetString(Idioma.claveIdioma, idioma);
        Idioma.Actual = idioma;
        u.World.Loop.Scenes.LoadImmediate(escena);
        if (escena != (int)escenas.escenaBD) // the start-up screen moves on within a few frames: read it as built
        {
            u.Frames(3);
            // The save opens beside the frames; the showroom's pages come once it is open, however busy the machine.
            var hasta = DateTime.UtcNow.AddSeconds(60);
            while (GameObject.FindObjectsOfType<Carretera.Garage.ManagerCochesExpositor>().Any(m => m.Construcciones == 0) && DateTime.UtcNow < hasta)
                u.Frames(1);
            alAbrir?.Invoke();
            u.Frames(3);
        }
        // A text bound to a key of the English table is translated even when the word is the same ("Taxi", "Tutorial").
        var textos = new Dictionary<string, (string, bool)>();
        foreach (var t in GameObject.FindObjectsOfType<Text>())
            if (t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
                textos[t.transform.Path] = (t.text, t.gameObject.GetComponent<LocalizedText>()?.Key is string k && EnIngles(k));
        foreach (var b in GameObject.FindObjectsOfType<BotonConduccion>())
            if (b.isActiveAndEnabled) textos[b.transform.Path] = (b.clave != null ? Translations.Get(b.clave) : b.etiqueta, b.clave != null && EnIngles(b.clave));
        return textos;
    }

    public static IEnumerable<object[]> Pantallas() => new[]
    {
        new object[] { "pista de pruebas", SceneCatalog.TestDrive, (Action)(() => GameObject.FindObjectOfType<PanelSonidoCarrera>().Abrir(true)), "PanelSonido/" },
        new object[] { "pausa de la pista", SceneCatalog.TestDrive, (Action)(() => GameObject.FindObjectOfType<PanelPausa>(true).Abrir()), "PanelPausa/" },
        new object[] { "pausa de la carrera", (int)escenas.escenaMapa1OfflineCarrera, (Action)(() => GameObject.FindObjectOfType<PanelPausa>(true).Abrir()), "PanelPausa/Tarjeta/botonRendirse" },
        new object[] { "pausa del paseo", (int)escenas.escenaMapa2OfflineLibre, (Action)(() => GameObject.FindObjectOfType<PanelPausa>(true).Abrir()), "PanelPausa/Tarjeta/botonVolverMenu" },
        new object[] { "arranque", (int)escenas.escenaBD, null, "Subtitulo" },
        new object[] { "menú", (int)escenas.escenaMenuPrincipal, null, "Cabecera/" },
    };

    [Theory]
    [MemberData(nameof(Pantallas))]
    public void Every_visible_text_changes_with_the_language(string pantalla, int escena, Action alAbrir, string mostrado)
    {
        var es = Textos(escena, "es", alAbrir);
        var en = Textos(escena, "en", alAbrir);
        Assert.Contains(es.Keys, k => k.Contains(mostrado)); // the part under test is really on screen
        Assert.Equal(es.Keys.Order(), en.Keys.Order());
        var iguales = es.Where(kv => en[kv.Key].texto == kv.Value.texto && !en[kv.Key].traducido && !SinPalabras(kv.Value.texto) && !MismosEnAmbos.Any(kv.Key.EndsWith))
            .Select(kv => kv.Key + ": \"" + kv.Value.texto + "\"").ToList();
        Assert.True(iguales.Count == 0, pantalla + " still speaks Spanish in English:\n" + string.Join("\n", iguales));
    }
}
