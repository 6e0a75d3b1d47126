using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>
/// Root of a widget tree, laid out on a 1280×720 reference canvas scaled to fit the window;
/// the longer side grows so the canvas always covers the whole window.
/// </summary>
public sealed class Canvas : Widget
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int sortingOrder;

    /// <summary>Window size in pixels, set by the host (headless: the reference size).</summary>
    public static Vector2 WindowSize { get; set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Pixels per canvas unit.</summary>
    public static float Scale => MathF.Min(WindowSize.X / ReferenceWidth, WindowSize.Y / ReferenceHeight);

    /// <summary>The canvas size in canvas units for the current window.</summary>
    public static Vector2 Size => WindowSize / Scale;

    public static Vector2 ToCanvas(Vector2 windowPixels) => windowPixels / Scale;

    /// <summary>Lays out every active widget under this canvas.</summary>
    public void LayoutTree()
    {
        var size = Size;
        rect = new Rect(0, 0, size.X, size.Y);
        foreach (var child in transform.Children) LayoutBranch(child, rect);
    }

    static void LayoutBranch(Transform t, Rect parent)
    {
        if (!t.gameObject.activeSelf) return;
        var w = t.gameObject.GetComponent<Widget>();
        var r = w != null ? w.Layout(parent) : parent;
        foreach (var child in t.Children) LayoutBranch(child, r);
    }

    /// <summary>Adds the draw commands of the whole tree, parents before children.</summary>
    public void DrawTree(UiDrawList list)
    {
        LayoutTree();
        foreach (var child in transform.Children) DrawBranch(child, list, alpha);
    }

    static void DrawBranch(Transform t, UiDrawList list, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        float a = alpha;
        foreach (var w in go.GetComponents<Widget>())
        {
            if (!w.enabled) continue;
            a = alpha * w.alpha;
            w.Draw(list, a);
        }
        if (a <= 0.001f) return;
        foreach (var child in t.Children) DrawBranch(child, list, a);
    }

    /// <summary>Every active canvas of the world, lowest order first.</summary>
    public static IEnumerable<Canvas> All() => GameObject.FindObjectsOfType<Canvas>().OrderBy(c => c.sortingOrder);

    /// <summary>Builds the draw list of all canvases.</summary>
    public static void DrawAll(UiDrawList list)
    {
        list.Clear();
        foreach (var c in All()) c.DrawTree(list);
    }

    /// <summary>Makes a new canvas object.</summary>
    public static Canvas CreateRoot(string name, string tag = "Untagged", int order = 0)
    {
        var go = new GameObject(name) { tag = tag };
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }
}
