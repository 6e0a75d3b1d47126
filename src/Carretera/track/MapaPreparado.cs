using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Track;

/// <summary>
/// Everything a map's scene needs, worked out from its data before any object exists: chunked
/// meshes (ground, roads, scenery), collider shapes, water, routes and traffic loops.
/// </summary>
public sealed class MapaPreparado
{
    /// <summary>One drawable chunk; ground chunks also collide with the same triangles.</summary>
    public sealed record Pieza(string nombre, Mesh malla, bool emisiva, Vector3[] colision, int capa);
    /// <summary>A solid box (building trunk, wall, rail) with its yaw in degrees.</summary>
    public sealed record Caja(string nombre, Vector3 centro, Vector3 tamano, float giro, int capa, string etiqueta);
    public sealed record Agua(AguaMapa datos, Mesh malla);
    public sealed record Pose(Vector3 posicion, Vector3 direccion);
    public sealed class RutaPreparada
    {
        public int posicion;
        public float ancho;
        public List<Pose> salidas = new();
        /// <summary>On the centre line just behind the start: free drive starts here, clear of both lanes of traffic.</summary>
        public Pose centro;
        public List<Vector3> waypoints = new();
        public List<Pose> puertas = new();
        public Pose meta;
    }
    public sealed class CircuitoPreparado
    {
        public List<Vector3> puntos = new();
        public List<Vector3> direcciones = new();
        public List<int> salidas = new();
    }

    public DatosMapa datos;
    public List<TrazadoCarretera> carreteras = new();
    public IndiceCarreteras indice;
    public readonly List<Pieza> piezas = new();
    public readonly List<Caja> cajas = new();
    public readonly List<Agua> aguas = new();
    public readonly List<RutaPreparada> rutas = new();
    public readonly List<CircuitoPreparado> circuitos = new();

    public const float Trozo = 100f;
    const float CeldaSuelo = 10f;
    Random azar;

