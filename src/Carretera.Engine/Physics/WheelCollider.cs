using System.Numerics;

namespace Carretera.Engine.Physics;

/// <summary>
/// A ray-cast wheel: a suspension hanging from this object's position along its −up, and a tyre
/// that turns motor and brake torque, steering and slip into forces on the car's rigid body at the
/// contact, once per physics step.
/// </summary>
public sealed class WheelCollider : Component
{
    const int SpinSubsteps = 4;
    const float MaxSpin = 400f;

    public float radius = 0.35f;
    /// <summary>Mass of the wheel (kg); sets how quickly it spins up.</summary>
    public float mass = 20f;
    /// <summary>Length of the suspension travel (m).</summary>
    public float suspensionDistance = 0.3f;
    /// <summary>Height above the contact at which the forces act: higher gives less body roll.</summary>
    public float forceAppPointDistance;
    /// <summary>Spin lost to bearings, N·m per rad/s.</summary>
    public float wheelDampingRate = 0.25f;
    /// <summary>Wheel centre at full extension in local coordinates (the mount point).</summary>
    public Vector3 center;
    public JointSpring suspensionSpring = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Default;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Default;
    /// <summary>Layers the suspension ray sees.</summary>
    public int layerMask = Physics.DefaultRaycastLayers;
    /// <summary>Share of the tyre's grip the ground under it gives (1 on a good road); set by the car's code from <see cref="WheelHit.surface"/>.</summary>
    public float grip = 1f;
    /// <summary>Soft ground holding the wheel back: the share of its load pulled against its motion at 10 m/s, growing with the square of the speed.</summary>
    public float surfaceDrag;

    /// <summary>Drive torque in N·m (negative drives backwards).</summary>
    public float motorTorque;
    /// <summary>Brake torque in N·m (never negative).</summary>
    public float brakeTorque;
    /// <summary>Steer angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float steerAngle;

    float omega, lastCompression;
    Vector3? anchor;
    bool hadContact;
    WheelHit hit;
    Rigidbody owner;
    (Rigidbody body, Vector3 impulse, Vector3 at, Rigidbody other, Vector3 contact)? pending;

    /// <summary>Applies the force worked out by <see cref="Simulate"/>; every wheel works from the same state before any pushes.</summary>
    internal void ApplyForces()
    {
        if (pending is not var (body, impulse, at, other, contact)) return;
        pending = null;
        body.AddImpulseAtPosition(impulse, at);
        other?.AddImpulseAtPosition(-impulse, contact);
    }

    public bool isGrounded { get; private set; }
    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float rpm => omega * 60f / (2f * MathF.PI);
    /// <summary>Suspension compression at the last step (0 = fully extended), in metres.</summary>
    public float compression { get; private set; }
    public Rigidbody attachedRigidbody => owner ??= GetComponentInParentRigidbody();

    public bool GetGroundHit(out WheelHit h) { h = hit; return isGrounded; }

