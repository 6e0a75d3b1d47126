using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Carretera.Engine.Physics;

/// <summary>
/// A solid or trigger volume. It belongs to the nearest enabled <see cref="Rigidbody"/> above it;
/// without one it is static scenery.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger;

    internal readonly List<RigidBodyShape> shapes = new();
    internal Jitter2.Dynamics.RigidBody staticBody;
    internal Rigidbody builtOwner;
    internal bool needsBuild = true;

    /// <summary>The rigid body this collider moves with, or null for scenery.</summary>
    public Rigidbody attachedRigidbody => builtOwner ?? FindOwner();

    internal Rigidbody FindOwner()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Makes the shapes of this collider in a frame given by <paramref name="toFrame"/> (collider space to frame space).</summary>
    internal abstract void BuildShapes(Matrix4x4 toFrame, List<RigidBodyShape> into);

    /// <summary>Call after changing the size or points so the physics shape follows.</summary>
    public void Rebuild() { needsBuild = true; if (gameObject != null) gameObject.World.PhysicsIfMade?.MarkDirty(this); }

    public override void OnEnable() { needsBuild = true; gameObject.World.PhysicsWorld.Add(this); }
    public override void OnDisable() => gameObject.World.PhysicsIfMade?.Remove(this);
    public override void OnDestroy() => gameObject.World.PhysicsIfMade?.Remove(this);
    internal override bool HasUpdate => false;
}
