using Stopwatch = System.Diagnostics.Stopwatch;
using Carretera.Bench;
using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>
/// The "frames" benchmark: frame times of the test drive with the car driven in circles, or with
/// "frames=N" of scene N (a free-drive map with its traffic, reached through the menu and the loading
/// screen, the car driven along the first route), printed as medians. A map run alternates each game
/// frame with a bare frame that draws the same triangles with plain raylib calls, for the ratio.
/// </summary>
internal static class RenderBench
{
    static readonly List<double> times = new(), bareTimes = new();
    static readonly List<int> triangles = new();
    static readonly Stopwatch watch = new();
    public static bool Active { get; private set; }
    /// <summary>The scene measured (−1: the test drive).</summary>
    static int scene = -1;
    static bool inScene, bareNext, bareNow;
    static float sceneSince;
    static Transform[] route = Array.Empty<Transform>();
    static int target;
    /// <summary>Whether game frames alternate with bare ones.</summary>
    public static bool ComparesBare => Active && scene >= 0;
    /// <summary>This frame draws only the last frame's triangles.</summary>
    public static bool BareFrame => bareNow;

    /// <summary>Runs a benchmark mode of the executable; returns its exit code, or null when the mode opens the window.</summary>
    public static int? Run(LaunchOptions options)
    {
        switch (options.Bench)
        {
            case "handling":
            case "physics":
                Debug.ToConsole = false;
                foreach (var line in options.Bench == "handling" ? BancoVehiculo.handling() : BancoVehiculo.physics()) Console.WriteLine(line);
                return 0;
            case var b when b.StartsWith("carreras"):
                foreach (var line in SimulacionCarrera.Banco(b)) Console.WriteLine(line);
                return 0;
            case var b when b.StartsWith("trafico", StringComparison.Ordinal):
                foreach (var line in SimulacionTrafico.Banco(b)) Console.WriteLine(line);
                return 0;
            case "garbage":
                GarbageBench.Start(options);
                return null;
            case "frames":
                options.TestDrive = true;
                options.QuitAfter ??= 20f;
                Active = true;
                return null;
            case string b when b.StartsWith("frames=", StringComparison.Ordinal):
                if (!int.TryParse(b.AsSpan(7), out scene) || scene < 0)
                {
                    Console.Error.WriteLine("frames=N wants a scene number, not '" + b[7..] + "'");
                    return 2;
                }
                options.QuitAfter ??= 40f;
                // Leaving a race part-way costs division points: a race run keeps to a save of its own unless told otherwise.
                if (EsCarrera(scene)) options.DataDir ??= Path.Combine(Path.GetTempPath(), "carretera-bench-" + Guid.NewGuid().ToString("N"));
                Active = true;
                return null;
            default:
                Console.Error.WriteLine("unknown benchmark '" + options.Bench + "' (handling, physics, frames, frames=N, garbage, carreras[:map[:route[:seeds]]], trafico[:map[:seeds]])");
                return 2;
        }
    }

    /// <summary>For a scene run: once the menu is up, go to the scene through the loading screen as a player would.</summary>
    public static void AfterBoot()
    {
        if (!Active || scene < 0) return;
        var loop = GameLoop.Current;
        loop.SceneLoaded += n =>
        {
            if (n == (int)escenas.escenaMenuPrincipal && !inScene)
            {
                var gm = GameManager.Instance;
                gm.modoDeJuego = EsCarrera(scene) ? modoDeJuego.offlineRace : modoDeJuego.offlineLibre;
                ManagerEscenas.Instance.seleccionarEscena((escenas)scene);
            }
            if (n == scene) { inScene = true; sceneSince = Time.unscaledTime; }
        };
    }

    static bool EsCarrera(int n) => MapasEscenas.modoDe((escenas)n) == modoDeJuego.offlineRace;

    public static void FrameStart()
    {
        if (!Active) return;
        watch.Restart();
        bareNow = ComparesBare && inScene && bareNext && Time.unscaledTime - sceneSince > 3f;
        if (scene >= 0) DriveRoute(); else DriveCircle();
    }

