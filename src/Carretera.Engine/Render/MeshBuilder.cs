using System.Numerics;

namespace Carretera.Engine.Render;

/// <summary>Builds flat-shaded low-poly meshes from boxes, quads, prisms and cylinders.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Color> c = new();
    readonly List<Surface> s = new();
    bool anySurface;
    readonly List<int> idx = new();

    /// <summary>Applied to every point added after it is set (then reset with <see cref="Matrix4x4.Identity"/>).</summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;

    /// <summary>What the triangles added after it is set are made of.</summary>
    public Surface Surface = Surface.Plain;

    public int VertexCount => v.Count;

    /// <summary>A flat triangle; its winding is fixed so that it faces <paramref name="outward"/> when given.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 cc, Color col, Vector3? outward = null) => Triangle(a, b, cc, col, col, col, outward);

    /// <summary>A flat triangle with a colour at each corner, blended across it.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 cc, Color ca, Color cb, Color ccol, Vector3? outward = null)
    {
        a = Vector3.Transform(a, Transform); b = Vector3.Transform(b, Transform); cc = Vector3.Transform(cc, Transform);
        var nn = Vector3.Cross(b - a, cc - a);
        if (nn.LengthSquared() < 1e-14f) return;
        if (outward is Vector3 o && Vector3.Dot(nn, Vector3.TransformNormal(o, Transform)) < 0) { (b, cc) = (cc, b); (cb, ccol) = (ccol, cb); nn = -nn; }
        nn = Vector3.Normalize(nn);
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(cc);
        n.Add(nn); n.Add(nn); n.Add(nn);
        c.Add(ca); c.Add(cb); c.Add(ccol);
        s.Add(Surface); s.Add(Surface); s.Add(Surface);
        anySurface |= Surface != Surface.Plain;
        idx.Add(i); idx.Add(i + 1); idx.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge), facing <paramref name="outward"/> when given.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color col, Vector3? outward = null)
    {
        var o = outward ?? Vector3.Cross(b - a, cc - a);
        Triangle(a, b, cc, col, o);
        Triangle(a, cc, d, col, o);
    }

    /// <summary>A convex solid from a bottom and a top outline (same count, in order round): sides, top and bottom.</summary>
    public void Prism(Vector3[] bottom, Vector3[] top, Color col, Color? topColor = null, bool caps = true)
    {
        int k = bottom.Length;
        var centre = Vector3.Zero;
        foreach (var p in bottom) centre += p;
        foreach (var p in top) centre += p;
        centre /= 2 * k;
        for (int i = 0; i < k; i++)
        {
            int j = (i + 1) % k;
            var mid = (bottom[i] + bottom[j] + top[i] + top[j]) / 4;
            Quad(bottom[i], bottom[j], top[j], top[i], col, mid - centre);
        }
        if (!caps) return;
        var tc = topColor ?? col;
        for (int i = 1; i + 1 < k; i++)
        {
            Triangle(top[0], top[i], top[i + 1], tc, Vector3.UnitY);
            Triangle(bottom[0], bottom[i], bottom[i + 1], col, -Vector3.UnitY);
        }
    }

    /// <summary>An axis-aligned box from its centre and full size.</summary>
    public void Box(Vector3 centre, Vector3 size, Color col, Color? topColor = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        var bottom = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1) };
        var top = new[] { P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1) };
        Prism(bottom, top, col, topColor);
    }

    /// <summary>A cylinder along the local x axis (a wheel), with <paramref name="sides"/> faces.</summary>
    public void CylinderX(Vector3 centre, float radius, float width, int sides, Color side, Color cap)
    {
        var l = new Vector3[sides]; var r = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = 2 * MathF.PI * (i + 0.5f) / sides;
            var p = new Vector3(0, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
            l[i] = centre + p - new Vector3(width / 2, 0, 0);
            r[i] = centre + p + new Vector3(width / 2, 0, 0);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            var mid = (l[i] + l[j] + r[i] + r[j]) / 4;
            Quad(l[i], l[j], r[j], r[i], side, mid - centre);
        }
        for (int i = 1; i + 1 < sides; i++)
        {
            Triangle(l[0], l[i], l[i + 1], cap, -Vector3.UnitX);
            Triangle(r[0], r[i], r[i + 1], cap, Vector3.UnitX);
        }
    }

    /// <summary>A convex side outline (z, y pairs, in order round) extruded across x from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public void ExtrudeX(Vector2[] profile, float x0, float x1, Color col)
    {
        int k = profile.Length;
        var centre = Vector2.Zero;
        foreach (var p in profile) centre += p;
        centre /= k;
        Vector3 L(int i) => new(x0, profile[i].Y, profile[i].X);
        Vector3 R(int i) => new(x1, profile[i].Y, profile[i].X);
        var c3 = new Vector3((x0 + x1) / 2, centre.Y, centre.X);
        for (int i = 0; i < k; i++)
        {
            int j = (i + 1) % k;
            var mid = (L(i) + L(j) + R(i) + R(j)) / 4;
            var o = mid - c3; o.X = 0;
            Quad(L(i), L(j), R(j), R(i), col, o);
        }
        for (int i = 1; i + 1 < k; i++)
        {
            Triangle(L(0), L(i), L(i + 1), col, -Vector3.UnitX);
            Triangle(R(0), R(i), R(i + 1), col, Vector3.UnitX);
        }
    }

    /// <summary>A flat panel (window, stripe) on a face: the quad shrunk towards its centre by <paramref name="inset"/> and lifted off it by <paramref name="lift"/>.</summary>
    public void Panel(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, float inset, float lift, Color col, Vector3 outward)
    {
        var centre = (a + b + cc + d) / 4;
        var nn = Vector3.Normalize(outward);
        Vector3 S(Vector3 p) { var dir = centre - p; float len = dir.Length(); return p + (len > inset ? dir / len * inset : dir * 0.9f) + nn * lift; }
        Quad(S(a), S(b), S(cc), S(d), col, outward);
    }

    /// <summary>Scales the colour of vertices <paramref name="from"/> to <paramref name="to"/> by a factor of their position and normal (shade baked in where the map is built).</summary>
    public void Shade(int from, int to, Func<Vector3, Vector3, float> factor)
    {
        for (int i = from; i < to; i++) c[i] = c[i].Scale(factor(v[i], n[i]));
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), indices = idx.ToArray(), surfaces = anySurface ? s.ToArray() : Array.Empty<Surface>() };
        m.Changed();
        return m;
    }
}
