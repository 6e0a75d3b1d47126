using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>
/// Engine sound levels from the throttle: an "on" loop that rises with the gas and an "off" loop that
/// fades in as it is released. The audio output reads these fields every frame.
/// </summary>
public sealed class KRZ_Audio : Component
{
    public KRZ_Drivetrain drivetrain;
    public KRZ_Inputs inputs;
    /// <summary>Names of the clips of the two loops (the sounds are made by the audio code).</summary>
    public string engineOn = "motorEncendido", engineOff = "motorApagado";
    public float minimumVolume = 0.1f, maximumVolume = 1.0f;
    public float minimumPitch = 0.75f, maximumPitch = 1.25f;

    /// <summary>Volume 0..1 of the throttle-on loop.</summary>
    public float volumenEncendido;
    /// <summary>Volume 0..1 of the throttle-off loop.</summary>
    public float volumenApagado;
    /// <summary>Pitch of the throttle-on loop: the drivetrain's engine pitch.</summary>
    public float tonoEncendido = 1f;
    /// <summary>Pitch of the throttle-off loop: follows the on loop.</summary>
    public float tonoApagado = 1f;

    public override void Start()
    {
        drivetrain ??= GetComponent<KRZ_Drivetrain>();
        inputs ??= GetComponent<KRZ_Inputs>();
    }

    public override void Update()
    {
        if (drivetrain == null || inputs == null) { enabled = false; return; }
        volumenEncendido = MathX.Lerp(minimumVolume, maximumVolume, inputs.gas);
        volumenApagado = MathX.Lerp(maximumVolume, 0f, inputs.gas);
        tonoEncendido = Math.Clamp(drivetrain.tonoMotor, minimumPitch, maximumPitch);
        tonoApagado = tonoEncendido;
    }
}
