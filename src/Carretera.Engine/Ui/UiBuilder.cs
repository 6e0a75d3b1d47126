/*
 * Creates widgets under a given parent, applies the Theme defaults and returns them for the caller
 * to adjust. Compound controls are built from the simpler helpers: buttons and toggles get their
 * caption through Label, and a translated caption is a Label with a LocalizedText component that
 * receives the key. Starting values of sliders and toggles are set without notifying listeners.
 */
namespace Carretera.Engine.Ui;

/// <summary>Short ways to make the common widgets in the game's one look.</summary>
public static class UiBuilder
{
    /// <summary>
    /// Null stands for Theme.Panel, because a static readonly colour cannot be a default argument.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float radius = Theme.Radius, bool blocksPointer = true)
    {
        var p = Widget.Create<Image>(name, parent);
        p.color = color ?? Theme.Panel;
        p.cornerRadius = radius;
        p.raycastTarget = blocksPointer;
        return p;
    }

    public static Text Label(Transform parent, string name, string text, float size = Theme.Body, Color? color = null, TextAlign align = TextAlign.Left)
    {
        var t = Widget.Create<Text>(name, parent);
        t.text = text ?? "";
        t.fontSize = size;
        t.color = color ?? Theme.TextColor;
        t.align = align;
        t.shrinkToFit = true;
        return t;
    }

    /// <summary>A label bound to a translation key.</summary>
    public static Text Translated(Transform parent, string name, string key, float size = Theme.Body, Color? color = null, TextAlign align = TextAlign.Left)
    {
        var t = Label(parent, name, "", size, color, align);
        t.gameObject.AddComponent<LocalizedText>().SetKey(key);
        return t;
    }

    /// <summary>A button with a label child "Texto" (bound to <paramref name="key"/> when given) and an optional icon child "Icono".</summary>
    public static Button Button(Transform parent, string name, string key, ButtonStyle style = ButtonStyle.Outlined, int icon = 0, float size = Theme.Body, string text = null)
    {
        var b = Widget.Create<Button>(name, parent);
        b.style = style;
        float left = Theme.Padding;
        if (icon != 0)
        {
            var i = Widget.Create<Image>("Icono", b.transform);
            i.textureId = icon;
            i.anchorMin = new(0, 0.5f); i.anchorMax = new(0, 0.5f);
            i.offsetMin = new(12, -14); i.offsetMax = new(40, 14);
            // The icon spans 12 to 40 from the left edge, so the label starts at 48, leaving a gap
            // of 8.
            left = 48;
        }
        var t = Label(b.transform, "Texto", text ?? "", size, style == ButtonStyle.Filled ? Theme.Background : Theme.TextColor, icon != 0 ? TextAlign.Left : TextAlign.Center);
        t.Fill(left, 4, Theme.Padding, 4);
        // With a null key the literal text stays as given and is not bound to the language.
        if (key != null) t.gameObject.AddComponent<LocalizedText>().SetKey(key);
        return b;
    }

    public static Slider Slider(Transform parent, string name, float min, float max, float value)
    {
        var s = Widget.Create<Slider>(name, parent);
        // The range must be set before the value, which is clamped to it: against the default
        // range of 0 to 1, a value of 5 would be stored as 1.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A switch with a translated label on its left.</summary>
    public static Toggle Toggle(Transform parent, string name, string key, bool on)
    {
        var t = Widget.Create<Toggle>(name, parent);
        t.SetIsOnWithoutNotify(on);
        var l = Translated(t.transform, "Texto", key, Theme.Body, Theme.TextColor);
        // The 64 on the right reserves room for the switch, which Toggle draws at most 28 high and
        // so 28 * 1.8 = 50.4 wide.
        l.Fill(8, 0, 64, 0);
        return t;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, int value)
    {
        var d = Widget.Create<Dropdown>(name, parent);
        d.options.AddRange(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>A fadeable group on a full-size container object.</summary>
    public static FadeGroup Group(Transform parent, string name, bool visible = true)
    {
        var w = Widget.Create<Widget>(name, parent);
        w.Fill();
        var g = w.gameObject.AddComponent<FadeGroup>();
        g.Show(visible);
        return g;
    }
}
