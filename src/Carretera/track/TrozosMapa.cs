using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// The map's static world gathered per square chunk: one mesh for everything solid in it (ground,
/// roads, scenery), one for what glows, and the ground's and roads' triangles as one collider. A
/// mesh about to outgrow the vertex limit is followed by another for the same chunk.
/// </summary>
public sealed class TrozosMapa
{
    const int MaxVertices = 55000;

    public sealed class Trozo
    {
        internal readonly (int x, int z) clave;
        internal readonly List<MeshBuilder> mallas = new() { new MeshBuilder() };
        internal readonly List<MeshBuilder> luces = new() { new MeshBuilder() };
        internal readonly List<Vector3> colision = new();
        /// <summary>Where the ground and roads end and the scenery starts: meshes before it are all ground, and this many vertices of it.</summary>
        internal int sueloMalla = -1, sueloVertices;

        internal Trozo((int, int) clave) { this.clave = clave; }

        public MeshBuilder malla => mallas[^1];
        public MeshBuilder luz => luces[^1];

        /// <summary>An upward-facing triangle both drawn and driven on.</summary>
        public void Tri(Vector3 a, Vector3 c, Vector3 d, Color col, Surface superficie) => Tri(a, c, d, col, col, col, superficie);

        /// <summary>An upward-facing triangle both drawn and driven on, its colour blended from its corners.</summary>
        public void Tri(Vector3 a, Vector3 c, Vector3 d, Color ca, Color cc, Color cd, Surface superficie)
        {
            var m = malla;
            m.Surface = superficie;
            m.Triangle(a, c, d, ca, cc, cd, Vector3.UnitY);
            m.Surface = Surface.Plain;
            var n = Vector3.Cross(c - a, d - a);
            if (n.Y < 0) (c, d) = (d, c);
            colision.Add(a); colision.Add(c); colision.Add(d);
        }

        /// <summary>A triangle only collided with, never drawn.</summary>
        public void SoloColision(Vector3 a, Vector3 c, Vector3 d)
        {
            if (Vector3.Cross(c - a, d - a).Y < 0) (c, d) = (d, c);
            colision.Add(a); colision.Add(c); colision.Add(d);
        }

        internal void Espacio()
        {
            if (malla.VertexCount > MaxVertices) mallas.Add(new MeshBuilder());
            if (luz.VertexCount > MaxVertices) luces.Add(new MeshBuilder());
        }
    }

    readonly Dictionary<(int, int), Trozo> trozos = new();

    public static (int, int) Clave(Vector3 p) => ((int)MathF.Floor(p.X / MapaPreparado.Trozo), (int)MathF.Floor(p.Z / MapaPreparado.Trozo));

    /// <summary>The chunk that holds <paramref name="p"/>, with room for one more object.</summary>
    public Trozo De(Vector3 p)
    {
        var k = Clave(p);
        if (!trozos.TryGetValue(k, out var t)) trozos[k] = t = new Trozo(k);
        t.Espacio();
        return t;
    }

    /// <summary>Marks that the ground and roads are all in: what comes after is scenery standing on them.</summary>
    public void CerrarSuelo()
    {
        foreach (var t in trozos.Values) { t.sueloMalla = t.mallas.Count - 1; t.sueloVertices = t.malla.VertexCount; }
    }

    /// <summary>
    /// Bakes the shade of what stands around into the ground's and roads' upward faces, then turns every
    /// chunk into pieces: the first of each carries the chunk's collider.
    /// </summary>
    public void Volcar(List<MapaPreparado.Pieza> piezas, SombraAmbiente sombra)
    {
        foreach (var t in trozos.Values)
        {
            for (int m = 0; m <= t.sueloMalla && m < t.mallas.Count; m++)
            {
                var b = t.mallas[m];
                b.Shade(0, m < t.sueloMalla ? b.VertexCount : t.sueloVertices, (v, n) => n.Y > 0.5f ? sombra.Factor(v.X, v.Z) : 1f);
            }
            string nombre = $"Trozo {t.clave.x} {t.clave.z}";
            for (int m = 0; m < t.mallas.Count; m++)
            {
                bool primera = m == 0 && t.colision.Count > 0;
                if (t.mallas[m].VertexCount == 0 && !primera) continue;
                piezas.Add(new MapaPreparado.Pieza(m == 0 ? nombre : nombre + " " + m, t.mallas[m].ToMesh("trozo"), false,
                    primera ? t.colision.ToArray() : null, primera ? CapasMapa.Suelo : Layers.Default));
            }
            for (int m = 0; m < t.luces.Count; m++)
                if (t.luces[m].VertexCount > 0) piezas.Add(new MapaPreparado.Pieza($"Luces {t.clave.x} {t.clave.z}" + (m > 0 ? " " + m : ""), t.luces[m].ToMesh("luces"), true, null, Layers.Default));
        }
        trozos.Clear();
    }
}
