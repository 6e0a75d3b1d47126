using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Track;

/// <summary>
/// What a map's ground is made of at a point, from its data: the roads' asphalt, their kerbs and shoulders,
/// then the map's ground kind, with its shore by the water and its snow above the snow line.
/// </summary>
public sealed class SuperficieMapa : Component, ISurfaceSource
{
    /// <summary>Width of a kerb and of the shoulder beyond it, metres from the road's edge.</summary>
    const float Bordillo = 0.9f, Arcen = 2.5f;

    public MapaPreparado mapa;

    public Surface SurfaceAt(Vector3 p)
    {
        var d = mapa.datos;
        var suelo = d.suelo.Superficie;
        float fuera = mapa.indice.Cercana(p.X, p.Z, 15f).fuera;
        if (fuera <= 0) return Surface.Asphalt;
        if (fuera <= Bordillo) return Surface.Kerb;
        // a shoulder of loose stones beside the road, unless the ground there is paved anyway
        if (fuera <= Bordillo + Arcen) return suelo is Surface.Pavement or Surface.Concrete ? suelo : Surface.Gravel;
        if (d.suelo.Orilla is Surface orilla && d.agua.Any(a => DistanciaAgua(a, p) < d.suelo.anchoOrilla)) return orilla;
        if (!string.IsNullOrEmpty(d.suelo.nieve) && p.Y > d.suelo.alturaNieve) return Surface.Snow;
        return suelo;
    }

    static float DistanciaAgua(AguaMapa a, Vector3 p) =>
        MathF.Max(MathF.Abs(p.X - a.centro[0]) - a.tamano[0] / 2, MathF.Abs(p.Z - a.centro[1]) - a.tamano[1] / 2);
}
