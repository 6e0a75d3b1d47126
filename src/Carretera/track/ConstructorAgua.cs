using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Water surfaces: a flat grid in gently varied tones; the renderer moves its swell and ripples.</summary>
public static class ConstructorAgua
{
    public static Mesh Malla(AguaMapa a)
    {
        var b = new MeshBuilder { Surface = Surface.Water };
        int nx = Math.Clamp((int)(a.tamano[0] / 12), 2, 24), nz = Math.Clamp((int)(a.tamano[1] / 12), 2, 24);
        var col = DatosMapa.ColorDe(a.color);
        float x0 = -a.tamano[0] / 2, z0 = -a.tamano[1] / 2, dx = a.tamano[0] / nx, dz = a.tamano[1] / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var tono = Color.Lerp(col, Color.White, ((i + j) % 3) * 0.03f);
                Vector3 P(int u, int v) => new(x0 + u * dx, 0, z0 + v * dz);
                b.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j), tono, Vector3.UnitY);
            }
        return b.ToMesh("agua");
    }
}
