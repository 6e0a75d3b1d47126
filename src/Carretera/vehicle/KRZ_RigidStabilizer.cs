/*
 * Estimates each physics step where the car's up axis is heading under its current spin, and turns
 * the body from there towards world up. The torque is applied only when no wheel reports ground
 * contact.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>Rights the car in the air so that it lands on its wheels; idle while any wheel touches the ground.</summary>
public sealed class KRZ_RigidStabilizer : Component
{
    public Rigidbody rigid;
    public KRZ_Wheel[] wheels = Array.Empty<KRZ_Wheel>();
    public float reflection = 100f;
    public float stability = 0.5f;

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        wheels = gameObject.GetComponentsInChildren<KRZ_Wheel>(true).ToArray();
    }

    public override void FixedUpdate()
    {
        if (rigid == null) { enabled = false; return; }
        float angle = rigid.velocity.Length() * 57.29578f * stability / reflection;
        var av = rigid.angularVelocity;
        var up = transform.up;
        // Normalizing a near-zero spin would give an invalid axis, so the current up axis is used
        // instead.
        var predicted = av.LengthSquared() > 1e-10f ? Vector3.Transform(up, Quaternion.CreateFromAxisAngle(Vector3.Normalize(av), angle * MathX.Deg2Rad)) : up;
        // The cross product vanishes when the predicted axis is vertical, so an upright car gets
        // no push.
        var torque = Vector3.Cross(predicted, Vector3.UnitY);
        foreach (var w in wheels) if (w.isGrounded || (w.wheelCollider?.isGrounded ?? false)) return;
        rigid.AddTorque(torque * reflection * reflection);
    }
}
