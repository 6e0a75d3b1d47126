/*
 * Turns pointer positions and left/right moves into a number within a range, and draws it as a
 * filled track with a knob. Both kinds of input end in the value setter, which clamps, rounds when
 * asked, and notifies listeners only if the stored number changes. Drawing goes the other way,
 * from the stored number back to a fraction of the same track.
 */
using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>A horizontal slider over [minValue, maxValue]; drag, click or the left/right keys change it.</summary>
public class Slider : Selectable
{
    float current;
    public float minValue = 0f, maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>How far one arrow press moves it; 0 means a twentieth of the range.</summary>
    public float step;
    public Color fillColor = Theme.Accent;
    public readonly UiEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set
        {
            float v = Clamp(value);
            if (v == current) return;
            current = v;
            onValueChanged.Invoke(current);
        }
    }

    /// <summary>
    /// An empty or reversed range gives 0, which also avoids dividing by zero.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => current = Clamp(v);

    float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and never equal the stored value, so it becomes
        // minValue.
        if (float.IsNaN(v)) v = minValue;
        // Math.Clamp throws when its lower bound exceeds the upper one, hence the ordering of the
        // two.
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>
    /// The inset of 10 on each side equals the knob's largest radius, keeping the knob inside the
    /// rectangle at both ends.
    /// </summary>
    Rect Track => new(rect.x + 10, rect.y + rect.height / 2 - 3, MathF.Max(0, rect.width - 20), 6);

    public override bool KeepsDrag => true;
    public override void OnPointerDown(Vector2 p) => OnPointerDrag(p);
    public override void OnPointerDrag(Vector2 p)
    {
        if (!IsInteractable()) return;
        var t = Track;
        float k = t.width > 0 ? MathX.Clamp01((p.X - t.x) / t.width) : 0;
        value = minValue + k * (maxValue - minValue);
    }

    public override bool OnMove(Vector2 d)
    {
        if (d.X == 0 || !IsInteractable()) return false;
        float s = step > 0 ? step : (maxValue - minValue) / 20f;
        value = current + MathF.Sign(d.X) * s;
        return true;
    }

    public override void OnSubmit() { }

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        float a = inheritedAlpha * StateAlpha;
        if (a <= 0.001f) return;
        var t = Track;
        list.Rect(t, Theme.PanelEdgeStrong.WithAlpha(a), 3);
        float k = normalizedValue;
        list.Rect(new Rect(t.x, t.y, t.width * k, t.height), StateColor(fillColor).WithAlpha(a), 3);
        list.Circle(new Vector2(t.x + t.width * k, t.y + 3), hovered || pressed ? 10 : 9, StateColor(Theme.TextColor).WithAlpha(a));
        DrawFocusRing(list, rect, a);
    }
}
