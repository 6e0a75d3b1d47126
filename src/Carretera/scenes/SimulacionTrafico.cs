using System.Numerics;
using Carretera.Engine;

namespace Carretera.Scenes;

/// <summary>One run of a map's traffic, headless: how many cars got stuck for good.</summary>
public sealed record ResultadoTrafico(int mapa, int semilla, int coches, int atascados, int rotos, string detalle);

/// <summary>A spell of free drive: the share of moments with a traffic car within 150 m of the player, and the cars moved to meet the player (and how many of them in sight).</summary>
public sealed record CercaniaTrafico(int mapa, int semilla, bool conduciendo, double compania, int movidos, int movidosALaVista);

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
            var coches = m.trafico.Select(t => CochesTrafico.Crear(null, null, t.contenedor, t.posicion, t.direccion, abierto: t.abierto)).ToList();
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
                    // a car waiting at the end of an open road is done with it, not stuck: the free drive moves it on
                    bool quieto = Vector3.Distance(h.Peek(), coches[k].transform.position) < 5f && coches[k].dureza > 0 && !coches[k].alFinal;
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

    /// <summary>Distance within which a traffic car counts as met, metres.</summary>
    public const float Cerca = 150f;

    /// <summary>
    /// <paramref name="segundos"/> of free drive on map <paramref name="mapa"/> with all its traffic: the player's car parked
    /// at the start, or driven round the map's first route by the test driver; sampled every half second.
    /// </summary>
    public static CercaniaTrafico Cercania(ConstructorMapa mapa, int semilla, bool conduciendo, float segundos = 180f) => MundoSinVentana.Con("libre", null, loop =>
    {
        var escena = EscenaLibre.Escena(mapa.mapa);
        loop.Scenes.Register((int)escena, new SceneDefinition { Name = escena.ToString(), Build = () => EscenaLibre.Build(mapa) });
        Rng.Reset(semilla);
        var gm = GameManager.Instance;
        gm.modoDeJuego = modoDeJuego.offlineLibre;
        gm.cocheExpositor = AjusteCoche.baseDe(nombreModelos.SEDAN, coloresCoches.Rojo);
        loop.Scenes.LoadImmediate((int)escena);
        loop.Frame(Time.FixedStep);
        var libre = GameObject.FindObjectOfType<OfflineLibreManager>();
        var trafico = GameObject.FindObjectOfType<TraficoCercano>();
        // Judged apart from the traffic's own rule: any corner of a car-sized box round either end on the screen, or near the player.
        int aLaVista = 0;
        trafico.alMover = (_, desde, hasta) => { if (EnPantalla(desde, libre.coche.transform) || EnPantalla(hasta, libre.coche.transform)) aLaVista++; };
        ConductorPrueba conductor = null;
        if (conduciendo)
        {
            conductor = libre.coche.AddComponent<ConductorPrueba>();
            conductor.seguir(GameObject.FindObjectsOfType<Ruta>(true).OrderBy(r => r.posicion).First().GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
        }
        const float paso = 0.1f;
        int muestras = 0, acompanado = 0;
        for (float t = 0; t < segundos; t += paso)
        {
            loop.Frame(paso);
            // round and round the route: from its last point back to its first
            if (conductor != null && conductor.siguiente == conductor.waypoints.Length - 1
                && Vector3.Distance(libre.coche.transform.position, conductor.waypoints[^1].position) < 20f) conductor.siguiente = 0;
            if ((int)(t / paso) % 5 != 0) continue;
            var p = libre.coche.transform.position;
            muestras++;
            if (trafico.coches.Any(c => c != null && Vector3.Distance(c.transform.position, p) < Cerca)) acompanado++;
        }
        return new CercaniaTrafico(mapa.mapa, semilla, conduciendo, acompanado / (double)Math.Max(1, muestras), trafico.movidos, aLaVista);
    });

    static bool EnPantalla(Vector3 p, Transform jugador)
    {
        if (Vector3.Distance(p, jugador.position) < 50f) return true;
        var cam = Carretera.Engine.Render.Camera.main;
        if (cam == null) return false;
        float t = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad), aspecto = 16f / 9f;
        foreach (var dx in new[] { -2.5f, 2.5f })
            foreach (var dy in new[] { 0f, 1.8f })
                foreach (var dz in new[] { -2.5f, 2.5f })
                {
                    var l = cam.transform.InverseTransformPoint(p + new Vector3(dx, dy, dz));
                    if (l.Z > cam.nearClipPlane && l.Z < cam.farClipPlane && MathF.Abs(l.X / (l.Z * t * aspecto)) <= 1f && MathF.Abs(l.Y / (l.Z * t)) <= 1f) return true;
                }
        return false;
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
            foreach (bool conduciendo in new[] { false, true })
            {
                var cerca = Enumerable.Range(1, semillas).Select(s => Cercania(mapa, s, conduciendo)).ToList();
                yield return $"trafico_cerca_mapa{n}_{(conduciendo ? "driving" : "parked")}: a traffic car within {Cerca:0} m {SimulacionCarrera.Mediana(cerca.Select(c => c.compania * 100)):0} % of the time (median of {cerca.Count} runs of 3 min, lowest {cerca.Min(c => c.compania) * 100:0} %), " +
                    $"cars moved to meet the player {cerca.Sum(c => c.movidos)}, of them in sight {cerca.Sum(c => c.movidosALaVista)}";
            }
        }
    }
}
