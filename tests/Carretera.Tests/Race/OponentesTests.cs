using System.Text.RegularExpressions;
using Carretera.Engine;

namespace Carretera.Tests.Race;

public class OponentesTests
{
    const int Semillas = 20;

    [Fact]
    public void en_el_ovalo_los_tres_rivales_terminan_casi_siempre_y_ninguno_se_queda_atascado()
    {
        var carreras = Enumerable.Range(1, Semillas).Select(s => SimulacionCarrera.Correr(null, 0, s, 150f, CircuitoPrueba.Construir)).ToList();
        var tiempos = carreras.SelectMany(c => c.tiemposRivales).ToList();
        int terminados = tiempos.Count(t => !float.IsNaN(t));
        Assert.True(terminados >= 0.95 * tiempos.Count, $"{terminados} of {tiempos.Count} opponents finished");
        Assert.All(carreras, c => Assert.Equal(0, c.atascados));
        Assert.All(carreras, c => Assert.False(float.IsNaN(c.tiempoConductor), "the test driver did not finish with seed " + c.semilla));
    }
}

/// <summary>Twenty races on every route of every map, one game process per route: run alone, after the rest, so their load slows no other test.</summary>
[Collection(VentanaCollection.Name)]
public class OponentesMapasTests
{
    const int Semillas = 20;

    [Fact]
    public void en_cada_ruta_de_cada_mapa_los_rivales_terminan_en_el_95_por_ciento_de_veinte_carreras()
    {
        // Each map and route runs in a process of its own, all at once: twenty races each take minutes one after another.
        var rutas = Enumerable.Range(1, 4).SelectMany(m => Enumerable.Range(0, DatosMapa.Cargar(m).rutas.Count).Select(r => (m, r))).ToList();
        var paralelo = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };
        var salidas = new System.Collections.Concurrent.ConcurrentDictionary<(int, int), (int code, string output)>();
        Parallel.ForEach(rutas, paralelo, mr => salidas[mr] = GameProcess.Run($"--headless --bench carreras:{mr.m}:{mr.r}:{Semillas}:1", 900));
        var fallos = new List<string>();
        foreach (var (m, r) in rutas)
        {
            var (code, output) = salidas[(m, r)];
            var linea = Regex.Match(output, $@"mapa{m}_ruta{r}: rivals finished \d+% \((\d+)/(\d+), broken (\d+), stuck (\d+)");
            if (code != 0 || !linea.Success) { fallos.Add($"map {m} route {r}: no result (exit {code})\n{output}"); continue; }
            int hechos = int.Parse(linea.Groups[1].Value), total = int.Parse(linea.Groups[2].Value), atascados = int.Parse(linea.Groups[4].Value);
            // with where each stuck car was, so a failure says where to look
            if (total != 3 * Semillas || hechos < 0.95 * total || atascados > 0)
                fallos.Add(string.Join("\n", Regex.Matches(output, $@"stuck_mapa{m}_ruta{r}:.*").Select(x => x.Value).Prepend(linea.Value)));
        }
        Assert.True(fallos.Count == 0, string.Join("\n", fallos));
    }
}
