using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Water surfaces: a grid in gently varied tones, finer where it can be seen closely and coarser out towards the horizon, which <see cref="AguaOndas"/> sets moving.</summary>
public static class ConstructorAgua
{
    const float Celda = 12f;

    /// <param name="cerca">Half the side of the square round the map's centre where the water is seen closely.</param>
    public static Mesh Malla(AguaMapa a, float cerca)
    {
        var b = new MeshBuilder { Surface = Surface.Water };
        var col = DatosMapa.ColorDe(a.color);
        var xs = Cortes(a.centro[0] - a.tamano[0] / 2, a.centro[0] + a.tamano[0] / 2, cerca);
        var zs = Cortes(a.centro[1] - a.tamano[1] / 2, a.centro[1] + a.tamano[1] / 2, cerca);
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                var tono = Color.Lerp(col, Color.White, ((i + j) % 3) * 0.03f);
                // the mesh sits at the water's centre and level
                Vector3 P(int u, int v) => new(xs[u] - a.centro[0], 0, zs[v] - a.centro[1]);
                b.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j), tono, Vector3.UnitY);
            }
        return b.ToMesh("agua");
    }

    /// <summary>
    /// Cuts from <paramref name="desde"/> to <paramref name="hasta"/>: evenly within <paramref name="cerca"/> of the centre (about every
    /// <see cref="Celda"/> metres, 24 steps at most, as the swell needs), and beyond it in steps growing by half again each.
    /// </summary>
    static List<float> Cortes(float desde, float hasta, float cerca)
    {
        const int MaxCerca = 24;
        float a = Math.Clamp(-cerca, desde, hasta), b = Math.Clamp(cerca, desde, hasta);
        int n = Math.Clamp((int)MathF.Ceiling((b - a) / Celda), 1, MaxCerca);
        float paso0 = MathF.Max(Celda, (b - a) / n);
        var cortes = new List<float>();
        float paso = paso0;
        for (float x = a; x > desde + 1e-3f; paso *= 1.5f) { x = MathF.Max(desde, x - paso); cortes.Add(x); }
        cortes.Reverse();
        for (int k = 0; k <= n; k++) if (k == 0 || b - a > 1e-3f) cortes.Add(a + (b - a) * k / n);
        paso = paso0;
        for (float x = b; x < hasta - 1e-3f; paso *= 1.5f) { x = MathF.Min(hasta, x + paso); cortes.Add(x); }
        return cortes;
    }
}
