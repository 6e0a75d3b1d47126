/*
 * Poses the visible wheel from its WheelCollider every frame, and every physics step publishes the
 * contact, rpm and speed that the drivetrain and other car components read. Awake finds the body
 * and drivetrain above it and wraps the model in a pivot, which Update then moves and turns.
 * Without a drivetrain or collider the wheel switches itself off.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>Keeps the visible wheel on its physics wheel: on the road, spinning, steered and cambered.</summary>
public sealed class KRZ_Wheel : Component
{
    public Rigidbody rigid;
    public KRZ_Drivetrain drivetrain;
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
        var car = transform.parent?.parent ?? transform.parent ?? transform;
        // The model must be assigned before the object wakes, as PlantillaCoche does while the car
        // is still inactive.
        if (wheelModel == null)
        {
            Debug.LogError(name + " wheel of the " + RootName() + " is missing wheel model. This wheel is disabled");
            enabled = false;
            return;
        }
        rigid = gameObject.GetComponentInParent<Rigidbody>();
        drivetrain = gameObject.GetComponentInParent<KRZ_Drivetrain>();
        _ = wheelCollider;
        BuildPivot();
    }

    string RootName()
    {
        var t = transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject.name;
    }

    void BuildPivot()
    {
        // The pivot takes the model's position but the body's orientation, so spin and steer turn
        // about the car's axes while the model keeps its own rotation beneath it.
        var pivot = new GameObject(wheelModel.gameObject.name);
        pivot.layer = gameObject.layer;
        var pos = wheelModel.position;
        pivot.transform.SetParent(rigid != null ? rigid.transform : transform.parent);
        pivot.transform.position = pos;
        pivot.transform.localRotation = Quaternion.Identity;
        pivot.transform.localScale = Vector3.One;
        wheelModel.SetParent(pivot.transform, true);
        wheelModel = pivot.transform;
    }

    public override void Update()
    {
        var wc = wheelCollider;
        if (drivetrain == null || wc == null) { enabled = false; return; }
        if (!drivetrain.enabled) return;
        float scaleY = transform.localScale.Y;
        var up = transform.up;
        var origin = transform.TransformPoint(wc.center);
        // The ray reaches to the tyre's bottom at full extension. On a hit the wheel centre sits
        // one radius above the road; otherwise it eases down to full droop.
        float len = (wc.suspensionDistance + wc.radius) * scaleY;
        if (Physics.Raycast(origin, -up, out var hit, len, Physics.DefaultRaycastLayers, false, rigid))
            wheelModel.position = hit.point + up * wc.radius * scaleY;
        else
            wheelModel.position = Vector3.Lerp(wheelModel.position, origin - up * wc.suspensionDistance * scaleY, MathX.Clamp01(Time.deltaTime * 10f));

        // One rpm is 6 degrees per second: 100 rpm over 0.02 s adds 12 degrees.
        wheelRotation = MathX.Wrap360(wheelRotation + wc.rpm * 6f * Time.deltaTime);
        var zRoll = transform.rotation.Z;
        wheelModel.rotation = transform.rotation * MathX.Euler(wheelRotation, wc.steerAngle, zRoll);

        var le = transform.localEulerAngles;
        // The sign flips on the left side so that both wheels lean symmetrically.
        transform.localEulerAngles = new Vector3(le.X, le.Y, transform.localPosition.X < 0 ? -camber : camber);
    }

    public override void FixedUpdate()
    {
        var wc = wheelCollider;
        if (drivetrain == null || wc == null || !drivetrain.enabled) return;
        isGrounded = wc.GetGroundHit(out var h);
        rpm = wc.rpm;
        float scale = rigid != null ? rigid.transform.localScale.Y : 1f;
        // With 500 rpm, radius 0.35, no slip and scale 1 this gives 62.5; a forward slip of 1
        // lowers it to about 46.9.
        wheelRPMToSpeed = rpm * wc.radius / 2.8f * MathX.Lerp(1f, 0.75f, h.forwardSlip) * scale;
    }
}
