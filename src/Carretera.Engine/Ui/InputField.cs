namespace Carretera.Engine.Ui;

/// <summary>
/// A one-line text box: while it has the focus it takes the typed characters and Backspace; Enter
/// tells <see cref="onSubmit"/>. A password box shows dots instead of its text.
/// </summary>
public class InputField : Selectable
{
    string value = "";
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onSubmit = new();
    public int characterLimit = 64;
    public bool password;
    public string placeholder = "";
    public float fontSize = Theme.Body;
    float backspaceRepeat;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    public bool IsFocused => EventSystem.Current is { } es && es.selected == this;

    public override void Update()
    {
        if (!IsFocused || !IsInteractable()) return;
        var typed = Input.typed;
        if (!string.IsNullOrEmpty(typed))
        {
            // Control characters never reach the text (Enter and Tab move the focus or submit instead).
            var sb = new System.Text.StringBuilder(value);
            foreach (var ch in typed) if (!char.IsControl(ch) && sb.Length < characterLimit) sb.Append(ch);
            text = sb.ToString();
        }
        if (Input.GetKeyDown(Key.Backspace)) { borrar(); backspaceRepeat = 0.45f; }
        else if (Input.GetKey(Key.Backspace))
        {
            backspaceRepeat -= Time.unscaledDeltaTime;
            if (backspaceRepeat <= 0) { borrar(); backspaceRepeat = 0.05f; }
        }
    }

    void borrar()
    {
        if (value.Length == 0) return;
        int cut = char.IsLowSurrogate(value[^1]) && value.Length > 1 ? 2 : 1;
        text = value[..^cut];
    }

    public override void OnClick() { if (EventSystem.Current is { } es) { es.selected = this; es.showFocus = true; } }

    // Space is a character here, not a press; Enter submits.
    public override void OnSubmit()
    {
        if (Input.GetKeyDown(Key.Space)) return;
        onSubmit.Invoke(value);
    }

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        float a = inheritedAlpha * StateAlpha;
        if (a <= 0.001f) return;
        bool focused = IsFocused;
        list.Rect(rect, Theme.Background.WithAlpha(a), Theme.Radius);
        list.Rect(rect, (focused ? Theme.Accent : hovered ? Theme.TextSecondary : Theme.PanelEdgeStrong).WithAlpha(a), Theme.Radius, 2);
        var inner = new Rect(rect.x + 12, rect.y + (rect.height - fontSize) / 2, rect.width - 24, fontSize);
        string shown = password ? new string('*', value.Length) : value;
        // A long text shows its end, where the typing happens.
        while (shown.Length > 1 && TextMetrics.Measure(shown + "|", fontSize).X > inner.width) shown = shown[1..];
        if (shown.Length == 0 && !focused) list.Text(inner, placeholder, fontSize, Theme.TextSecondary.WithAlpha(a));
        else
        {
            bool caret = focused && ((int)(Time.unscaledTime * 2) % 2 == 0);
            list.Text(inner, shown + (caret ? "|" : ""), fontSize, Theme.TextColor.WithAlpha(a));
        }
        DrawFocusRing(list, rect, a);
    }
}
