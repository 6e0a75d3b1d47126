using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>
/// Root of a widget tree, laid out on a 1280×720 reference canvas scaled to fit the window;
/// the longer side grows so the canvas always covers the whole window (both grow when the player
/// picks a smaller interface scale).
/// </summary>
public sealed class Canvas : Widget
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int sortingOrder;

    /// <summary>Window size in pixels, set by the host (headless: the reference size).</summary>
    public static Vector2 WindowSize { get => GameLoop.Ambient.WindowSize; set => GameLoop.Ambient.WindowSize = value; }

    /// <summary>Pixels per canvas unit: the reference canvas fitted to the window, times the player's interface scale.</summary>
    public static float Scale => MathF.Min(WindowSize.X / ReferenceWidth, WindowSize.Y / ReferenceHeight) * Display.UiScale;

    /// <summary>The canvas size in canvas units for the current window.</summary>
    public static Vector2 Size => WindowSize / Scale;

    public static Vector2 ToCanvas(Vector2 windowPixels) => windowPixels / Scale;

    /// <summary>Lays out every active widget under this canvas.</summary>
    public void LayoutTree()
    {
        var size = Size;
        rect = new Rect(0, 0, size.X, size.Y);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutBranch(children[i], this, rect, i);
    }

    // Walked every frame: index loops and no copies, so laying out allocates nothing.
    // An object without a widget (parent null) passes its parent's area on unchanged.
    static void LayoutBranch(Transform t, Widget parent, Rect parentArea, int index)
    {
        if (!t.gameObject.activeSelf) return;
        var area = parent != null ? parent.ChildArea(t, index) : parentArea;
        var w = WidgetOf(t.gameObject);
        if (w != null) w.Layout(area);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LayoutBranch(children[i], w, area, i);
    }

    /// <summary>The first widget of an object, without an enumerator.</summary>
    internal static Widget WidgetOf(GameObject go)
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Widget w) return w;
        return null;
    }

    /// <summary>The product of the alphas of the enabled fadeable groups on an object.</summary>
    internal static float GroupAlpha(GameObject go)
    {
        float a = 1f;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is FadeGroup g && g.enabled) a *= g.alpha;
        return a;
    }

    readonly List<Dropdown> openPopups = new();

    /// <summary>Adds the draw commands of the whole tree, parents before children, then open pop-ups.</summary>
    public void DrawTree(UiDrawList list)
    {
        LayoutTree();
        var saved = list.CurrentClip;
        openPopups.Clear();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) DrawBranch(children[i], list, alpha, openPopups);
        list.CurrentClip = saved;
        // Open drop-down lists come last, over everything else of the canvas.
        foreach (var d in openPopups) d.DrawPopup(list, EffectiveAlpha(d.transform));
        openPopups.Clear();
        list.CurrentClip = saved;
    }

    static void DrawBranch(Transform t, UiDrawList list, float alpha, List<Dropdown> popups)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        float a = alpha * GroupAlpha(go);
        if (a <= 0.001f) return;
        float own = a;
        Widget clipper = null;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Widget w) continue;
            clipper ??= w;
            if (w is Dropdown d && d.IsOpen) popups.Add(d);
            if (!w.enabled) continue;
            w.Draw(list, own * w.alpha);
            a *= w.alpha;
        }
        if (a <= 0.001f) return;
        var saved = list.CurrentClip;
        if (clipper != null && clipper.clipChildren) list.CurrentClip = Intersect(saved, clipper.rect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawBranch(children[i], list, a, popups);
        list.CurrentClip = saved;
    }

    internal static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not Rect r) return b;
        float x0 = MathF.Max(r.x, b.x), y0 = MathF.Max(r.y, b.y), x1 = MathF.Min(r.xMax, b.xMax), y1 = MathF.Min(r.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The top-most widget under <paramref name="p"/> (canvas units) that takes the pointer, or null.</summary>
    public Widget Raycast(Vector2 p)
    {
        if (!gameObject.activeInHierarchy) return null;
        var children = transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastBranch(children[i], p, null);
            if (hit != null) return hit;
        }
        return null;
    }

    static Widget RaycastBranch(Transform t, Vector2 p, Rect? clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is FadeGroup g && g.enabled && !g.blocksRaycasts) return null;
        var self = WidgetOf(go);
        Rect? childClip = clip;
        if (self != null && self.clipChildren) childClip = Intersect(clip, self.rect);
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastBranch(children[i], p, childClip);
            if (hit != null) return hit;
        }
        if (clip is Rect c && !c.Contains(p)) return null;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Widget w && w.enabled && w.RaycastTarget && w.rect.Contains(p)) return w;
        return null;
    }

    /// <summary>Every active canvas of the world, lowest order first.</summary>
    public static IEnumerable<Canvas> All() => Sorted(new List<Canvas>());

    // The active canvases of the current world into a list, lowest order first (ties keep the order they were made in).
    internal static List<Canvas> Sorted(List<Canvas> into)
    {
        into.Clear();
        var list = GameLoop.Current?.Registry.OfExactType(typeof(Canvas));
        if (list == null) return into;
        foreach (var c in list)
        {
            if (c.gameObject == null || c.gameObject.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            var canvas = (Canvas)c;
            int i = into.Count;
            while (i > 0 && into[i - 1].sortingOrder > canvas.sortingOrder) i--;
            into.Insert(i, canvas);
        }
        return into;
    }

    [ThreadStatic] static List<Canvas> layoutBuffer;

    /// <summary>Lays out every canvas (headless runs never draw, but input needs the rectangles).</summary>
    public static void LayoutAll()
    {
        var buffer = TakeBuffer();
        try { foreach (var c in Sorted(buffer)) c.LayoutTree(); }
        finally { GiveBack(buffer); }
    }

    // A buffer per thread, reused every frame; a nested call gets a fresh one.
    static List<Canvas> TakeBuffer()
    {
        var b = layoutBuffer ?? new List<Canvas>();
        layoutBuffer = null;
        return b;
    }

    static void GiveBack(List<Canvas> b) { b.Clear(); layoutBuffer = b; }

    /// <summary>The top-most widget under the point over all canvases.</summary>
    public static Widget RaycastAll(Vector2 p)
    {
        var buffer = TakeBuffer();
        try
        {
            Sorted(buffer);
            for (int i = buffer.Count - 1; i >= 0; i--)
            {
                var hit = buffer[i].Raycast(p);
                if (hit != null) return hit;
            }
            return null;
        }
        finally { GiveBack(buffer); }
    }

    /// <summary>Builds the draw list of all canvases.</summary>
    public static void DrawAll(UiDrawList list)
    {
        list.Clear();
        var buffer = TakeBuffer();
        try { foreach (var c in Sorted(buffer)) c.DrawTree(list); }
        finally { GiveBack(buffer); }
    }

    /// <summary>Makes a new canvas object, and the scene's event system if it has none yet.</summary>
    public static Canvas CreateRoot(string name, string tag = "Untagged", int order = 0)
    {
        EventSystem.Ensure();
        var go = new GameObject(name) { tag = tag };
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }
}
