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
    int current = -1, screenshotLine = -1;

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
            current = next;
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
                Fail(line, text, error);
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

    /// <summary>The longest wait a script line may ask for, in seconds: a headless run stops at an hour anyway.</summary>
    public const float MaxWait = 3600f;
    /// <summary>The furthest the clock may be moved by one line, in seconds (a hundred years).</summary>
    public const double MaxClockStep = 100.0 * 365 * 24 * 3600;

    string Run(string text)
    {
        var space = text.IndexOf(' ');
        var verb = space < 0 ? text : text[..space];
        var arg = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                if (!TryNumber(arg, out var seconds) || seconds < 0 || seconds > MaxWait)
                    return "wait needs a number of seconds from 0 to " + MaxWait.ToString(CultureInfo.InvariantCulture) + ", not '" + Echo(arg) + "'";
                waitUntil = Time.unscaledTime + (float)seconds;
                return null;
            case "quit":
                QuitRequested = true;
                return null;
            case "screenshot":
                if (arg.Length == 0) return "screenshot needs a FILE";
                screenshotLine = current;
                if (TakeScreenshot != null) TakeScreenshot(arg);
                else Debug.Log("screenshot " + Echo(arg) + " not taken: no window");
                // The picture is taken when this frame is drawn, so later lines wait for the next frame.
                waitUntil = Time.unscaledTime;
                return null;
            case "expect-scene":
                if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var want))
                    return "expect-scene needs a scene number (0 or more), not '" + Echo(arg) + "'";
                int have = SceneManager.ActiveScene;
                return have == want ? null : "expected scene " + want + " but scene " + have + " is shown";
            case "key":
                var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || parts[1] is not ("down" or "up"))
                    return "key needs NAME down|up, not '" + Echo(arg) + "'";
                if (!Enum.TryParse<Key>(parts[0], true, out var key) || !Enum.IsDefined(key) || int.TryParse(parts[0], out _))
                    return "key: no key named '" + Echo(parts[0]) + "'";
                Input.SetScriptedKey(key, parts[1] == "down");
                return null;
            case "axis":
                var ap = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (ap.Length != 2) return "axis needs NAME V (V from -1 to 1, or off), not '" + Echo(arg) + "'";
                if (!AxisNames.TryParse(ap[0], out var axis)) return "no axis '" + Echo(ap[0]) + "' (axes: " + string.Join(", ", Enum.GetNames<Axis>()) + ")";
                if (ap[1] == "off") { Input.SetAxisOverride(axis, float.NaN); return null; }
                if (!TryNumber(ap[1], out var v) || v < -1 || v > 1) return "axis needs a value from -1 to 1 (or off), not '" + Echo(ap[1]) + "'";
                Input.SetAxisOverride(axis, (float)v);
                return null;
            case "clock":
                if (!TryNumber(arg.StartsWith('+') ? arg[1..] : arg, out var by) || Math.Abs(by) > MaxClockStep)
                    return "clock needs +SECONDS (a finite number, at most a hundred years), not '" + Echo(arg) + "'";
                Clock.Advance(TimeSpan.FromSeconds(by));
                return null;
            default:
                if (Commands.TryGetValue(verb, out var handler)) return handler(arg);
                return "unknown command '" + Echo(verb) + "'";
        }
    }

    /// <summary>A finite decimal number written with a dot; NaN, infinities and overflows are refused.</summary>
    static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>Longest stretch of a script's own text that goes into a message or the log.</summary>
    public const int EchoLimit = 200;

    /// <summary>The text as a message quotes it: long lines are cut, so a huge line never floods the log.</summary>
    public static string Echo(string text) =>
        text.Length <= EchoLimit ? text : text[..EchoLimit] + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>The host could not write the picture of a "screenshot" line: the script fails on that line.</summary>
    public void ReportScreenshotFailed(string file, string why)
    {
        if (Failed) return;
        var (line, text) = screenshotLine >= 0 && screenshotLine < commands.Count ? commands[screenshotLine] : (0, "screenshot " + file);
        Fail(line, text, "the screenshot could not be written: " + why);
    }

    /// <summary>Where the script stands: the line it runs or waits on, for a run that ends before the script does.</summary>
    public string Position
    {
        get
        {
            int i = waitUntil >= 0 ? next - 1 : next;
            if (i < 0 || i >= commands.Count) return "the end of the script";
            var (line, text) = commands[i];
            return "line " + line.ToString(CultureInfo.InvariantCulture) + " (" + Echo(text) + ")";
        }
    }

    /// <summary>Fails the script when the run ends (a time limit) while lines are still to run.</summary>
    public void FailIfUnfinished(string why)
    {
        if (Failed || QuitRequested || Finished) return;
        Failed = true;
        FailureReason = why + " while the script was still at " + Position;
        Debug.LogError(FailureReason);
    }

    void Fail(int line, string text, string error)
    {
        Failed = true;
        // The reason may quote a path or a text from the line: it is cut too, at a length that keeps lists of choices whole.
        if (error.Length > 8 * EchoLimit) error = error[..(8 * EchoLimit)] + "…";
        FailureReason = "script line " + line.ToString(CultureInfo.InvariantCulture) + " (" + Echo(text) + "): " + error;
        Debug.LogError(FailureReason);
    }
}
