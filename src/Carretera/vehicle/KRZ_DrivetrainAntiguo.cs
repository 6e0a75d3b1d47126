/*
 * Turns the driver's requests in control into steer angles, motor torque and brake torque on the
 * physics wheels, once per physics step. Engine runs first because steering and traction read the
 * speed it measures, in km/h. Others runs last and picks the direction, so a change of gear
 * reaches the pedals on the next step. The wheel list decides by its flags which wheels steer,
 * drive and brake.
 */
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>The earlier drivetrain: the same driving without race state, sound or network, reverse after one second.</summary>
public sealed class KRZ_DrivetrainAntiguo : Component
{
    public Rigidbody rigid;
    public KRZ_Drivetrain.KRZ_Wheels[] wheels = Array.Empty<KRZ_Drivetrain.KRZ_Wheels>();
    /// <summary>What the car's driver asks this step, filled by the same controllers as the current drivetrain's.</summary>
    public ControlCoche control;
    public float inputGas { get => control.gas; set => control.gas = value; }
    public float inputBrake { get => control.brake; set => control.brake = value; }
    public float inputSteering { get => control.steer; set => control.steer = value; }
    public float inputHandbrake { get => control.handbrake; set => control.handbrake = value; }
    public Transform COM;
    public float speed;
    public float engineRPM;
    public float minimumEngineRPM = 650f;
    public float maximumEngineRPM = 7000f;
    public float engineTorque = 1000f;
    public float brakeTorque = 1000f;
    public float maximumSpeed = 100f;
    public int direction = 1;
    public float finalDriveRatio = 3.2f;
    public float highSpeedSteerAngle = 100f;
    public float timerForReverse;

    /// <summary>
    /// The pedals swap in reverse: with direction -1, gas 0 and brake 1 this gives 1 and
    /// processedBrake gives 0, so holding the brake drives the car backwards.
    /// </summary>
    public float processedGas => direction == 1 ? MathX.Clamp01(inputGas) : MathX.Clamp01(inputBrake);
    public float processedBrake => direction == 1 ? MathX.Clamp01(inputBrake) : MathX.Clamp01(inputGas);

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null)
        {
            rigid.maxAngularVelocity = 6f;
            if (COM != null) rigid.centerOfMass = COM.localPosition;
        }
    }

    public override void FixedUpdate()
    {
        Engine(); ApplySteering(); ApplyTraction(); ApplyBrake(); Others();
    }

    void Engine()
    {
        speed = (rigid?.velocity.Length() ?? 0f) * 3.6f;
        float a = wheels.Length > 0 ? wheels[0].wheelCollider?.wheelRPMToSpeed ?? 0 : 0;
        float b = wheels.Length > 1 ? wheels[1].wheelCollider?.wheelRPMToSpeed ?? 0 : 0;
        // A missing wheel counts as 0 in the average. With both at 50 and maximumSpeed 100 the
        // result is 650 + 6350 * 0.5 = 3825.
        engineRPM = MathX.Lerp(minimumEngineRPM, maximumEngineRPM, (a + b) / 2f / maximumSpeed);
    }

    void ApplySteering()
    {
        // At 50 km/h with highSpeedSteerAngle 100 the factor is 0.625, so a 30 degree wheel turns
        // 18.75 at full lock.
        float factor = MathX.Lerp(1f, 0.25f, speed / highSpeedSteerAngle);
        foreach (var w in wheels)
            if (w.isSteering && Fisico(w) is WheelCollider wc) wc.steerAngle = w.steeringAngle * inputSteering * factor;
    }

    void ApplyTraction()
    {
        // The torque is shared out: 1000 * 3.2 at full gas over two driven wheels is 1600 each.
        // Wheels without traction are skipped before the division, so n is at least 1 there.
        int n = wheels.Count(w => w.isTraction);
        foreach (var w in wheels)
        {
            if (!w.isTraction || Fisico(w) is not WheelCollider wc) continue;
            bool limite = speed >= maximumSpeed || (w.wheelCollider?.wheelRPMToSpeed ?? 0) >= maximumSpeed;
            wc.motorTorque = limite ? 0f : engineTorque * finalDriveRatio * processedGas * direction / n;
        }
    }

    void ApplyBrake()
    {
        int n = wheels.Count(w => w.isBrake);
        foreach (var w in wheels)
        {
            if (Fisico(w) is not WheelCollider wc) continue;
            if (w.isBrake)
                wc.brakeTorque = w.isHandbrake
                    ? (brakeTorque * processedBrake + 5f * brakeTorque * inputHandbrake) / n
                    : brakeTorque * processedBrake / n;
            else if (w.isHandbrake)
                wc.brakeTorque = inputHandbrake * (wc.brakeTorque + 5f * brakeTorque) / MathF.Max(1, n);
        }
    }

    void Others()
    {
        // Between 0.7 and 0.75, or with the brake held above 10 km/h, the timer keeps its value,
        // so a reversing car stays in reverse as it gathers speed.
        if (speed <= 10f && inputBrake >= 0.75f) timerForReverse += Time.fixedDeltaTime;
        else if (inputBrake <= 0.7f) timerForReverse = 0f;
        direction = timerForReverse >= 1f ? -1 : 1;
    }

    /// <summary>
    /// Null when the wheel has no component or no collider; the callers' type tests then skip it.
    /// </summary>
    static WheelCollider Fisico(KRZ_Drivetrain.KRZ_Wheels w) => w.wheelCollider?.wheelCollider;
}
