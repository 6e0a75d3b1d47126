namespace Carretera.Engine.Physics;

/// <summary>
/// How much grip a tyre gives for a slip: 0 at no slip, rising to the extremum, easing to the
/// asymptote and flat beyond; the value times <see cref="stiffness"/> times the load is the force.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;

    public static WheelFrictionCurve Default => new() { extremumSlip = 0.3f, extremumValue = 1f, asymptoteSlip = 1f, asymptoteValue = 1f, stiffness = 1.5f };

    /// <summary>The curve value (before stiffness) at slip <paramref name="s"/> ≥ 0.</summary>
    public readonly float Evaluate(float s)
    {
        s = MathF.Abs(s);
        float es = MathF.Max(1e-4f, extremumSlip);
        if (s <= es)
        {
            float t = s / es;
            return extremumValue * t * (2f - t); // eases into the peak without a kink
        }
        float asl = MathF.Max(es + 1e-4f, asymptoteSlip);
        if (s >= asl) return asymptoteValue;
        float u = (s - es) / (asl - es);
        u = u * u * (3f - 2f * u);
        return extremumValue + (asymptoteValue - extremumValue) * u;
    }

    /// <summary>Slope of the curve at zero slip, times stiffness (force per unit slip per newton of load).</summary>
    public readonly float InitialSlope => 2f * extremumValue / MathF.Max(1e-4f, extremumSlip) * stiffness;
}
