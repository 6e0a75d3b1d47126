namespace Carretera.Engine.Ui;

/// <summary>An on/off switch; a click or Enter flips it and tells the listeners.</summary>
public class Toggle : Selectable
{
    bool on;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set { if (on == value) return; on = value; onValueChanged.Invoke(on); }
    }

    /// <summary>Sets the state without telling the listeners (panels showing stored values).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    public override void OnClick() { if (IsInteractable()) isOn = !isOn; }

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        float a = inheritedAlpha * StateAlpha;
        if (a <= 0.001f) return;
        // A pill switch at the right end of the control's rectangle.
        float h = MathF.Min(28, rect.height), w = h * 1.8f;
        var track = new Rect(rect.xMax - w, rect.y + (rect.height - h) / 2, w, h);
        if (hovered || pressed) list.Rect(rect, Theme.PanelEdge.WithAlpha(0.4f * a), Theme.Radius);
        list.Rect(track, StateColor(on ? Theme.Accent : Theme.PanelEdgeStrong).WithAlpha(a), h / 2);
        float knob = h - 6;
        float kx = on ? track.xMax - 3 - knob : track.x + 3;
        list.Circle(new System.Numerics.Vector2(kx + knob / 2, track.y + h / 2), knob / 2, Theme.TextColor.WithAlpha(a));
        DrawFocusRing(list, rect, a);
    }
}
