using System.Numerics;
using Carretera.Engine;

namespace Carretera.Scenes;

/// <summary>One run of a map's traffic, headless: how many cars got stuck for good.</summary>
public sealed record ResultadoTrafico(int mapa, int semilla, int coches, int atascados, int rotos, string detalle);

/// <summary>Long runs of a map's traffic on their own, to see that no car gets stuck for good.</summary>
public static class SimulacionTrafico
{
    /// <summary>
    /// <paramref name="minutos"/> of game time of map <paramref name="mapa"/>'s traffic (model and colour drawn
    /// with <paramref name="semilla"/>). A car is stuck for good when, whole, it moved less than 5 m in the
    /// last 30 s and never got going again before the end.
    /// </summary>
    public static ResultadoTrafico Correr(ConstructorMapa mapa, int semilla, float minutos = 10f)
    {
        string dir = Path.Combine(Path.GetTempPath(), "carretera-trafico-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool consola = Debug.ToConsole;
        Debug.ToConsole = false;
        var loop = new GameLoop();
        try
        {
            Singletons.ResetAll();
            Paths.DataFolder = dir;
            Paths.AssetsFolder ??= Path.Combine(AppContext.BaseDirectory, "assets");
            SettingsStore.Open(dir);
            Rng.Reset(semilla);
            var m = mapa.Construir();
            var coches = m.trafico.Select(t => CochesTrafico.Crear(null, null, t.contenedor, t.posicion, t.direccion)).ToList();
            const float ventana = 30f, paso = 0.1f; // five physics steps a frame: the drivers' work is all in the steps
            int muestras = (int)(ventana / 0.5f);
            var historia = coches.Select(_ => new Queue<Vector3>()).ToArray();
            var desde = new float?[coches.Count];
            int frames = (int)(minutos * 60 / paso);
            for (int i = 0; i < frames; i++)
            {
                loop.Frame(paso);
                if (i % 5 != 0) continue; // every half second
                for (int k = 0; k < coches.Count; k++)
                {
                    var h = historia[k];
                    h.Enqueue(coches[k].transform.position);
                    if (h.Count > muestras + 1) h.Dequeue();
                    if (h.Count <= muestras) continue;
                    bool quieto = Vector3.Distance(h.Peek(), coches[k].transform.position) < 5f && coches[k].dureza > 0;
                    if (quieto) desde[k] ??= i * paso;
                    else desde[k] = null;
                }
            }
            var malos = Enumerable.Range(0, coches.Count).Where(k => desde[k] != null).ToList();
            string detalle = string.Join("; ", malos.Select(k => $"{coches[k].gameObject.name} still since {desde[k]:0} s at {coches[k].transform.position}"));
            return new ResultadoTrafico(mapa.mapa, semilla, coches.Count, malos.Count, coches.Count(c => c.dureza <= 0), detalle);
        }
        finally
        {
            loop.Shutdown();
            Singletons.ResetAll();
            Debug.ToConsole = consola;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The "trafico" benchmark: "trafico[:mapa[:semillas]]", one line per map with its runs; 0 or nothing means every map.</summary>
    public static IEnumerable<string> Banco(string argumento)
    {
        var partes = (argumento ?? "").Split(':');
        int Parte(int i, int defecto) => partes.Length > i && int.TryParse(partes[i], out int v) ? v : defecto;
        int soloMapa = Parte(1, 0), semillas = Math.Max(1, Parte(2, 3));
        for (int n = 1; n <= MapasEscenas.numeroMapas; n++)
        {
            if (soloMapa != 0 && n != soloMapa) continue;
            var mapa = new ConstructorMapa(n);
            var res = Enumerable.Range(1, semillas).Select(s => Correr(mapa, s)).ToList();
            yield return $"mapa{n}_trafico: runs {res.Count}, runs with a stuck car {res.Count(r => r.atascados > 0)}, cars {res.Sum(r => r.coches)}, stuck {res.Sum(r => r.atascados)}, broken {res.Sum(r => r.rotos)}"
                + string.Concat(res.Where(r => r.atascados > 0).Select(r => $" | seed {r.semilla}: {r.detalle}"));
        }
    }
}
