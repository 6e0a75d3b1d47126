using System.Numerics;

namespace Carretera.Vehicle;

/// <summary>The state a drivetrain sends each physics step in an online race.</summary>
public struct EstadoCoche
{
    public Vector3 posicion;
    public Quaternion rotacion;
    public float engine, steerAngle, dureza;
    public bool acelerando, frenando, dandoMarchaAtras, dandoFrenoMano;
    public float mVelocity;
}
