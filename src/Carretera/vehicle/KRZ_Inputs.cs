using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Vehicle;

/// <summary>
/// The player's controller: reads the driving axes every frame (keyboard, gamepad, on-screen buttons)
/// into the drivetrain's <see cref="ControlCoche"/>. While a panel is open over the screen the car gets
/// no input; the keys are the panel's then.
/// </summary>
public sealed class KRZ_Inputs : Component
{
    public KRZ_Drivetrain drivetrain;
    public float gas, brake, steering, handbrake;

    public override void Start() => drivetrain ??= GetComponent<KRZ_Drivetrain>();

    public override void Update()
    {
        if (drivetrain == null) { enabled = false; return; }
        var control = EventSystem.Current is { PanelOpen: true } ? ControlCoche.Ninguno : Leer();
        (gas, brake, steering, handbrake) = (control.gas, control.brake, control.steer, control.handbrake);
        drivetrain.control = control;
    }

    /// <summary>What the player asks of the car this frame, from the virtual axes.</summary>
    public static ControlCoche Leer()
    {
        float v = Input.GetAxis(Axis.Vertical);
        return new ControlCoche
        {
            gas = MathX.Clamp01(v),
            brake = MathF.Abs(Math.Clamp(v, -1f, 0f)),
            steer = Input.GetAxis(Axis.Horizontal),
            handbrake = MathF.Abs(Math.Clamp(Input.GetAxis(Axis.Jump), 0f, 1f)),
        };
    }
}
