using Stopwatch = System.Diagnostics.Stopwatch;
using Carretera.Bench;
using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>The "frames" benchmark: frame times of the test drive with the car driven in circles, printed as medians.</summary>
internal static class RenderBench
{
    static readonly List<double> times = new();
    static readonly List<int> triangles = new();
    static readonly Stopwatch watch = new();
    public static bool Active { get; private set; }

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
            case "garbage":
                GarbageBench.Start(options);
                return null;
            case "frames":
                options.TestDrive = true;
                options.QuitAfter ??= 20f;
                Active = true;
                return null;
            default:
                Console.Error.WriteLine("unknown benchmark '" + options.Bench + "' (handling, physics, frames, garbage)");
                return 2;
        }
    }

    public static void AfterBoot() { }

    public static void FrameStart()
    {
        if (!Active) return;
        watch.Restart();
        DriveCircle();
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
    }
}
