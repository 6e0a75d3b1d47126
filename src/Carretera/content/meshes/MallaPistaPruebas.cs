using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Content.Meshes;

/// <summary>The test ground made in code: grass, an asphalt pad with a 40 m circle, a ring road, a ramp, walls and cones.</summary>
public static class MallaPistaPruebas
{
    public const float RadioAnillo = 150f, AnchoAnillo = 14f, RadioCirculo = 40f;
    public static readonly Vector3 CentroCirculo = new(60, 0, 0);

    static readonly Color Hierba = new(0.36f, 0.55f, 0.30f);
    static readonly Color Asfalto = new(0.22f, 0.23f, 0.25f);
    static readonly Color Blanca = new(0.92f, 0.92f, 0.9f);
    static readonly Color AmarillaLinea = new(0.95f, 0.78f, 0.15f);

    /// <summary>The ground: a grass grid (slightly varied), the pad and the ring road with its markings.</summary>
    public static Mesh Suelo()
    {
        var b = new MeshBuilder();
        const float lado = 700f; const int n = 14;
        float paso = lado / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = -lado / 2 + i * paso, z0 = -lado / 2 + j * paso;
                var tono = ((i * 7 + j * 3) % 5) * 0.012f;
                var c = new Color(Hierba.r + tono, Hierba.g + tono, Hierba.b + tono * 0.5f);
                b.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + paso), new Vector3(x0 + paso, 0, z0 + paso), new Vector3(x0 + paso, 0, z0), c, Vector3.UnitY);
            }
        // The pad in the middle, with a start box and the circle for cornering.
        b.Quad(new Vector3(-90, 0.02f, -70), new Vector3(-90, 0.02f, 70), new Vector3(110, 0.02f, 70), new Vector3(110, 0.02f, -70), Asfalto, Vector3.UnitY);
        Anillo(b, CentroCirculo, RadioCirculo - 0.25f, RadioCirculo + 0.25f, 0.04f, 72, Blanca, 1);
        for (int i = 0; i < 8; i++)
            b.Quad(new Vector3(-60 + i * 5, 0.04f, -20), new Vector3(-60 + i * 5, 0.04f, -19.6f), new Vector3(-57 + i * 5, 0.04f, -19.6f), new Vector3(-57 + i * 5, 0.04f, -20), Blanca, Vector3.UnitY);
        // Ring road round everything, white edges and a dashed yellow centre line.
        float r0 = RadioAnillo - AnchoAnillo / 2, r1 = RadioAnillo + AnchoAnillo / 2;
        Anillo(b, Vector3.Zero, r0, r1, 0.02f, 120, Asfalto, 1);
        Anillo(b, Vector3.Zero, r0 + 0.3f, r0 + 0.6f, 0.035f, 120, Blanca, 1);
        Anillo(b, Vector3.Zero, r1 - 0.6f, r1 - 0.3f, 0.035f, 120, Blanca, 1);
        Anillo(b, Vector3.Zero, RadioAnillo - 0.15f, RadioAnillo + 0.15f, 0.035f, 120, AmarillaLinea, 2);
        // A straight joining the pad to the ring.
        b.Quad(new Vector3(-7, 0.025f, 70), new Vector3(-7, 0.025f, r0 + 1), new Vector3(7, 0.025f, r0 + 1), new Vector3(7, 0.025f, 70), Asfalto, Vector3.UnitY);
        return b.ToMesh("suelo de pruebas");
    }

    /// <summary>A flat ring of quads; with <paramref name="cada"/> 2 every other one is left out (a dashed line).</summary>
    static void Anillo(MeshBuilder b, Vector3 c, float r0, float r1, float y, int segmentos, Color col, int cada)
    {
        for (int i = 0; i < segmentos; i++)
        {
            if (i % cada != 0) continue;
            float a0 = 2 * MathF.PI * i / segmentos, a1 = 2 * MathF.PI * (i + 1) / segmentos;
            Vector3 P(float r, float a) => c + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            b.Quad(P(r0, a0), P(r1, a0), P(r1, a1), P(r0, a1), col, Vector3.UnitY);
        }
    }

    /// <summary>A ramp rising along +z: <paramref name="ancho"/> wide, <paramref name="largo"/> long, <paramref name="alto"/> high at its end.</summary>
    public static Mesh Rampa(float ancho, float largo, float alto)
    {
        var b = new MeshBuilder();
        float w = ancho / 2;
        var top = new Color(0.55f, 0.56f, 0.6f); var lado = new Color(0.85f, 0.5f, 0.15f);
        b.Quad(new Vector3(-w, 0, 0), new Vector3(-w, alto, largo), new Vector3(w, alto, largo), new Vector3(w, 0, 0), top, new Vector3(0, largo, -alto));
        b.Triangle(new Vector3(-w, 0, 0), new Vector3(-w, 0, largo), new Vector3(-w, alto, largo), lado, -Vector3.UnitX);
        b.Triangle(new Vector3(w, 0, 0), new Vector3(w, 0, largo), new Vector3(w, alto, largo), lado, Vector3.UnitX);
        b.Quad(new Vector3(-w, 0, largo), new Vector3(-w, alto, largo), new Vector3(w, alto, largo), new Vector3(w, 0, largo), lado, Vector3.UnitZ);
        for (int i = 1; i < 5; i++)
        {
            float z = largo * i / 5f, y = alto * i / 5f + 0.01f;
            b.Quad(new Vector3(-w + 0.3f, y - 0.04f, z - 0.2f), new Vector3(-w + 0.3f, y + 0.02f, z + 0.2f), new Vector3(w - 0.3f, y + 0.02f, z + 0.2f), new Vector3(w - 0.3f, y - 0.04f, z - 0.2f), new Color(0.95f, 0.8f, 0.2f), new Vector3(0, largo, -alto));
        }
        return b.ToMesh("rampa");
    }

    /// <summary>A concrete wall block with a red and white top band.</summary>
    public static Mesh Muro(Vector3 tam)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, tam.Y / 2 - 0.1f, 0), new Vector3(tam.X, tam.Y - 0.2f, tam.Z), new Color(0.68f, 0.68f, 0.66f));
        int tramos = Math.Max(1, (int)(MathF.Max(tam.X, tam.Z) / 1.5f));
        for (int i = 0; i < tramos; i++)
        {
            var col = i % 2 == 0 ? new Color(0.85f, 0.15f, 0.15f) : new Color(0.95f, 0.95f, 0.95f);
            if (tam.X >= tam.Z) b.Box(new Vector3(-tam.X / 2 + (i + 0.5f) * tam.X / tramos, tam.Y - 0.1f, 0), new Vector3(tam.X / tramos, 0.2f, tam.Z), col);
            else b.Box(new Vector3(0, tam.Y - 0.1f, -tam.Z / 2 + (i + 0.5f) * tam.Z / tramos), new Vector3(tam.X, 0.2f, tam.Z / tramos), col);
        }
        return b.ToMesh("muro");
    }

    /// <summary>A traffic cone: orange with a white band, on a dark square base.</summary>
    public static Mesh Cono()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f), new Color(0.15f, 0.15f, 0.15f));
        const int lados = 8;
        var naranja = new Color(1f, 0.45f, 0.08f);
        for (int i = 0; i < lados; i++)
        {
            float a0 = 2 * MathF.PI * i / lados, a1 = 2 * MathF.PI * (i + 1) / lados;
            Vector3 P(float r, float y, float a) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            var o = P(1, 0.2f, (a0 + a1) / 2);
            b.Quad(P(0.17f, 0.04f, a0), P(0.11f, 0.35f, a0), P(0.11f, 0.35f, a1), P(0.17f, 0.04f, a1), naranja, o);
            b.Quad(P(0.11f, 0.35f, a0), P(0.085f, 0.47f, a0), P(0.085f, 0.47f, a1), P(0.11f, 0.35f, a1), new Color(0.95f, 0.95f, 0.95f), o);
            b.Triangle(P(0.085f, 0.47f, a0), new Vector3(0, 0.72f, 0), P(0.085f, 0.47f, a1), naranja, o);
        }
        return b.ToMesh("cono");
    }
}
