/*
 * Builds each map in a fresh TestWorld and probes its colliders with downward rays and a wheel.
 * The order matters: the world comes first, then the map, then a frame, and only then the probes.
 * Agujeros casts into whatever world is current, so its caller must have built the same map there.
 * The tests gather their misses in a list and report a few with their places, so one run shows how
 * widespread a fault is.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Xunit.Abstractions;

namespace Carretera.Tests.Track;

/// <summary>The road's colliders have no holes where triangles, samples or chunks meet, and its rails stand on it.</summary>
public sealed class CosturasTests
{
    readonly ITestOutputHelper salida;
    public CosturasTests(ITestOutputHelper salida) { this.salida = salida; }

    public static IEnumerable<object[]> Mapas => Enumerable.Range(1, 4).Select(m => new object[] { m });

    /// <summary>Downward rays every 0.5 m on the world grid, and along every sample seam, over every road's surface.</summary>
    public static List<string> Agujeros(MapaPreparado p, out int rayos)
    {
        var fallos = new List<string>();
        int n = 0;
        void Rayo(float x, float z, string donde)
        {
            n++;
            // Starting at 500 m with a reach of 1000 m, the ray covers heights from 500 down to
            // -500.
            var o = new Vector3(x, 500, z);
            if (!Carretera.Engine.Physics.Physics.Raycast(o, -Vector3.UnitY, out _, 1000, 1 << CapasMapa.Suelo)) fallos.Add($"{donde} ({x:0.###}, {z:0.###})");
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in p.carreteras)
            foreach (var q in c.centro) { minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X); minZ = MathF.Min(minZ, q.Z); maxZ = MathF.Max(maxZ, q.Z); }
        // Starting from a whole number in steps of 0.5 keeps x on exact whole and half metres,
        // where triangle edges on the world grid would lie.
        for (float x = MathF.Floor(minX) - 10; x <= maxX + 10; x += 0.5f)
            for (float z = MathF.Floor(minZ) - 10; z <= maxZ + 10; z += 0.5f)
                if (p.indice.Cercana(x, z, 30).fuera < -0.25f) Rayo(x, z, "grid");
        // exactly on the edges shared by neighbouring strips, where a ray meets two triangles at once
        foreach (var c in p.carreteras)
            for (int i = 0; i < c.Cuenta; i++)
                for (float lado = -c.ancho / 2 + 0.25f; lado < c.ancho / 2; lado += 0.5f)
                {
                    // Rays are 0.5 m apart across the road and start 0.25 m inside its edge: a
                    // width of 10 m gives 20 rays, from -4.75 to 4.75.
                    var q = c.Punto(i, lado);
                    Rayo(q.X, q.Z, $"road {c.indice} seam {i}");
                }
        rayos = n;
        return fallos;
    }

    [Theory, MemberData(nameof(Mapas))]
    public void Ningun_rayo_hacia_abajo_atraviesa_la_carretera(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        w.Frames(1);
        var fallos = Agujeros(m.preparado, out int rayos);
        salida.WriteLine($"map {mapa}: {fallos.Count} misses of {rayos} rays");
        Assert.True(fallos.Count == 0, $"map {mapa}: {fallos.Count} of {rayos} rays fell through, e.g. {string.Join("; ", fallos.Take(8))}");
    }

    /// <summary>
    /// Sets a single wheel down at points along each road's centre line and asks after every move
    /// whether it still touches the ground.
    /// </summary>
    [Theory, MemberData(nameof(Mapas))]
    public void Una_rueda_por_la_linea_central_no_pierde_el_suelo(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        var coche = new GameObject("Eje");
        var rb = coche.AddComponent<Rigidbody>();
        // Kinematic, so that gravity and the suspension do not move the axle away from where the
        // test puts it.
        rb.isKinematic = true;
        var rueda = new GameObject("Rueda");
        rueda.transform.SetParent(coche.transform);
        var wc = rueda.AddComponent<WheelCollider>();
        wc.layerMask = 1 << CapasMapa.Suelo;
        var perdidas = new List<string>();
        // the centre line runs through the middle of every strip's diagonal, a shared edge the whole way
        foreach (var c in m.preparado.carreteras)
            for (int i = 0; i < (c.cerrada ? c.Cuenta : c.Cuenta - 1); i++)
                for (int k = 0; k < 4; k++)
                {
                    // Four points per stretch, at 0, 1/4, 1/2 and 3/4; the far end is the start of
                    // the next. Each point is raised 2 cm per road index, so on road 3 by 6 cm.
                    var q = Vector3.Lerp(c.centro[i], c.centro[c.Vecino(i, 1)], k / 4f) + new Vector3(0, 0.02f * c.indice, 0);
                    // Holds the wheel's centre at its radius plus half the suspension distance
                    // above the point, which leaves room for the road to be a little higher or
                    // lower.
                    coche.transform.position = q + new Vector3(0, wc.radius + wc.suspensionDistance * 0.5f, 0);
                    // One frame as long as a fixed step follows each move, so that isGrounded
                    // belongs to the new position and not to the last.
                    w.Frames(1, Time.FixedStep);
                    if (!wc.isGrounded) perdidas.Add($"road {c.indice} at ({q.X:0.###}, {q.Z:0.###})");
                }
        Assert.True(perdidas.Count == 0, $"map {mapa}: the wheel lost the road {perdidas.Count} times, e.g. {string.Join("; ", perdidas.Take(8))}");
    }

    /// <summary>
    /// Compares the bottom and top of each rail box with the road surface beside it, at both ends
    /// and in the middle.
    /// </summary>
    [Theory, MemberData(nameof(Mapas))]
    public void Las_barreras_van_del_suelo_a_la_altura_de_un_coche(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        w.Frames(1);
        var p = m.preparado;
        var malas = new List<string>();
        float peor = float.MinValue;
        var barreras = p.cajas.Where(k => k.nombre == "Barrera").ToList();
        foreach (var b in barreras)
        {
            var rot = MathX.Euler(0, b.giro, 0);
            // The box's length runs along its own Z and its thickness along its own X, both turned
            // by giro.
            var largo = Vector3.Transform(Vector3.UnitZ, rot); var traves = Vector3.Transform(Vector3.UnitX, rot);
            float abajo = b.centro.Y - b.tamano.Y / 2, arriba = b.centro.Y + b.tamano.Y / 2;
            foreach (float t in new[] { -1f, 0f, 1f })
            {
                // The end points are drawn in by 0.3 m: a box 4 m long is checked at -1.7, 0 and
                // 1.7 m from its centre.
                var q = b.centro + largo * t * (b.tamano.Z / 2 - 0.3f);
                // the road side of the rail, just past its face
                Vector3 dentro = q + traves * (b.tamano.X / 2 + 0.5f), fuera = q - traves * (b.tamano.X / 2 + 0.5f);
                // Which face looks at the road is not known from the box, so the side with the
                // smaller distance to a road is taken.
                var lado = p.indice.Cercana(dentro.X, dentro.Z).fuera < p.indice.Cercana(fuera.X, fuera.Z).fuera ? dentro : fuera;
                Assert.True(Carretera.Engine.Physics.Physics.Raycast(new Vector3(lado.X, arriba + 20, lado.Z), -Vector3.UnitY, out var hit, 60, 1 << CapasMapa.Suelo), $"no surface beside the rail at {lado}");
                float suelo = hit.point.Y;
                peor = MathF.Max(peor, abajo - suelo);
                // The bottom may sink into the ground by any amount but float no more than 2 cm;
                // the top must stand at least 0.9 m over the surface.
                if (abajo > suelo + 0.02f) malas.Add($"bottom {abajo - suelo:0.00} m above the road at ({q.X:0.#}, {q.Z:0.#})");
                else if (arriba < suelo + 0.9f) malas.Add($"top only {arriba - suelo:0.00} m over the road at ({q.X:0.#}, {q.Z:0.#})");
            }
        }
        if (barreras.Count > 0) salida.WriteLine($"map {mapa}: {barreras.Count} rail boxes, worst bottom {peor:0.00} m over the road");
        Assert.True(malas.Count == 0, $"map {mapa}: {malas.Count} rail spots wrong, e.g. {string.Join("; ", malas.Take(6))}");
    }
    /// <summary>Just past the outer edge of what a road lays beside it, the ground is no ledge down from it, on level roads and on the high side of a banked bend.</summary>
    [Theory, MemberData(nameof(Mapas))]
    public void El_suelo_llega_al_borde_de_la_carretera_tambien_en_el_peralte(int mapa)
    {
        using var w = new TestWorld();
        var m = ConstructorMapa.Construir(mapa);
        w.Frames(1);
        var p = m.preparado;
        // Height of the first ground surface met from 20 m above the point, or null when the ray
        // meets none.
        float? Suelo(Vector3 q) => Carretera.Engine.Physics.Physics.Raycast(new Vector3(q.X, q.Y + 20, q.Z), -Vector3.UnitY, out var h, 60, 1 << CapasMapa.Suelo) ? h.point.Y : null;
        var escalones = new List<string>();
        int medidos = 0;
        foreach (var c in p.carreteras)
            for (int i = 0; i < c.Cuenta; i++)
                foreach (int s in new[] { -1, 1 })
                {
                    // Leaves out the low side of a banked bend: with a positive peralte side -1 is
                    // skipped. On a level sample the product is 0 and both sides are measured.
                    if (c.peralte[i] * s < 0) continue;
                    float borde = c.ancho / 2 + ConstructorCarreteras.Huella(c);
                    // The two points are 0.8 m apart, one on what the road lays beside it and the
                    // other on the ground beyond.
                    Vector3 dentro = c.Punto(i, s * (borde - 0.3f)), fuera = c.Punto(i, s * (borde + 0.5f));
                    // only where this road alone is near and no water pulls the ground down
                    if (p.indice.Buscar(fuera.X, fuera.Z, 30, excepto: c.indice).fuera < 12 || p.NivelDelAgua(fuera.X, fuera.Z) > float.MinValue) continue;
                    if (Suelo(dentro) is not float a || Suelo(fuera) is not float b) continue;
                    medidos++;
                    // Only a drop outwards counts; ground that rises from the edge gives a
                    // negative difference and passes.
                    if (a - b > 0.35f) escalones.Add($"road {c.indice} sample {i} side {s}: {a - b:0.00} m at ({fuera.X:0.#}, {fuera.Z:0.#})");
                }
        salida.WriteLine($"map {mapa}: {escalones.Count} ledges in {medidos} road edges");
        // Needs at least one measured edge, since a map where all were skipped would otherwise
        // pass unchecked.
        Assert.True(medidos > 0 && escalones.Count == 0, $"map {mapa}: {escalones.Count} ledges off the road's edge, e.g. {string.Join("; ", escalones.Take(6))}");
    }
}
