using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Scenery gathered into one mesh per map chunk (and one for what glows), started afresh before a mesh grows too big.</summary>
public sealed class TrozosEscenario
{
    const int MaxVertices = 55000;
    readonly List<MapaPreparado.Pieza> piezas;
    readonly Dictionary<(int, int), (MeshBuilder normal, MeshBuilder luz)> trozos = new();

    public TrozosEscenario(List<MapaPreparado.Pieza> piezas) { this.piezas = piezas; }

    /// <summary>The builders of the chunk that holds <paramref name="p"/>.</summary>
    public (MeshBuilder normal, MeshBuilder luz) De(Vector3 p)
    {
        var k = ((int)MathF.Floor(p.X / MapaPreparado.Trozo), (int)MathF.Floor(p.Z / MapaPreparado.Trozo));
        if (!trozos.TryGetValue(k, out var t) || t.normal.VertexCount > MaxVertices || t.luz.VertexCount > MaxVertices)
        {
            if (trozos.TryGetValue(k, out var lleno)) Volcar(k, lleno);
            trozos[k] = t = (new MeshBuilder(), new MeshBuilder());
        }
        return t;
    }

    /// <summary>Turns every chunk gathered so far into pieces.</summary>
    public void Volcar()
    {
        foreach (var (k, t) in trozos) Volcar(k, t);
        trozos.Clear();
    }

    void Volcar((int, int) k, (MeshBuilder normal, MeshBuilder luz) t)
    {
        if (t.normal.VertexCount > 0) piezas.Add(new MapaPreparado.Pieza($"Escenario {k.Item1} {k.Item2}", t.normal.ToMesh("escenario"), false, null, Layers.Default));
        if (t.luz.VertexCount > 0) piezas.Add(new MapaPreparado.Pieza($"Luces {k.Item1} {k.Item2}", t.luz.ToMesh("luces"), true, null, Layers.Default));
    }
}
