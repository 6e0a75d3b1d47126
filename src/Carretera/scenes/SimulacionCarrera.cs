using Stopwatch = System.Diagnostics.Stopwatch;
using Carretera.Engine;

namespace Carretera.Scenes;

/// <summary>
/// How one simulated race went: the test driver's time and each opponent's (NaN when it did not finish), the
/// opponents broken, stuck and put back on the route, whether the test driver's car broke, and the step costs.
/// </summary>
public sealed record ResultadoCarrera(int mapa, int ruta, int semilla, divisiones division, float tiempoConductor, float[] tiemposRivales, int rotos, int atascados, int rescates,
    bool conductorRoto, int rescatesConductor, double[] pasosMs)
{
    public int Terminados => tiemposRivales.Count(t => !float.IsNaN(t));
}

/// <summary>
/// Runs offline races without a window on a fresh save: a chosen map, route and seed, the test driver in
/// the player's car, until every car is done or the time runs out. For the opponent tests and benchmarks.
/// </summary>
public static class SimulacionCarrera
{
    /// <summary>Runs one race on a map prepared once by the caller (<paramref name="mapa"/> may be shared between runs), the player in <paramref name="division"/>.</summary>
    public static ResultadoCarrera Correr(ConstructorMapa mapa, int ruta, int semilla, float limite = 300f, Action construir = null, Action<string> registro = null,
        divisiones division = divisiones.novato, Action<OfflineRaceManager, float> alPaso = null)
        => MundoSinVentana.Con("carrera", registro, loop =>
        {
            if (!ManagerBBDD.Instance.Accion(u => u.setPuntosDivisionJugador(PuntosDe(division))) || ValoresGuardados.getDivisionJugador() != division)
                throw new InvalidOperationException("the race's save could not be put in division " + division);
            var escena = (escenas)(3 + 2 * (mapa?.mapa ?? 1));
            loop.Scenes.Register((int)escena, new SceneDefinition { Name = escena.ToString(), Build = () => EscenaCarrera.Build(escena, construir ?? (() => mapa.Construir())) });
            Rng.Reset(semilla);
            var gm = GameManager.Instance;
            gm.modoDeJuego = modoDeJuego.offlineRace;
            // The base saloon as it comes from the shop: a clean drive must bring it home whole.
            gm.cocheExpositor = AjusteCoche.baseDe(nombreModelos.SEDAN, coloresCoches.Rojo);
            loop.Scenes.LoadImmediate((int)escena);
            var m = GameObject.FindObjectOfType<OfflineRaceManager>(true);
            m.rutaForzada = ruta;
            loop.Frame(Time.FixedStep);
            var conductor = m.cocheBaseJugador.AddComponent<ConductorPrueba>();
            conductor.seguir(m.rutasCarrera[m.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
            var ias = m.Oponentes.Select(o => o.GetComponent<CochesIA>()).ToArray();
            var tiempos = Enumerable.Repeat(float.NaN, ias.Length).ToArray();
            float jugador = float.NaN;
            var pasos = new List<double>();
            var reloj = new Stopwatch();
            float salida = float.NaN;
            // Frames of four physics steps: the race is the same, the per-frame work (interface, frame callbacks) a quarter.
            const int PasosPorFrame = 4;
            for (float t = 0; t < limite + 5f; t += Time.FixedStep * PasosPorFrame)
            {
                reloj.Restart();
                loop.Frame(Time.FixedStep * PasosPorFrame);
                if (m.estado is EstadoCarrera.Carrera or EstadoCarrera.Terminada) pasos.Add(reloj.Elapsed.TotalMilliseconds / PasosPorFrame);
                if (float.IsNaN(salida) && m.cuentaAtras == 0 && m.estado != EstadoCarrera.CuentaAtras) salida = t;
                if (float.IsNaN(salida)) continue;
                alPaso?.Invoke(m, t - salida);
                if (float.IsNaN(jugador) && m.estado == EstadoCarrera.Terminada) jugador = t - salida;
                for (int i = 0; i < ias.Length; i++) if (float.IsNaN(tiempos[i]) && ias[i].enMeta) tiempos[i] = t - salida;
                bool rivalesListos = ias.All(i => i.parado);
                if (rivalesListos && m.estado != EstadoCarrera.Carrera) break;
                if (t - salida > limite) break;
            }
            int rotos = ias.Count(i => i.parado && !i.enMeta);
            int atascados = ias.Count(i => !i.parado);
            var jugadorFin = m.cocheBaseJugador.transform.position;
            foreach (var i in ias.Where(i => !i.parado))
                Debug.Log($"IA: {i.name} still racing at the time limit at {i.transform.position}, waypoint {i.contadorWaypoints} of {i.waypoints.Length}, " +
                    $"{(i.marchaAtras ? "backing out" : "driving")}, upright {i.transform.up.Y:0.00}, player at {jugadorFin}");
            return new ResultadoCarrera(mapa?.mapa ?? 0, m.rutaElegida, semilla, division, jugador, tiempos, rotos, atascados, ias.Sum(i => i.rescates),
                m.estado == EstadoCarrera.Rota, conductor.rescates, pasos.ToArray());
        });

    /// <summary>The fewest division points that put a player in <paramref name="division"/>.</summary>
    public static int PuntosDe(divisiones division)
    {
        for (int p = 0; ; p++)
            if (ValoresGenericos.getDivisionPorPuntos(p) >= division) return p;
    }

    /// <summary>
    /// The "carreras" benchmark, "carreras[:mapa[:ruta[:semillas[:division]]]]" (nothing, or 0 for the map and the
    /// division, −1 for the route: every one). Per route: the opponents' finish rate, their put-backs per race and where each
    /// happened, the test driver's broken runs with the hits that broke them, the medians, the race step's cost and whether
    /// its first race run again is the same; per map and division: the pace, the opponents' median race time over the
    /// test driver's on the same routes and seeds.
    /// </summary>
    public static IEnumerable<string> Banco(string argumento)
    {
        var partes = (argumento ?? "").Split(':');
        int Parte(int i, int defecto) => partes.Length > i && int.TryParse(partes[i], out int v) ? v : defecto;
        int soloMapa = Parte(1, 0), soloRuta = Parte(2, -1), semillas = Parte(3, 5), soloDivision = Parte(4, 0);
        var divisionesCorridas = Enum.GetValues<divisiones>().Where(d => soloDivision == 0 || (int)d == soloDivision).ToArray();
        for (int n = 1; n <= 4; n++)
        {
            if (soloMapa != 0 && n != soloMapa) continue;
            var mapa = new ConstructorMapa(n);
            int rutas = DatosMapa.Cargar(n).rutas.Count;
            var delMapa = new List<ResultadoCarrera>();
            for (int r = 0; r < rutas; r++)
            {
                if (soloRuta >= 0 && r != soloRuta) continue;
                var atascos = new List<string>();
                var res = divisionesCorridas.SelectMany(d => Enumerable.Range(1, semillas).Select(s =>
                {
                    var golpes = new List<string>();
                    var r1 = Correr(mapa, r, s, registro: l =>
                    {
                        if (l.Contains("still racing")) atascos.Add($"stuck_mapa{n}_ruta{r}: seed {s}, {d}: {l}");
                        else if (l.Contains("put back on the route")) atascos.Add($"putback_mapa{n}_ruta{r}: seed {s}, {d}: {l}");
                        else if (l.Contains("Coche: hit")) golpes.Add(l);
                    }, division: d);
                    // what broke a clean drive: every hit the car took, in order
                    if (r1.conductorRoto) atascos.AddRange(golpes.Select(g => $"test_driver_broken_mapa{n}_ruta{r}: seed {s}, {d}: {g}"));
                    return r1;
                })).ToList();
                delMapa.AddRange(res);
                var rivales = res.SelectMany(x => x.tiemposRivales).ToList();
                double tasa = rivales.Count(t => !float.IsNaN(t)) * 100.0 / Math.Max(1, rivales.Count);
                var pasos = res.SelectMany(x => x.pasosMs).ToList();
                int rescates = res.Sum(x => x.rescates);
                yield return $"mapa{n}_ruta{r}: rivals finished {tasa:0}% ({rivales.Count(t => !float.IsNaN(t))}/{rivales.Count}, broken {res.Sum(x => x.rotos)}, stuck {res.Sum(x => x.atascados)}, put back on the route {rescates} times), " +
                    $"rival median {Mediana(rivales.Select(t => (double)t)):0.0} s, test driver median {Mediana(res.Select(x => (double)x.tiempoConductor)):0.0} s, " +
                    $"race step median {Mediana(pasos):0.000} ms p95 {Percentil(pasos, 0.95):0.000} ms";
                foreach (var a in atascos) yield return a;
                yield return $"putbacks_mapa{n}_ruta{r}: {rescates} in {rivales.Count} opponent races ({rescates * 20.0 / Math.Max(1, rivales.Count):0.00} per 20)";
                // the first race once more, after all the others: a seed must give the same race whatever ran before it
                var primera = res[0];
                var otra = Correr(mapa, r, primera.semilla, division: primera.division);
                bool igual = otra.tiempoConductor.Equals(primera.tiempoConductor) && otra.tiemposRivales.SequenceEqual(primera.tiemposRivales) && otra.rescates == primera.rescates;
                yield return $"repeat_mapa{n}_ruta{r}: seed {primera.semilla}, {primera.division} run again {(igual ? "gives the same race" : "gives a different race")} (test driver {primera.tiempoConductor:0.000} then {otra.tiempoConductor:0.000} s)";
                yield return $"test_driver_mapa{n}_ruta{r}: broken in {res.Count(x => x.conductorRoto)} of {res.Count} runs, finished {res.Count(x => !float.IsNaN(x.tiempoConductor))}, put back {res.Sum(x => x.rescatesConductor)} times";
            }
            foreach (var d in divisionesCorridas)
            {
                var deLaDivision = delMapa.Where(x => x.division == d).ToList();
                double rival = Mediana(deLaDivision.SelectMany(x => x.tiemposRivales).Select(t => (double)t));
                double conductor = Mediana(deLaDivision.Select(x => (double)x.tiempoConductor));
                yield return $"pace_mapa{n}_{d}: {rival / conductor:0.000} (rivals' median {rival:0.0} s, test driver's {conductor:0.0} s)";
            }
        }
    }

    /// <summary>Median of a list (NaN when empty).</summary>
    public static double Mediana(IEnumerable<double> valores)
    {
        var v = valores.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    public static double Percentil(IEnumerable<double> valores, double p)
    {
        var v = valores.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[Math.Min(v.Length - 1, (int)Math.Ceiling(p * v.Length) - 1)];
    }
}
