namespace Carretera.Vehicle;

/// <summary>
/// What a driver asks of a car this frame. A player controller (keyboard, gamepad, on-screen
/// buttons), a computer driver or a remote car's controller fills it; the drivetrain reads it.
/// </summary>
public struct ControlCoche
{
    /// <summary>Throttle 0..1.</summary>
    public float gas;
    /// <summary>Brake 0..1 (held at a standstill, the drivetrain switches into reverse).</summary>
    public float brake;
    /// <summary>Steering −1 (left) .. 1 (right).</summary>
    public float steer;
    /// <summary>Handbrake 0..1.</summary>
    public float handbrake;
    /// <summary>Asks for reverse at once, without waiting for the held brake (a computer driver backing out).</summary>
    public bool reverse;

    public static readonly ControlCoche Ninguno = default;
}
