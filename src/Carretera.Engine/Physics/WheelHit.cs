using System.Numerics;

namespace Carretera.Engine.Physics;

/// <summary>Where a wheel touches the ground and how its tyre slips there.</summary>
public struct WheelHit
{
    public Vector3 point, normal, forwardDir, sidewaysDir;
    /// <summary>Suspension load in newtons.</summary>
    public float force;
    /// <summary>Slip ratio along the tyre: positive when the wheel spins faster than the ground passes.</summary>
    public float forwardSlip;
    /// <summary>Slip angle in radians: positive when the contact slides to the wheel's right.</summary>
    public float sidewaysSlip;
    public Collider collider;
    /// <summary>What the ground is made of there, as its <see cref="ISurfaceSource"/> says (<see cref="Surface.Plain"/> without one).</summary>
    public Surface surface;
}
