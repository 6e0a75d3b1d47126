/*
 * Places a wheel's visible model from its wheel collider and publishes slip and speed figures.
 * Awake wraps the model in a pivot under the car's body, and wheelModel refers to that pivot from
 * then on. Update poses the pivot each frame from a ground ray and the collider's spin and
 * steering, while FixedUpdate refreshes the readings each physics step.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Ai;

/// <summary>Keeps a computer-driven car's visible wheel on its physics wheel; it has no drivetrain to wait for.</summary>
public sealed class WheelIA : Component
{
    public Rigidbody rigid;
    public WheelCollider _wheelCollider;
    public Transform wheelModel;
    public float wheelRotation;
    public float camber;
    public bool isGrounded;
    public float totalSlip;
    public float rpm;
    public float wheelRPMToSpeed;

    public WheelCollider wheelCollider => _wheelCollider ??= GetComponent<WheelCollider>();

    public override void Awake()
    {
        if (wheelModel == null) { enabled = false; return; }
        rigid = gameObject.GetComponentInParent<Rigidbody>();
        _ = wheelCollider;
        BuildPivot();
    }

    void BuildPivot()
    {
        var pivot = new GameObject(wheelModel.gameObject.name);
        pivot.layer = gameObject.layer;
        var pos = wheelModel.position;
        pivot.transform.SetParent(rigid != null ? rigid.transform : transform.parent);
        pivot.transform.position = pos;
        // The pivot starts unrotated and the model keeps its world pose under it, so Update can
        // overwrite the pivot's rotation without losing the model's own orientation.
        pivot.transform.localRotation = Quaternion.Identity;
        pivot.transform.localScale = Vector3.One;
        wheelModel.SetParent(pivot.transform, true);
        wheelModel = pivot.transform;
    }

    public override void Update()
    {
        var wc = wheelCollider;
        if (wc == null) { enabled = false; return; }
        float scaleY = transform.localScale.Y;
        var up = transform.up;
        var origin = transform.TransformPoint(wc.center);
        float len = (wc.suspensionDistance + wc.radius) * scaleY;
        // On a hit the wheel centre sits one scaled radius above the contact; otherwise it eases
        // towards full suspension droop.
        if (Physics.Raycast(origin, -up, out var hit, len, Physics.DefaultRaycastLayers, false, rigid))
            wheelModel.position = hit.point + up * wc.radius * scaleY;
        else
            wheelModel.position = Vector3.Lerp(wheelModel.position, origin - up * wc.suspensionDistance * scaleY, MathX.Clamp01(Time.deltaTime * 10f));

        // One rpm is 6 degrees per second: 100 rpm over 0.02 s turns the wheel 12 degrees.
        wheelRotation = MathX.Wrap360(wheelRotation + wc.rpm * 6f * Time.deltaTime);
        var zRoll = transform.rotation.Z;
        wheelModel.rotation = transform.rotation * MathX.Euler(wheelRotation, wc.steerAngle, zRoll);

        var le = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(le.X, le.Y, transform.localPosition.X < 0 ? -camber : camber);
    }

    public override void FixedUpdate()
    {
        var wc = wheelCollider;
        if (wc == null) return;
        isGrounded = wc.GetGroundHit(out var h);
        rpm = wc.rpm;
        totalSlip = MathF.Abs(h.forwardSlip) + MathF.Abs(h.sidewaysSlip);
        float scale = rigid != null ? rigid.transform.localScale.Y : 1f;
        // Forward slip lowers the figure: slip 0 keeps it whole, slip 0.5 leaves 0.875 of it.
        wheelRPMToSpeed = rpm * wc.radius / 2.8f * MathX.Lerp(1f, 0.75f, h.forwardSlip) * scale;
    }
}
