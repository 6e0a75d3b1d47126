using Carretera.Engine;

namespace Carretera.Track;

/// <summary>On a waypoint where the road bends: how tight the bend is there, so a driver can slow for it in time.</summary>
public sealed class Curva : Component
{
    /// <summary>The radius a driver takes through the tightest bend around the waypoint, metres: the centre line's, widened where the road is wide for the bend.</summary>
    public float radio;

    /// <summary>Each point's bend radius, in the points' order; infinite where the road runs straight.</summary>
    public static float[] Radios(IEnumerable<Transform> puntos) =>
        puntos.Select(w => w.gameObject.GetComponent<Curva>()?.radio ?? float.PositiveInfinity).ToArray();
}
