using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Track;

/// <summary>
/// The menu's picture of each map, drawn from the map itself seen from above: its ground and hills,
/// water, roads with their markings and the footprints of what stands on it, in the map's own light.
/// </summary>
public static class PlanoMapa
{
    public const int Lado = 240;
    /// <summary>Each world draws its own pictures once.</summary>
    sealed class Dibujo { public readonly object cerrojo = new(); public Task trabajo; }
    static readonly WorldLocal<Dibujo> dibujo = new(() => new Dibujo());

    static string Nombre(int mapa) => "plano_mapa_" + mapa;

    /// <summary>The picture id of map <paramref name="mapa"/> of the table; a plain ground colour until the drawing, started in the background, is done.</summary>
    public static int Imagen(int mapa)
    {
        int id = Pictures.Find(Nombre(mapa));
        if (id == 0)
        {
            var p = new Picture(Lado, Lado);
            var c = new Color(0.16f, 0.18f, 0.22f);
            for (int y = 0; y < Lado; y++) for (int x = 0; x < Lado; x++) p.SetPixel(x, y, c);
            id = Pictures.Register(Nombre(mapa), p);
        }
        EmpezarEnSegundoPlano();
        return id;
    }

    /// <summary>Draws the pictures of every map of the table on a worker thread and gives them to this world; each map file is drawn once per run.</summary>
    public static void EmpezarEnSegundoPlano()
    {
        var mundo = GameLoop.Ambient;
        var d = dibujo.In(mundo);
        lock (d.cerrojo)
        {
            if (d.trabajo != null) return;
            var mapas = MapasEscenas.Todos.Select(f => (f.numero, ruta: DatosMapa.Ruta(f))).ToList();
            // the worker hands the pictures to the world that asked, whichever world is current when it runs
            d.trabajo = Task.Run(() =>
            {
                var pixeles = mapas.Select(m => (m.numero, rgba: Dibujar(m.numero, m.ruta))).ToList();
                mundo.Run(() =>
                {
                    foreach (var (numero, rgba) in pixeles)
                        if (rgba != null) Pictures.Register(Nombre(numero), new Picture(Lado, Lado, (byte[])rgba.Clone()));
                });
            });
        }
    }

    // The pixels depend on the map file only, so every world of the run shares one drawing of each file.
    static readonly object cerrojoDibujo = new();
    static readonly Dictionary<string, byte[]> dibujados = new();

    static byte[] Dibujar(int mapa, string ruta)
    {
        lock (cerrojoDibujo)
        {
            if (dibujados.TryGetValue(ruta, out var hecho)) return hecho;
            byte[] rgba = null;
            try
            {
                var datos = DatosMapa.Leer(File.ReadAllText(ruta));
                var prep = new MapaPreparado();
                var pasos = prep.Preparar(datos);
                while (pasos.MoveNext()) { }
                rgba = Pintar(prep, Lado).Rgba;
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException)
            {
                Debug.LogError("map " + mapa + " could not be drawn for the menu: " + e.Message);
            }
            return dibujados[ruta] = rgba;
        }
    }

