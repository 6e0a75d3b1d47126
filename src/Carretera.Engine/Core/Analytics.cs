using System.Text.Json;

namespace Carretera.Engine;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters);

/// <summary>The analytics sink of the current world: one JSON line per event in analytics.jsonl of the data folder.</summary>
public static class Analytics
{
    // One lock for every world: appends to a shared file never interleave.
    static readonly object gate = new();

    /// <summary>The events and file of one world.</summary>
    internal sealed class Recording
    {
        internal string path;
        internal readonly List<AnalyticsEvent> recorded = new();
    }

    /// <summary>Events sent since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Recorded { get { var r = GameLoop.Ambient.AnalyticsRecording; lock (gate) return r.recorded.ToArray(); } }

    /// <summary>Where the JSON lines go; null keeps events in memory only.</summary>
    public static void SetFile(string file) { var r = GameLoop.Ambient.AnalyticsRecording; lock (gate) r.path = file; }

    public static void Clear() { var r = GameLoop.Ambient.AnalyticsRecording; lock (gate) r.recorded.Clear(); }

    /// <summary>Sends a custom event with its parameters, in the order given.</summary>
    public static void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters = null)
    {
        var list = parameters?.ToList() ?? new List<KeyValuePair<string, object>>();
        var ev = new AnalyticsEvent(name, list);
        var r = GameLoop.Ambient.AnalyticsRecording;
        lock (gate)
        {
            var recorded = r.recorded;
            var path = r.path;
            recorded.Add(ev);
            if (recorded.Count > 10000) recorded.RemoveRange(0, recorded.Count - 10000);
            if (path == null) return;
            try
            {
                using var stream = new MemoryStream();
                using (var w = new Utf8JsonWriter(stream))
                {
                    w.WriteStartObject();
                    w.WriteString("time", Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss"));
                    w.WriteString("name", name);
                    w.WriteStartObject("parameters");
                    foreach (var p in list)
                    {
                        w.WritePropertyName(p.Key);
                        JsonSerializer.Serialize(w, p.Value);
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                File.AppendAllText(path, System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n");
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogWarning("analytics event not written: " + e.Message);
            }
        }
    }
}
