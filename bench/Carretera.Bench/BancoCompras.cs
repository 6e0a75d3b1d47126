using System.Text.Json;
using Carretera;
using Carretera.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// Crediting pending store purchases at start: the main menu of a fresh save is up, then the file holds
/// N purchases and the store delivers them; the time from delivery until all are credited and the file emptied.
/// </summary>
static class BancoCompras
{
    public static int Ejecutar()
    {
        Debug.ToConsole = false;
        foreach (int n in new[] { 1000, 3000, 10000 })
        {
            var veces = Enumerable.Range(0, 3).Select(_ => Acreditar(n)).ToList();
            double mediana = veces.Select(v => v.ms).Order().ElementAt(1);
            bool bien = veces.All(v => v.bien);
            Console.WriteLine($"compras_pendientes_{n}: {mediana:0} ms (median of 3)" + (n == 10000 ? ", target < 2000" : "") + (bien ? "" : " WRONG: not every purchase credited exactly once"));
        }
        return 0;
    }

    static (double ms, bool bien) Acreditar(int n)
    {
        using var partida = new PartidaBanco(escenas: true);
        var (loop, dir, bd) = (partida.loop, partida.dir, partida.bd);
        Analytics.SetFile(Path.Combine(dir, "analytics.jsonl"));
        // The log goes to its file as in the game (one line per purchase credited).
        Debug.OpenFile(Path.Combine(dir, "log.txt"));
        try
        {
            loop.Scenes.LoadImmediate((int)escenas.escenaMenuPrincipal);
            for (int i = 0; i < 10; i++) loop.Frame(1f / 60f);
            int antes = bd.getPiezasJugador();
            var compras = Enumerable.Range(0, n).Select(i => new CompraTienda(Guid.NewGuid().ToString("N"), ConfiguracionServicios.ProductoPlata(Purchaser.packs[i % 5]))).ToList();
            long esperado = antes + Enumerable.Range(0, n).Sum(i => (long)Purchaser.packs[i % 5]);
            File.WriteAllText(Path.Combine(dir, TiendaLocal.Archivo), JsonSerializer.Serialize(compras));

            var reloj = Stopwatch.StartNew();
            TiendaLocal.Instance.EntregarPendientes();
            double ms = reloj.Elapsed.TotalMilliseconds;
            bool bien = bd.getPiezasJugador() == Math.Min(esperado, int.MaxValue) && TiendaLocal.Instance.Leer().Count == 0;
            return (ms, bien);
        }
        finally
        {
            Analytics.SetFile(null);
            Debug.OpenFile(null);
        }
    }
}
