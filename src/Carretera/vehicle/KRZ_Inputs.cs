using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>Reads the driving axes every frame (keyboard, gamepad, on-screen buttons) and feeds the drivetrain.</summary>
public sealed class KRZ_Inputs : Component
{
    public KRZ_Drivetrain drivetrain;
    public float gas, brake, steering, handbrake;

    public override void Start() => drivetrain ??= GetComponent<KRZ_Drivetrain>();

    public override void Update()
    {
        if (drivetrain == null) { enabled = false; return; }
        float v = Input.GetAxis(Axis.Vertical);
        gas = MathX.Clamp01(v);
        brake = MathF.Abs(Math.Clamp(v, -1f, 0f));
        steering = Input.GetAxis(Axis.Horizontal);
        handbrake = MathF.Abs(Math.Clamp(Input.GetAxis(Axis.Jump), 0f, 1f));
        drivetrain.inputGas = gas;
        drivetrain.inputBrake = brake;
        drivetrain.inputSteering = steering;
        drivetrain.inputHandbrake = handbrake;
    }
}
