using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The game's own automation commands on top of the engine's: clicks and checks on widgets found by path.</summary>
public static class ScriptCommands
{
    public static void Install(ScriptRunner runner)
    {
        runner.Commands["click"] = Click;
        runner.Commands["expect-text"] = ExpectText;
        runner.Commands["expect-visible"] = path => Visible(path, true);
        runner.Commands["expect-hidden"] = path => Visible(path, false);
        runner.Commands["expect-value"] = ExpectValue;
        // "sound NAME" plays one of the game's effects once, to check what reaches the speakers or a capture.
        runner.Commands["sound"] = nombre =>
        {
            var clip = Sonidos.Efectos.FirstOrDefault(c => c.name == nombre);
            if (clip == null) return "no sound '" + nombre + "' (there are " + string.Join(", ", Sonidos.Efectos.Select(c => c.name)) + ")";
            var fuente = GameObject.Find("(script) sound")?.GetComponent<AudioSource>();
            if (fuente == null)
            {
                var o = new GameObject("(script) sound");
                GameObject.DontDestroyOnLoad(o);
                fuente = o.AddComponent<AudioSource>();
            }
            fuente.PlayOneShot(clip);
            return null;
        };
        // Waits for the interface: fades and typing run by frames, so a window's slower frames need them.
        runner.Conditions["wait-clickable"] = Clickable;
        runner.Conditions["wait-visible"] = path => Visible(path, true);
        runner.Conditions["wait-hidden"] = path => Visible(path, false);
    }

    static string Clickable(string path)
    {
        var go = UiFind.Find(path, out var error);
        if (go == null) return error;
        var control = go.GetComponent<Selectable>();
        if (control == null) return "'" + go.transform.Path + "' is not a control";
        return EventSystem.CanClick(control);
    }

    /// <summary>"expect-value PATH V": a slider's value, or a toggle's state as 1 or 0, is V.</summary>
    static string ExpectValue(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var want))
            return "usage: expect-value PATH V";
        var go = UiFind.Find(parts[0], out var error);
        if (go == null) return error;
        float? have = go.GetComponent<Slider>()?.value ?? (go.GetComponent<Toggle>() is { } t ? (t.isOn ? 1 : 0) : null);
        if (have == null) return "'" + go.transform.Path + "' is neither a slider nor a toggle";
        return MathF.Abs(have.Value - want) < 1e-3f ? null : "'" + go.transform.Path + "' is at " + have.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not " + parts[1];
    }

    static string Click(string path)
    {
        var go = UiFind.Find(path, out var error);
        if (go == null) return error;
        var control = go.GetComponent<Selectable>();
        if (control == null) return "'" + go.transform.Path + "' is not a control";
        return EventSystem.Click(control);
    }

    /// <summary>"expect-text PATH TEXT": the text of the widget (or of its label) is TEXT exactly.</summary>
    static string ExpectText(string arg)
    {
        var space = arg.IndexOf(' ');
        if (space < 0) return "usage: expect-text PATH TEXT";
        var path = arg[..space];
        var want = arg[(space + 1)..].Trim();
        var go = UiFind.Find(path, out var error);
        if (go == null) return error;
        var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        string have = text?.text;
        if (have == null && go.GetComponent<Dropdown>() is { } d && d.options.Count > 0) have = d.options[d.value];
        if (have == null) return "'" + go.transform.Path + "' shows no text";
        return have == want ? null : "'" + go.transform.Path + "' shows \"" + have + "\", not \"" + want + "\"";
    }

    static string Visible(string path, bool want)
    {
        var go = UiFind.Find(path, out var error);
        if (go == null) return error;
        Canvas.LayoutAll();
        var w = go.GetComponent<Widget>();
        bool visible = w != null ? w.IsVisible : go.activeInHierarchy;
        if (visible == want) return null;
        return "'" + go.transform.Path + "' is " + (visible ? "visible" : "hidden");
    }
}
