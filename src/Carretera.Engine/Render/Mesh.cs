using System.Numerics;

namespace Carretera.Engine.Render;

/// <summary>Triangles with per-vertex normals and colours; front faces have (b − a) × (c − a) pointing out.</summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    /// <summary>One per vertex, or empty when the whole mesh is <see cref="Surface.Plain"/>.</summary>
    public Surface[] surfaces = Array.Empty<Surface>();
    public int[] indices = Array.Empty<int>();

    /// <summary>Bumped when the data changes, so the host uploads it again.</summary>
    public int Version { get; private set; }
    public Vector3 boundsCenter { get; private set; }
    public float boundsRadius { get; private set; }
    /// <summary>Full size of the axis-aligned bounds.</summary>
    public Vector3 boundsSize { get; private set; }
    public int TriangleCount => indices.Length / 3;

    /// <summary>Call after filling or changing the arrays.</summary>
    public void Changed()
    {
        if (vertices.Length > MaxVertices) throw new InvalidOperationException($"mesh '{name}' has {vertices.Length} vertices; the limit is {MaxVertices}");
        if (surfaces.Length != 0 && surfaces.Length != vertices.Length) throw new InvalidOperationException($"mesh '{name}' has {surfaces.Length} surfaces for {vertices.Length} vertices");
        if (vertices.Length > 0)
        {
            var min = vertices[0]; var max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            boundsCenter = (min + max) * 0.5f;
            boundsRadius = (max - min).Length() * 0.5f;
            boundsSize = max - min;
        }
        Version++;
    }
}
