/*
 * Paints anti-aliased shapes into a float RGBA buffer and turns it into a byte picture at the end.
 * Each shape method supplies a bounding box and a signed distance function, negative inside, to
 * Forma, which turns distance into coverage per pixel and passes it to Mezclar, where the pixel is
 * blended. Order matters: later shapes cover earlier ones. Pegar skips the distance step and
 * blends averaged pixels of a finished picture. Coordinates are in pixels with y growing
 * downwards.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Content.Pictures;

/// <summary>A small painter for the game's own pictures: shapes by distance with one pixel of smoothing, blended over what is there.</summary>
public sealed class Lienzo
{
    public readonly int Ancho, Alto;
    /// <summary>
    /// Four floats per pixel, row by row, starting fully transparent. Colour is stored
    /// unmultiplied, so Mezclar has to divide by the resulting alpha.
    /// </summary>
    readonly float[] px; // premultiplied-free RGBA, 0..1

    public Lienzo(int ancho, int alto) { Ancho = ancho; Alto = alto; px = new float[ancho * alto * 4]; }

    public void Mezclar(int x, int y, Color c, float cobertura)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison rejects both
        // sides and callers may paint past the edges.
        if ((uint)x >= Ancho || (uint)y >= Alto) return;
        float a = c.a * cobertura;
        if (a <= 0) return;
        int i = (y * Ancho + x) * 4;
        // Source-over blending: alpha 0.5 over an empty pixel gives oa 0.5 and keeps the new
        // colour unchanged, while over an opaque pixel oa stays 1 and the colours mix half and
        // half.
        float da = px[i + 3], oa = a + da * (1 - a);
        if (oa <= 0) return;
        px[i] = (c.r * a + px[i] * da * (1 - a)) / oa;
        px[i + 1] = (c.g * a + px[i + 1] * da * (1 - a)) / oa;
        px[i + 2] = (c.b * a + px[i + 2] * da * (1 - a)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>Fills where <paramref name="distancia"/> is negative inside the box (x0,y0)-(x1,y1); the colour may vary by point.</summary>
    public void Forma(float x0, float y0, float x1, float y1, Func<Vector2, float> distancia, Func<Vector2, Color> color)
    {
        // Widened by a pixel for the soft edge, then clipped to the canvas.
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int bx = Math.Min(Ancho - 1, (int)MathF.Ceiling(x1) + 1), by = Math.Min(Alto - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = distancia(p);
                // Distance is measured at the pixel centre: 0 on the outline gives half coverage,
                // -0.5 or less gives full, 0.5 or more gives none.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Mezclar(x, y, color(p), cov);
            }
    }

    public void Forma(float x0, float y0, float x1, float y1, Func<Vector2, float> distancia, Color color) =>
        Forma(x0, y0, x1, y1, distancia, _ => color);

    /// <summary>
    /// A constant distance of -1 gives full coverage everywhere.
    /// </summary>
    public void Todo(Func<Vector2, Color> color) => Forma(0, 0, Ancho, Alto, _ => -1, color);

    public void Circulo(Vector2 c, float r, Color color) => Forma(c.X - r, c.Y - r, c.X + r, c.Y + r, p => Vector2.Distance(p, c) - r, color);

    /// <summary>
    /// The band straddles r: radius 19 with grosor 3 covers 17.5 to 20.5.
    /// </summary>
    public void Anillo(Vector2 c, float r, float grosor, Color color) =>
        Forma(c.X - r - grosor, c.Y - r - grosor, c.X + r + grosor, c.Y + r + grosor, p => MathF.Abs(Vector2.Distance(p, c) - r) - grosor / 2, color);

    public void Caja(float x, float y, float w, float h, float radio, Color color) =>
        Forma(x, y, x + w, y + h, p => DistCaja(p, new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radio), color);

    public void Caja(float x, float y, float w, float h, float radio, Func<Vector2, Color> color) =>
        Forma(x, y, x + w, y + h, p => DistCaja(p, new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radio), color);

    /// <summary>
    /// Distance to a segment less half the width gives round ends that reach past a and b.
    /// </summary>
    public void Linea(Vector2 a, Vector2 b, float grosor, Color color) =>
        Forma(MathF.Min(a.X, b.X) - grosor, MathF.Min(a.Y, b.Y) - grosor, MathF.Max(a.X, b.X) + grosor, MathF.Max(a.Y, b.Y) + grosor, p => DistSegmento(p, a, b) - grosor / 2, color);

    public void Poligono(Vector2[] v, Color color) => Poligono(v, _ => color);

    public void Poligono(Vector2[] v, Func<Vector2, Color> color)
    {
        float x0 = v.Min(q => q.X), y0 = v.Min(q => q.Y), x1 = v.Max(q => q.X), y1 = v.Max(q => q.Y);
        // Needs at least one point, as Min throws on an empty array.
        Forma(x0, y0, x1, y1, p => DistPoligono(p, v), color);
    }

    public static float DistCaja(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // Measures against the box shrunk by r, then subtracts r again to round the corners. At
        // the centre of a 20 by 20 box with r 2, q is (-8, -8) and the result is -10.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static float DistSegmento(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // Clamping keeps the nearest point between a and b; the floor avoids dividing by zero when
        // they coincide.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length();
    }

    public static float DistPoligono(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, Vector2.Dot(e, e)), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // An edge counts as crossed only if one end is at or below p.Y and the other above it,
            // so a shared vertex is not counted twice. Each crossing on one side of p flips the
            // sign, which leaves it negative inside, concave outlines included.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Points of a regular star (or polygon when both radii match) centred on <paramref name="c"/>, first point up.</summary>
    public static Vector2[] Estrella(Vector2 c, float rExt, float rInt, int puntas, float giro = 0)
    {
        var v = new Vector2[puntas * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Outer and inner points alternate, so equal radii with puntas 3 give a hexagon.
            float ang = -MathF.PI / 2 + giro + i * MathF.PI / puntas;
            float r = i % 2 == 0 ? rExt : rInt;
            v[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return v;
    }

    /// <summary>Paints a picture scaled by <paramref name="escala"/> with its top-left corner at (x, y), averaging the pixels it shrinks.</summary>
    public void Pegar(Picture p, int x, int y, float escala)
    {
        int w = (int)(p.Width * escala), h = (int)(p.Height * escala);
        float paso = 1f / escala;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int sy = (int)(j * paso); sy < Math.Min(p.Height, (int)((j + 1) * paso)); sy++)
                    for (int sx = (int)(i * paso); sx < Math.Min(p.Width, (int)((i + 1) * paso)); sx++)
                    {
                        int k = (sy * p.Width + sx) * 4;
                        float pa = p.Rgba[k + 3] / 255f;
                        // Colours are weighted by alpha so that transparent pixels do not tint the
                        // average. At escala 0.5, one opaque pixel in a block of four keeps its
                        // full colour with coverage 0.25.
                        r += p.Rgba[k] / 255f * pa; g += p.Rgba[k + 1] / 255f * pa; b += p.Rgba[k + 2] / 255f * pa; a += pa; n++;
                    }
                if (n == 0 || a <= 0) continue;
                Mezclar(x + i, y + j, new Color(r / a, g / a, b / a), a / n);
            }
    }

    public Picture AImagen()
    {
        var rgba = new byte[Ancho * Alto * 4];
        // Adding 0.5 rounds instead of truncating: 0.5 becomes 128. The bytes are a fresh copy, so
        // later painting does not alter the picture.
        for (int i = 0; i < px.Length; i++) rgba[i] = (byte)(Math.Clamp(px[i], 0, 1) * 255 + 0.5f);
        return new Picture(Ancho, Alto, rgba);
    }
}
