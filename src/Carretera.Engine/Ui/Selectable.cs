using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>
/// A control the player operates: pointer hover and press, keyboard and gamepad focus. Subclasses
/// decide what a press, a submit (Enter, gamepad south) and a move (arrows) do.
/// </summary>
public abstract class Selectable : Widget
{
    /// <summary>False greys the control out and ignores every input.</summary>
    public bool interactable = true;
    /// <summary>
    /// A greyed-out control that still takes the hover and the focus, so the screen can say why it
    /// cannot be pressed; it is still never pressed.
    /// </summary>
    public bool explainsWhenDisabled;

    /// <summary>Where an arrow from this control may go, by direction: only under the transform returned (null: anywhere).</summary>
    public Func<Vector2, Transform> navigateWithin;

    public bool hovered { get; internal set; }
    public bool pressed { get; internal set; }

    public override bool RaycastTarget => true;

    /// <summary>Interactable itself and inside groups that are all interactable.</summary>
    public bool IsInteractable() => interactable && InInteractableGroups();

    /// <summary>Can take the hover and the keyboard focus: interactable, or greyed out with a reason to show.</summary>
    public bool IsFocusable() => (interactable || explainsWhenDisabled) && InInteractableGroups();

    bool InInteractableGroups()
    {
        if (!isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (int i = 0; i < cs.Count; i++) if (cs[i] is FadeGroup g && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Under the pointer's reach: no group above it lets the pointer through.</summary>
    public bool IsReachable()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (int i = 0; i < cs.Count; i++) if (cs[i] is FadeGroup g && g.enabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>Whether the keyboard focus ring is on this control.</summary>
    public bool HasFocusRing => EventSystem.Current is { } es && es.selected == this && es.showFocus;

    /// <summary>A full press of the pointer (down and up over the control).</summary>
    public virtual void OnClick() { }
    /// <summary>Enter, Space or the gamepad's south button while focused.</summary>
    public virtual void OnSubmit() => OnClick();
    /// <summary>An arrow or d-pad move while focused; true if the control used it (sliders do).</summary>
    public virtual bool OnMove(Vector2 direction) => false;
    /// <summary>The pointer moved while pressed on this control.</summary>
    public virtual void OnPointerDrag(Vector2 p) { }
    public virtual void OnPointerDown(Vector2 p) { }
    /// <summary>Whether the control keeps a drag to itself rather than handing it to a scroll list.</summary>
    public virtual bool KeepsDrag => false;

    /// <summary>Background colour after hover, press and disabled states.</summary>
    protected Color StateColor(Color baseColor)
    {
        if (!IsInteractable()) return baseColor;
        if (pressed) return baseColor.Scale(0.9f);
        if (hovered) return Color.Lerp(baseColor, Color.White, 0.1f);
        return baseColor;
    }

    /// <summary>Alpha factor of a disabled control.</summary>
    protected float StateAlpha => IsInteractable() ? 1f : 0.4f;

    /// <summary>The 2 px accent ring around a focused control.</summary>
    protected void DrawFocusRing(UiDrawList list, Rect r, float a)
    {
        if (HasFocusRing) list.Rect(new Rect(r.x - 4, r.y - 4, r.width + 8, r.height + 8), Theme.Accent.WithAlpha(a), Theme.Radius + 4, 2);
    }

    // A pressed control sinks 1 px, its label with it.
    public override Rect ChildArea(Transform child, int index) => pressed && IsInteractable() ? new Rect(rect.x, rect.y + 1, rect.width, rect.height) : rect;
}
