namespace Carretera.Engine.Ui;

public enum ButtonStyle { Filled, Outlined, Plain }

/// <summary>A push button: listeners run on a click, on Enter or on the gamepad's south button.</summary>
public class Button : Selectable
{
    public readonly UiEvent onClick = new();
    public ButtonStyle style = ButtonStyle.Outlined;
    /// <summary>Fill of a filled button (outlined buttons use the panel colour).</summary>
    public Color color = Theme.Accent;
    public float cornerRadius = Theme.Radius;
    /// <summary>Esc and the gamepad's east button press this button when it is in the focused scope.</summary>
    public bool isCancel;

    public override void OnClick()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        float a = inheritedAlpha * StateAlpha;
        if (a <= 0.001f) return;
        switch (style)
        {
            case ButtonStyle.Filled:
                list.Rect(ChildArea(null, 0), StateColor(color).WithAlpha(color.a * a), cornerRadius);
                break;
            case ButtonStyle.Outlined:
                list.Rect(ChildArea(null, 0), StateColor(Theme.Panel).WithAlpha(a), cornerRadius);
                list.Rect(ChildArea(null, 0), StateColor(hovered ? Theme.TextSecondary : Theme.PanelEdgeStrong).WithAlpha(a), cornerRadius, 2);
                break;
            case ButtonStyle.Plain:
                if (hovered || pressed) list.Rect(ChildArea(null, 0), StateColor(Theme.PanelEdge).WithAlpha(0.6f * a), cornerRadius);
                break;
        }
        DrawFocusRing(list, rect, a);
    }
}
