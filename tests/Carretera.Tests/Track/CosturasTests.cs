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
            var o = new Vector3(x, 500, z);
            if (!Carretera.Engine.Physics.Physics.Raycast(o, -Vector3.UnitY, out _, 1000, 1 << CapasMapa.Suelo)) fallos.Add($"{donde} ({x:0.###}, {z:0.###})");
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in p.carreteras)
            foreach (var q in c.centro) { minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X); minZ = MathF.Min(minZ, q.Z); maxZ = MathF.Max(maxZ, q.Z); }
        for (float x = MathF.Floor(minX) - 10; x <= maxX + 10; x += 0.5f)
            for (float z = MathF.Floor(minZ) - 10; z <= maxZ + 10; z += 0.5f)
                if (p.indice.Cercana(x, z, 30).fuera < -0.25f) Rayo(x, z, "grid");
        // exactly on the edges shared by neighbouring strips, where a ray meets two triangles at once
        foreach (var c in p.carreteras)
            for (int i = 0; i < c.Cuenta; i++)
                for (float lado = -c.ancho / 2 + 0.25f; lado < c.ancho / 2; lado += 0.5f)
                {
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
}