    /// <summary>World position and rotation of the wheel centre as the suspension holds it (spin not included).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var up = transform.up;
        pos = transform.TransformPoint(center) - up * (suspensionDistance - compression);
        rot = transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathX.Deg2Rad);
    }

    Rigidbody GetComponentInParentRigidbody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    public override void OnEnable() => gameObject.World.PhysicsWorld.Add(this);
    public override void OnDisable() { gameObject.World.PhysicsIfMade?.Remove(this); isGrounded = false; }
    public override void OnDestroy() => gameObject.World.PhysicsIfMade?.Remove(this);

    internal void Step() => Simulate(Time.fixedDeltaTime);

    internal void Simulate(float dt)
    {
        pending = null;
        var rb = attachedRigidbody;
        if (rb == null || rb.body == null || !rb.isActiveAndEnabled) { isGrounded = false; return; }
        float inertia = MathF.Max(0.05f, 0.5f * mass * radius * radius);
        var up = transform.up;
        var mount = transform.TransformPoint(center);
        float len = suspensionDistance + radius;

        if (!Physics.Raycast(mount, -up, out var ray, len, layerMask, false, rb))
        {
            isGrounded = false; hadContact = false; compression = 0; hit = default; anchor = null;
            omega += motorTorque / inertia * dt;
            omega = Resist(omega, (brakeTorque + wheelDampingRate * MathF.Abs(omega)) * dt / inertia);
            omega = Math.Clamp(omega, -MaxSpin, MaxSpin);
            return;
        }

        float reach = len - ray.distance; // how far the ground is inside the free wheel
        float x = Math.Clamp(reach, 0, suspensionDistance);
        float dxdt = hadContact ? (x - lastCompression) / dt : 0f;
        lastCompression = x; hadContact = true; compression = x;
        float load = suspensionSpring.spring * (x - suspensionSpring.targetPosition * suspensionDistance) + suspensionSpring.damper * dxdt;
        float stop = reach - 0.9f * suspensionDistance;
        if (stop > 0) load += suspensionSpring.spring * 10f * stop + suspensionSpring.damper * 2f * MathF.Max(0, dxdt); // bump stop
        load = MathF.Max(0, load);

        var n = ray.normal.LengthSquared() > 0.5f ? ray.normal : up;
        var steer = transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathX.Deg2Rad);
        var fwd = Vector3.Transform(Vector3.UnitZ, steer);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, steer), n);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);

        var p = ray.point;
        var v = rb.GetPointVelocity(p);
        var other = ray.collider.attachedRigidbody;
        if (other != null && other != rb && !other.isKinematic) v -= other.GetPointVelocity(p);
        float vf = Vector3.Dot(v, fwd), vs = Vector3.Dot(v, side);
        float share = MathF.Max(1f, load / 9.81f); // the mass this wheel carries
        float denom = MathF.Max(MathF.Abs(vf), 1f);
        float stickCap = share / dt; // force per m/s that would stop the slide in one step

        // Spin of the wheel against the ground, implicit in the linear part so big torques stay stable.
        float gripShare = MathF.Max(0f, grip);
        float kx = MathF.Min(forwardFriction.InitialSlope * gripShare * load / denom, stickCap);
        float h = dt / SpinSubsteps, fxSum = 0, sx = 0;
        float rolling = 0.015f * load * radius;
        for (int i = 0; i < SpinSubsteps; i++)
        {
            float resist = (brakeTorque + rolling + wheelDampingRate * MathF.Abs(omega)) * h / inertia;
            float w1 = (omega + (motorTorque + kx * vf * radius) / inertia * h) / (1f + kx * radius * radius / inertia * h);
            w1 = Resist(w1, resist); // a held brake keeps the estimate locked too
            float slipVel = w1 * radius - vf;
            sx = slipVel / denom;
            float fx = MathF.Sign(slipVel) * forwardFriction.Evaluate(sx) * forwardFriction.stiffness * gripShare * load;
            float cap = MathF.Abs(slipVel) * stickCap;
            if (MathF.Abs(fx) > cap) fx = MathF.Sign(fx) * cap;
            omega += (motorTorque - fx * radius) / inertia * h;
            omega = Resist(omega, resist);
            omega = Math.Clamp(omega, -MaxSpin, MaxSpin);
            fxSum += fx;
        }
        float Fx = fxSum / SpinSubsteps;
        sx = (omega * radius - vf) / denom;

        float sy = MathF.Atan2(vs, denom);
        float Fy = -MathF.Sign(vs) * sidewaysFriction.Evaluate(sy) * sidewaysFriction.stiffness * gripShare * load;
        float capY = MathF.Abs(vs) * stickCap;
        if (MathF.Abs(Fy) > capY) Fy = MathF.Sign(Fy) * capY;

        // Near standstill a force that only answers speed lets a parked car creep downhill: hold the contact to
        // where it settled with a stiff, well damped spring instead (along the tyre only while the wheel is braked still).
        bool quieto = MathF.Abs(vf) < 0.15f && MathF.Abs(vs) < 0.15f && other == null;
        if (quieto)
        {
            anchor ??= p;
            var d = p - anchor.Value;
            if (d.LengthSquared() > 0.05f * 0.05f) anchor = p;
            else
            {
                float ks = 0.2f * share / (dt * dt);
                Fy -= ks * Vector3.Dot(d, side);
                if (brakeTorque > 0 && omega == 0) Fx -= ks * Vector3.Dot(d, fwd);
            }
        }
        else anchor = null;

        // Grip is shared between driving and cornering: a spinning or locked wheel slides.
        float fxMax = MathF.Max(forwardFriction.extremumValue, forwardFriction.asymptoteValue) * forwardFriction.stiffness * gripShare * load;
        float fyMax = MathF.Max(sidewaysFriction.extremumValue, sidewaysFriction.asymptoteValue) * sidewaysFriction.stiffness * gripShare * load;
        if (fxMax > 0 && fyMax > 0)
        {
            float e = (Fx / fxMax) * (Fx / fxMax) + (Fy / fyMax) * (Fy / fyMax);
            if (e > 1f) { float k = 1f / MathF.Sqrt(e); Fx *= k; Fy *= k; }
        }

        // Soft ground drags at the contact whatever the wheel does, never enough to turn the car round within a step.
        if (surfaceDrag > 0)
        {
            var flat = v - n * Vector3.Dot(v, n);
            float groundSpeed = flat.Length();
            if (groundSpeed > 1e-3f)
            {
                float pull = MathF.Min(surfaceDrag * load * groundSpeed * groundSpeed / 100f, groundSpeed * stickCap);
                Fx -= pull * Vector3.Dot(flat, fwd) / groundSpeed;
                Fy -= pull * Vector3.Dot(flat, side) / groundSpeed;
            }
        }

        var force = n * load + fwd * Fx + side * Fy;
        var at = p + up * forceAppPointDistance;
        pending = (rb, force * dt, at, other != null && other != rb && !other.isKinematic ? other : null, p);

        isGrounded = true;
        var source = ray.collider.gameObject.GetComponentInParent<ISurfaceSource>();
        hit = new WheelHit { point = p, normal = n, forwardDir = fwd, sidewaysDir = side, force = load, forwardSlip = sx, sidewaysSlip = sy, collider = ray.collider, surface = source?.SurfaceAt(p) ?? Surface.Plain };
    }

    /// <summary>Takes <paramref name="amount"/> off the spin without reversing it.</summary>
    static float Resist(float w, float amount) => MathF.Abs(w) <= amount ? 0f : w - MathF.Sign(w) * amount;
}
