using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>A surface that is both drawn and driven on: its triangles go to the mesh and, facing up, to the collider.</summary>
public sealed class MallaPisable
{
    public readonly MeshBuilder malla = new();
    readonly List<Vector3> colision = new();

    /// <summary>An upward-facing triangle both drawn and collided with.</summary>
    public void Tri(Vector3 a, Vector3 c, Vector3 d, Color col)
    {
        malla.Triangle(a, c, d, col, Vector3.UnitY);
        var n = Vector3.Cross(c - a, d - a);
        if (n.Y < 0) (c, d) = (d, c);
        colision.Add(a); colision.Add(c); colision.Add(d);
    }

    public MapaPreparado.Pieza Pieza(string nombre, string malla) => new(nombre, this.malla.ToMesh(malla), false, colision.ToArray(), CapasMapa.Suelo);
}