    /// <summary>Works the map out in steps, yielding the share done.</summary>
    public IEnumerator<float> Preparar(DatosMapa d)
    {
        datos = d;
        azar = new Random(d.semilla);
        for (int i = 0; i < d.carreteras.Count; i++) carreteras.Add(new TrazadoCarretera(d.carreteras[i], i));
        indice = new IndiceCarreteras(carreteras);
        yield return 0.05f;
        float borde = d.extension + 150;
        int n = (int)MathF.Ceiling(2 * borde / Trozo);
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) Suelo(-borde + i * Trozo, -borde + j * Trozo);
            yield return 0.05f + 0.45f * (i + 1) / n;
        }
        foreach (var c in carreteras) { Carretera(c); yield return 0.55f + 0.15f * c.indice / carreteras.Count; }
        Escenario();
        yield return 0.85f;
        foreach (var a in d.agua) aguas.Add(new Agua(a, MallaAgua(a)));
        Limites();
        foreach (var r in d.rutas) rutas.Add(Ruta(r));
        foreach (var t in d.trafico) circuitos.Add(Circuito(t));
        yield return 1f;
    }

    // ---------------------------------------------------------------- ground

    /// <summary>Height of the ground at (x, z): under the roads beside them, climbing to hills away, dipping under water.</summary>
    public float AlturaSuelo(float x, float z)
    {
        var s = datos.suelo;
        var (fuera, hr, incl) = indice.Cercana(x, z, 300);
        float h;
        if (fuera == float.MaxValue) h = s.altura + s.relieve * Ruido(x, z);
        else
        {
            float t = Suave(2.5f, 2.5f + s.transicion, fuera);
            float bajo = hr - 0.5f - incl;
            float lejos = hr + s.relieve * Ruido(x, z);
            h = bajo + (lejos - bajo) * t;
        }
        foreach (var a in datos.agua)
        {
            float dx = MathF.Abs(x - a.centro[0]) - a.tamano[0] / 2, dz = MathF.Abs(z - a.centro[1]) - a.tamano[1] / 2;
            float fueraAgua = MathF.Max(dx, dz);
            if (fueraAgua < 10)
            {
                float fondo = a.nivel - 4f;
                float k = Suave(0, 10, fueraAgua);
                h = MathF.Min(h, fondo + (h - fondo) * k);
            }
        }
        return h;
    }

    static float Suave(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Smooth value noise 0..1 in two octaves, fixed by the map's seed.</summary>
    float Ruido(float x, float z) => 0.65f * Valor(x / 140f, z / 140f) + 0.35f * Valor(x / 45f + 17, z / 45f - 9);

    float Valor(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi), b = Hash(xi + 1, zi), c = Hash(xi, zi + 1), e = Hash(xi + 1, zi + 1);
        return (a + (b - a) * fx) + ((c + (e - c) * fx) - (a + (b - a) * fx)) * fz;
    }

    float Hash(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + datos.semilla * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    void Suelo(float x0, float z0)
    {
        int k = (int)(Trozo / CeldaSuelo);
        var alt = new float[k + 1, k + 1];
        for (int i = 0; i <= k; i++)
            for (int j = 0; j <= k; j++) alt[i, j] = AlturaSuelo(x0 + i * CeldaSuelo, z0 + j * CeldaSuelo);
        var b = new MeshBuilder();
        var tris = new List<Vector3>();
        Color c1 = DatosMapa.ColorDe(datos.suelo.color), c2 = DatosMapa.ColorDe(datos.suelo.color2);
        var roca = new Color(0.48f, 0.46f, 0.44f);
        bool hayNieve = !string.IsNullOrEmpty(datos.suelo.nieve);
        var nieve = hayNieve ? DatosMapa.ColorDe(datos.suelo.nieve) : Color.White;
        for (int i = 0; i < k; i++)
            for (int j = 0; j < k; j++)
            {
                Vector3 P(int a, int e) => new(x0 + a * CeldaSuelo, alt[a, e], z0 + e * CeldaSuelo);
                Vector3 p00 = P(i, j), p10 = P(i + 1, j), p01 = P(i, j + 1), p11 = P(i + 1, j + 1);
                float mezcla = Hash(i + (int)x0, j + (int)z0) * 0.5f + Ruido(p00.X * 3, p00.Z * 3) * 0.5f;
                var col = Color.Lerp(c1, c2, mezcla);
                float pendiente = MathF.Max(MathF.Abs(p10.Y - p00.Y), MathF.Abs(p01.Y - p00.Y)) / CeldaSuelo;
                if (pendiente > 0.6f) col = Color.Lerp(col, roca, MathX.Clamp01((pendiente - 0.6f) * 2));
                float alto = (p00.Y + p11.Y) / 2 + (mezcla - 0.5f) * 6;
                if (hayNieve && alto > datos.suelo.alturaNieve) col = Color.Lerp(col, nieve, MathX.Clamp01((alto - datos.suelo.alturaNieve) / 4) * (pendiente > 1.2f ? 0.5f : 1f));
                Tri(b, tris, p00, p01, p11, col); Tri(b, tris, p00, p11, p10, col);
            }
        piezas.Add(new Pieza($"Suelo {x0:0} {z0:0}", b.ToMesh("suelo"), false, tris.ToArray(), CapasMapa.Suelo));
    }

    /// <summary>An upward-facing triangle both drawn and collided with.</summary>
    static void Tri(MeshBuilder b, List<Vector3> tris, Vector3 a, Vector3 c, Vector3 d, Color col)
    {
        b.Triangle(a, c, d, col, Vector3.UnitY);
        var n = Vector3.Cross(c - a, d - a);
        if (n.Y < 0) (c, d) = (d, c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    // ---------------------------------------------------------------- roads

    const int MuestrasPorTrozo = 24;

    void Carretera(TrazadoCarretera c)
    {
        var d = c.datos;
        Color asfalto = DatosMapa.ColorDe(d.asfalto), linea = DatosMapa.ColorDe(d.linea), central = DatosMapa.ColorDe(d.lineaCentral);
        var rojo = new Color(0.78f, 0.16f, 0.14f); var blanco = new Color(0.92f, 0.92f, 0.9f);
        var arcen = Color.Lerp(DatosMapa.ColorDe(datos.suelo.color), new Color(0.45f, 0.42f, 0.38f), 0.6f);
        float hw = c.ancho / 2, lift = 0.02f * c.indice; // crossing roads sit a hair apart so neither flickers
        int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
        for (int t0 = 0; t0 < tramos; t0 += MuestrasPorTrozo)
        {
            var b = new MeshBuilder(); var tris = new List<Vector3>();
            int t1 = Math.Min(tramos, t0 + MuestrasPorTrozo);
            for (int i = t0; i < t1; i++)
            {
                int j = c.Vecino(i, 1);
                var up = new Vector3(0, lift, 0);
                Vector3 A(int s, float lado, float dy = 0) => c.Punto(s, lado) + up + new Vector3(0, dy, 0);
                // surface, kerbs and a shoulder sloping down to the ground
                Tri(b, tris, A(i, -hw), A(j, -hw), A(j, hw), asfalto); Tri(b, tris, A(i, -hw), A(j, hw), A(i, hw), asfalto);
                float kerb = d.bordillos ? 0.9f : 0f;
                var ck = (i / 1) % 2 == 0 ? rojo : blanco;
                foreach (int s in new[] { -1, 1 })
                {
                    if (kerb > 0)
                    {
                        Tri(b, tris, A(i, s * hw), A(j, s * hw), A(j, s * (hw + kerb), -0.03f), ck);
                        Tri(b, tris, A(i, s * hw), A(j, s * (hw + kerb), -0.03f), A(i, s * (hw + kerb), -0.03f), ck);
                    }
                    float e0 = hw + kerb, e1 = e0 + 2.5f;
                    Tri(b, tris, A(i, s * e0, -0.03f), A(j, s * e0, -0.03f), A(j, s * e1, -0.6f), arcen);
                    Tri(b, tris, A(i, s * e0, -0.03f), A(j, s * e1, -0.6f), A(i, s * e1, -0.6f), arcen);
                    // edge line, drawn only
                    Raya(b, c, i, j, s * (hw - 0.55f), 0.18f, linea, lift);
                }
                if (i % 3 != 2) Raya(b, c, i, j, 0, 0.16f, central, lift);
            }
            Barreras(c, t0, t1, b);
            piezas.Add(new Pieza($"Carretera {c.indice} {t0}", b.ToMesh("carretera"), false, tris.ToArray(), CapasMapa.Suelo));
        }
    }

    static void Raya(MeshBuilder b, TrazadoCarretera c, int i, int j, float lado, float ancho, Color col, float lift)
    {
        var n = new Vector3(0, 0.015f + lift, 0);
        b.Quad(c.Punto(i, lado - ancho / 2) + n, c.Punto(j, lado - ancho / 2) + n, c.Punto(j, lado + ancho / 2) + n, c.Punto(i, lado + ancho / 2) + n, col, Vector3.UnitY);
    }

    void Barreras(TrazadoCarretera c, int t0, int t1, MeshBuilder b)
    {
        var metal = new Color(0.72f, 0.74f, 0.76f);
        int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
        float hw = c.ancho / 2, lift = 0.02f * c.indice, kerb = c.datos.bordillos ? 0.9f : 0;
        // half a metre out on the shoulder, which falls from the kerb's edge to the ground
        const float fuera = 0.5f;
        float caida = -0.03f - 0.57f * fuera / 2.5f;
        foreach (var br in c.datos.barreras)
        {
            int s = Math.Sign(br.lado == 0 ? 1 : br.lado);
            float lado = s * (hw + kerb + fuera);
            // the foot follows the banked, sloping surface; the height is measured from the road's edge beside it
            Vector3 Pie(int k) => c.Punto(k, lado) + new Vector3(0, lift + caida, 0);
            float Borde(int k) => c.Punto(k, s * hw).Y + lift;
            for (int i = t0; i < t1; i++)
            {
                float f = i / (float)tramos;
                if (f < br.desde || f >= br.hasta) continue;
                int j = c.Vecino(i, 1);
                Vector3 a = Pie(i), e = Pie(j);
                float ba = Borde(i) - a.Y, be = Borde(j) - e.Y;
                var lat = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, e - a)) * 0.08f;
                Vector3 A(float dy) => a + new Vector3(0, ba + dy, 0);
                Vector3 E(float dy) => e + new Vector3(0, be + dy, 0);
                b.Quad(A(0.45f) - lat, E(0.45f) - lat, E(0.75f) - lat, A(0.75f) - lat, metal, -lat);
                b.Quad(A(0.45f) + lat, E(0.45f) + lat, E(0.75f) + lat, A(0.75f) + lat, metal, lat);
                b.Quad(A(0.75f) - lat, E(0.75f) - lat, E(0.75f) + lat, A(0.75f) + lat, metal, Vector3.UnitY);
                float poste = ba + 0.7f;
                b.Box(a + new Vector3(0, poste / 2, 0), new Vector3(0.12f, poste, 0.12f), new Color(0.4f, 0.4f, 0.42f));
                // the collider is upright and flat along its length, so it spans the lower foot to well over the higher edge
                float abajo = MathF.Min(a.Y, e.Y) - 0.25f, arriba = MathF.Max(Borde(i), Borde(j)) + 1f;
                var medio = (a + e) / 2; var dir = e - a; dir.Y = 0;
                float giro = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI;
                cajas.Add(new Caja("Barrera", new Vector3(medio.X, (abajo + arriba) / 2, medio.Z), new Vector3(0.3f, arriba - abajo, dir.Length() + 0.3f), giro, Capas.Limites, "Muro"));
            }
        }
    }

    static Vector3 Plano(TrazadoCarretera c, int i) { var d = c.direccion[i]; return new Vector3(d.Z, 0, -d.X); }

    // ---------------------------------------------------------------- scenery

    readonly Dictionary<(int, int), (MeshBuilder normal, MeshBuilder luz)> trozos = new();

    (MeshBuilder normal, MeshBuilder luz) TrozoDe(Vector3 p)
    {
        var k = ((int)MathF.Floor(p.X / Trozo), (int)MathF.Floor(p.Z / Trozo));
        if (!trozos.TryGetValue(k, out var t) || t.normal.VertexCount > 55000 || t.luz.VertexCount > 55000)
        {
            if (trozos.TryGetValue(k, out var lleno)) Volcar(k, lleno);
            trozos[k] = t = (new MeshBuilder(), new MeshBuilder());
        }
        return t;
    }

    void Volcar((int, int) k, (MeshBuilder normal, MeshBuilder luz) t)
    {
        if (t.normal.VertexCount > 0) piezas.Add(new Pieza($"Escenario {k.Item1} {k.Item2}", t.normal.ToMesh("escenario"), false, null, Layers.Default));
        if (t.luz.VertexCount > 0) piezas.Add(new Pieza($"Luces {k.Item1} {k.Item2}", t.luz.ToMesh("luces"), true, null, Layers.Default));
    }

    float Entre(float[] r) => r == null || r.Length == 0 ? 1 : r.Length == 1 ? r[0] : r[0] + (float)azar.NextDouble() * (r[1] - r[0]);
    Color Tono(List<string> colores, string defecto) => DatosMapa.ColorDe(colores != null && colores.Count > 0 ? colores[azar.Next(colores.Count)] : defecto);

    /// <summary>True where an object of this footprint would stand on a road or in water.</summary>
    bool Estorba(float x, float z, float radio, float margen = 3.5f)
    {
        if (indice.Cercana(x, z, 40).fuera < radio + margen) return true;
        foreach (var a in datos.agua)
            if (MathF.Abs(x - a.centro[0]) < a.tamano[0] / 2 + radio + 2 && MathF.Abs(z - a.centro[1]) < a.tamano[1] / 2 + radio + 2) return true;
        return MathF.Abs(x) > datos.extension - 4 || MathF.Abs(z) > datos.extension - 4;
    }

    void Escenario()
    {
        foreach (var h in datos.hileras)
        {
            var c = carreteras[h.carretera];
            int tramos = c.cerrada ? c.Cuenta : c.Cuenta - 1;
            float recorrido = h.desde * c.longitud;
            while (recorrido < h.hasta * c.longitud)
            {
                int i = Math.Clamp((int)(recorrido / c.longitud * tramos), 0, c.Cuenta - 1);
                float lado = h.lado * (h.distancia + (float)(azar.NextDouble() * 2 - 1) * h.desorden);
                var p = c.centro[i] + Plano(c, i) * lado + c.direccion[i] * (float)(azar.NextDouble() * 2 - 1) * h.desorden;
                float giro = MathF.Atan2(c.direccion[i].X, c.direccion[i].Z) * 180 / MathF.PI;
                Poner(h.tipo, p.X, p.Z, giro, Entre(h.ancho), Entre(h.alto), Tono(h.colores, "#B0A89A"));
                recorrido += MathF.Max(2, h.cada);
            }
        }
        foreach (var g in datos.grupos)
        {
            if (g.rejilla > 0)
            {
                for (float x = g.centro[0] - g.tamano[0] / 2 + g.rejilla / 2; x < g.centro[0] + g.tamano[0] / 2; x += g.rejilla)
                    for (float z = g.centro[1] - g.tamano[1] / 2 + g.rejilla / 2; z < g.centro[1] + g.tamano[1] / 2; z += g.rejilla)
                        if (azar.NextDouble() < 0.85) Poner(g.tipo, x, z, 0, Entre(g.ancho), Entre(g.alto), Tono(g.colores, "#B0A89A"));
                continue;
            }
            for (int k = 0; k < g.cantidad; k++)
            {
                float x = g.centro[0] + (float)(azar.NextDouble() - 0.5) * g.tamano[0], z = g.centro[1] + (float)(azar.NextDouble() - 0.5) * g.tamano[1];
                Poner(g.tipo, x, z, (float)azar.NextDouble() * 360, Entre(g.ancho), Entre(g.alto), Tono(g.colores, "#B0A89A"));
            }
        }
        foreach (var o in datos.objetos)
            Poner(o.tipo, o.posicion[0], o.posicion[1], o.giro, o.tamano.Length > 0 ? o.tamano[0] : 4, o.tamano.Length > 1 ? o.tamano[1] : 4, DatosMapa.ColorDe(o.color), o.tamano.Length > 2 ? o.tamano[2] : 0);
        foreach (var (k, t) in trozos) Volcar(k, t);
        trozos.Clear();
    }

    void Poner(string tipo, float x, float z, float giro, float ancho, float alto, Color color, float fondo = 0)
    {
        float radio = tipo switch { "edificio" or "casa" or "nave" or "marquesina" => ancho * 0.72f, "contenedor" => 6.5f, "grua" => 9, "farola" or "senal" => 0.5f, _ => ancho * 0.35f };
        if (tipo is not ("farola" or "senal") && Estorba(x, z, radio)) return;
        if (tipo is "farola" or "senal" && Estorba(x, z, 0, 1.2f)) return;
        float y = AlturaSuelo(x, z) - 0.1f;
        var p = new Vector3(x, y, z);
        var (b, luz) = TrozoDe(p);
        var rot = Matrix4x4.CreateRotationY(giro * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p);
        b.Transform = rot; luz.Transform = rot;
        bool luces = datos.luz.lucesEncendidas;
        var rnd = azar;
        switch (tipo)
        {
            case "edificio":
            {
                float w = ancho, d = fondo > 0 ? fondo : ancho * (0.7f + (float)rnd.NextDouble() * 0.5f), h = alto;
                b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), color, Color.Lerp(color, Color.Black, 0.35f));
                var vidrio = luces ? new Color(0.93f, 0.72f, 0.4f) : new Color(0.28f, 0.36f, 0.46f);
                var destino = luces ? luz : b;
                // one glazed band per floor and face, in stretches, some of them dark after hours
                for (float fy = 2.2f; fy < h - 1.5f; fy += 4f)
                    for (int cara = 0; cara < 4; cara++)
                    {
                        float largo = cara % 2 == 0 ? w : d, media = cara % 2 == 0 ? d / 2 : w / 2;
                        int tramos = Math.Max(1, (int)(largo / 8));
                        float paso = (largo - 2) / tramos;
                        for (int s = 0; s < tramos; s++)
                        {
                            if (luces && rnd.NextDouble() < 0.45) continue;
                            Ventana(destino, cara, -largo / 2 + 1 + paso * (s + 0.5f), fy, media + 0.03f, vidrio, paso * 0.42f);
                        }
                    }
                Solido(p, new Vector3(w, h, d), giro);
                break;
            }
            case "casa":
            {
                float w = ancho, d = ancho * 0.8f, h = MathF.Min(alto, 7);
                b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), color);
                var teja = new Color(0.66f, 0.3f, 0.2f);
                b.Prism(new[] { new Vector3(-w / 2 - 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, h, d / 2 + 0.3f), new Vector3(-w / 2 - 0.3f, h, d / 2 + 0.3f) },
                    new[] { new Vector3(-w / 2 - 0.3f, h + 2.2f, 0), new Vector3(w / 2 + 0.3f, h + 2.2f, 0), new Vector3(w / 2 + 0.3f, h + 2.2f, 0.01f), new Vector3(-w / 2 - 0.3f, h + 2.2f, 0.01f) }, teja);
                var vidrio = luces ? new Color(1f, 0.82f, 0.45f) : new Color(0.3f, 0.4f, 0.5f);
                for (int cara = 0; cara < 4; cara += 2) Ventana(luces ? luz : b, cara, -w / 4, 2.2f, d / 2 + 0.03f, vidrio);
                Solido(p, new Vector3(w, h, d), giro);
                break;
            }
            case "nave":
            {
                float w = ancho, d = fondo > 0 ? fondo : ancho * 1.6f, h = alto;
                b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), color, new Color(0.5f, 0.52f, 0.55f));
                for (float fz = -d / 2 + 4; fz < d / 2 - 3; fz += 8)
                    b.Box(new Vector3(w / 2 + 0.05f, h * 0.35f, fz), new Vector3(0.1f, h * 0.6f, 5), new Color(0.35f, 0.37f, 0.4f));
                Solido(p, new Vector3(w, h, d), giro);
                break;
            }
            case "arbol":
            {
                float h = alto;
                b.Box(new Vector3(0, h * 0.2f, 0), new Vector3(0.45f, h * 0.4f, 0.45f), new Color(0.38f, 0.27f, 0.18f));
                Copa(b, new Vector3(0, h * 0.62f, 0), ancho * 0.5f, h * 0.45f, color);
                Solido(p, new Vector3(0.6f, 3, 0.6f), giro);
                break;
            }
            case "pino":
            {
                float h = alto;
                b.Box(new Vector3(0, h * 0.12f, 0), new Vector3(0.4f, h * 0.25f, 0.4f), new Color(0.35f, 0.25f, 0.17f));
                Cono(b, new Vector3(0, h * 0.2f, 0), ancho * 0.5f, h * 0.5f, color);
                Cono(b, new Vector3(0, h * 0.5f, 0), ancho * 0.36f, h * 0.5f, Color.Lerp(color, Color.White, 0.08f));
                Solido(p, new Vector3(0.6f, 3, 0.6f), giro);
                break;
            }
            case "palmera":
            {
                float h = alto;
                for (int s = 0; s < 4; s++) b.Box(new Vector3(s * 0.15f, h * (s + 0.5f) / 4, 0), new Vector3(0.35f, h / 4 + 0.05f, 0.35f), new Color(0.5f, 0.38f, 0.24f));
                for (int s = 0; s < 5; s++)
                {
                    float a = s * MathF.PI * 2 / 5;
                    var tip = new Vector3(MathF.Cos(a) * ancho * 0.5f + 0.6f, h - 1.2f, MathF.Sin(a) * ancho * 0.5f);
                    b.Triangle(new Vector3(0.6f, h, 0), tip + new Vector3(MathF.Sin(a) * 0.7f, 0, -MathF.Cos(a) * 0.7f), tip, color, Vector3.UnitY);
                    b.Triangle(new Vector3(0.6f, h, 0), tip, tip - new Vector3(MathF.Sin(a) * 0.7f, 0, -MathF.Cos(a) * 0.7f), color, Vector3.UnitY);
                }
                Solido(p, new Vector3(0.6f, 3, 0.6f), giro);
                break;
            }
            case "cactus":
            {
                float h = alto, r = 0.3f + ancho * 0.08f;
                b.Box(new Vector3(0, h / 2, 0), new Vector3(r * 2, h, r * 2), color);
                b.Box(new Vector3(r * 2.2f, h * 0.45f, 0), new Vector3(r * 2.4f, r * 1.4f, r * 1.4f), color);
                b.Box(new Vector3(r * 3.0f, h * 0.62f, 0), new Vector3(r * 1.4f, h * 0.35f, r * 1.4f), color);
                b.Box(new Vector3(-r * 2f, h * 0.55f, 0), new Vector3(r * 2f, r * 1.3f, r * 1.3f), color);
                b.Box(new Vector3(-r * 2.6f, h * 0.7f, 0), new Vector3(r * 1.3f, h * 0.3f, r * 1.3f), color);
                Solido(p, new Vector3(r * 2, h, r * 2), giro);
                break;
            }
            case "marquesina":
            {
                float w = ancho, d = fondo > 0 ? fondo : ancho * 0.6f, h = alto;
                var poste = new Color(0.85f, 0.85f, 0.82f);
                foreach (var (lx, lz) in new[] { (-w / 2 + 1, -d / 2 + 1), (w / 2 - 1, -d / 2 + 1), (-w / 2 + 1, d / 2 - 1), (w / 2 - 1, d / 2 - 1) })
                {
                    b.Box(new Vector3(lx, h / 2, lz), new Vector3(0.4f, h, 0.4f), poste);
                    Solido(p + Vector3.Transform(new Vector3(lx, 0, lz), Matrix4x4.CreateRotationY(giro * MathF.PI / 180f)), new Vector3(0.4f, h, 0.4f), giro);
                }
                b.Box(new Vector3(0, h + 0.4f, 0), new Vector3(w, 0.8f, d), color, new Color(0.9f, 0.9f, 0.88f));
                b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 0.8f), new Color(0.3f, 0.3f, 0.32f));
                break;
            }
            case "roca":
            {
                float r = ancho * 0.5f, h = alto;
                var bot = new Vector3[6]; var top = new Vector3[6];
                for (int s = 0; s < 6; s++)
                {
                    float a = s * MathF.PI / 3 + (float)rnd.NextDouble() * 0.4f, k = 0.75f + (float)rnd.NextDouble() * 0.4f;
                    bot[s] = new Vector3(MathF.Cos(a) * r * k, 0, MathF.Sin(a) * r * k);
                    top[s] = new Vector3(MathF.Cos(a) * r * k * 0.55f, h * (0.8f + (float)rnd.NextDouble() * 0.3f), MathF.Sin(a) * r * k * 0.55f);
                }
                b.Prism(bot, top, color);
                Solido(p, new Vector3(r * 1.2f, h, r * 1.2f), giro);
                break;
            }
            case "farola":
            {
                float h = MathF.Max(4, alto);
                var poste = new Color(0.3f, 0.32f, 0.35f);
                b.Box(new Vector3(0, h / 2, 0), new Vector3(0.18f, h, 0.18f), poste);
                b.Box(new Vector3(0.9f, h, 0), new Vector3(1.8f, 0.12f, 0.12f), poste);
                (luces ? luz : b).Box(new Vector3(1.7f, h - 0.12f, 0), new Vector3(0.6f, 0.14f, 0.3f), luces ? new Color(1f, 0.86f, 0.55f) : new Color(0.85f, 0.85f, 0.8f));
                if (luces) luz.Triangle(new Vector3(1.7f, 0.08f - 0.1f + 0.15f, -2.2f), new Vector3(-0.2f, 0.15f, 1.4f), new Vector3(3.6f, 0.15f, 1.4f), new Color(0.55f, 0.45f, 0.3f), Vector3.UnitY);
                Solido(p, new Vector3(0.3f, h, 0.3f), giro);
                break;
            }
            case "senal":
            {
                b.Box(new Vector3(0, 1.3f, 0), new Vector3(0.1f, 2.6f, 0.1f), new Color(0.5f, 0.5f, 0.52f));
                b.Box(new Vector3(0, 2.6f, 0), new Vector3(MathF.Max(1.2f, ancho), 0.9f, 0.08f), color, color);
                b.Box(new Vector3(0, 2.6f, 0.05f), new Vector3(MathF.Max(1.2f, ancho) - 0.3f, 0.15f, 0.02f), new Color(0.95f, 0.95f, 0.95f));
                break;
            }
            case "contenedor":
            {
                int pisos = Math.Clamp((int)alto, 1, 4);
                for (int s = 0; s < pisos; s++)
                {
                    var col = s == 0 ? color : DatosMapa.ColorDe(new[] { "#B5462E", "#2E6FB5", "#3C8C4A", "#C9A227", "#7A7A80" }[rnd.Next(5)]);
                    b.Box(new Vector3(0, 1.3f + s * 2.62f, 0), new Vector3(2.45f, 2.58f, 12f), col, Color.Lerp(col, Color.Black, 0.2f));
                    for (float fz = -5.5f; fz <= 5.5f; fz += 1.0f) b.Box(new Vector3(1.24f, 1.3f + s * 2.62f, fz), new Vector3(0.04f, 2.3f, 0.22f), Color.Lerp(col, Color.Black, 0.3f));
                }
                Solido(p, new Vector3(2.45f, pisos * 2.62f, 12f), giro);
                break;
            }
            case "grua":
            {
                float h = MathF.Max(20, alto);
                var am = new Color(0.92f, 0.66f, 0.12f);
                foreach (var (lx, lz) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) })
                {
                    b.Box(new Vector3(lx, h / 2, lz), new Vector3(0.8f, h, 0.8f), am);
                    Solido(p + Vector3.Transform(new Vector3(lx, 0, lz), Matrix4x4.CreateRotationY(giro * MathF.PI / 180f)), new Vector3(0.8f, h, 0.8f), giro);
                }
                b.Box(new Vector3(0, h, 0), new Vector3(11, 1.2f, 11), am);
                b.Box(new Vector3(0, h + 1.5f, 8), new Vector3(1.6f, 1.6f, 40), am);
                b.Box(new Vector3(0, h + 2.6f, -2), new Vector3(3, 2.4f, 3), new Color(0.85f, 0.85f, 0.82f));
                break;
            }
            case "muro":
            {
                b.Box(new Vector3(0, alto / 2, 0), new Vector3(ancho, alto, MathF.Max(0.5f, fondo)), color);
                Solido(p, new Vector3(ancho, alto, MathF.Max(0.5f, fondo)), giro, Capas.Limites);
                break;
            }
        }
        b.Transform = Matrix4x4.Identity; luz.Transform = Matrix4x4.Identity;
    }

    static void Ventana(MeshBuilder b, int cara, float fx, float fy, float media, Color col, float mitad = 0.7f)
    {
        Vector3 n = cara switch { 0 => new(0, 0, 1), 1 => new(1, 0, 0), 2 => new(0, 0, -1), _ => new(-1, 0, 0) };
        var t = new Vector3(n.Z, 0, -n.X);
        var c = n * media + new Vector3(0, fy, 0) + t * fx;
        b.Quad(c - t * mitad, c - t * mitad + new Vector3(0, 1.5f, 0), c + t * mitad + new Vector3(0, 1.5f, 0), c + t * mitad, col, n);
    }

    static void Copa(MeshBuilder b, Vector3 c, float r, float h, Color col)
    {
        var bot = new Vector3[6]; var mid = new Vector3[6]; var top = new Vector3[6];
        for (int s = 0; s < 6; s++)
        {
            float a = s * MathF.PI / 3;
            bot[s] = c + new Vector3(MathF.Cos(a) * r * 0.6f, -h / 2, MathF.Sin(a) * r * 0.6f);
            mid[s] = c + new Vector3(MathF.Cos(a + 0.5f) * r, 0, MathF.Sin(a + 0.5f) * r);
            top[s] = c + new Vector3(MathF.Cos(a) * r * 0.5f, h / 2, MathF.Sin(a) * r * 0.5f);
        }
        b.Prism(bot, mid, col, null, false);
        b.Prism(mid, top, Color.Lerp(col, Color.White, 0.07f));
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
            b.Triangle(p0, p1, tip, col, (p0 + p1) / 2 - basePos + new Vector3(0, r * 0.3f, 0));
        }
    }

    void Solido(Vector3 pie, Vector3 tam, float giro, int capa = Layers.Default) =>
        cajas.Add(new Caja("Solido", pie + new Vector3(0, tam.Y / 2, 0), tam, giro, capa, "Muro"));

    // ---------------------------------------------------------------- water and limits

    Mesh MallaAgua(AguaMapa a)
    {
        var b = new MeshBuilder();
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

    void Limites()
    {
        float e = datos.extension;
        var gris = "#8E8C86";
        foreach (var (c, t, g) in new[] { (new Vector3(0, 0, e), new Vector3(2 * e, 4, 1.5f), 0f), (new Vector3(0, 0, -e), new Vector3(2 * e, 4, 1.5f), 0f),
                                           (new Vector3(e, 0, 0), new Vector3(1.5f, 4, 2 * e), 0f), (new Vector3(-e, 0, 0), new Vector3(1.5f, 4, 2 * e), 0f) })
        {
            // a low wall on the ground line of the map's edge, in stretches so it follows the hills
            bool alongX = t.X > t.Z;
            for (float s = -e; s < e; s += 20)
            {
                var p = alongX ? new Vector3(s + 10, 0, c.Z) : new Vector3(c.X, 0, s + 10);
                float h = AlturaSuelo(p.X, p.Z);
                var tam = alongX ? new Vector3(20.2f, 6, 1.5f) : new Vector3(1.5f, 6, 20.2f);
                var (b, _) = TrozoDe(p);
                b.Box(new Vector3(p.X, h + 1, p.Z), tam, DatosMapa.ColorDe(gris));
                cajas.Add(new Caja("Limite", new Vector3(p.X, h + 1, p.Z), tam + new Vector3(0, 8, 0), 0, Capas.Limites, "Muro"));
            }
        }
        foreach (var m in datos.muros)
        {
            var a = new Vector3(m.desde[0], 0, m.desde[1]); var bb = new Vector3(m.hasta[0], 0, m.hasta[1]);
            var d = bb - a; float giro = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            var medio = (a + bb) / 2;
            Poner("muro", medio.X, medio.Z, giro, m.grosor, m.alto, DatosMapa.ColorDe(m.color), d.Length());
        }
        foreach (var (k, t) in trozos) Volcar(k, t);
        trozos.Clear();
    }

    // ---------------------------------------------------------------- routes and traffic

    RutaPreparada Ruta(RutaMapa r)
    {
        var c = carreteras[r.carretera];
        int s = Math.Sign(r.sentido == 0 ? 1 : r.sentido);
        int i0 = c.muestraDePunto[Math.Clamp(r.inicio, 0, c.muestraDePunto.Length - 1)];
        var ruta = new RutaPreparada { posicion = r.posicion, ancho = c.ancho };
        Vector3 Dir(int i) => c.direccion[i] * s;
        Vector3 Alto(Vector3 p) => p + new Vector3(0, 0.05f + 0.02f * c.indice, 0);
        // grid: two columns, staggered, behind the start line
        for (int k = 0; k < 6; k++)
        {
            int i = c.Vecino(i0, -s * (1 + k));
            float lado = (k % 2 == 0 ? -1 : 1) * c.ancho / 4;
            ruta.salidas.Add(new Pose(Alto(c.centro[i] + Plano(c, i) * lado * s) + new Vector3(0, 0.3f, 0), Dir(i)));
        }
        { int i = c.Vecino(i0, -s * 2); ruta.centro = new Pose(Alto(c.centro[i]) + new Vector3(0, 0.3f, 0), Dir(i)); }
        int total = c.cerrada ? (int)(c.Cuenta * Math.Clamp(r.longitud, 0.1f, 0.97f)) : (s > 0 ? c.Cuenta - 1 - i0 : i0);
        const int cada = 6;
        for (int k = cada; k <= total; k += cada) ruta.waypoints.Add(Alto(c.centro[c.Vecino(i0, s * k)]) + new Vector3(0, 0.5f, 0));
        int fin = c.Vecino(i0, s * total);
        ruta.meta = new Pose(Alto(c.centro[fin]), Dir(fin));
        // past the line, so a driver aiming at the last point crosses it
        ruta.waypoints.Add(Alto(c.centro[c.Vecino(fin, s * cada)]) + new Vector3(0, 0.5f, 0));
        int n = Math.Max(1, r.puertas);
        for (int g = 1; g <= n; g++)
        {
            int i = c.Vecino(i0, s * (int)(total * g / (float)(n + 1)));
            ruta.puertas.Add(new Pose(Alto(c.centro[i]), Dir(i)));
        }
        return ruta;
    }

    CircuitoPreparado Circuito(CircuitoMapa t)
    {
        var c = carreteras[t.carretera];
        int s = Math.Sign(t.sentido == 0 ? 1 : t.sentido);
        var circ = new CircuitoPreparado();
        // a point every 40 m on the straights, every 10 m through the bends, so the cars keep to their lane
        int desde = 0;
        for (int k = 0; k < c.Cuenta; k++)
        {
            int i = ((s * k) % c.Cuenta + c.Cuenta) % c.Cuenta;
            float giro = MathF.Acos(Math.Clamp(Vector3.Dot(c.direccion[i], c.direccion[c.Vecino(i, 4 * s)]), -1, 1)) * 180 / MathF.PI;
            int cada = giro > 10 ? 2 : 8;
            if (k - desde < cada && k != 0) continue;
            if (c.Cuenta - k < cada / 2) break; // leave the closing stretch to the first point
            desde = k;
            circ.puntos.Add(c.centro[i] + Plano(c, i) * (c.ancho / 4) * s + new Vector3(0, 0.5f + 0.02f * c.indice, 0));
            circ.direcciones.Add(c.direccion[i] * s);
        }
        int coches = Math.Max(0, t.coches);
        // spread by distance, not by point count, and never on a bend
        var largo = new float[circ.puntos.Count];
        for (int k = 1; k < largo.Length; k++) largo[k] = largo[k - 1] + Vector3.Distance(circ.puntos[k - 1], circ.puntos[k]);
        float total = largo[^1] + Vector3.Distance(circ.puntos[^1], circ.puntos[0]);
        for (int k = 0; k < coches; k++)
        {
            float meta = total * k / Math.Max(1, coches);
            int j = Array.FindIndex(largo, l => l >= meta);
            if (j < 0) j = 0;
            while (j + 1 < largo.Length && largo[j + 1] - largo[j] < 30) j++;
            circ.salidas.Add(j);
        }
        return circ;
    }
}

/// <summary>Layers of the map's own objects.</summary>
public static class CapasMapa
{
    /// <summary>Ground and road surfaces: wheels stand on them, the drivers' obstacle rays pass over them.</summary>
    public const int Suelo = 13;
}
