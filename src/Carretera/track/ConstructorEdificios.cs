/*
 * Draws four kinds of building into the mesh builder of the site it is handed, then registers
 * their solids and ground shadow on that same site. Coordinates are local: the footprint is
 * centred on the origin and y = 0 is the foot. Three of the kinds raise their walls through one
 * shared block helper, and two of those add glazing through a window helper. The builder's current
 * surface is shared state, so it is set before a group of quads and put back to plain afterwards.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Buildings: towers with glazed floors, houses with tiled roofs, warehouses and a forecourt canopy.</summary>
public static class ConstructorEdificios
{
    /// <summary>Height of the band at a wall's foot, so the shade gathered there stays low on a tall wall.</summary>
    const float Zocalo = 3f;

    /// <summary>
    /// With no depth given, one is drawn at 0.7 to 1.2 times the width, which takes an extra number
    /// from the site's random sequence.
    /// </summary>
    public static void Edificio(SitioEscenario s)
    {
        var b = s.b; var rnd = s.azar;
        float w = s.ancho, d = s.fondo > 0 ? s.fondo : s.ancho * (0.7f + (float)rnd.NextDouble() * 0.5f), h = s.alto;
        Bloque(b, w, h, d, s.color, Color.Lerp(s.color, Color.Black, 0.35f), Surface.Concrete);
        var vidrio = s.luces ? new Color(0.93f, 0.72f, 0.4f) : new Color(0.28f, 0.36f, 0.46f);
        // Lit panes go to the site's separate light mesh, unlit ones stay in the building's own.
        var destino = s.luces ? s.luz : b;
        destino.Surface = Surface.Glass;
        // one glazed band per floor and face, in stretches, some of them dark after hours
        for (float fy = 2.2f; fy < h - 1.5f; fy += 4f)
            for (int cara = 0; cara < 4; cara++)
            {
                // Faces 0 and 2 look along z, so they run the width and stand half the depth out;
                // 1 and 3 are the reverse.
                float largo = cara % 2 == 0 ? w : d, media = cara % 2 == 0 ? d / 2 : w / 2;
                int tramos = Math.Max(1, (int)(largo / 8));
                // A metre is kept free at both ends: a 20 m face gives 2 stretches of 9 m, centred
                // at -4.5 and 4.5.
                float paso = (largo - 2) / tramos;
                for (int k = 0; k < tramos; k++)
                {
                    if (s.luces && rnd.NextDouble() < 0.45) continue;
                    // The 3 cm offset keeps the pane from lying in the wall's plane, where the two
                    // would flicker.
                    Ventana(destino, cara, -largo / 2 + 1 + paso * (k + 0.5f), fy, media + 0.03f, vidrio, paso * 0.42f);
                }
            }
        destino.Surface = Surface.Plain;
        s.Solido(new Vector3(w, h, d));
        s.Sombra(w, d, 4f, 0.45f);
    }

    public static void Casa(SitioEscenario s)
    {
        var b = s.b;
        float w = s.ancho, d = s.ancho * 0.8f, h = MathF.Min(s.alto, 7);
        // Taken before the walls go in, so the shading below starts at their first vertex; it runs
        // before the roof is added, leaving the tiles out.
        int desde = b.VertexCount;
        Bloque(b, w, h, d, s.color, s.color, Surface.Plaster);
        // under the eaves the wall's top is in the roof's shade
        s.Degradado(b, desde, h - 1.2f, h, 1f, 0.78f);
        var teja = new Color(0.66f, 0.3f, 0.2f);
        b.Surface = Surface.RoofTile;
        // The top outline is only 1 cm deep, which turns the prism into a ridge along x, 2.2 m
        // above eaves that overhang by 0.3 m.
        b.Prism(new[] { new Vector3(-w / 2 - 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, h, d / 2 + 0.3f), new Vector3(-w / 2 - 0.3f, h, d / 2 + 0.3f) },
            new[] { new Vector3(-w / 2 - 0.3f, h + 2.2f, 0), new Vector3(w / 2 + 0.3f, h + 2.2f, 0), new Vector3(w / 2 + 0.3f, h + 2.2f, 0.01f), new Vector3(-w / 2 - 0.3f, h + 2.2f, 0.01f) }, teja);
        var vidrio = s.luces ? new Color(1f, 0.82f, 0.45f) : new Color(0.3f, 0.4f, 0.5f);
        var destino = s.luces ? s.luz : b;
        destino.Surface = Surface.Glass;
        // Sideways offsets follow the face's own direction, so the front window sits at x = -w/4
        // and the back one at +w/4.
        for (int cara = 0; cara < 4; cara += 2) Ventana(destino, cara, -w / 4, 2.2f, d / 2 + 0.03f, vidrio);
        destino.Surface = Surface.Plain; b.Surface = Surface.Plain;
        s.Solido(new Vector3(w, h, d));
        s.Sombra(w + 0.6f, d + 0.6f, 3f, 0.4f);
    }

    public static void Nave(SitioEscenario s)
    {
        var b = s.b;
        float w = s.ancho, d = s.fondo > 0 ? s.fondo : s.ancho * 1.6f, h = s.alto;
        Bloque(b, w, h, d, s.color, new Color(0.5f, 0.52f, 0.55f), Surface.Metal);
        b.Surface = Surface.Metal;
        // Panels 5 m long every 8 m on the +x wall only; a depth of 32 gives four, at -12, -4, 4
        // and 12.
        for (float fz = -d / 2 + 4; fz < d / 2 - 3; fz += 8)
            b.Box(new Vector3(w / 2 + 0.05f, h * 0.35f, fz), new Vector3(0.1f, h * 0.6f, 5), new Color(0.35f, 0.37f, 0.4f));
        b.Surface = Surface.Plain;
        s.Solido(new Vector3(w, h, d));
        s.Sombra(w, d, 3.5f, 0.4f);
    }

    /// <summary>A forecourt canopy on four posts over a pump.</summary>
    public static void Marquesina(SitioEscenario s)
    {
        var b = s.b;
        float w = s.ancho, d = s.fondo > 0 ? s.fondo : s.ancho * 0.6f, h = s.alto;
        var poste = new Color(0.85f, 0.85f, 0.82f);
        b.Surface = Surface.Metal;
        foreach (var (lx, lz) in new[] { (-w / 2 + 1, -d / 2 + 1), (w / 2 - 1, -d / 2 + 1), (-w / 2 + 1, d / 2 - 1), (w / 2 - 1, d / 2 - 1) })
        {
            b.Box(new Vector3(lx, h / 2, lz), new Vector3(0.4f, h, 0.4f), poste);
            // Solids go on the posts, not the roof, leaving the space between them open to drive
            // through.
            s.SolidoEn(lx, lz, new Vector3(0.4f, h, 0.4f));
        }
        b.Box(new Vector3(0, h + 0.4f, 0), new Vector3(w, 0.8f, d), s.color, new Color(0.9f, 0.9f, 0.88f));
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 0.8f), new Color(0.3f, 0.3f, 0.32f));
        b.Surface = Surface.Plain;
        s.Sombra(w, d, 1.5f, 0.45f);
    }

    /// <summary>A block standing on the foot: its walls in two bands (the foot's and the rest), a flat top, no floor.</summary>
    static void Bloque(MeshBuilder b, float w, float h, float d, Color pared, Color techo, Surface sup)
    {
        b.Surface = sup;
        // A wall of 3 m or less is all foot: the second band comes out empty and is skipped.
        float z = MathF.Min(Zocalo, h);
        var esquinas = new[] { new Vector2(-w / 2, -d / 2), new Vector2(w / 2, -d / 2), new Vector2(w / 2, d / 2), new Vector2(-w / 2, d / 2) };
        for (int k = 0; k < 4; k++)
        {
            Vector2 a = esquinas[k], e = esquinas[(k + 1) % 4];
            // The edge's midpoint doubles as its outward direction, which holds only because the
            // block is centred on the origin.
            var fuera = new Vector3((a.X + e.X) / 2, 0, (a.Y + e.Y) / 2);
            foreach (var (y0, y1) in new[] { (0f, z), (z, h) })
                if (y1 > y0) b.Quad(new Vector3(a.X, y0, a.Y), new Vector3(e.X, y0, e.Y), new Vector3(e.X, y1, e.Y), new Vector3(a.X, y1, a.Y), pared, fuera);
        }
        b.Quad(new Vector3(-w / 2, h, -d / 2), new Vector3(w / 2, h, -d / 2), new Vector3(w / 2, h, d / 2), new Vector3(-w / 2, h, d / 2), techo, Vector3.UnitY);
        b.Surface = Surface.Plain;
    }

    /// <summary>
    /// Places a pane 1.5 m tall with its sill at fy, fx along the face from its middle and media
    /// out from the centre; mitad is half its width.
    /// </summary>
    static void Ventana(MeshBuilder b, int cara, float fx, float fy, float media, Color col, float mitad = 0.7f)
    {
        Vector3 n = cara switch { 0 => new(0, 0, 1), 1 => new(1, 0, 0), 2 => new(0, 0, -1), _ => new(-1, 0, 0) };
        var t = new Vector3(n.Z, 0, -n.X);
        var c = n * media + new Vector3(0, fy, 0) + t * fx;
        b.Quad(c - t * mitad, c - t * mitad + new Vector3(0, 1.5f, 0), c + t * mitad + new Vector3(0, 1.5f, 0), c + t * mitad, col, n);
    }
}
