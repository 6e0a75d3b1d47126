using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Carretera.Engine.Physics;

/// <summary>The convex hull of a few points (local coordinates), for bodies that are not boxes.</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        if (points.Length < 4) { Debug.LogError("convex collider '" + name + "' needs at least four points"); return; }
        var pts = points.Select(p => Vector3.Transform(p, toFrame).ToJ()).ToArray();
        try { into.Add(new PointCloudShape(pts)); }
        catch (ArgumentException e) { Debug.LogError("convex collider '" + name + "' is flat: " + e.Message); }
    }
}
