using System.Numerics;

namespace Carretera.Track;

/// <summary>A road's centre line smoothed through its points and sampled every few metres.</summary>
public sealed class TrazadoCarretera
{
    public const float Paso = 5f;

    public readonly CarreteraMapa datos;
    public readonly int indice;
    public readonly bool cerrada;
    public readonly float ancho;
    /// <summary>Centre of the road surface at each sample.</summary>
    public readonly Vector3[] centro;
    /// <summary>Horizontal unit direction of travel (forward along the points).</summary>
    public readonly Vector3[] direccion;
    /// <summary>Banking in degrees, right edge up.</summary>
    public readonly float[] peralte;
    /// <summary>Sample index nearest each of the road's points.</summary>
    public readonly int[] muestraDePunto;
    public readonly float longitud;
    /// <summary>Racing kerbs beside each sample: set where a race route bends.</summary>
    public readonly bool[] bordillos;

    public int Cuenta => centro.Length;

    public TrazadoCarretera(CarreteraMapa c, int indice)
    {
        datos = c; this.indice = indice; cerrada = c.cerrada; ancho = c.ancho;
        int n = c.puntos.Count;
        Vector4 P(int i)
        {
            if (cerrada) i = ((i % n) + n) % n; else i = Math.Clamp(i, 0, n - 1);
            var p = c.puntos[i];
            return new Vector4(p[0], p.Length > 2 ? p[2] : 0, p[1], p.Length > 3 ? p[3] : 0);
        }
        var pts = new List<Vector4>();
        var dePunto = new int[n];
        int tramos = cerrada ? n : n - 1;
        for (int i = 0; i < tramos; i++)
        {
            Vector4 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
            float largo = new Vector2(p2.X - p1.X, p2.Z - p1.Z).Length();
            int k = Math.Max(1, (int)MathF.Ceiling(largo / Paso));
            dePunto[i] = pts.Count;
            for (int j = 0; j < k; j++) pts.Add(CatmullRom(p0, p1, p2, p3, j / (float)k));
        }
        if (!cerrada) { dePunto[n - 1] = pts.Count; pts.Add(P(n - 1)); }
        muestraDePunto = dePunto;
        int m = pts.Count;
        centro = new Vector3[m]; direccion = new Vector3[m]; peralte = new float[m];
        bordillos = new bool[m];
        for (int i = 0; i < m; i++) { centro[i] = new Vector3(pts[i].X, pts[i].Y, pts[i].Z); peralte[i] = pts[i].W; }
        for (int i = 0; i < m; i++)
        {
            var a = centro[Vecino(i, -1)]; var b = centro[Vecino(i, 1)];
            var d = b - a; d.Y = 0;
            direccion[i] = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
        }
        float total = 0;
        for (int i = 0; i + 1 < m; i++) total += Vector3.Distance(centro[i], centro[i + 1]);
        if (cerrada) total += Vector3.Distance(centro[m - 1], centro[0]);
        longitud = total;
    }

    static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>The sample <paramref name="paso"/> steps away, wrapping on a closed road and stopping at the ends of an open one.</summary>
    public int Vecino(int i, int paso)
    {
        int m = centro.Length;
        return cerrada ? (((i + paso) % m) + m) % m : Math.Clamp(i + paso, 0, m - 1);
    }

    /// <summary>Unit vector across the road to the right of the direction of travel, tilted by the banking.</summary>
    public Vector3 Derecha(int i)
    {
        var d = direccion[i];
        var r = new Vector3(d.Z, 0, -d.X);
        float b = peralte[i] * MathF.PI / 180f;
        return r * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
    }

    /// <summary>Unit vector across the road to the right of the direction of travel, level.</summary>
    public Vector3 Lateral(int i) { var d = direccion[i]; return new Vector3(d.Z, 0, -d.X); }

    /// <summary>A point across the road at sample <paramref name="i"/>: <paramref name="lado"/> metres right of the centre, on the surface.</summary>
    public Vector3 Punto(int i, float lado) => centro[i] + Derecha(i) * lado;

