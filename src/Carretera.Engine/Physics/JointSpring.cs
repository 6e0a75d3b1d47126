namespace Carretera.Engine.Physics;

/// <summary>A wheel's suspension: spring (N/m), damper (N·s/m) and rest point of the travel (0 extended, 1 compressed).</summary>
public struct JointSpring
{
    public float spring, damper, targetPosition;
}
