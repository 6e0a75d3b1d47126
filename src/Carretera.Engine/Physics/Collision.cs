using System.Numerics;

namespace Carretera.Engine.Physics;

/// <summary>What a body hit: the other object, its collider and how fast the two met.</summary>
public sealed class Collision
{
    /// <summary>The object that was hit (the owner of the other rigid body, or the static collider's object).</summary>
    public GameObject gameObject { get; internal set; }
    public Collider collider { get; internal set; }
    public Rigidbody rigidbody { get; internal set; }
    public Transform transform => gameObject?.transform;
    /// <summary>Velocity of this body minus that of the other, just before they met (m/s).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>The contact's direction, from the other towards this body (zero when the contact gave none).</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>How fast the two closed on each other along the contact: a head-on crash all of it, a scrape along a wall little.</summary>
    public float impactSpeed => normal == Vector3.Zero ? relativeVelocity.Length() : MathF.Abs(Vector3.Dot(relativeVelocity, normal));
    /// <summary>Roughly where they met: the moving body's centre of mass, or midway between two moving bodies.</summary>
    public Vector3 point { get; internal set; }
}
