/*
 * Bakes the frame's scale into the dimensions of a Jitter box, since the shape is then given only
 * a rotation and an offset.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Carretera.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local coordinates).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        Matrix4x4.Decompose(toFrame, out var scale, out var rot, out _);
        var c = Vector3.Transform(center, toFrame);
        // Kept positive and at least 0.01 thick: size (2, 0, -4) at scale 1 gives 2 × 0.01 × 4.
        var s = Vector3.Max(new Vector3(0.01f), Vector3.Abs(size * scale));
        into.Add(new TransformedShape(new BoxShape(s.X, s.Y, s.Z), c.ToJ(), rot.ToJMatrix()));
    }
}
