/*
 * Builds one small mesh of three stacked coloured boxes on the first read of Malla, then hands
 * that same instance to later readers.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Content.Meshes;

/// <summary>The driver seen through the glass: shoulders and a head.</summary>
public static class MallaConductor
{
    static Mesh malla;

    public static Mesh Malla => malla ??= Construir();

    static Mesh Construir()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.36f, 0.26f), new Color(0.2f, 0.3f, 0.5f));
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.2f, 0.22f, 0.22f), new Color(0.86f, 0.68f, 0.52f));
        // Spans y 0.59 to 0.65, overlapping the head, whose top is 0.61, and slightly wider than
        // it.
        b.Box(new Vector3(0, 0.62f, -0.01f), new Vector3(0.22f, 0.06f, 0.24f), new Color(0.2f, 0.14f, 0.1f));
        return b.ToMesh("conductor");
    }
}
