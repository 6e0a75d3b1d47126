/*
 * Builds each prop from boxes in its site's own frame, with y = 0 at the foot and sizes taken from
 * the SitioEscenario it is given. Visible boxes go into the site's mesh builder, while collision
 * and ground shade are requested separately through Solido, SolidoEn and Sombra, so changing a
 * drawn size means changing those too. A builder's Surface applies to the boxes added after it, so
 * each method sets it before drawing.
 */
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Track;

/// <summary>Props: street lamps, road signs, container stacks, a harbour crane and free-standing walls.</summary>
public static class ConstructorObjetos
{
    /// <summary>A lamp post with its arm reaching out along its local x; on a lit map the lamp glows.</summary>
    public static void Farola(SitioEscenario s)
    {
        var b = s.b; var luz = s.luz; bool luces = s.luces;
        float h = MathF.Max(4, s.alto);
        var poste = new Color(0.3f, 0.32f, 0.35f);
        b.Surface = Surface.Metal;
        b.Box(new Vector3(0, h / 2, 0), new Vector3(0.18f, h, 0.18f), poste);
        b.Box(new Vector3(0.9f, h, 0), new Vector3(1.8f, 0.12f, 0.12f), poste);
        luz.Surface = Surface.Glass;
        (luces ? luz : b).Box(new Vector3(1.7f, h - 0.12f, 0), new Vector3(0.6f, 0.14f, 0.3f), luces ? new Color(1f, 0.86f, 0.55f) : new Color(0.85f, 0.85f, 0.8f));
        // Put back so that whatever is added to this builder next does not come out as glass.
        luz.Surface = Surface.Plain;
        s.Solido(new Vector3(0.3f, h, 0.3f));
    }

    public static void Senal(SitioEscenario s)
    {
        var b = s.b;
        b.Surface = Surface.Metal;
        b.Box(new Vector3(0, 1.3f, 0), new Vector3(0.1f, 2.6f, 0.1f), new Color(0.5f, 0.5f, 0.52f));
        b.Box(new Vector3(0, 2.6f, 0), new Vector3(MathF.Max(1.2f, s.ancho), 0.9f, 0.08f), s.color, s.color);
        // The strip's face lies at z = 0.06, ahead of the panel's 0.04, so the panel does not hide
        // it.
        b.Box(new Vector3(0, 2.6f, 0.05f), new Vector3(MathF.Max(1.2f, s.ancho) - 0.3f, 0.15f, 0.02f), new Color(0.95f, 0.95f, 0.95f));
    }

    /// <summary>A stack of up to four shipping containers, the upper ones in colours of the map's draw.</summary>
    public static void Contenedor(SitioEscenario s)
    {
        var b = s.b;
        b.Surface = Surface.Metal;
        // Here alto counts containers, not metres: 3.9 gives 3, and 0.5 still gives 1.
        int pisos = Math.Clamp((int)s.alto, 1, 4);
        for (int k = 0; k < pisos; k++)
        {
            // Each upper container takes one draw, so changing the stack's height shifts later
            // results from the same generator.
            var col = k == 0 ? s.color : DatosMapa.ColorDe(new[] { "#B5462E", "#2E6FB5", "#3C8C4A", "#C9A227", "#7A7A80" }[s.azar.Next(5)]);
            b.Box(new Vector3(0, 1.3f + k * 2.62f, 0), new Vector3(2.45f, 2.58f, 12f), col, Color.Lerp(col, Color.Black, 0.2f));
            for (float fz = -5.5f; fz <= 5.5f; fz += 1.0f) b.Box(new Vector3(1.24f, 1.3f + k * 2.62f, fz), new Vector3(0.04f, 2.3f, 0.22f), Color.Lerp(col, Color.Black, 0.3f));
        }
        s.Solido(new Vector3(2.45f, pisos * 2.62f, 12f));
        s.Sombra(2.45f, 12f, 1.5f, 0.35f);
    }

    public static void Grua(SitioEscenario s)
    {
        var b = s.b;
        float h = MathF.Max(20, s.alto);
        var am = new Color(0.92f, 0.66f, 0.12f);
        b.Surface = Surface.Metal;
        // Each leg gets its own solid, leaving 9.2 m open between them.
        foreach (var (lx, lz) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) })
        {
            b.Box(new Vector3(lx, h / 2, lz), new Vector3(0.8f, h, 0.8f), am);
            s.SolidoEn(lx, lz, new Vector3(0.8f, h, 0.8f));
        }
        b.Box(new Vector3(0, h, 0), new Vector3(11, 1.2f, 11), am);
        b.Box(new Vector3(0, h + 1.5f, 8), new Vector3(1.6f, 1.6f, 40), am);
        b.Box(new Vector3(0, h + 2.6f, -2), new Vector3(3, 2.4f, 3), new Color(0.85f, 0.85f, 0.82f));
    }

    /// <summary>A wall as long as <see cref="SitioEscenario.fondo"/>, which stops cars like the map's edge.</summary>
    public static void Muro(SitioEscenario s)
    {
        // Length runs along local z, which is the axis the yaw worked out in ConstructorLimites
        // turns along the wall.
        var tam = new Vector3(s.ancho, s.alto, MathF.Max(0.5f, s.fondo));
        s.b.Surface = Surface.Concrete;
        s.b.Box(new Vector3(0, s.alto / 2, 0), tam, s.color);
        s.Solido(tam, Capas.Limites);
        s.Sombra(tam.X, tam.Z, 1.5f, 0.35f);
    }
}
