using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>Pushes down the outer wheel and up the inner one of each axle to keep body roll small.</summary>
public sealed class KRZ_AntiRoll : Component
{
    public Rigidbody rigid;
    public KRZ_Wheel frontLeft, frontRight, rearLeft, rearRight;
    public float antiRollHorizontal = 5000f;

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (frontLeft == null && frontRight == null && rearLeft == null && rearRight == null) enabled = false;
    }

    public override void FixedUpdate()
    {
        if (rigid == null) return;
        if (frontLeft != null && frontRight != null) Pair(frontLeft, frontRight);
        if (rearLeft != null && rearRight != null) Pair(rearLeft, rearRight);
    }

    void Pair(KRZ_Wheel left, KRZ_Wheel right) => Barra(rigid, left.wheelCollider, right.wheelCollider, antiRollHorizontal);

    /// <summary>One axle's roll bar: the wheel further down the travel is pushed back up, the other down, by the difference.</summary>
    public static void Barra(Rigidbody rigid, WheelCollider wl, WheelCollider wr, float antiRollHorizontal)
    {
        if (wl == null || wr == null) return;
        bool gl = wl.GetGroundHit(out var hl), gr = wr.GetGroundHit(out var hr);
        float travelL = gl ? (-wl.transform.InverseTransformPoint(hl.point).Y - wl.radius) / wl.suspensionDistance : 1f;
        float travelR = gr ? (-wr.transform.InverseTransformPoint(hr.point).Y - wr.radius) / wr.suspensionDistance : 1f;
        float f = (travelL - travelR) * antiRollHorizontal;
        if (gl) rigid.AddForceAtPosition(wl.transform.up * -f, wl.transform.position);
        if (gr) rigid.AddForceAtPosition(wr.transform.up * f, wr.transform.position);
    }
}
