using System.Text.Json;

namespace Carretera.Engine.Ui;

/// <summary>
/// The translation tables, one flat JSON object of key → text per language in <c>assets/i18n</c>.
/// Spanish is the source language: a key missing in the current language falls back to Spanish,
/// then to the key itself.
/// </summary>
public static class Translations
{
    public const string Source = "es";

    static Tables Now => GameLoop.Ambient.Texts;

    /// <summary>Raised after the current world's language changes; bound texts refresh on it.</summary>
    public static event Action Changed { add => Now.Changed += value; remove => Now.Changed -= value; }

    /// <summary>Available languages, Spanish first.</summary>
    public static IReadOnlyList<string> Languages => Now.Languages;

    public static string Current => Now.Current;

    /// <summary>Reads every table of <paramref name="folder"/>; a damaged table is logged and left out.</summary>
    public static void Load(string folder) => Now.Load(folder);

    /// <summary>Makes <paramref name="language"/> current; an unknown language is logged and ignored.</summary>
    public static bool SetLanguage(string language) => Now.SetLanguage(language);

    public static bool Has(string key) => Now.Has(key);

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key) => Now.Get(key);

    public static string Get(string key, string language) => Now.Get(key, language);

    /// <summary>Forgets the tables and returns to Spanish (new worlds in tests).</summary>
    public static void Reset() => Now.Reset();

    /// <summary>The translation tables and current language of one world.</summary>
    public sealed class Tables
    {
        readonly Dictionary<string, Dictionary<string, string>> tables = new();
        readonly List<string> languages = new();
        readonly HashSet<string> reportedMissing = new();
        bool loaded;
        string current = Source;

        readonly Paths.Folders folders;
        internal Tables(Paths.Folders folders) { this.folders = folders; }

        /// <summary>Raised after the current language changes; bound texts refresh on it.</summary>
        public event Action Changed;

        /// <summary>Available languages, Spanish first.</summary>
        public IReadOnlyList<string> Languages { get { EnsureLoaded(); return languages; } }

        public string Current => current;

        /// <summary>Reads every table of <paramref name="folder"/>; a damaged table is logged and left out.</summary>
        public void Load(string folder)
        {
            tables.Clear(); languages.Clear(); reportedMissing.Clear();
            loaded = true;
            if (!Directory.Exists(folder)) { Debug.LogError("translations folder " + folder + " is missing; texts show their keys"); return; }
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var lang = Path.GetFileNameWithoutExtension(file);
                try
                {
                    var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
                    if (table == null) throw new JsonException("empty table");
                    tables[lang] = table;
                }
                catch (Exception e) when (e is JsonException || e is IOException || e is NotSupportedException)
                {
                    Debug.LogError("translation table " + file + " could not be read (" + e.Message + "); language " + lang + " left out");
                }
            }
            if (tables.ContainsKey(Source)) languages.Add(Source);
            languages.AddRange(tables.Keys.Where(k => k != Source).OrderBy(k => k, StringComparer.Ordinal));
            if (!tables.ContainsKey(current)) current = Source;
        }

        void EnsureLoaded() { if (!loaded) Load(folders.Asset("i18n")); }

        /// <summary>Makes <paramref name="language"/> current; an unknown language is logged and ignored.</summary>
        public bool SetLanguage(string language)
        {
            EnsureLoaded();
            if (language == null || (!tables.ContainsKey(language) && language != Source))
            {
                Debug.LogWarning("no translation table for language '" + language + "'; keeping " + current);
                return false;
            }
            if (language == current) return true;
            current = language;
            Debug.Log("language set to " + language);
            var handlers = Changed;
            if (handlers != null)
                foreach (Action h in handlers.GetInvocationList())
                {
                    try { h(); } catch (Exception e) { Debug.LogError("a translated text failed to refresh"); Debug.LogException(e); }
                }
            return true;
        }

        public bool Has(string key) { EnsureLoaded(); return tables.Values.Any(t => t.ContainsKey(key)); }

        /// <summary>The text of <paramref name="key"/> in the current language.</summary>
        public string Get(string key) => Get(key, current);

        public string Get(string key, string language)
        {
            EnsureLoaded();
            if (key == null) return "";
            if (tables.TryGetValue(language, out var t) && t.TryGetValue(key, out var s)) return s;
            if (tables.TryGetValue(Source, out var src) && src.TryGetValue(key, out s))
            {
                if (reportedMissing.Add(language + ":" + key)) Debug.LogWarning("no " + language + " text for '" + key + "'; shown in Spanish");
                return s;
            }
            if (reportedMissing.Add("*:" + key)) Debug.LogWarning("no text for key '" + key + "'");
            return key;
        }

        /// <summary>Forgets the tables and returns to Spanish (new worlds in tests).</summary>
        public void Reset()
        {
            tables.Clear(); languages.Clear(); reportedMissing.Clear();
            loaded = false; current = Source;
        }
    }
}
