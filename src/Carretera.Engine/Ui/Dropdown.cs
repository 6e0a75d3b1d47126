/*
 * Shows one chosen option and, while open, a list in which a highlight moves separately from the
 * choice. EventSystem sends clicks, keys and pointer positions here; arrows and hovering shift
 * only the highlight, and submitting or releasing on an option commits it through value, which
 * tells the listeners. Canvas draws the control with its tree but calls DrawPopup after the whole
 * tree, so the list lies over its other widgets.
 */
using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>A drop-down list: a click opens its options over everything else; a click on one chooses it.</summary>
public class Dropdown : Selectable
{
    /// <summary>
    /// The choice is clamped only when it is set, and Draw indexes this list with it, so set the
    /// value again after shortening the list.
    /// </summary>
    public readonly List<string> options = new();
    public readonly UiEvent<int> onValueChanged = new();
    public float fontSize = Theme.Body;
    int chosen;
    int highlighted;

    public bool IsOpen { get; private set; }

    public int value
    {
        get => chosen;
        set
        {
            // Out-of-range values are clamped: with 3 options, 7 becomes 2. An unchanged result
            // raises no event.
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == chosen) return;
            chosen = v;
            onValueChanged.Invoke(chosen);
        }
    }

    /// <summary>
    /// Fill the options first: on an empty list any index becomes 0.
    /// </summary>
    public void SetValueWithoutNotify(int v) => chosen = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    public void Open()
    {
        if (!IsInteractable() || options.Count == 0) return;
        IsOpen = true;
        highlighted = chosen;
    }

    public void Close() => IsOpen = false;

    public override void OnClick() { if (IsOpen) Close(); else Open(); }

    public override void OnSubmit()
    {
        // Closed before the value changes, so listeners already find the list shut.
        if (IsOpen) { Close(); value = highlighted; }
        else Open();
    }

    public override bool OnMove(Vector2 d)
    {
        // False while closed lets EventSystem move the focus to a neighbouring control instead.
        if (!IsOpen || d.Y == 0) return false;
        highlighted = Math.Clamp(highlighted + (d.Y > 0 ? 1 : -1), 0, options.Count - 1);
        return true;
    }

    public override void OnDisable() => IsOpen = false;

    float ItemHeight => MathF.Max(36, rect.height);

    /// <summary>The open list: below the control, or above it when the canvas ends first.</summary>
    public Rect PopupRect
    {
        get
        {
            float h = ItemHeight * options.Count + 8;
            float y = rect.yMax + 4;
            // Flips only if the list fits above. On a canvas 720 high, five 36-unit rows need 188;
            // a control from 600 to 630 would end at 822, so the list starts at 408.
            if (y + h > Canvas.Size.Y && rect.y - 4 - h >= 0) y = rect.y - 4 - h;
            return new Rect(rect.x, y, rect.width, h);
        }
    }

    /// <summary>Index of the option under the point, −1 inside the list but on no option, −2 outside it.</summary>
    public int PopupHit(Vector2 p)
    {
        var r = PopupRect;
        if (!r.Contains(p)) return -2;
        // The cast truncates toward zero, so the 4-unit top margin counts as option 0, while the
        // bottom margin gives options.Count and thus −1.
        int i = (int)((p.Y - r.y - 4) / ItemHeight);
        return i >= 0 && i < options.Count ? i : -1;
    }

    /// <summary>A pointer hovering an option highlights it.</summary>
    public void HoverPopup(Vector2 p) { int i = PopupHit(p); if (i >= 0) highlighted = i; }

    public void ChooseFromPopup(int i)
    {
        Close();
        if (i >= 0) value = i;
    }

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        float a = inheritedAlpha * StateAlpha;
        if (a <= 0.001f) return;
        var r = ChildArea(null, 0);
        list.Rect(r, StateColor(Theme.Panel).WithAlpha(a), Theme.Radius);
        list.Rect(r, (IsOpen || hovered ? Theme.TextSecondary : Theme.PanelEdgeStrong).WithAlpha(a), Theme.Radius, 2);
        if (options.Count > 0)
        {
            var caption = options[chosen];
            list.Text(new Rect(r.x + Theme.Padding, r.y + (r.height - fontSize) / 2, r.width - 48, fontSize), caption, fontSize, Theme.TextColor.WithAlpha(a));
        }
        // Chevron pointing down (up while open).
        var c = new Vector2(r.xMax - 22, r.y + r.height / 2);
        float s = IsOpen ? -1 : 1;
        list.Line(c + new Vector2(-6, -3 * s), c + new Vector2(0, 3 * s), 2, Theme.TextSecondary.WithAlpha(a));
        list.Line(c + new Vector2(0, 3 * s), c + new Vector2(6, -3 * s), 2, Theme.TextSecondary.WithAlpha(a));
        DrawFocusRing(list, rect, a);
    }

    internal void DrawPopup(UiDrawList list, float a)
    {
        // Lifts any clip so a scrolling parent cannot cut the list; DrawTree restores it
        // afterwards.
        list.CurrentClip = null;
        var r = PopupRect;
        list.Rect(new Rect(r.x + 2, r.y + 4, r.width, r.height), Color.Black.WithAlpha(0.35f * a), Theme.Radius);
        list.Rect(r, Theme.Panel.WithAlpha(a), Theme.Radius);
        list.Rect(r, Theme.PanelEdgeStrong.WithAlpha(a), Theme.Radius, 1);
        for (int i = 0; i < options.Count; i++)
        {
            var item = new Rect(r.x + 4, r.y + 4 + i * ItemHeight, r.width - 8, ItemHeight);
            if (i == highlighted) list.Rect(item, Theme.PanelEdge.WithAlpha(a), Theme.Radius - 2);
            var col = i == chosen ? Theme.Accent : Theme.TextColor;
            list.Text(new Rect(item.x + 12, item.y + (item.height - fontSize) / 2, item.width - 24, fontSize), options[i], fontSize, col.WithAlpha(a));
        }
    }
}
