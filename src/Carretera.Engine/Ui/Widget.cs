using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>
/// A rectangle of the interface, placed inside its parent widget by anchors (0..1 of the parent)
/// and offsets (canvas units, 1280×720 reference). Subclasses draw and take input.
/// </summary>
public class Widget : Component
{
    /// <summary>Anchors of the top-left and bottom-right corners, as fractions of the parent (0,0 = top-left).</summary>
    public Vector2 anchorMin = Vector2.Zero, anchorMax = Vector2.Zero;
    /// <summary>Offsets of the top-left and bottom-right corners from their anchors.</summary>
    public Vector2 offsetMin = Vector2.Zero, offsetMax = new(100, 30);
    /// <summary>Multiplies the alpha of this widget and its children.</summary>
    public float alpha = 1f;
    /// <summary>Children are drawn and hit only inside this widget's rectangle.</summary>
    public bool clipChildren;
    /// <summary>Width over height to keep (a picture): the rectangle shrinks about its centre to fit; 0 lets it stretch.</summary>
    public float aspectRatio;

    /// <summary>The rectangle computed at the last layout, in canvas units.</summary>
    public Rect rect { get; internal set; }

    /// <summary>Places the widget at a fixed rectangle of its parent's top-left corner.</summary>
    public Widget At(float x, float y, float w, float h)
    {
        anchorMin = anchorMax = Vector2.Zero;
        offsetMin = new(x, y); offsetMax = new(x + w, y + h);
        return this;
    }

    /// <summary>Stretches the widget over its parent, inset by the given margins.</summary>
    public Widget Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        offsetMin = new(left, top); offsetMax = new(-right, -bottom);
        return this;
    }

    /// <summary>Anchors the widget at a point of its parent (0..1 each) with a size, centred on that point by <paramref name="pivot"/>.</summary>
    public Widget Anchor(float ax, float ay, float w, float h, float px = 0.5f, float py = 0.5f, float dx = 0, float dy = 0)
    {
        anchorMin = anchorMax = new(ax, ay);
        offsetMin = new(dx - w * px, dy - h * py); offsetMax = new(dx + w * (1 - px), dy + h * (1 - py));
        return this;
    }

    internal Rect Layout(Rect parent)
    {
        var a0 = new Vector2(parent.x + parent.width * anchorMin.X, parent.y + parent.height * anchorMin.Y);
        var a1 = new Vector2(parent.x + parent.width * anchorMax.X, parent.y + parent.height * anchorMax.Y);
        var p0 = a0 + offsetMin; var p1 = a1 + offsetMax;
        var r = new Rect(p0.X, p0.Y, MathF.Max(0, p1.X - p0.X), MathF.Max(0, p1.Y - p0.Y));
        if (aspectRatio > 0 && r.width > 0 && r.height > 0)
        {
            float w = MathF.Min(r.width, r.height * aspectRatio), h = w / aspectRatio;
            r = new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }
        rect = r;
        return rect;
    }

    /// <summary>The area a child is laid out in; lists and scroll views move their pages here.</summary>
    public virtual Rect ChildArea(Transform child, int index) => rect;

    /// <summary>Adds draw commands for this widget (children are drawn after it by the canvas).</summary>
    public virtual void Draw(UiDrawList list, float inheritedAlpha) { }

    /// <summary>Whether the pointer can hit this widget (blocks widgets under it).</summary>
    public virtual bool RaycastTarget => false;

    /// <summary>Product of every alpha from the canvas down to this object (widgets and fadeable groups).</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (; t != null; t = t.parent) a *= ObjectAlpha(t.gameObject);
        return a;
    }

    /// <summary>Alpha of one object: its widgets' and groups' alphas multiplied.</summary>
    internal static float ObjectAlpha(GameObject go)
    {
        float a = 1f;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Widget w && w.enabled) a *= w.alpha;
            else if (cs[i] is FadeGroup g && g.enabled) a *= g.alpha;
        }
        return a;
    }

    /// <summary>Active, under a canvas, not faded out and not clipped away by a scrolling parent.</summary>
    public bool IsVisible
    {
        get
        {
            if (gameObject == null || !gameObject.activeInHierarchy || !enabled) return false;
            if (gameObject.GetComponentInParent<Canvas>() == null) return false;
            if (EffectiveAlpha(transform) <= 0.01f) return false;
            if (rect.width <= 0 || rect.height <= 0) return false;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var w = p.gameObject.GetComponent<Widget>();
                if (w != null && w.clipChildren && !Overlaps(w.rect, rect)) return false;
            }
            return true;
        }
    }

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    /// <summary>Makes a child object with a widget of type T under <paramref name="parent"/>.</summary>
    public static T Create<T>(string name, Transform parent) where T : Widget, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        if (parent != null) go.layer = parent.gameObject.layer;
        return go.AddComponent<T>();
    }
}
