using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// One object of scenery being made: its chunk's builders already turned and moved to its foot, its
/// measures and colour, and the solids it leaves behind.
/// </summary>
public sealed class SitioEscenario
{
    public MeshBuilder b, luz;
    public Vector3 pie;
    public float giro, ancho, alto, fondo;
    public Color color;
    /// <summary>Lamps and windows glow (dusk and night maps).</summary>
    public bool luces;
    public Random azar;
    public List<MapaPreparado.Caja> cajas;
    public SombraAmbiente sombra;

    /// <summary>Shade on the ground round the object: its footprint <paramref name="ancho"/> by <paramref name="fondo"/>, fading over <paramref name="alcance"/> metres.</summary>
    public void Sombra(float ancho, float fondo, float alcance, float fuerza) => sombra.Caja(pie, ancho, fondo, giro, alcance, fuerza);

    /// <summary>Shade on the ground under a round crown of <paramref name="radio"/>.</summary>
    public void SombraRedonda(float radio, float fuerza) => sombra.Circulo(pie, radio, fuerza);

    /// <summary>Scales the colours of the vertices made since <paramref name="desde"/> from <paramref name="k0"/> at <paramref name="y0"/> to <paramref name="k1"/> at <paramref name="y1"/> above the foot.</summary>
    public void Degradado(MeshBuilder m, int desde, float y0, float y1, float k0, float k1) =>
        m.Shade(desde, m.VertexCount, (v, _) => k0 + (k1 - k0) * Math.Clamp((v.Y - pie.Y - y0) / (y1 - y0), 0, 1));

    /// <summary>An upright solid box standing on the foot, turned with the object.</summary>
    public void Solido(Vector3 tam, int capa = Layers.Default) => Solido(pie, tam, capa);

    /// <summary>An upright solid box standing at (lx, lz) in the object's own axes.</summary>
    public void SolidoEn(float lx, float lz, Vector3 tam) =>
        Solido(pie + Vector3.Transform(new Vector3(lx, 0, lz), Matrix4x4.CreateRotationY(giro * MathF.PI / 180f)), tam);

    void Solido(Vector3 en, Vector3 tam, int capa = Layers.Default) =>
        cajas.Add(new MapaPreparado.Caja("Solido", en + new Vector3(0, tam.Y / 2, 0), tam, giro, capa, "Muro"));
}
