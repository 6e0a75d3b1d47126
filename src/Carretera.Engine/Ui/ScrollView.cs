using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>
/// A vertical scroll view: its children are laid out in a content area <see cref="contentHeight"/>
/// tall, shown through the view's rectangle. Vertical position 1 is the top, 0 the bottom.
/// </summary>
public class ScrollView : Widget, IScrollTarget
{
    public float contentHeight = 720;
    public readonly UiEvent<float> onValueChanged = new();
    float pos = 1f;
    bool dragging;
    float dragStartY, dragStartPos;

    public override void Awake() => clipChildren = true;

    // Drags and the wheel work on the empty parts of the list too.
    public override bool RaycastTarget => true;

    public float verticalNormalizedPosition
    {
        get => pos;
        set
        {
            float v = MathX.Clamp01(float.IsNaN(value) ? 0 : value);
            if (v == pos) return;
            pos = v;
            onValueChanged.Invoke(pos);
        }
    }

    float Range => MathF.Max(0, contentHeight - rect.height);

    public override Rect ChildArea(Transform child, int index) =>
        new(rect.x, rect.y - Range * (1 - pos), rect.width, MathF.Max(contentHeight, rect.height));

    public void BeginDrag(Vector2 p) { dragging = true; dragStartY = p.Y; dragStartPos = pos; }
    public void Drag(Vector2 p) { if (dragging && Range > 0) verticalNormalizedPosition = dragStartPos + (p.Y - dragStartY) / Range; }
    public void EndDrag(Vector2 p) => dragging = false;
    public void Scroll(float delta) { if (Range > 0) verticalNormalizedPosition = pos + delta * 48f / Range; }
}
