using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Ai;

/// <summary>What the player could see: so that no car ever appears or vanishes before their eyes.</summary>
public static class VistaJugador
{
    /// <summary>Whether a car at <paramref name="p"/> could be seen: closer than <paramref name="cerca"/> metres to the player's car, or inside the camera's view.</summary>
    public static bool Ve(Vector3 p, float cerca, Transform jugador)
    {
        if (jugador != null && Vector3.Distance(jugador.position, p) < cerca) return true;
        var cam = Camera.main;
        if (cam == null) return false;
        // any corner of a car-sized box round the point, short of the far plane, with a little margin round the screen
        foreach (var esquina in Esquinas)
            if (cam.transform.InverseTransformPoint(p + esquina).Z < cam.farClipPlane && BarraVidaFlotante.APantalla(cam, p + esquina, Canvas.Size) != null) return true;
        return false;
    }

    static readonly Vector3[] Esquinas =
    {
        new(-3, 0, -3), new(3, 0, -3), new(-3, 0, 3), new(3, 0, 3), new(-3, 2, -3), new(3, 2, -3), new(-3, 2, 3), new(3, 2, 3),
    };
}
