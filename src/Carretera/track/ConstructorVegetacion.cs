/*
 * Builds low-poly plants and boulders straight into the chunk's mesh. EscenarioMapa picks a method
 * by kind and first sets the mesh's transform to the object's foot and turn, so coordinates here
 * are local, with y = 0 at the foot. Each public method sets the surface before the shapes made of
 * it, returns it to plain, then adds a solid and a round shadow. Trees and pines share the path
 * Tronco, crown, Acabar, which passes along the vertex index where the crown begins.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>Trees, pines, palms, cacti and rocks, each with a small solid at its foot.</summary>
public static class ConstructorVegetacion
{
    public static void Arbol(SitioEscenario s)
    {
        float h = s.alto;
        int copa = Tronco(s, new Vector3(0, h * 0.2f, 0), new Vector3(0.45f, h * 0.4f, 0.45f), new Color(0.38f, 0.27f, 0.18f));
        // The crown spans about 0.395 to 0.845 of the height and the trunk ends at 0.4, so they
        // overlap slightly: at 10 m, trunk 0 to 4, crown 3.95 to 8.45.
        Copa(s.b, new Vector3(0, h * 0.62f, 0), s.ancho * 0.5f, h * 0.45f, s.color);
        Acabar(s, copa, h * 0.4f, h * 0.85f, 0.68f, 0.4f);
    }

    public static void Pino(SitioEscenario s)
    {
        float h = s.alto;
        int copa = Tronco(s, new Vector3(0, h * 0.12f, 0), new Vector3(0.4f, h * 0.25f, 0.4f), new Color(0.35f, 0.25f, 0.17f));
        // The two cones overlap so no trunk shows between them: at 10 m they span 2 to 7 and 5 to
        // 10, and the trunk ends inside the lower one at 2.45.
        Cono(s.b, new Vector3(0, h * 0.2f, 0), s.ancho * 0.5f, h * 0.5f, s.color);
        Cono(s.b, new Vector3(0, h * 0.5f, 0), s.ancho * 0.36f, h * 0.5f, Color.Lerp(s.color, Color.White, 0.08f));
        Acabar(s, copa, h * 0.2f, h, 0.66f, 0.45f);
    }

    /// <summary>A tree's trunk; what follows is its crown. Returns where the crown's vertices start.</summary>
    static int Tronco(SitioEscenario s, Vector3 centro, Vector3 tam, Color color)
    {
        s.b.Surface = Surface.Bark;
        s.b.Box(centro, tam, color);
        s.b.Surface = Surface.Foliage;
        // Taken after the trunk and before any crown vertex, so the crown's gradient leaves the
        // bark alone.
        return s.b.VertexCount;
    }

    /// <summary>
    /// The crown made since <paramref name="copa"/> shaded from <paramref name="k0"/> low down to full light at its top
    /// (its inside and underside get less sky), a solid at the foot and shade on the ground under it.
    /// </summary>
    static void Acabar(SitioEscenario s, int copa, float y0, float y1, float k0, float fuerza)
    {
        s.Degradado(s.b, copa, y0, y1, k0, 1.05f);
        s.b.Surface = Surface.Plain;
        // The solid has a fixed size whatever the tree's height or width, so the crown is not part
        // of it.
        s.Solido(new Vector3(0.6f, 3, 0.6f));
        s.SombraRedonda(s.ancho * 0.55f, fuerza);
    }

    public static void Palmera(SitioEscenario s)
    {
        var b = s.b;
        float h = s.alto;
        b.Surface = Surface.Bark;
        // Each piece shifts 0.15 m sideways, which makes the trunk lean, and is 0.05 m longer than
        // its share so the joints overlap: at 8 m the centres are at 1, 3, 5 and 7, each piece
        // 2.05 tall.
        for (int k = 0; k < 4; k++) b.Box(new Vector3(k * 0.15f, h * (k + 0.5f) / 4, 0), new Vector3(0.35f, h / 4 + 0.05f, 0.35f), new Color(0.5f, 0.38f, 0.24f));
        b.Surface = Surface.Foliage;
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2 / 5;
            var tip = new Vector3(MathF.Cos(a) * s.ancho * 0.5f + 0.6f, h - 1.2f, MathF.Sin(a) * s.ancho * 0.5f);
            // A frond is two triangles sharing the line from trunk top to tip; the offset is at
            // right angles to its heading, making the end 1.4 m wide.
            b.Triangle(new Vector3(0.6f, h, 0), tip + new Vector3(MathF.Sin(a) * 0.7f, 0, -MathF.Cos(a) * 0.7f), tip, s.color, Vector3.UnitY);
            b.Triangle(new Vector3(0.6f, h, 0), tip, tip - new Vector3(MathF.Sin(a) * 0.7f, 0, -MathF.Cos(a) * 0.7f), s.color, Vector3.UnitY);
        }
        b.Surface = Surface.Plain;
        s.Solido(new Vector3(0.6f, 3, 0.6f));
        s.SombraRedonda(s.ancho * 0.45f, 0.25f);
    }

    public static void Cactus(SitioEscenario s)
    {
        var b = s.b; var color = s.color;
        float h = s.alto, r = 0.3f + s.ancho * 0.08f;
        b.Surface = Surface.Foliage;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(r * 2, h, r * 2), color);
        b.Box(new Vector3(r * 2.2f, h * 0.45f, 0), new Vector3(r * 2.4f, r * 1.4f, r * 1.4f), color);
        b.Box(new Vector3(r * 3.0f, h * 0.62f, 0), new Vector3(r * 1.4f, h * 0.35f, r * 1.4f), color);
        b.Box(new Vector3(-r * 2f, h * 0.55f, 0), new Vector3(r * 2f, r * 1.3f, r * 1.3f), color);
        b.Box(new Vector3(-r * 2.6f, h * 0.7f, 0), new Vector3(r * 1.3f, h * 0.3f, r * 1.3f), color);
        b.Surface = Surface.Plain;
        // Covers the trunk only; the arms begin at its faces, at r on either side, and stay
        // outside the solid.
        s.Solido(new Vector3(r * 2, h, r * 2));
        s.SombraRedonda(r * 4, 0.2f);
    }

    /// <summary>A six-sided boulder, narrower at the top, its outline jittered by the map's draw.</summary>
    public static void Roca(SitioEscenario s)
    {
        var rnd = s.azar;
        float r = s.ancho * 0.5f, h = s.alto;
        var bot = new Vector3[6]; var top = new Vector3[6];
        for (int k = 0; k < 6; k++)
        {
            // The jitter stays below 0.4 rad, less than the 1.05 between corners, so they keep
            // their order round the outline. The draws come from the generator that also places
            // the scenery, so adding or removing one changes everything placed afterwards.
            float a = k * MathF.PI / 3 + (float)rnd.NextDouble() * 0.4f, f = 0.75f + (float)rnd.NextDouble() * 0.4f;
            bot[k] = new Vector3(MathF.Cos(a) * r * f, 0, MathF.Sin(a) * r * f);
            top[k] = new Vector3(MathF.Cos(a) * r * f * 0.55f, h * (0.8f + (float)rnd.NextDouble() * 0.3f), MathF.Sin(a) * r * f * 0.55f);
        }
        s.b.Surface = Surface.Rock;
        s.b.Prism(bot, top, s.color);
        s.b.Surface = Surface.Plain;
        s.Solido(new Vector3(r * 1.2f, h, r * 1.2f));
        s.SombraRedonda(r * 1.4f, 0.35f);
    }

    static void Copa(MeshBuilder b, Vector3 c, float r, float h, Color col)
    {
        var bot = new Vector3[6]; var mid = new Vector3[6]; var top = new Vector3[6];
        for (int s = 0; s < 6; s++)
        {
            float a = s * MathF.PI / 3;
            bot[s] = c + new Vector3(MathF.Cos(a) * r * 0.6f, -h / 2, MathF.Sin(a) * r * 0.6f);
            // The widest ring is turned 0.5 rad, about half a side, against the other two, so the
            // facets slant.
            mid[s] = c + new Vector3(MathF.Cos(a + 0.5f) * r, 0, MathF.Sin(a + 0.5f) * r);
            top[s] = c + new Vector3(MathF.Cos(a) * r * 0.5f, h / 2, MathF.Sin(a) * r * 0.5f);
        }
        b.Prism(bot, mid, col, null, false);
        b.Prism(mid, top, Color.Lerp(col, Color.White, 0.07f));
        // Closes the underside with a fan from corner 0: six corners need four triangles, 0-1-2 to
        // 0-4-5.
        for (int s = 1; s < 5; s++) b.Triangle(bot[0], bot[s], bot[s + 1], col, -Vector3.UnitY);
    }

    static void Cono(MeshBuilder b, Vector3 basePos, float r, float h, Color col)
    {
        const int lados = 6;
        for (int s = 0; s < lados; s++)
        {
            float a0 = s * MathF.PI * 2 / lados, a1 = (s + 1) * MathF.PI * 2 / lados;
            var p0 = basePos + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var p1 = basePos + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            var tip = basePos + new Vector3(0, h, 0);
            // The last argument points out from the middle of the side and a little upwards; only
            // the sides are made, no base.
            b.Triangle(p0, p1, tip, col, (p0 + p1) / 2 - basePos + new Vector3(0, r * 0.3f, 0));
        }
    }
}
