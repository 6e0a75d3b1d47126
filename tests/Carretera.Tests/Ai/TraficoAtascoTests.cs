/*
 * Runs the game's headless traffic benchmark for maps 1 to 4 in parallel processes and judges the
 * result line each one prints. The results are keyed by map number, so parallel writers don't
 * share a key, and checking starts only once the parallel loop has returned. Bad maps gather in
 * one list, so a single assert reports them together.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Carretera.Tests.Ai;

public sealed class TraficoAtascoTests
{
    const int Semillas = 3;
    readonly ITestOutputHelper output;
    public TraficoAtascoTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void En_diez_minutos_ningun_coche_del_trafico_se_queda_atascado_en_el_95_por_ciento_de_las_pruebas_de_cada_mapa()
    {
        // One process per map, all at once: ten minutes of traffic take seconds each, one after another they add up.
        var salidas = new System.Collections.Concurrent.ConcurrentDictionary<int, (int code, string output)>();
        Parallel.ForEach(Enumerable.Range(1, 4), m => salidas[m] = GameProcess.Run($"--headless --bench trafico:{m}:{Semillas}", 600));
        var fallos = new List<string>();
        for (int m = 1; m <= 4; m++)
        {
            var (code, texto) = salidas[m];
            var linea = Regex.Match(texto, $@"mapa{m}_trafico: runs (\d+), runs with a stuck car (\d+), cars (\d+)[^\n]*");
            if (code != 0 || !linea.Success) { fallos.Add($"map {m}: no result (exit {code})\n{texto}"); continue; }
            output.WriteLine(linea.Value);
            int corridas = int.Parse(linea.Groups[1].Value), malas = int.Parse(linea.Groups[2].Value), coches = int.Parse(linea.Groups[3].Value);
            // With 3 seeds a map must report 3 runs and at least 24 cars; 0.05 * 3 is 0.15, so one
            // run with a stuck car already fails the map.
            if (corridas != Semillas || coches < 8 * Semillas || malas > 0.05 * corridas) fallos.Add(linea.Value);
        }
        Assert.True(fallos.Count == 0, string.Join("\n", fallos));
    }
}
