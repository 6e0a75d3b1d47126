using Carretera.Engine;
using Raylib_cs;
using Mesh = Carretera.Engine.Render.Mesh;

namespace Carretera.Desktop;

/// <summary>
/// The meshes on the graphics card: a scene's are sent when it is built and dropped when it goes,
/// so nothing is sent mid-drive and nothing outlives its scene. Only the card keeps the data.
/// </summary>
internal sealed class GpuMeshes
{
    /// <summary>A mesh as the card holds it; <see cref="casts"/> is false when every face lies on the ground.</summary>
    public sealed class Entry
    {
        public Raylib_cs.Mesh gpu;
        public int version, triangles;
        public bool casts, underlay;
        public LitKind kind;
    }

    readonly Dictionary<Mesh, Entry> meshes = new();
    readonly HashSet<Mesh> live = new();

    public int Count => meshes.Count;

    /// <summary>The mesh on the card, sent now if it is new there or has changed.</summary>
    public Entry Get(Mesh m)
    {
        if (meshes.TryGetValue(m, out var e))
        {
            if (e.version == m.Version) return e;
            Raylib.UnloadMesh(e.gpu);
        }
        else meshes[m] = e = new Entry();
        e.gpu = Upload(m);
        e.version = m.Version;
        e.triangles = m.TriangleCount;
        e.casts = m.surfaces.Length == 0 || Array.Exists(m.surfaces, s => !SurfaceLooks.OnGround(s));
        e.kind = SurfaceLooks.KindOf(m.surfaces);
        e.underlay = SurfaceLooks.Underlay(m.surfaces);
        return e;
    }

    /// <summary>Sends every mesh of <paramref name="inUse"/> and drops every other one.</summary>
    public void KeepOnly(IEnumerable<Mesh> inUse)
    {
        live.Clear();
        foreach (var m in inUse) if (m != null && m.indices.Length > 0 && live.Add(m)) Get(m);
        var gone = new List<Mesh>();
        foreach (var m in meshes.Keys) if (!live.Contains(m)) gone.Add(m);
        foreach (var m in gone) { Raylib.UnloadMesh(meshes[m].gpu); meshes.Remove(m); }
        if (gone.Count > 0) Debug.Log("renderer: " + meshes.Count + " meshes on the graphics card, " + gone.Count + " dropped with the last scene");
    }

    public void Clear()
    {
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.gpu);
        meshes.Clear();
    }

    static unsafe Raylib_cs.Mesh Upload(Mesh m)
    {
        var g = new Raylib_cs.Mesh { VertexCount = m.vertices.Length, TriangleCount = m.indices.Length / 3 };
        g.AllocVertices(); g.AllocTexCoords(); g.AllocNormals(); g.AllocColors(); g.AllocIndices();
        var v = g.VerticesAs<float>(); var t = g.TexCoordsAs<float>(); var n = g.NormalsAs<float>(); var c = g.ColorsAs<byte>(); var ix = g.IndicesAs<ushort>();
        bool surfaces = m.surfaces.Length == m.vertices.Length;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            v[i * 3] = m.vertices[i].X; v[i * 3 + 1] = m.vertices[i].Y; v[i * 3 + 2] = m.vertices[i].Z;
            var nn = i < m.normals.Length ? m.normals[i] : System.Numerics.Vector3.UnitY;
            n[i * 3] = nn.X; n[i * 3 + 1] = nn.Y; n[i * 3 + 2] = nn.Z;
            t[i * 2] = surfaces ? (float)m.surfaces[i] : 0f; t[i * 2 + 1] = 0;
            var col = i < m.colors.Length ? m.colors[i] : Carretera.Engine.Color.White;
            c[i * 4] = (byte)(MathX.Clamp01(col.r) * 255); c[i * 4 + 1] = (byte)(MathX.Clamp01(col.g) * 255);
            c[i * 4 + 2] = (byte)(MathX.Clamp01(col.b) * 255); c[i * 4 + 3] = (byte)(MathX.Clamp01(col.a) * 255);
        }
        // The mirror into raylib's axes (in the model matrix) turns the winding round: swap two corners.
        for (int k = 0; k + 2 < m.indices.Length; k += 3)
        {
            ix[k] = (ushort)m.indices[k]; ix[k + 1] = (ushort)m.indices[k + 2]; ix[k + 2] = (ushort)m.indices[k + 1];
        }
        Raylib.UploadMesh(ref g, false);
        // the card has it now; the copy in memory would only outlive its use (the indices stay: raylib's
        // own drawing takes a mesh without them for an unindexed one)
        Raylib.MemFree(g.Vertices); Raylib.MemFree(g.TexCoords); Raylib.MemFree(g.Normals); Raylib.MemFree(g.Colors);
        g.Vertices = null; g.TexCoords = null; g.Normals = null; g.Colors = null;
        return g;
    }
}
