using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Carretera.Engine.Physics;

/// <summary>
/// A moving body simulated by the physics world. Its colliders are those on its object and below
/// it; the world moves the transform after every physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    Vector3 com;
    internal RigidBody body;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation;
    Vector3 pendingVelocity, pendingAngular;

    /// <summary>Mass in kg.</summary>
    public float mass { get => massValue; set { massValue = MathF.Max(0.001f, value); Changed(); } }
    /// <summary>Centre of mass in local coordinates.</summary>
    public Vector3 centerOfMass { get => com; set { com = value; Changed(); } }

    // Only this body is rebuilt, at the next step or query.
    void Changed() { if (gameObject != null) gameObject.World.PhysicsIfMade?.MarkDirty(this); }
    /// <summary>Angular speed limit in radians per second.</summary>
    public float maxAngularVelocity = 7f;
    /// <summary>Linear drag: the velocity loses this fraction per second.</summary>
    public float drag;
    /// <summary>Angular drag: the spin loses this fraction per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>A kinematic body is moved by code and pushes others but feels nothing.</summary>
    public bool isKinematic;

    public Vector3 worldCenterOfMass => transform.TransformPoint(com);

    public Vector3 velocity
    {
        get => body != null ? body.Velocity.ToN() : pendingVelocity;
        set { if (body != null) body.Velocity = value.ToJ(); else pendingVelocity = value; }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.ToN() : pendingAngular;
        set { if (body != null) body.AngularVelocity = value.ToJ(); else pendingAngular = value; }
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - (body != null ? body.Position.ToN() : worldCenterOfMass));

    /// <summary>Applies a force (N) for one physics step, at the centre of mass.</summary>
    public void AddForce(Vector3 force) => AddImpulse(force * Time.fixedDeltaTime);

    /// <summary>Applies a force (N) for one physics step at a world point.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => AddImpulseAtPosition(force * Time.fixedDeltaTime, worldPoint);

    /// <summary>Applies a torque (N·m, world axes) for one physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!CanMove()) return;
        JVector w = (torque * Time.fixedDeltaTime).ToJ();
        body.AngularVelocity += JVector.Transform(w, body.Data.InverseInertiaWorld);
    }

    public void AddImpulse(Vector3 impulse)
    {
        if (!CanMove()) return;
        var j = impulse.ToJ();
        body.ApplyImpulse(j);
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (!CanMove()) return;
        var j = impulse.ToJ(); var p = worldPoint.ToJ();
        body.ApplyImpulse(j, p);
    }

    bool CanMove()
    {
        if (isKinematic) return false;
        gameObject?.World.PhysicsIfMade?.Sync();
        return body != null;
    }

    internal void Created()
    {
        if (pendingVelocity != Vector3.Zero) { body.Velocity = pendingVelocity.ToJ(); pendingVelocity = Vector3.Zero; }
        if (pendingAngular != Vector3.Zero) { body.AngularVelocity = pendingAngular.ToJ(); pendingAngular = Vector3.Zero; }
    }

    /// <summary>Puts the body at rest.</summary>
    public void Stop() { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }

    public override void OnEnable() => gameObject.World.PhysicsWorld.Add(this);
    public override void OnDisable() => gameObject.World.PhysicsIfMade?.Remove(this);
    public override void OnDestroy() => gameObject.World.PhysicsIfMade?.Remove(this);
    internal override bool HasUpdate => false;
}
