using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Buildings: towers with glazed floors, houses with tiled roofs, warehouses and a forecourt canopy.</summary>
public static class ConstructorEdificios
{
    public static void Edificio(SitioEscenario s)
    {
        var b = s.b; var rnd = s.azar;
        float w = s.ancho, d = s.fondo > 0 ? s.fondo : s.ancho * (0.7f + (float)rnd.NextDouble() * 0.5f), h = s.alto;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), s.color, Color.Lerp(s.color, Color.Black, 0.35f));
        var vidrio = s.luces ? new Color(0.93f, 0.72f, 0.4f) : new Color(0.28f, 0.36f, 0.46f);
        var destino = s.luces ? s.luz : b;
        // one glazed band per floor and face, in stretches, some of them dark after hours
        for (float fy = 2.2f; fy < h - 1.5f; fy += 4f)
            for (int cara = 0; cara < 4; cara++)
            {
                float largo = cara % 2 == 0 ? w : d, media = cara % 2 == 0 ? d / 2 : w / 2;
                int tramos = Math.Max(1, (int)(largo / 8));
                float paso = (largo - 2) / tramos;
                for (int k = 0; k < tramos; k++)
                {
                    if (s.luces && rnd.NextDouble() < 0.45) continue;
                    Ventana(destino, cara, -largo / 2 + 1 + paso * (k + 0.5f), fy, media + 0.03f, vidrio, paso * 0.42f);
                }
            }
        s.Solido(new Vector3(w, h, d));
    }

    public static void Casa(SitioEscenario s)
    {
        var b = s.b;
        float w = s.ancho, d = s.ancho * 0.8f, h = MathF.Min(s.alto, 7);
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), s.color);
        var teja = new Color(0.66f, 0.3f, 0.2f);
        b.Prism(new[] { new Vector3(-w / 2 - 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, h, d / 2 + 0.3f), new Vector3(-w / 2 - 0.3f, h, d / 2 + 0.3f) },
            new[] { new Vector3(-w / 2 - 0.3f, h + 2.2f, 0), new Vector3(w / 2 + 0.3f, h + 2.2f, 0), new Vector3(w / 2 + 0.3f, h + 2.2f, 0.01f), new Vector3(-w / 2 - 0.3f, h + 2.2f, 0.01f) }, teja);
        var vidrio = s.luces ? new Color(1f, 0.82f, 0.45f) : new Color(0.3f, 0.4f, 0.5f);
        for (int cara = 0; cara < 4; cara += 2) Ventana(s.luces ? s.luz : b, cara, -w / 4, 2.2f, d / 2 + 0.03f, vidrio);
        s.Solido(new Vector3(w, h, d));
    }

    public static void Nave(SitioEscenario s)
    {
        var b = s.b;
        float w = s.ancho, d = s.fondo > 0 ? s.fondo : s.ancho * 1.6f, h = s.alto;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), s.color, new Color(0.5f, 0.52f, 0.55f));
        for (float fz = -d / 2 + 4; fz < d / 2 - 3; fz += 8)
            b.Box(new Vector3(w / 2 + 0.05f, h * 0.35f, fz), new Vector3(0.1f, h * 0.6f, 5), new Color(0.35f, 0.37f, 0.4f));
        s.Solido(new Vector3(w, h, d));
    }

    /// <summary>A forecourt canopy on four posts over a pump.</summary>
    public static void Marquesina(SitioEscenario s)
    {
        var b = s.b;
        float w = s.ancho, d = s.fondo > 0 ? s.fondo : s.ancho * 0.6f, h = s.alto;
        var poste = new Color(0.85f, 0.85f, 0.82f);
        foreach (var (lx, lz) in new[] { (-w / 2 + 1, -d / 2 + 1), (w / 2 - 1, -d / 2 + 1), (-w / 2 + 1, d / 2 - 1), (w / 2 - 1, d / 2 - 1) })
        {
            b.Box(new Vector3(lx, h / 2, lz), new Vector3(0.4f, h, 0.4f), poste);
            s.SolidoEn(lx, lz, new Vector3(0.4f, h, 0.4f));
        }
        b.Box(new Vector3(0, h + 0.4f, 0), new Vector3(w, 0.8f, d), s.color, new Color(0.9f, 0.9f, 0.88f));
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 0.8f), new Color(0.3f, 0.3f, 0.32f));
    }

    static void Ventana(MeshBuilder b, int cara, float fx, float fy, float media, Color col, float mitad = 0.7f)
    {
        Vector3 n = cara switch { 0 => new(0, 0, 1), 1 => new(1, 0, 0), 2 => new(0, 0, -1), _ => new(-1, 0, 0) };
        var t = new Vector3(n.Z, 0, -n.X);
        var c = n * media + new Vector3(0, fy, 0) + t * fx;
        b.Quad(c - t * mitad, c - t * mitad + new Vector3(0, 1.5f, 0), c + t * mitad + new Vector3(0, 1.5f, 0), c + t * mitad, col, n);
    }
}
