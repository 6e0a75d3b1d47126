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
        internal int batches;
        internal bool unsaved;
        internal bool inSync = true;
    }

    static Store Current => GameLoop.Ambient.Settings;
    static object gate => Current.gate;
    static Dictionary<string, Entry> values => Current.values;
    static string file { get => Current.file; set => Current.file = value; }

    public const string FileName = "settings.json";

    /// <summary>
    /// Reads the store of <paramref name="folder"/>. A file that is not JSON is moved aside and the store
    /// starts empty; an entry that cannot be read as its type is dropped with a warning. Nothing here throws.
    /// </summary>
    public static void Open(string folder)
    {
        lock (gate)
        {
            values.Clear();
            file = folder == null ? null : Path.Combine(folder, FileName);
            if (file == null) return;
            RemoveStaleTemporary(file + ".tmp");
            if (!File.Exists(file)) return;
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogError("settings file " + file + " could not be read (" + e.Message + "); starting with empty settings, the file is left as it is");
                return;
            }
            JsonObject root;
            try { root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object"); }
            catch (Exception e) when (e is JsonException || e is InvalidOperationException || e is ArgumentException)
            {
                var aside = file + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
                try
                {
                    File.Move(file, aside, true);
                    Debug.LogError("settings file " + file + " could not be read (" + e.Message + "); kept as " + aside + ", starting with empty settings");
                }
                catch (Exception m) when (m is IOException || m is UnauthorizedAccessException)
                {
                    Debug.LogError("settings file " + file + " could not be read (" + e.Message + ") nor moved aside (" + m.Message + "); starting with empty settings");
                }
                return;
            }
            foreach (var (key, node) in root)
            {
                if (ReadEntry(node, out var entry, out var why)) values[key] = entry;
                else Debug.LogWarning("settings entry '" + key + "' dropped: " + why);
            }
        }
    }

    /// <summary>One stored entry as its type, or why it cannot be: a missing or wrong value, an unknown type, a number that is not finite or does not fit.</summary>
    static bool ReadEntry(JsonNode node, out Entry entry, out string why)
    {
        entry = default;
        why = null;
        if (node is not JsonObject o) { why = "not an object"; return false; }
        var kind = o["t"] is JsonValue t && t.TryGetValue<string>(out var k) ? k : null;
        var v = o["v"] as JsonValue;
        switch (kind)
        {
            case "i":
                if (v != null && v.TryGetValue<long>(out var l) && l >= int.MinValue && l <= int.MaxValue) { entry = new Entry(Kind.Int, l, 0, null); return true; }
                why = "not a whole number in the 32-bit range";
                return false;
            case "f":
                if (v != null && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) { entry = new Entry(Kind.Float, 0, d, null); return true; }
                why = "not a finite number";
                return false;
            case "s":
                if (v == null) { entry = new Entry(Kind.Text, 0, 0, ""); return true; }
                if (v.TryGetValue<string>(out var str)) { entry = new Entry(Kind.Text, 0, 0, str); return true; }
                why = "not a text";
                return false;
            default:
                why = kind == null ? "no type" : "unknown type '" + kind + "'";
                return false;
        }
    }

    /// <summary>A write killed before its rename leaves the temporary file; it never holds anything the store still needs.</summary>
    static void RemoveStaleTemporary(string tmp)
    {
        if (!File.Exists(tmp)) return;
        try
        {
            File.Delete(tmp);
            Debug.LogWarning("removed " + tmp + ", left by a settings write that did not finish");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("could not remove the unfinished settings write " + tmp + ": " + e.Message);
        }
    }

    /// <summary>False while the file lacks a value that was set (its last write failed).</summary>
    public static bool InSync { get { lock (gate) return Current.inSync; } }

    /// <summary>
    /// Holds the writes made until it is disposed and puts them in the file together, so one player
    /// action that sets several keys is on disk wholly or not at all.
    /// </summary>
    public static IDisposable Batch()
    {
        var store = Current;
        lock (store.gate) store.batches++;
        return new BatchScope(store);
    }

    sealed class BatchScope : IDisposable
    {
        Store store;
        public BatchScope(Store s) { store = s; }

        public void Dispose()
        {
            var s = Interlocked.Exchange(ref store, null);
            if (s == null) return;
            lock (s.gate)
            {
                if (--s.batches > 0 || !s.unsaved) return;
                s.unsaved = false;
                Save(s);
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
    /// <summary>Stores a float; NaN and infinities are refused (logged), since the file could not hold them.</summary>
    public static void SetFloat(string key, float v)
    {
        if (!float.IsFinite(v))
        {
            Debug.LogError("settings entry '" + key + "' not stored: " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a finite number");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, v, null));
    }
    public static void SetString(string key, string v) => Set(key, new Entry(Kind.Text, 0, 0, v ?? ""));

    public static void DeleteKey(string key) { lock (gate) { if (values.Remove(key)) Changed(Current); } }

    static void Set(string key, Entry e)
    {
        lock (gate)
        {
            // A slider dragged over the same value sets it every frame; only a change is worth a write.
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            Changed(Current);
        }
    }

    static void Changed(Store s)
    {
        if (s.batches > 0) s.unsaved = true;
        else Save(s);
    }

    static void Save(Store s)
    {
        var file = s.file;
        if (file == null) return;
        var root = new JsonObject();
        foreach (var (key, e) in s.values.OrderBy(k => k.Key, StringComparer.Ordinal))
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
            var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                // On disk before the rename, so a power cut cannot leave an empty settings file in place.
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, true);
            s.inSync = true;
        }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is ArgumentException || ex is InvalidOperationException)
        {
            s.inSync = false;
            Debug.LogError("settings could not be written to " + file + ": " + ex.Message);
        }
    }
}