    /// <summary>As <see cref="Punto(int, float)"/> at a fraction of the way from sample <paramref name="i"/> to the next.</summary>
    public Vector3 Punto(int i, float f, float lado) => f <= 0 ? Punto(i, lado) : Vector3.Lerp(Punto(i, lado), Punto(Vecino(i, 1), lado), f);

    public bool EsCalle => datos.tipo == "calle";
}

/// <summary>Finds the nearest road sample to a point quickly: samples bucketed on a coarse grid.</summary>
public sealed class IndiceCarreteras
{
    const float Celda = 25f;
    readonly Dictionary<(int, int), List<(int carretera, int muestra)>> celdas = new();
    readonly IReadOnlyList<TrazadoCarretera> carreteras;

    public IndiceCarreteras(IReadOnlyList<TrazadoCarretera> carreteras)
    {
        this.carreteras = carreteras;
        foreach (var c in carreteras)
            for (int i = 0; i < c.Cuenta; i++)
            {
                var k = Clave(c.centro[i].X, c.centro[i].Z);
                if (!celdas.TryGetValue(k, out var l)) celdas[k] = l = new();
                l.Add((c.indice, i));
            }
    }

    static (int, int) Clave(float x, float z) => ((int)MathF.Floor(x / Celda), (int)MathF.Floor(z / Celda));

    /// <summary>The nearest road to a point: how far outside its asphalt (negative on it), its height, how much higher its banked edge on the point's side stands than its centre (negative on the low side), and which road and sample.</summary>
    public readonly record struct Cerca(float fuera, float altura, float inclinacion, int carretera, int muestra);

    /// <summary>Distance on the ground from (x, z) to the nearest road's centre line minus its half width (negative on the road), with that road's height there.</summary>
    public (float fuera, float altura, float inclinacion) Cercana(float x, float z, float radio = 150f)
    {
        var c = Buscar(x, z, radio);
        return (c.fuera, c.altura, c.inclinacion);
    }

    /// <summary>The nearest road within <paramref name="radio"/> metres, only road <paramref name="solo"/> when it is not −1, never road <paramref name="excepto"/>; <see cref="Cerca.carretera"/> −1 when there is none.</summary>
    public Cerca Buscar(float x, float z, float radio = 150f, int solo = -1, int excepto = -1)
    {
        var (cx, cz) = Clave(x, z);
        int r = (int)MathF.Ceiling(radio / Celda);
        float mejor = float.MaxValue, altura = 0, incl = 0;
        int carretera = -1, muestra = -1;
        for (int dx = -r; dx <= r; dx++)
            for (int dz = -r; dz <= r; dz++)
            {
                if (!celdas.TryGetValue((cx + dx, cz + dz), out var l)) continue;
                foreach (var (ci, mi) in l)
                {
                    if (ci == excepto || (solo >= 0 && ci != solo)) continue;
                    var c = carreteras[ci];
                    var a = c.centro[mi]; var b = c.centro[c.Vecino(mi, 1)];
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z); var ap = new Vector2(x - a.X, z - a.Z);
                    float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0, 1) : 0;
                    var lateral = ap - ab * t;
                    float d = lateral.Length() - c.ancho / 2;
                    if (d < mejor)
                    {
                        mejor = d; altura = a.Y + (b.Y - a.Y) * t;
                        // the banked surface rises towards the right by sin(banking) a metre: on the left side it falls
                        float derecha = Vector2.Dot(lateral, new Vector2(ab.Y, -ab.X)) >= 0 ? 1f : -1f;
                        incl = MathF.Sin(c.peralte[mi] * MathF.PI / 180f) * c.ancho / 2 * derecha;
                        carretera = ci; muestra = t > 0.5f ? c.Vecino(mi, 1) : mi;
                    }
                }
            }
        return new Cerca(mejor, altura, incl, carretera, muestra);
    }
}
