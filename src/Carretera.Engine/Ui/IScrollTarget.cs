using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>A widget that scrolls when the pointer drags over it or the wheel turns over it.</summary>
public interface IScrollTarget
{
    void BeginDrag(Vector2 p);
    void Drag(Vector2 p);
    void EndDrag(Vector2 p);
    /// <summary>Wheel turned by <paramref name="delta"/> notches (positive = away from the player).</summary>
    void Scroll(float delta);
}
