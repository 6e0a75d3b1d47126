/*
 * Turns an indexed triangle list into Jitter triangle shapes when the physics world syncs its
 * scenery. Vertices are baked through the frame matrix, so moving the object or editing the arrays
 * shows only once the collider is built again. Unusable triangles are dropped one by one and the
 * rest still collide.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Carretera.Engine.Physics;

/// <summary>Static scenery made of triangles (roads, walls, ramps), in local coordinates.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    internal override void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into)
    {
        if (triangles.Length < 3) return;
        if (attachedRigidbody != null) { Debug.LogError("mesh collider '" + name + "' under a rigid body is ignored: triangle meshes are static"); return; }
        var tris = new List<JTriangle>(triangles.Length / 3);
        int malos = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            // The cast turns -1 into 4294967295, so one comparison catches both negative and too
            // large indices.
            if ((uint)triangles[i] >= vertices.Length || (uint)triangles[i + 1] >= vertices.Length || (uint)triangles[i + 2] >= vertices.Length) { malos++; continue; }
            var a = Vector3.Transform(vertices[triangles[i]], toFrame);
            var b = Vector3.Transform(vertices[triangles[i + 1]], toFrame);
            var c = Vector3.Transform(vertices[triangles[i + 2]], toFrame);
            // The cross product's length is twice the area, so slivers under about 5e-7 square
            // units are skipped, without counting as errors.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            tris.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
        }
        if (malos > 0) Debug.LogError($"mesh collider '{name}': {malos} triangles point past its {vertices.Length} vertices and were left out");
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(tris.ToArray(), true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
