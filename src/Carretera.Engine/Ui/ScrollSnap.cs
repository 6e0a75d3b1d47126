using System.Numerics;

namespace Carretera.Engine.Ui;

public enum ScrollAxis { Horizontal, Vertical }

/// <summary>
/// A snapping scroll list: each active child is one page the size of the list. Dragging moves the
/// pages; on release the list snaps to a page. Tells its listeners when the page changes and when
/// it has settled on a page.
/// </summary>
public class ScrollSnap : Widget, IScrollTarget
{
    public ScrollAxis axis = ScrollAxis.Horizontal;
    /// <summary>Seconds the snap takes to settle (roughly).</summary>
    public float snapTime = 0.15f;
    public readonly UiEvent<int> onPageChanged = new();
    public readonly UiEvent<int> onPageSettled = new();

    float position, velocity;
    int target, current;
    bool dragging, settling;
    Vector2 dragStart;
    float dragStartPosition, lastDragTime, lastDragPosition, flick;

    public int CurrentPage => current;
    /// <summary>Scroll position in pages (page 1.5 is halfway between pages 1 and 2).</summary>
    public float Position => position;
    public bool IsSettling => settling || dragging;

    public int PageCount
    {
        get { int n = 0; foreach (var c in transform.Children) if (c.gameObject.activeSelf) n++; return n; }
    }

    public override void Awake() => clipChildren = true;

    // Drags and the wheel work on the empty parts of the list too.
    public override bool RaycastTarget => true;

    // Pages keep their place across a deactivation: the list comes back laid out on its page.
    public override void OnEnable()
    {
        position = target = current = Math.Clamp(current, 0, Math.Max(0, PageCount - 1));
        velocity = 0; dragging = false; settling = false;
    }

    /// <summary>Scrolls to <paramref name="page"/>; without animation it jumps there at once.</summary>
    public void GoToScreen(int page, bool animate = true)
    {
        int n = PageCount;
        if (n == 0) return;
        target = Math.Clamp(page, 0, n - 1);
        if (!animate || !isActiveAndEnabled)
        {
            position = target; velocity = 0;
            SetCurrent(target);
            settling = false;
            onPageSettled.Invoke(target);
            return;
        }
        settling = true;
    }

    public void NextScreen() => GoToScreen(target + 1);
    public void PreviousScreen() => GoToScreen(target - 1);

    float PageSize => axis == ScrollAxis.Horizontal ? rect.width : rect.height;

    public override Rect ChildArea(Transform child, int index)
    {
        int page = 0;
        foreach (var c in transform.Children) { if (c == child) break; if (c.gameObject.activeSelf) page++; }
        float off = (page - position) * PageSize;
        return axis == ScrollAxis.Horizontal ? new Rect(rect.x + off, rect.y, rect.width, rect.height) : new Rect(rect.x, rect.y + off, rect.width, rect.height);
    }

    void SetCurrent(int page)
    {
        if (page == current) return;
        current = page;
        onPageChanged.Invoke(page);
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dragging || !settling) return;
        position = MathX.SmoothDamp(position, target, ref velocity, snapTime, dt);
        SetCurrent(Math.Clamp((int)MathF.Round(position), 0, Math.Max(0, PageCount - 1)));
        if (MathF.Abs(position - target) < 0.002f && MathF.Abs(velocity) < 0.05f)
        {
            position = target; velocity = 0; settling = false;
            SetCurrent(target);
            onPageSettled.Invoke(target);
        }
    }

    float Along(Vector2 p) => axis == ScrollAxis.Horizontal ? p.X : p.Y;

    public void BeginDrag(Vector2 p)
    {
        dragging = true; settling = false;
        dragStart = p; dragStartPosition = position;
        lastDragTime = Time.unscaledTime; lastDragPosition = position; flick = 0;
    }

    public void Drag(Vector2 p)
    {
        if (!dragging || PageSize <= 0) return;
        float max = Math.Max(0, PageCount - 1);
        position = Math.Clamp(dragStartPosition - (Along(p) - Along(dragStart)) / PageSize, -0.25f, max + 0.25f);
        float dt = Time.unscaledTime - lastDragTime;
        if (dt > 0) { flick = (position - lastDragPosition) / dt; lastDragTime = Time.unscaledTime; lastDragPosition = position; }
        SetCurrent(Math.Clamp((int)MathF.Round(position), 0, (int)max));
    }

    public void EndDrag(Vector2 p)
    {
        if (!dragging) return;
        dragging = false;
        int page = (int)MathF.Round(position);
        // A quick flick turns the page even when it moved less than half a page.
        if (MathF.Abs(flick) > 1.5f && page == (int)MathF.Round(dragStartPosition)) page += MathF.Sign(flick) > 0 ? 1 : -1;
        GoToScreen(page);
    }

    public void Scroll(float delta)
    {
        if (delta > 0) PreviousScreen(); else if (delta < 0) NextScreen();
    }
}