    /// <summary>The map seen from straight above, +z up the picture, cropped to its walls.</summary>
    public static Picture Pintar(MapaPreparado p, int lado)
    {
        var d = p.datos;
        var img = new Picture(lado, lado);
        // framed on the roads with a margin, so the picture shows the place rather than its empty edges
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in p.carreteras) foreach (var v in c.centro) { min = Vector2.Min(min, new Vector2(v.X, v.Z)); max = Vector2.Max(max, new Vector2(v.X, v.Z)); }
        var medio = (min + max) / 2;
        float e = MathF.Min(d.extension, MathF.Max(max.X - min.X, max.Y - min.Y) / 2 + 70), celda = 2 * e / lado;
        float ox = medio.X, oz = medio.Y;
        Color suelo1 = DatosMapa.ColorDe(d.suelo.color), suelo2 = DatosMapa.ColorDe(d.suelo.color2);
        bool nieve = !string.IsNullOrEmpty(d.suelo.nieve);
        var colNieve = nieve ? DatosMapa.ColorDe(d.suelo.nieve) : Color.White;
        var sol = Vector3.Normalize(new Vector3(-0.6f, 1f, 0.5f));
        // heights on a coarse grid, shaded by their slope
        const int paso = 4;
        int n0 = lado / paso + 2;
        var alt = new float[n0, n0];
        for (int j = 0; j < n0; j++) for (int i = 0; i < n0; i++) alt[i, j] = p.AlturaSuelo(ox - e + i * paso * celda, oz + e - j * paso * celda);
        float Alt(float fi, float fj)
        {
            int i = Math.Min(n0 - 2, (int)fi), j = Math.Min(n0 - 2, (int)fj); float u = fi - i, v = fj - j;
            return (alt[i, j] * (1 - u) + alt[i + 1, j] * u) * (1 - v) + (alt[i, j + 1] * (1 - u) + alt[i + 1, j + 1] * u) * v;
        }
        var px = new Color[lado, lado];
        for (int j = 0; j < lado; j++)
            for (int i = 0; i < lado; i++)
            {
                float x = ox - e + (i + 0.5f) * celda, z = oz + e - (j + 0.5f) * celda;
                float fi = (i + 0.5f) / paso, fj = (j + 0.5f) / paso;
                float h = Alt(fi, fj);
                float hx = Alt(fi + 0.5f, fj) - h, hz = h - Alt(fi, fj + 0.5f);
                var n = Vector3.Normalize(new Vector3(-hx / (celda * paso * 0.5f), 1, -hz / (celda * paso * 0.5f)));
                float luz = 0.65f + 0.45f * MathF.Max(0, Vector3.Dot(n, sol));
                var c = Color.Lerp(suelo1, suelo2, 0.5f + 0.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
                if (nieve && h > d.suelo.alturaNieve) c = Color.Lerp(c, colNieve, MathX.Clamp01((h - d.suelo.alturaNieve) / 4));
                px[i, j] = Escala(c, luz);
            }
        foreach (var a in d.agua)
            Rect(px, lado, e, celda, a.centro[0] - ox, a.centro[1] - oz, a.tamano[0], a.tamano[1], 0, DatosMapa.ColorDe(a.color));
        foreach (var c in p.carreteras)
        {
            var asfalto = DatosMapa.ColorDe(c.datos.asfalto); var linea = DatosMapa.ColorDe(c.datos.lineaCentral);
            for (int j = 0; j < lado; j++)
                for (int i = 0; i < lado; i++)
                {
                    float x = ox - e + (i + 0.5f) * celda, z = oz + e - (j + 0.5f) * celda;
                    var (fuera, _, _) = p.indice.Cercana(x, z, 30);
                    if (fuera < 0) px[i, j] = asfalto;
                    else if (fuera < 1.2f) px[i, j] = Color.Lerp(px[i, j], new Color(0.92f, 0.92f, 0.9f), 0.7f);
                }
            // the centre line, dashed
            for (int k = 0; k < c.Cuenta; k += 2)
            {
                int i = (int)((c.centro[k].X - ox + e) / celda), j = (int)((e - c.centro[k].Z + oz) / celda);
                if ((uint)i < lado && (uint)j < lado) px[i, j] = linea;
            }
        }
        foreach (var s in p.cajas)
        {
            if (s.nombre != "Solido") continue;
            bool grande = s.tamano.X > 3 && s.tamano.Z > 3;
            var color = grande ? Color.Lerp(new Color(0.85f, 0.83f, 0.78f), new Color(0.3f, 0.32f, 0.36f), MathX.Clamp01(s.tamano.Y / 60)) : Escala(suelo1, 0.55f);
            float w = grande ? s.tamano.X : 3.5f, l = grande ? s.tamano.Z : 3.5f;
            if (grande) Rect(px, lado, e, celda, s.centro.X - ox + 1.5f, s.centro.Z - oz - 1.5f, w, l, s.giro, new Color(0, 0, 0), 0.35f);
            Rect(px, lado, e, celda, s.centro.X - ox, s.centro.Z - oz, w, l, s.giro, color);
        }
        // the map's light: a dusk map comes out darker and warmer
        var horizonte = DatosMapa.ColorDe(d.luz.horizonte);
        float k2 = 0.55f + 0.45f * MathX.Clamp01(d.luz.solIntensidad);
        for (int j = 0; j < lado; j++)
            for (int i = 0; i < lado; i++)
                img.SetPixel(i, j, Color.Lerp(Escala(px[i, j], k2), horizonte, d.luz.lucesEncendidas ? 0.12f : 0.06f));
        if (d.luz.lucesEncendidas)
            foreach (var s in p.cajas)
                if (s.nombre == "Solido" && s.tamano.X < 0.5f && s.tamano.Y > 4) // lamp posts glow
                {
                    int i = (int)((s.centro.X - ox + e) / celda), j = (int)((e - s.centro.Z + oz) / celda);
                    img.SetPixel(i, j, new Color(1f, 0.85f, 0.5f));
                }
        return img;
    }

    static Color Escala(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1);

    static void Rect(Color[,] px, int lado, float e, float celda, float cx, float cz, float w, float l, float giroGrados, Color col, float mezcla = 1f)
    {
        float g = giroGrados * MathF.PI / 180f, cos = MathF.Cos(g), sin = MathF.Sin(g);
        float r = MathF.Sqrt(w * w + l * l) / 2;
        int i0 = Math.Max(0, (int)((cx - r + e) / celda)), i1 = Math.Min(lado - 1, (int)((cx + r + e) / celda));
        int j0 = Math.Max(0, (int)((e - cz - r) / celda)), j1 = Math.Min(lado - 1, (int)((e - cz + r) / celda));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                float x = -e + (i + 0.5f) * celda - cx, z = e - (j + 0.5f) * celda - cz;
                // into the box's own axes (yaw about y turns +z towards +x)
                float lx = x * cos - z * sin, lz = x * sin + z * cos;
                if (MathF.Abs(lx) <= w / 2 + celda * 0.3f && MathF.Abs(lz) <= l / 2 + celda * 0.3f)
                    px[i, j] = mezcla >= 1 ? col : Color.Lerp(px[i, j], col, mezcla);
            }
    }
}
