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
        // "test-driver" puts the steady test driver in the player's car, on the race's route, as a person at the wheel would be.
        runner.Commands["test-driver"] = _ =>
        {
            var coche = GameObject.FindWithTag("PlayerCar");
            var ruta = GameObject.FindObjectOfType<LocalizadorWaypoint>();
            if (coche == null || ruta == null) return "there is no player's car on a race route here";
            (coche.GetComponent<ConductorPrueba>() ?? coche.AddComponent<ConductorPrueba>()).seguir(ruta.gameObject);
            return null;
        };
        runner.Commands["choose"] = Choose;
        runner.Commands["tree"] = Tree;
        runner.Commands["type"] = Escribir;
        // Waits for the interface: fades and typing run by frames, so a window's slower frames need them.
        // A wait passes only once the fades have settled: a panel still fading in or out may yet cover or uncover the control.
        var quietas = new Quietud();
        runner.Conditions["wait-clickable"] = path => quietas.Tras(Clickable(path));
        runner.Conditions["wait-visible"] = path => Visible(path, true);
        runner.Conditions["wait-hidden"] = path => quietas.Tras(Hidden(path));
    }

    /// <summary>Holds a met condition back until no fadeable group has changed since the frame before.</summary>
    sealed class Quietud
    {
        int frame = -1;
        long firma;
        bool quieto;

        public string Tras(string porQue)
        {
            if (frame != Time.frameCount)
            {
                long ahora = Firma();
                quieto = frame == Time.frameCount - 1 && ahora == firma;
                frame = Time.frameCount;
                firma = ahora;
            }
            if (porQue != null) return porQue;
            return quieto ? null : "a panel is still fading";
        }

        static long Firma()
        {
            var h = new HashCode();
            foreach (var g in GameObject.FindObjectsOfType<FadeGroup>())
            {
                h.Add(g.gameObject.GetHashCode());
                h.Add(g.alpha);
                h.Add(g.blocksRaycasts);
                h.Add(g.interactable);
            }
            return h.ToHashCode();
        }
    }

    static string Clickable(string path)
    {
        var go = UiFind.Find(path, out var error);
        if (go == null) return error;
        var control = go.GetComponent<Selectable>();
        if (control == null) return "'" + go.transform.Path + "' is not a control";
        return EventSystem.CanClick(control);
    }

    /// <summary>Hidden and no longer in the pointer's way: a faded panel that still blocks clicks is not gone yet.</summary>
    static string Hidden(string path)
    {
        var why = Visible(path, false);
        if (why != null) return why;
        var go = UiFind.Find(path, out _);
        if (go == null) return null;
        var grupo = go.transform;
        while (grupo != null && grupo.gameObject.GetComponent<FadeGroup>() == null) grupo = grupo.parent;
        if (grupo == null || !go.activeInHierarchy || !TomaElPuntero(grupo)) return null;
        return "'" + go.transform.Path + "' is faded out but '" + grupo.Path + "' still blocks the pointer";
    }

    static bool TomaElPuntero(Transform raiz)
    {
        for (var t = raiz; t != null; t = t.parent)
            foreach (var g in t.gameObject.GetComponents<FadeGroup>())
                if (g.enabled && !g.blocksRaycasts) return false;
        return raiz.gameObject.GetComponentsInChildren<Widget>().Any(w => w.RaycastTarget && w.isActiveAndEnabled && w.rect.width > 0 && w.rect.height > 0);
    }

    /// <summary>"type PATH TEXT": focuses the text box as a click would and puts TEXT in it (the rest of the line, spaces included).</summary>
    static string Escribir(string arg)
    {
        var space = arg.IndexOf(' ');
        if (space < 0) return "type needs PATH TEXT";
        var go = UiFind.Find(arg[..space], out var error);
        if (go == null) return error;
        if (go.GetComponent<InputField>() is not { } campo) return "'" + go.transform.Path + "' is not a text box";
        if (EventSystem.Click(campo) is string why) return why;
        campo.text = arg[(space + 1)..];
        return campo.text == arg[(space + 1)..] ? null : "'" + go.transform.Path + "' takes at most " + campo.characterLimit + " characters";
    }

    /// <summary>"choose PATH OPTION": opens the drop-down as a click would and picks the option shown as OPTION (or #N, counting from 0).</summary>
    static string Choose(string arg)
    {
        var space = arg.IndexOf(' ');
        if (space < 0) return "choose needs PATH OPTION";
        var go = UiFind.Find(arg[..space], out var error);
        if (go == null) return error;
        var want = arg[(space + 1)..].Trim();
        if (go.GetComponent<Dropdown>() is not { } d) return "'" + go.transform.Path + "' is not a drop-down";
        int i = want.StartsWith('#') && int.TryParse(want[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : d.options.IndexOf(want);
        if (i < 0 || i >= d.options.Count)
            return "'" + go.transform.Path + "' has no option \"" + ScriptRunner.Echo(want) + "\" (it has " + string.Join(", ", d.options.Select(o => "\"" + o + "\"")) + ")";
        if (!d.IsOpen && EventSystem.Click(d) is string cerrado) return cerrado;
        if (!d.IsOpen) return "'" + go.transform.Path + "' did not open";
        d.ChooseFromPopup(i);
        return null;
    }

    /// <summary>"tree [PATH]": logs the widget tree (of every canvas, or under PATH) with the paths scripts can use.</summary>
    static string Tree(string path)
    {
        Canvas.LayoutAll();
        IEnumerable<Transform> raices;
        if (path.Length > 0)
        {
            var go = UiFind.Find(path, out var error);
            if (go == null) return error;
            raices = new[] { go.transform };
        }
        else raices = Canvas.All().Select(c => c.transform);
        var sb = new System.Text.StringBuilder("widget tree:");
        foreach (var r in raices) Rama(sb, r, 1);
        Debug.Log(sb.ToString());
        return null;
    }

    static void Rama(System.Text.StringBuilder sb, Transform t, int nivel)
    {
        var go = t.gameObject;
        sb.Append('\n').Append(' ', nivel * 2).Append(t.Path);
        var w = go.GetComponent<Widget>();
        if (w != null) sb.Append("  [").Append(w.GetType().Name).Append(']');
        if (go.GetComponent<Text>() is { } texto && !string.IsNullOrEmpty(texto.text)) sb.Append(" \"").Append(ScriptRunner.Echo(texto.text.Replace('\n', ' '))).Append('"');
        if (go.GetComponent<Dropdown>() is { } d) sb.Append(" options: ").Append(string.Join(" | ", d.options));
        if (!go.activeInHierarchy) sb.Append(" (inactive)");
        else if (w != null && !w.IsVisible) sb.Append(" (hidden)");
        else if (w is Selectable s && !s.IsInteractable()) sb.Append(" (disabled)");
        foreach (var c in t.Children) Rama(sb, c, nivel + 1);
    }

    /// <summary>"expect-value PATH V": a slider's value, or a toggle's state as 1 or 0, is V.</summary>
    static string ExpectValue(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var want) || !float.IsFinite(want))
            return "expect-value needs PATH V (a finite number), not '" + ScriptRunner.Echo(arg) + "'";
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
        if (space < 0) return "expect-text needs PATH TEXT";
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
