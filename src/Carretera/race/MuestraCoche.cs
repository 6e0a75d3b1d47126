using System.Numerics;

namespace Carretera.Race;

/// <summary>A car as it stood at one physics step: its body's pose, the front wheels' steer and how far the wheels have turned.</summary>
public struct MuestraCoche
{
    public Vector3 posicion;
    public Quaternion rotacion;
    /// <summary>Steer angle of the front wheels, degrees.</summary>
    public float giro;
    /// <summary>Spin of the wheels, degrees, kept within <see cref="CicloVuelta"/>: ten turns, so a fast wheel never seems to turn back between two steps.</summary>
    public float vuelta;

    public const float CicloVuelta = 3600f;

    /// <summary>Wheel spin moved on by <paramref name="grados"/>, kept within the cycle.</summary>
    public static float Girar(float vuelta, float grados)
    {
        float v = (vuelta + grados) % CicloVuelta;
        return v < 0 ? v + CicloVuelta : v;
    }

    /// <summary>The spin from <paramref name="a"/> to <paramref name="b"/> the short way round the cycle.</summary>
    public static float Avance(float a, float b)
    {
        float d = (b - a) % CicloVuelta;
        return d > CicloVuelta / 2 ? d - CicloVuelta : d < -CicloVuelta / 2 ? d + CicloVuelta : d;
    }

    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static MuestraCoche Entre(in MuestraCoche a, in MuestraCoche b, float t) => new()
    {
        posicion = Vector3.Lerp(a.posicion, b.posicion, t),
        rotacion = Quaternion.Slerp(a.rotacion, b.rotacion, t),
        giro = a.giro + (b.giro - a.giro) * t,
        vuelta = Girar(a.vuelta, Avance(a.vuelta, b.vuelta) * t),
    };
}
