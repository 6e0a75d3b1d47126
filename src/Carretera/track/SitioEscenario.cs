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

    /// <summary>An upright solid box standing on the foot, turned with the object.</summary>
    public void Solido(Vector3 tam, int capa = Layers.Default) => Solido(pie, tam, capa);

    /// <summary>An upright solid box standing at (lx, lz) in the object's own axes.</summary>
    public void SolidoEn(float lx, float lz, Vector3 tam) =>
        Solido(pie + Vector3.Transform(new Vector3(lx, 0, lz), Matrix4x4.CreateRotationY(giro * MathF.PI / 180f)), tam);

    void Solido(Vector3 en, Vector3 tam, int capa = Layers.Default) =>
        cajas.Add(new MapaPreparado.Caja("Solido", en + new Vector3(0, tam.Y / 2, 0), tam, giro, capa, "Muro"));
}