    /// <summary>Drives the player's car from waypoint to waypoint of the map's first route at about 70 km/h.</summary>
    static void DriveRoute()
    {
        if (!inScene || bareNow) return;
        var car = GameObject.FindWithTag("PlayerCar");
        if (car == null) return;
        if (route.Length == 0 || route[0] == null)
        {
            // a race has made its route the only active one; free drive keeps its routes switched off
            var w = GameObject.FindObjectsOfType<LocalizadorWaypoint>().FirstOrDefault() ?? GameObject.FindObjectsOfType<LocalizadorWaypoint>(true).FirstOrDefault();
            if (w == null) return;
            route = w.transform.Children.ToArray(); target = 0;
        }
        var to = route[target].position - car.transform.position; to.Y = 0;
        if (to.Length() < 12f) { target = (target + 1) % route.Length; return; }
        var local = car.transform.InverseTransformDirection(to);
        float kmh = car.GetComponent<KRZ_Drivetrain>()?.speed ?? 0;
        Input.SetAxisOverride(Axis.Horizontal, Math.Clamp(2f * local.X / MathF.Max(1f, to.Length()), -1f, 1f));
        Input.SetAxisOverride(Axis.Vertical, Math.Clamp(0.1f * (70f - kmh), -1f, 1f));
    }

    /// <summary>Laps the painted 40 m circle at about 60 km/h, steering by the distance and heading to it.</summary>
    internal static void DriveCircle()
    {
        var car = GameObject.FindWithTag("PlayerCar");
        if (car == null) return;
        var centre = MallaPistaPruebas.CentroCirculo;
        var p = car.transform.position - centre; p.Y = 0;
        float dist = MathF.Max(0.1f, p.Length());
        var tangent = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, p / dist);
        var fwd = car.transform.forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = System.Numerics.Vector3.Normalize(fwd);
        float heading = MathF.Atan2(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Cross(fwd, tangent), System.Numerics.Vector3.UnitY), System.Numerics.Vector3.Dot(fwd, tangent));
        float kmh = car.GetComponent<KRZ_Drivetrain>()?.speed ?? 0;
        Input.SetAxisOverride(Axis.Horizontal, Math.Clamp(0.25f + 0.08f * (dist - MallaPistaPruebas.RadioCirculo) + 2f * heading, -1f, 1f));
        Input.SetAxisOverride(Axis.Vertical, Math.Clamp(0.1f * (60f - kmh), -1f, 1f));
    }

    public static void FrameEnd(int trianglesDrawn)
    {
        if (!Active) return;
        if (scene >= 0)
        {
            // counted from 3 s into the map (the opening descent and shader warm-up are left out)
            if (!inScene || Time.unscaledTime - sceneSince <= 3f) return;
            if (bareNow) bareTimes.Add(watch.Elapsed.TotalMilliseconds);
            else { times.Add(watch.Elapsed.TotalMilliseconds); triangles.Add(trianglesDrawn); }
            bareNext = !bareNow;
            bareNow = false;
            return;
        }
        // The first seconds hold the opening descent and shader warm-up.
        if (Time.unscaledTime > 3f) { times.Add(watch.Elapsed.TotalMilliseconds); triangles.Add(trianglesDrawn); }
    }

    public static void Report()
    {
        if (!Active) return;
        Console.WriteLine($"frames_median: {BancoVehiculo.Percentil(times, 0.5):0.00} ms");
        Console.WriteLine($"frames_p95: {BancoVehiculo.Percentil(times, 0.95):0.00} ms");
        Console.WriteLine($"frames_counted: {times.Count} frames");
        Console.WriteLine($"triangles_median: {BancoVehiculo.Percentil(triangles.Select(t => (double)t).ToList(), 0.5):0} triangles");
        Console.WriteLine($"triangles_p95: {BancoVehiculo.Percentil(triangles.Select(t => (double)t).ToList(), 0.95):0} triangles");
        if (!ComparesBare) return;
        double bare = BancoVehiculo.Percentil(bareTimes, 0.5);
        Console.WriteLine($"bare_frames_median: {bare:0.00} ms");
        Console.WriteLine($"bare_frames_p95: {BancoVehiculo.Percentil(bareTimes, 0.95):0.00} ms");
        Console.WriteLine($"ratio_to_bare: {BancoVehiculo.Percentil(times, 0.5) / bare:0.00}");
    }
}
