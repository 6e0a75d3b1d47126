using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>How much of its drive torque a driven wheel can use.</summary>
public static class Traccion
{
    /// <summary>
    /// A tyre spinning past its grip peak gets only the torque it can put down, so flooring it is a launch, not
    /// a burnout to top speed, and the wheel keeps some grip for steering; otherwise all of <paramref name="par"/>.
    /// </summary>
    public static float Agarrable(WheelCollider wc, float par)
    {
        if (!wc.GetGroundHit(out var h) || MathF.Abs(h.forwardSlip) < wc.forwardFriction.extremumSlip * 1.2f) return par;
        float tope = h.force * wc.forwardFriction.extremumValue * wc.forwardFriction.stiffness * wc.grip * wc.radius;
        return Math.Clamp(par, -tope, tope);
    }
}
