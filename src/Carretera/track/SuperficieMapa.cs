using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Track;

/// <summary>On a built map: tells the wheels what the ground they touch is made of, as the map is drawn there.</summary>
public sealed class SuperficieMapa : Component, ISurfaceSource
{
    public MapaPreparado mapa;

    public Surface SurfaceAt(Vector3 p) => mapa.Superficie(p.X, p.Z);
}
