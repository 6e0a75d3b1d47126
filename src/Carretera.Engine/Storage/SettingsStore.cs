using System.Text.Json;
using System.Text.Json.Nodes;

namespace Carretera.Engine;

/// <summary>
/// The key/value settings store: integers, floats and texts by key, kept in one JSON file in the
/// data folder. Every change is written at once through a temporary file and a rename.
/// </summary>
public static class SettingsStore
{
    internal enum Kind { Int, Float, Text }
    internal readonly record struct Entry(Kind Kind, long I, double F, string S);

    /// <summary>The values and file of one world's store; the logic below works on the current world's.</summary>
    public sealed class Store
    {
        internal readonly object gate = new();
        internal readonly Dictionary<string, Entry> values = new();
        internal string file;
    }

    static Store Current => GameLoop.Ambient.Settings;
    static object gate => Current.gate;
    static Dictionary<string, Entry> values => Current.values;
    static string file { get => Current.file; set => Current.file = value; }

    public const string FileName = "settings.json";

    /// <summary>Reads the store of <paramref name="folder"/>; a damaged file is moved aside and the store starts empty.</summary>
    public static void Open(string folder)
    {
        lock (gate)
        {
            values.Clear();
            file = folder == null ? null : Path.Combine(folder, FileName);
            if (file == null || !File.Exists(file)) return;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("not an object");
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject o) throw new JsonException("entry " + key + " is not an object");
                    string kind = (string)o["t"];
                    values[key] = kind switch
                    {
                        "i" => new Entry(Kind.Int, (long)o["v"], 0, null),
                        "f" => new Entry(Kind.Float, 0, (double)o["v"], null),
                        "s" => new Entry(Kind.Text, 0, 0, (string)o["v"] ?? ""),
                        _ => throw new JsonException("entry " + key + " has unknown type " + kind),
                    };
                }
            }
            catch (Exception e) when (e is JsonException || e is InvalidOperationException || e is FormatException || e is IOException || e is ArgumentException)
            {
                values.Clear();
                var aside = file + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
                try { File.Move(file, aside, true); } catch (IOException) { }
                Debug.LogError("settings file " + file + " could not be read (" + e.Message + "); kept as " + aside + ", starting with empty settings");
            }
        }
    }

    public static bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S : fallback;
    }

    public static void SetInt(string key, int v) => Set(key, new Entry(Kind.Int, v, 0, null));
    public static void SetFloat(string key, float v) => Set(key, new Entry(Kind.Float, 0, v, null));
    public static void SetString(string key, string v) => Set(key, new Entry(Kind.Text, 0, 0, v ?? ""));

    public static void DeleteKey(string key) { lock (gate) { if (values.Remove(key)) Save(); } }

    static void Set(string key, Entry e)
    {
        lock (gate)
        {
            // A slider dragged over the same value sets it every frame; only a change is worth a write.
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            Save();
        }
    }

    static void Save()
    {
        if (file == null) return;
        var root = new JsonObject();
        foreach (var (key, e) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = e.I },
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = e.F },
                _ => new JsonObject { ["t"] = "s", ["v"] = e.S },
            };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, file, true);
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            Debug.LogError("settings could not be written to " + file + ": " + ex.Message);
        }
    }
}
