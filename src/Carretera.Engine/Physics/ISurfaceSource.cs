using System.Numerics;

namespace Carretera.Engine.Physics;

/// <summary>On a collider's object or one above it: says what the ground is made of at a point, for the wheels that touch it.</summary>
public interface ISurfaceSource
{
    Surface SurfaceAt(Vector3 point);
}
