using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Content.Pictures;

/// <summary>
/// The garage's pictures, painted by the game: the six boxes, a backdrop per rarity, a blueprint and
/// a picture of each piece kind, and for each car model a blueprint drawn from its own 3D body.
/// </summary>
public static class PinturasGaraje
{
    const int Lado = 128;

    static int Obtener(string nombre, Func<Lienzo> pintar)
    {
        int id = Carretera.Engine.Ui.Pictures.Find(nombre);
        if (id != 0 && Carretera.Engine.Ui.Pictures.Get(id) != null) return id;
        return Carretera.Engine.Ui.Pictures.Register(nombre, pintar().AImagen());
    }

    static Color C(string hex) => Color.FromHex(hex);
    static Color K(Color c, float k) => new(MathF.Min(1, c.r * k), MathF.Min(1, c.g * k), MathF.Min(1, c.b * k), c.a);

    // ---- Rarity ----

    static readonly string[] coloresRareza = { "#8A94A6", "#3DDC84", "#3D8BFF", "#B066FF", "#FF4D4D" };

    public static Color ColorRareza(rarezaOpciones r) => C(coloresRareza[Math.Clamp((int)r, 1, 5) - 1]);

    /// <summary>A rounded card in the rarity's colour, lighter at the top; the illegal one has a gold edge.</summary>
    public static int Fondo(rarezaOpciones r) => Obtener("fondo_rareza_" + Math.Clamp((int)r, 1, 5), () =>
    {
        var l = new Lienzo(Lado, Lado);
        var c = ColorRareza(r);
        l.Caja(2, 2, Lado - 4, Lado - 4, 12, p => Color.Lerp(c, K(c, 0.55f), p.Y / Lado).WithAlpha(1));
        if (r == rarezaOpciones.Ilegal) l.Forma(0, 0, Lado, Lado, p => MathF.Abs(Lienzo.DistCaja(p, new(Lado / 2f), new(Lado / 2f - 4), 12)) - 2.5f, C("#FFD54F"));
        return l;
    });

    // ---- Boxes ----

    static readonly (string madera, string banda)[] coloresCaja =
    {
        ("#9C6B3C", "#6B4423"), ("#8E9AAB", "#5B6678"), ("#4D5A6E", "#FFB900"), ("#6B3FA0", "#FFD54F"), ("#2A2A2A", "#FF4D4D"), ("#2F6BD8", "#F2F4F8"),
    };

    /// <summary>A chest seen slightly from above, in the box's own colours; the advert box carries a play sign.</summary>
    public static int Caja(nombreCaja caja) => Obtener("caja_" + (int)caja, () =>
    {
        int i = Math.Clamp((int)caja, 1, 6) - 1;
        var (cuerpo, banda) = (C(coloresCaja[i].madera), C(coloresCaja[i].banda));
        var l = new Lienzo(Lado, Lado);
        l.Caja(14, 50, 100, 64, 6, p => Color.Lerp(cuerpo, K(cuerpo, 0.6f), (p.Y - 50) / 64).WithAlpha(1));
        l.Caja(10, 30, 108, 26, 8, K(cuerpo, 1.15f));
        l.Caja(10, 52, 108, 4, 0, C("#14171F").WithAlpha(0.5f));
        l.Caja(56, 28, 16, 88, 2, banda);
        l.Caja(52, 48, 24, 20, 4, K(banda, 0.8f));
        if (caja == nombreCaja.CajaPublicidad)
            l.Poligono(new Vector2[] { new(58, 76), new(58, 104), new(80, 90) }, C("#F2F4F8"));
        if (caja == nombreCaja.CajaIlegal)
            l.Poligono(Lienzo.Estrella(new(96, 84), 12, 5, 5), C("#FF4D4D"));
        return l;
    });

    // ---- Pieces ----

    static readonly Color Hoja = C("#1D4E9E"), Cuadricula = C("#72AFFF").WithAlpha(0.35f), Trazo = C("#F2F4F8");

