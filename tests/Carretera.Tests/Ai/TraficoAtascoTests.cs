using System.Numerics;
using Carretera.Engine;
using Xunit.Abstractions;

namespace Carretera.Tests.Ai;

public sealed class TraficoAtascoTests
{
    readonly ITestOutputHelper output;
    public TraficoAtascoTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Ten minutes of a map's traffic; the cars that at some point moved under 5 m in 30 s while whole, and never got going again.</summary>
    public static (int coches, int atascados, string detalle) Simular(int mapa, int semilla, float minutos = 10)
    {
        using var w = new TestWorld();
        Rng.Reset(semilla);
        var m = ConstructorMapa.Construir(mapa);
        var coches = m.trafico.Select(t => CochesTrafico.Crear(null, null, t.contenedor, t.posicion, t.direccion)).ToList();
        const float ventana = 30f, paso = 0.1f; // five physics steps a frame: the drivers' work is all in the steps
        int muestrasVentana = (int)(ventana / 0.5f);
        var historia = coches.Select(_ => new Queue<Vector3>()).ToArray();
        var atascadoDesde = new float?[coches.Count];
        int pasos = (int)(minutos * 60 / paso);
        for (int i = 0; i < pasos; i++)
        {
            w.Loop.Frame(paso);
            if (i % 5 != 0) continue; // every half second
            for (int k = 0; k < coches.Count; k++)
            {
                var h = historia[k];
                h.Enqueue(coches[k].transform.position);
                if (h.Count > muestrasVentana + 1) h.Dequeue();
                if (h.Count <= muestrasVentana) continue;
                bool quieto = Vector3.Distance(h.Peek(), coches[k].transform.position) < 5f && coches[k].dureza > 0;
                if (quieto) atascadoDesde[k] ??= i * paso;
                else atascadoDesde[k] = null;
            }
        }
        var malos = Enumerable.Range(0, coches.Count).Where(k => atascadoDesde[k] != null).ToList();
        string detalle = string.Join("; ", malos.Select(k => $"{coches[k].name} since {atascadoDesde[k]:0}s at {coches[k].transform.position}"));
        return (coches.Count, malos.Count, detalle);
    }

    public static IEnumerable<object[]> Casos => from mapa in Enumerable.Range(1, 4) from semilla in new[] { 1, 2 } select new object[] { mapa, semilla };

    [Theory, MemberData(nameof(Casos))]
    public void En_diez_minutos_ningun_coche_del_trafico_se_queda_atascado(int mapa, int semilla)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        var (coches, atascados, detalle) = Simular(mapa, semilla);
        output.WriteLine($"map {mapa} seed {semilla}: {coches} cars, {atascados} stuck, {reloj.Elapsed.TotalSeconds:0.0} s");
        Assert.True(coches >= 8);
        Assert.True(atascados == 0, detalle);
    }
}
