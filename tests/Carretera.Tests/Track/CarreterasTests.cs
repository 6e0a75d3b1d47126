/*
 * Checks the prepared geometry of the maps without starting a game loop or casting physics rays.
 * Mapa reads a map's JSON once, prepares it and keeps the result for the other tests, which
 * therefore must not change it. The tests go through its triangles with Triangulos and ask its
 * road index where a point lies; Altura, under Encima and Cubre, tells whether a triangle lies
 * over a spot and how high. The shade test prepares a small map of its own, so that its expected
 * positions are known.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Tests.Track;

/// <summary>Roads fit their place: markings give way at junctions, racing kerbs only where routes bend, what grips is what is drawn, and the world reaches the fog every way one looks.</summary>
public sealed class CarreterasTests
{
    public static IEnumerable<object[]> Mapas => Enumerable.Range(1, 4).Select(m => new object[] { m });

    static readonly Dictionary<int, MapaPreparado> preparados = new();

    static MapaPreparado Mapa(int n)
    {
        // The lock is held while the map is being prepared, so a second test asking for the same
        // map waits for it and does not prepare it again.
        lock (preparados)
        {
            if (preparados.TryGetValue(n, out var p)) return p;
            p = Preparar(DatosMapa.Leer(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "maps", "mapa" + n + ".json"))));
            return preparados[n] = p;
        }
    }

    static MapaPreparado Preparar(DatosMapa d)
    {
        var p = new MapaPreparado();
        // Preparar does its work in steps as the enumerator moves on, so it has to be run to its
        // end before anything is read from p.
        for (var it = p.Preparar(d); it.MoveNext();) { }
        return p;
    }

    /// <summary>Every drawn triangle of the map's solid world: its corners, colours and what it is made of.</summary>
    static IEnumerable<(Vector3 a, Vector3 b, Vector3 c, Color ca, Surface s)> Triangulos(MapaPreparado p)
    {
        foreach (var pieza in p.piezas.Where(x => !x.emisiva))
        {
            var m = pieza.malla;
            for (int t = 0; t < m.indices.Length; t += 3)
            {
                // Colour and surface are those of the first corner and stand for the whole
                // triangle; a mesh without surfaces counts as Plain.
                int i = m.indices[t];
                yield return (m.vertices[i], m.vertices[m.indices[t + 1]], m.vertices[m.indices[t + 2]], m.colors[i], m.surfaces.Length > 0 ? m.surfaces[i] : Surface.Plain);
            }
        }
    }

    static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Takes each painted triangle by its centroid. Where that lies inside two or more roads, the
    /// paint must match a marking of the road that has the way; anything else is reported with its
    /// place.
    /// </summary>
    [Theory, MemberData(nameof(Mapas))]
    public void Donde_se_cruzan_dos_carreteras_solo_se_pintan_las_marcas_de_la_que_manda(int mapa)
    {
        var p = Mapa(mapa);
        var malas = new List<string>();
        int rayasDeParada = 0;
        foreach (var (a, b, c, _, s) in Triangulos(p))
        {
            if (s != Surface.LanePaint) continue;
            var q = (a + b + c) / 3;
            // The value fuera is measured from the road's edge and is negative on the road, so
            // this keeps the roads that hold the centroid at least 5 cm inside their edge.
            var dentro = p.carreteras.Where(r => p.indice.Buscar(q.X, q.Z, 30, solo: r.indice).fuera < -0.05f).ToList();
            // a stop line just before a road with the way: the side road's markings reach its edge
            if (p.carreteras.Any(r => r != p.carreteras[p.indice.Buscar(q.X, q.Z, 30).carretera] && p.indice.Buscar(q.X, q.Z, 30, solo: r.indice).fuera is > 0.4f and < 1.2f)) rayasDeParada++;
            if (dentro.Count < 2) continue;
            // Keeps the winner of each pair, which leaves one road even where three or more meet.
            var manda = dentro.Aggregate((x, y) => CrucesCarreteras.Manda(x, y) ? x : y);
            // Adding half the width turns the distance from the edge into one from the centre: on
            // a road 8 m wide, -1 becomes 3.
            float d = p.indice.Buscar(q.X, q.Z, 30, solo: manda.indice).fuera + manda.ancho / 2;
            bool suya = d < 0.2f || (!manda.EsCalle && MathF.Abs(d - (manda.ancho / 2 - 0.55f)) < 0.15f);
            if (!suya) malas.Add($"({q.X:0.#}, {q.Z:0.#}) on road {manda.indice}, {d:0.##} m from its centre");
        }
        Assert.True(malas.Count == 0, $"map {mapa}: {malas.Count} painted triangles of another road on the one with the way, e.g. {string.Join("; ", malas.Take(6))}");
        if (p.carreteras.Count > 1) Assert.True(rayasDeParada > 0, $"map {mapa}: no side road is marked up to the edge of the road it meets");
    }

    [Theory, MemberData(nameof(Mapas))]
    public void Los_pianos_estan_solo_en_las_curvas_de_las_rutas_y_las_calles_tienen_aceras(int mapa)
    {
        var p = Mapa(mapa);
        // Indices of the roads that some route uses; kerbs may lie near these alone.
        var deRuta = p.datos.rutas.Select(r => r.carretera).ToHashSet();
        int pianos = 0, aceras = 0;
        foreach (var (a, b, c, _, s) in Triangulos(p))
        {
            var q = (a + b + c) / 3;
            var cerca = p.indice.Buscar(q.X, q.Z, 30);
            if (s == Surface.Kerb)
            {
                pianos++;
                Assert.True(deRuta.Contains(cerca.carretera), $"map {mapa}: a racing kerb at ({q.X:0.#}, {q.Z:0.#}) on road {cerca.carretera}, which no route uses");
            }
            if (s == Surface.Pavement)
            {
                aceras++;
                // Another road's edge less than 12 m away makes this a junction, where a street's
                // pavement may reach round beside an open road.
                bool cruce = p.indice.Buscar(q.X, q.Z, 30, excepto: cerca.carretera).fuera < 12;
                Assert.True(cruce || p.carreteras[cerca.carretera].EsCalle, $"map {mapa}: a pavement beside an open road at ({q.X:0.#}, {q.Z:0.#})");
            }
        }
        Assert.True(pianos > 0, $"map {mapa}: no racing kerbs in the bends of its routes");
        // Works both ways: a map with a street must have pavement, and one without must have none.
        Assert.Equal(p.carreteras.Any(c => c.EsCalle), aceras > 0);
        // and on a route's straights there are none: the longest straight of each route road is bare
        foreach (var c in p.carreteras.Where(c => deRuta.Contains(c.indice)))
        {
            int mejor = 0, desde = 0, largo = 0;
            for (int i = 0; i < c.Cuenta; i++)
            {
                // For unit directions this means a turn of less than about 1.8 degrees between one
                // sample and the next.
                bool recta = Vector3.Dot(c.direccion[i], c.direccion[c.Vecino(i, 1)]) > 0.9995f;
                if (recta) { if (largo++ == 0) desde = i; if (largo > mejor) mejor = largo; } else largo = 0;
                if (largo >= 20)
                {
                    // Runs for the first straight to reach 20 samples, and then the loop ends. Six
                    // samples are left out at each end, where a bend's kerbs may run on: a
                    // straight from sample 40 is checked from 46 to 53.
                    Assert.False(Enumerable.Range(desde + 6, largo - 12).Any(k => c.bordillos[c.Vecino(k, 0)]), $"map {mapa}: racing kerbs along the straight of road {c.indice} from sample {desde}");
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Picks random spots, finds the surface drawn on top there and compares it with what
    /// Superficie reports for the same spot.
    /// </summary>
    [Theory, MemberData(nameof(Mapas))]
    public void Lo_que_agarra_una_rueda_es_lo_que_se_ve_debajo(int mapa)
    {
        var p = Mapa(mapa);
        // the topmost upward-facing ground-level triangle over each spot, from a coarse bucket grid
        var cubos = new Dictionary<(int, int), List<(Vector3 a, Vector3 b, Vector3 c, Surface s)>>();
        var suelo = new HashSet<Surface> { Surface.Asphalt, Surface.LanePaint, Surface.Kerb, Surface.Pavement, Surface.Concrete, Surface.Gravel, Surface.Grass, Surface.Sand, Surface.Snow, Surface.Rock };
        foreach (var (a, b, c, _, s) in Triangulos(p))
        {
            // Drops walls and undersides: the normal of a triangle that faces up has a positive Y.
            if (!suelo.Contains(s) || Vector3.Cross(b - a, c - a).Y <= 0) continue;
            var min = Vector2.Min(XZ(a), Vector2.Min(XZ(b), XZ(c))); var max = Vector2.Max(XZ(a), Vector2.Max(XZ(b), XZ(c)));
            // A triangle goes into each 5 m cell its bounding box touches, so a lookup needs one
            // cell only. One from x = 3 to 11 goes into columns 0, 1 and 2. Floor matters below
            // zero: -1 belongs to column -1, where a bare cast would give 0.
            for (int x = (int)MathF.Floor(min.X / 5); x <= (int)MathF.Floor(max.X / 5); x++)
                for (int z = (int)MathF.Floor(min.Y / 5); z <= (int)MathF.Floor(max.Y / 5); z++)
                {
                    if (!cubos.TryGetValue((x, z), out var l)) cubos[(x, z)] = l = new();
                    l.Add((a, b, c, s));
                }
        }
        // Seeded with the map number, so a failing spot comes up again on the next run.
        var azar = new Random(mapa);
        var malas = new List<string>();
        int vistos = 0;
        float e = p.datos.extension - 10;
        for (int k = 0; k < 3000 && vistos < 600; k++)
        {
            float x = (float)(azar.NextDouble() * 2 - 1) * e, z = (float)(azar.NextDouble() * 2 - 1) * e;
            // junctions, the edges between one band and the next, and the feet of scenery are left to the eye
            var cerca = p.indice.Buscar(x, z, 40);
            if (cerca.carretera >= 0 && p.indice.Buscar(x, z, 40, excepto: cerca.carretera).fuera < 30) continue;
            if (cerca.carretera >= 0 && cerca.fuera < 12 && Bordes(p.carreteras[cerca.carretera]).Any(b => MathF.Abs(cerca.fuera - b) < 0.6f)) continue;
            // The circle round the box covers it whichever way it is turned, plus 2 m: a box of 10
            // by 6 m clears 7.83 m about its centre.
            if (p.cajas.Any(c => Vector2.Distance(XZ(c.centro), new Vector2(x, z)) < new Vector2(c.tamano.X, c.tamano.Z).Length() / 2 + 2)) continue;
            // float.MinValue stands for no water here; a spot with any water level is left out.
            if (p.NivelDelAgua(x, z) > float.MinValue) continue;
            var arriba = Encima(cubos, x, z);
            if (arriba == null) continue;
            vistos++;
            // Paint grips as the asphalt under it, so the two count as the same.
            var vista = arriba.Value == Surface.LanePaint ? Surface.Asphalt : arriba.Value;
            var agarre = p.Superficie(x, z);
            if (vista != agarre) malas.Add($"({x:0.#}, {z:0.#}) looks {vista}, grips as {agarre}");
        }
        // Guards against an empty pass: if the filters above dropped nearly all spots, no mismatch
        // could be found.
        Assert.True(vistos > 300, $"map {mapa}: only {vistos} spots checked");
        Assert.True(malas.Count == 0, $"map {mapa}: {malas.Count} of {vistos} spots grip as something else than they show, e.g. {string.Join("; ", malas.Take(6))}");
    }

    /// <summary>How far outside a road's asphalt each of its bands ends.</summary>
    static IEnumerable<float> Bordes(TrazadoCarretera c)
    {
        // Distances add up outwards from the asphalt's edge. Without kerbs banda is 0, and the
        // first two borders fall together.
        float banda = c.datos.bordillos ? ConstructorCarreteras.AnchoBordillo : 0;
        yield return 0; yield return banda;
        if (c.EsCalle) { yield return banda + ConstructorCarreteras.AnchoPiedra; yield return banda + c.datos.anchoAcera; yield return banda + c.datos.anchoAcera + 1.5f; }
        else yield return banda + ConstructorCarreteras.AnchoArcen;
    }

    static Surface? Encima(Dictionary<(int, int), List<(Vector3 a, Vector3 b, Vector3 c, Surface s)>> cubos, float x, float z)
    {
        if (!cubos.TryGetValue(((int)MathF.Floor(x / 5), (int)MathF.Floor(z / 5)), out var l)) return null;
        // Layers can overlap, such as paint on asphalt, so the highest one over the spot wins. The
        // result stays null when no triangle in the cell covers it.
        float alto = float.MinValue; Surface? s = null;
        foreach (var (a, b, c, sup) in l)
            if (Altura(a, b, c, x, z) is float y && y > alto) { alto = y; s = sup; }
        return s;
    }

    /// <summary>The height of the triangle over (x, z), or null when (x, z) is not under it.</summary>
    static float? Altura(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        // Twice the triangle's signed area seen from above. Near zero the triangle is upright or
        // degenerate, has no single height over a point, and would make the divisions below blow
        // up.
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-9f) return null;
        // Weights of the three corners, which add up to 1. With corners at (0, 0), (10, 0) and (0,
        // 10), the point (2, 3) gives 0.5, 0.2 and 0.3; corner heights 1, 2 and 3 then give 1.8. A
        // negative weight means the point is outside, while one on an edge still counts.
        float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d, v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d, w = 1 - u - v;
        if (u < 0 || v < 0 || w < 0) return null;
        return u * a.Y + v * b.Y + w * c.Y;
    }

    [Theory, MemberData(nameof(Mapas))]
    public void Mires_donde_mires_el_mundo_llega_hasta_donde_la_niebla_lo_cubre(int mapa)
    {
        var p = Mapa(mapa);
        // Water meshes are placed by their centre and level, so each mesh goes with its offset;
        // the solid pieces are already in world coordinates.
        var mallas = p.piezas.Where(x => !x.emisiva).Select(x => (x.malla, Vector3.Zero))
            .Concat(p.aguas.Select(a => (a.malla, new Vector3(a.datos.centro[0], a.datos.nivel, a.datos.centro[1])))).ToList();
        float e = p.datos.extension - 15, lejos = p.datos.luz.nieblaFin;
        var faltan = new List<string>();
        foreach (var desde in new[] { Vector2.Zero, new(e, e), new(-e, e), new(e, -e), new(-e, -e), new(e, 0), new(0, -e) })
            for (int k = 0; k < 24; k++)
            {
                // Steps of 15 degrees make a full turn in 24 looks; k = 6 looks along +Z.
                float ang = k * MathF.PI / 12;
                var q = desde + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * lejos;
                if (!mallas.Any(m => Cubre(m.malla, m.Item2, q))) faltan.Add($"from ({desde.X:0}, {desde.Y:0}) towards {k * 15}°");
            }
        Assert.True(faltan.Count == 0, $"map {mapa}: nothing to see {lejos} m away {faltan.Count} times, e.g. {string.Join("; ", faltan.Take(6))}");
    }

    static bool Cubre(Mesh m, Vector3 en, Vector2 q)
    {
        // The bounding box rules out most meshes before their triangles are walked; its centre has
        // to be shifted by the same offset as the vertices.
        var c = m.boundsCenter + en;
        if (MathF.Abs(q.X - c.X) > m.boundsSize.X / 2 || MathF.Abs(q.Y - c.Z) > m.boundsSize.Z / 2) return false;
        for (int t = 0; t < m.indices.Length; t += 3)
            if (Altura(m.vertices[m.indices[t]] + en, m.vertices[m.indices[t + 1]] + en, m.vertices[m.indices[t + 2]] + en, q.X, q.Y) != null) return true;
        return false;
    }

    [Fact]
    public void La_sombra_se_junta_al_pie_de_las_paredes_bajo_los_arboles_y_en_las_cunetas()
    {
        var p = Preparar(DatosMapa.Leer("""
        {
          "nombre": "sombras", "extension": 150, "suelo": { "relieve": 0 },
          "carreteras": [ { "tipo": "calle", "ancho": 10, "cerrada": false, "bordillos": false, "puntos": [[-100,-60],[100,-60]] } ],
          "objetos": [ { "tipo": "casa", "posicion": [25, 25], "tamano": [10, 6] }, { "tipo": "arbol", "posicion": [-40, 40], "tamano": [6, 8] } ]
        }
        """));
        var tris = Triangulos(p).ToList();
        float Luz(Color c) => c.r + c.g + c.b;
        // Finds a grass triangle whose first corner is within 0.1 m of the spot, whatever its
        // height, since ca is that corner's colour. First throws if no grass vertex is there, so
        // the spots must be on the ground grid.
        Color Suelo(float x, float z) => tris.First(t => t.s == Surface.Grass && Vector3.DistanceSquared(t.a, new Vector3(x, t.a.Y, z)) < 0.01f).ca;
        // ground vertices on the 10 m grid: under the house's eaves and the tree's crown, against one out in the open
        float abierto = Luz(Suelo(-100, 100));
        Assert.True(Luz(Suelo(20, 20)) < abierto * 0.85f, "no shade at the foot of the house");
        Assert.True(Luz(Suelo(-40, 40)) < abierto * 0.85f, "no shade under the tree");
        // the house's walls: darker at the foot than halfway up
        var paredes = tris.Where(t => t.s == Surface.Plaster && MathF.Abs(Vector3.Normalize(Vector3.Cross(t.b - t.a, t.c - t.a)).Y) < 0.1f).ToList();
        float pie = paredes.Where(t => t.a.Y < 0.5f).Min(t => Luz(t.ca)), media = paredes.Where(t => MathF.Abs(t.a.Y - 3) < 0.2f).Max(t => Luz(t.ca));
        Assert.True(pie < media * 0.8f, $"the house's wall is as light at its foot ({pie:0.00}) as higher up ({media:0.00})");
        // and the street's gutter, against the kerbstone, is darker than the middle of the street
        var asfalto = p.piezas.SelectMany(x => Enumerable.Range(0, x.malla.vertices.Length).Where(i => x.malla.surfaces.Length > 0 && x.malla.surfaces[i] == Surface.Asphalt).Select(i => (v: x.malla.vertices[i], c: x.malla.colors[i]))).ToList();
        // The street runs along z = -60 and is 10 m wide, so its edges are 5 m from that line. The
        // lightest gutter vertex is set against the darkest one in the middle, so a single pale
        // gutter vertex is enough to fail.
        float cuneta = asfalto.Where(x => MathF.Abs(x.v.Z + 60) > 4.9f).Max(x => Luz(x.c)), centro = asfalto.Where(x => MathF.Abs(x.v.Z + 60) < 4.5f).Min(x => Luz(x.c));
        Assert.True(cuneta < centro * 0.85f, $"the gutter ({cuneta:0.00}) is as light as the middle of the street ({centro:0.00})");
    }
}