    /// <summary>A blueprint: a blue sheet with a grid and the kind's outline in white lines; a car pattern gets its model's own drawing.</summary>
    public static int Plano(clavePatron clave) => PiezaNueva.esPieza(clave)
        ? Obtener("plano_" + (int)clave, () =>
        {
            var l = HojaPlano();
            Dibujo(l, clave, Trazo, true);
            return l;
        })
        : PlanoCoche(ValoresGenericos.getNombreModeloPorPatron(clave));

    static Lienzo HojaPlano()
    {
        var l = new Lienzo(Lado, Lado);
        l.Caja(4, 4, Lado - 8, Lado - 8, 10, Hoja);
        for (int k = 16; k < Lado - 8; k += 16)
        {
            l.Linea(new(k, 8), new(k, Lado - 8), 1, Cuadricula);
            l.Linea(new(8, k), new(Lado - 8, k), 1, Cuadricula);
        }
        return l;
    }

    /// <summary>
    /// A car model's blueprint, drawn from the meshes it races with: seen from the side above and from
    /// above below, its outline filled faintly and every crease of its body, glass, lamps and wheels in lines.
    /// </summary>
    public static int PlanoCoche(nombreModelos modelo) => Obtener("plano_coche_" + (int)(Enum.IsDefined(modelo) ? modelo : nombreModelos.SEDAN), () =>
    {
        var m = MallaCoche.De(modelo);
        var f = m.forma;
        var partes = new List<(Mesh malla, Matrix4x4 pose)> { (m.carroceria, Matrix4x4.Identity), (m.detalles, Matrix4x4.Identity), (m.luces, Matrix4x4.Identity) };
        for (int i = 0; i < 4; i++)
            partes.Add((m.rueda, Matrix4x4.CreateTranslation((i % 2 == 0 ? -1 : 1) * f.via / 2, f.radioRueda, (i < 2 ? 1 : -1) * f.batalla / 2)));
        var l = HojaPlano();
        float escala = MathF.Min(108f / f.largo, 52f / f.techo);
        float suelo = 14 + f.techo * escala;
        float centroPlanta = suelo + 8 + f.ancho / 2 * escala;
        // Front to the right in both views; the plan is seen from above with the car's left at the top.
        Vista(l, partes, p => new Vector2(Lado / 2f + p.Z * escala, suelo - p.Y * escala));
        Vista(l, partes, p => new Vector2(Lado / 2f + p.Z * escala, centroPlanta - p.X * escala));
        return l;
    });

