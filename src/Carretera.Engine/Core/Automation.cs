using System.Globalization;

namespace Carretera.Engine;

/// <summary>
/// Runs an automation script, one command per line, as a person would play: waits, key presses,
/// axis values, clicks on widgets and expectations. A failed expectation stops the script and
/// marks it failed with the reason. Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class ScriptRunner
{
    readonly List<(int line, string text)> commands = new();
    int next;
    float waitUntil = -1;

    /// <summary>Extra commands by name (the game adds its own); return null on success or a failure reason.</summary>
    public readonly Dictionary<string, Func<string, string>> Commands = new();

    /// <summary>
    /// Conditions a script waits for, by name: null once met, otherwise why not yet. The line is tried
    /// again every frame and fails with the last reason after <see cref="ConditionTimeout"/> seconds.
    /// </summary>
    public readonly Dictionary<string, Func<string, string>> Conditions = new();

    /// <summary>Seconds of unscaled time a waiting condition may take.</summary>
    public float ConditionTimeout { get; set; } = 15f;

    float conditionSince = -1;

    public ScriptRunner(IEnumerable<string> lines)
    {
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var t = raw.Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            commands.Add((n, t));
        }
    }

    public static ScriptRunner FromFile(string path) => new(File.ReadAllLines(path));

    public bool Finished => next >= commands.Count && waitUntil < 0;
    public bool Failed { get; private set; }
    public string FailureReason { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Host callback for "screenshot FILE"; headless hosts log that no picture was taken.</summary>
    public Action<string> TakeScreenshot { get; set; }

    /// <summary>Runs the commands due this frame (call once per frame, before the world's frame).</summary>
    public void Tick()
    {
        if (Failed || QuitRequested) return;
        if (waitUntil >= 0)
        {
            if (Time.unscaledTime + 1e-4f < waitUntil) return;
            waitUntil = -1;
        }
        while (next < commands.Count && waitUntil < 0 && !Failed && !QuitRequested)
        {
            var (line, text) = commands[next++];
            string error;
            if (TryCondition(text, out error))
            {
                if (error == null) { conditionSince = -1; continue; }
                if (conditionSince < 0) conditionSince = Time.unscaledTime;
                if (Time.unscaledTime - conditionSince < ConditionTimeout) { next--; return; }
                conditionSince = -1;
                error = "still not met after " + ConditionTimeout.ToString(CultureInfo.InvariantCulture) + " s: " + error;
            }
            else
            {
                try { error = Run(text); }
                catch (Exception e) { error = e.Message; }
            }
            if (error != null)
            {
                Failed = true;
                FailureReason = "script line " + line + " (" + text + "): " + error;
                Debug.LogError(FailureReason);
                return;
            }
        }
    }

    bool TryCondition(string text, out string notYet)
    {
        notYet = null;
        var space = text.IndexOf(' ');
        var verb = space < 0 ? text : text[..space];
        if (!Conditions.TryGetValue(verb, out var check)) return false;
        try { notYet = check(space < 0 ? "" : text[(space + 1)..].Trim()); }
        catch (Exception e) { notYet = e.Message; }
        return true;
    }

    string Run(string text)
    {
        var space = text.IndexOf(' ');
        var verb = space < 0 ? text : text[..space];
        var arg = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                waitUntil = Time.unscaledTime + float.Parse(arg, CultureInfo.InvariantCulture);
                return null;
            case "quit":
                QuitRequested = true;
                return null;
            case "screenshot":
                if (TakeScreenshot != null) TakeScreenshot(arg);
                else Debug.Log("screenshot " + arg + " not taken: no window");
                // The picture is taken when this frame is drawn, so later lines wait for the next frame.
                waitUntil = Time.unscaledTime;
                return null;
            case "expect-scene":
                int want = int.Parse(arg, CultureInfo.InvariantCulture);
                int have = SceneManager.ActiveScene;
                return have == want ? null : "expected scene " + want + " but scene " + have + " is shown";
            case "key":
                var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !Enum.TryParse<Key>(parts[0], true, out var key)) return "usage: key NAME down|up";
                Input.SetScriptedKey(key, parts[1] == "down");
                return null;
            case "axis":
                var ap = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (ap.Length != 2) return "usage: axis NAME V";
                if (!AxisNames.TryParse(ap[0], out var axis)) return "no axis '" + ap[0] + "' (axes: " + string.Join(", ", Enum.GetNames<Axis>()) + ")";
                Input.SetAxisOverride(axis, ap[1] == "off" ? float.NaN : float.Parse(ap[1], CultureInfo.InvariantCulture));
                return null;
            case "clock":
                var s = arg.TrimStart('+');
                Clock.Advance(TimeSpan.FromSeconds(double.Parse(s, CultureInfo.InvariantCulture)));
                return null;
            default:
                if (Commands.TryGetValue(verb, out var handler)) return handler(arg);
                return "unknown command '" + verb + "'";
        }
    }
}
