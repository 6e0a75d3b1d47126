using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// The land beyond the map: a ring from the edge of the ground out past where fog swallows everything,
/// carrying the edge on level, so that whichever way one looks the world runs on until it meets the sky
/// at the horizon. Under a sea that reaches the horizon it sinks below the water.
/// </summary>
public sealed class ConstructorHorizonte
{
    /// <summary>How far each row of the ring lies beyond the ground's edge, metres: the near band is what can be seen, the far one is there for the sea's edge.</summary>
    static readonly float[] Filas = { 0, 400, 1200 };
    /// <summary>Pieces round the ring, each of two bands, small enough that what is behind or beyond sight is not drawn.</summary>
    const int Sectores = 16;
    readonly MapaPreparado p;
    readonly ConstructorSuelo suelo;

    public ConstructorHorizonte(MapaPreparado p, ConstructorSuelo suelo) { this.p = p; this.suelo = suelo; }

    /// <summary>The ring round the ground square from <paramref name="desde"/> to <paramref name="hasta"/> (both axes), in a few pieces so that what is behind is not drawn.</summary>
    public void Construir(float desde, float hasta)
    {
        var borde = Borde(desde, hasta);
        int n = borde.Count, porSector = (n + Sectores - 1) / Sectores;
        var filas = new Vector3[Filas.Length][];
        var centro = new Vector2((desde + hasta) / 2);
        for (int f = 0; f < Filas.Length; f++)
        {
            filas[f] = new Vector3[n];
            for (int k = 0; k < n; k++)
            {
                var q = borde[k];
                var dir = Vector2.Normalize(q - centro);
                var r = q + dir * Filas[f];
                // the first row is the ground's own edge, so the two meet without a crack
                float y = f == 0 ? p.AlturaSuelo(r.X, r.Y) : Altura(r, filas[0][k].Y);
                filas[f][k] = new Vector3(r.X, y, r.Y);
            }
        }
        var tipo = SuperficiesMapa.Suelos[p.datos.suelo.tipo];
        for (int sector = 0; sector < Sectores; sector++)
            for (int f = 0; f + 1 < Filas.Length; f++)
            {
                var b = new MeshBuilder { Surface = tipo };
                for (int k = sector * porSector; k < Math.Min(n, (sector + 1) * porSector); k++)
                {
                    int k1 = (k + 1) % n;
                    Vector3 a = filas[f][k], e = filas[f][k1], g = filas[f + 1][k1], h = filas[f + 1][k];
                    if (BajoElAgua(a) && BajoElAgua(e) && BajoElAgua(g) && BajoElAgua(h)) continue;
                    b.Triangle(a, g, e, Color(a), Color(g), Color(e), Vector3.UnitY);
                    b.Triangle(a, h, g, Color(a), Color(h), Color(g), Vector3.UnitY);
                }
                if (b.VertexCount > 0) p.piezas.Add(new MapaPreparado.Pieza($"Horizonte {sector} {f}", b.ToMesh("horizonte"), false, null, Layers.Default));
            }
    }

    Color Color(Vector3 v) => suelo.Lejos(v.X, v.Z, v.Y);

    bool BajoElAgua(Vector3 v) => v.Y < p.NivelDelAgua(v.X, v.Z) - 1f;

    /// <summary>The height of the land at <paramref name="r"/>: the ground's edge carried on level, or the sea bed under a sea.</summary>
    float Altura(Vector2 r, float alBorde)
    {
        float agua = p.NivelDelAgua(r.X, r.Y);
        return agua > float.MinValue ? agua - 4f : alBorde;
    }

    /// <summary>Points round the square's edge, one per ground cell, in order.</summary>
    static List<Vector2> Borde(float desde, float hasta)
    {
        var l = new List<Vector2>();
        int n = (int)MathF.Round((hasta - desde) / ConstructorSuelo.Celda);
        for (int k = 0; k < n; k++) l.Add(new Vector2(desde + k * ConstructorSuelo.Celda, desde));
        for (int k = 0; k < n; k++) l.Add(new Vector2(hasta, desde + k * ConstructorSuelo.Celda));
        for (int k = 0; k < n; k++) l.Add(new Vector2(hasta - k * ConstructorSuelo.Celda, hasta));
        for (int k = 0; k < n; k++) l.Add(new Vector2(desde, hasta - k * ConstructorSuelo.Celda));
        return l;
    }
}
