/*
 * Derives edges, centre, point tests and shrunken copies from a stored corner and size.
 */
using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>An axis-aligned rectangle in canvas units, y growing downwards.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// Right and bottom edges are excluded, so side-by-side rectangles never share a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
    /// <summary>
    /// Nothing clamps the size: width 10 inset by 6 gives -2.
    /// </summary>
    public Rect Inset(float d) => new(x + d, y + d, width - 2 * d, height - 2 * d);
}