    // Fills the view's outline and draws the edges where the surface folds (or ends), as a drawing of the body would.
    static void Vista(Lienzo l, List<(Mesh malla, Matrix4x4 pose)> partes, Func<Vector3, Vector2> proyectar)
    {
        var dentro = new bool[Lado * Lado];
        var aristas = new Dictionary<(Vector3, Vector3), List<Vector3>>();
        static Vector3 q(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
        foreach (var (malla, pose) in partes)
        {
            if (malla == null) continue;
            var v = malla.vertices;
            var ix = malla.indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                Vector3 a = q(Vector3.Transform(v[ix[t]], pose)), b = q(Vector3.Transform(v[ix[t + 1]], pose)), c = q(Vector3.Transform(v[ix[t + 2]], pose));
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f) continue;
                normal = Vector3.Normalize(normal);
                Rellenar(dentro, proyectar(a), proyectar(b), proyectar(c));
                foreach (var (p0, p1) in new[] { (a, b), (b, c), (c, a) })
                {
                    var clave = p0.X < p1.X || (p0.X == p1.X && (p0.Y < p1.Y || (p0.Y == p1.Y && p0.Z < p1.Z))) ? (p0, p1) : (p1, p0);
                    if (!aristas.TryGetValue(clave, out var caras)) aristas[clave] = caras = new List<Vector3>();
                    caras.Add(normal);
                }
            }
        }
        for (int y = 0; y < Lado; y++)
            for (int x = 0; x < Lado; x++)
                if (dentro[y * Lado + x]) l.Mezclar(x, y, Trazo, 0.14f);
        foreach (var ((p0, p1), caras) in aristas)
        {
            // An edge shared by faces that meet almost flat is no line in the drawing.
            bool pliegue = caras.Count == 1 || caras.Any(n => caras.Any(o => Vector3.Dot(n, o) < 0.85f));
            if (!pliegue) continue;
            Vector2 a = proyectar(p0), b = proyectar(p1);
            if (Vector2.DistanceSquared(a, b) < 0.25f) continue;
            l.Linea(a, b, 1.1f, Trazo.WithAlpha(0.85f));
        }
    }

    // Marks the pixels whose centres lie in the triangle.
    static void Rellenar(bool[] dentro, Vector2 a, Vector2 b, Vector2 c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(Lado - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(Lado - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        static float lado(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float area = lado(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = lado(b, c, p) / area, w1 = lado(c, a, p) / area, w2 = lado(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) dentro[y * Lado + x] = true;
            }
    }

    /// <summary>The piece itself in solid colours on a clear ground.</summary>
    public static int Pieza(clavePatron clave) => Obtener("pieza_" + (int)clave, () =>
    {
        var l = new Lienzo(Lado, Lado);
        Dibujo(l, clave, C("#D6DCE6"), false);
        return l;
    });

    static void Dibujo(Lienzo l, clavePatron clave, Color tinta, bool lineas)
    {
        var c = new Vector2(Lado / 2f);
        float g = lineas ? 3 : 0;
        void circulo(Vector2 p, float r) { if (lineas) l.Anillo(p, r, g, tinta); else l.Circulo(p, r, tinta); }
        void caja(float x, float y, float w, float h) { if (lineas) l.Forma(x - 2, y - 2, x + w + 2, y + h + 2, p => MathF.Abs(Lienzo.DistCaja(p, new(x + w / 2, y + h / 2), new(w / 2, h / 2), 4)) - g / 2, tinta); else l.Caja(x, y, w, h, 4, tinta); }
        switch (clave)
        {
            case clavePatron.CajaCambios: // a gear
                l.Poligono(Lienzo.Estrella(c, 42, 32, 10), lineas ? tinta.WithAlpha(0.9f) : tinta);
                l.Circulo(c, 14, lineas ? C("#1D4E9E") : C("#14171F"));
                break;
            case clavePatron.Carroceria: // a car body from the side
                caja(18, 60, 92, 24);
                l.Poligono(new Vector2[] { new(38, 60), new(50, 40), new(82, 40), new(94, 60) }, tinta.WithAlpha(lineas ? 0.6f : 1));
                circulo(new(40, 88), 10); circulo(new(88, 88), 10);
                break;
            case clavePatron.Frenos: // a disc and its calliper
                circulo(c, 40);
                l.Circulo(c, 10, tinta);
                l.Caja(84, 36, 18, 40, 6, C("#FF5252"));
                break;
            case clavePatron.Motor: // an engine block
                caja(28, 44, 72, 52);
                caja(38, 28, 16, 16); caja(74, 28, 16, 16);
                l.Linea(new(100, 60), new(114, 60), 5, tinta);
                break;
            case clavePatron.Suspension: // a coil spring on a damper
                l.Linea(new(64, 18), new(64, 110), 6, tinta);
                for (int k = 0; k < 6; k++) l.Linea(new(44, 30 + k * 13), new(84, 37 + k * 13), 5, tinta);
                break;
            case clavePatron.Transmision: // a shaft with two joints
                l.Linea(new(20, 64), new(108, 64), 8, tinta);
                circulo(new(26, 64), 14); circulo(new(102, 64), 14);
                break;
        }
    }
}
