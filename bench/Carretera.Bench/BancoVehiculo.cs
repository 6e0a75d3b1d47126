/*
 * Runs the game loop without a window to measure the simulated cars, and yields the results as
 * text lines. handling sends each model through Recta, Tope and Circulo; every run builds its own
 * Mundo and disposes it, so no state carries over. Within a run the order matters: world, car, a
 * short settling time, then controls and single steps. physics instead fills one world with 24
 * cars and times its frames. Both are lazy iterators, so the work happens while the caller
 * enumerates.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Bench;

/// <summary>
/// Driving benchmarks run headless: how each model accelerates, tops out, brakes and corners, and what
/// a physics step costs with a full grid of cars. Each line is "name: value unit"; nothing here fails.
/// </summary>
public static class BancoVehiculo
{
    static readonly Surface[] FueraDeCarretera = { Surface.Grass, Surface.Sand, Surface.Snow, Surface.Gravel };

    /// <summary>0–100 km/h, top speed on the road and off it, 100–0 km/h distance and the fastest steady lap of a 40 m circle, per model.</summary>
    public static IEnumerable<string> handling()
    {
        foreach (var modelo in Enum.GetValues<nombreModelos>())
        {
            string n = modelo.ToString().ToLowerInvariant();
            var (t100, top, frenada) = Recta(modelo);
            yield return $"{n}_0_100: {t100:0.00} s";
            yield return $"{n}_top_speed: {top:0.0} km/h";
            foreach (var suelo in FueraDeCarretera)
            {
                float fuera = Tope(modelo, suelo);
                // The share is taken against the top speed Recta found on asphalt: 150 off the
                // road against 200 on it prints 75 %.
                yield return $"{n}_top_speed_{suelo.ToString().ToLowerInvariant()}: {fuera:0.0} km/h ({fuera / top * 100:0} % of the road's)";
            }
            yield return $"{n}_100_0: {frenada:0.0} m";
            yield return $"{n}_circle_40m: {Circulo(modelo):0} km/h";
        }
    }

    /// <summary>The highest speed a model reaches at full throttle in a minute on ground of one kind.</summary>
    static float Tope(nombreModelos modelo, Surface suelo)
    {
        using var m = new Mundo(suelo);
        var (_, dt, rb) = m.Coche(modelo, Vector3.Zero, Quaternion.Identity);
        m.Correr(1f);
        dt.control = new ControlCoche { gas = 1 };
        float top = 0;
        for (float t = 0; t < 60; t += Time.FixedStep)
        {
            m.Correr(Time.FixedStep);
            top = MathF.Max(top, rb.velocity.Length() * 3.6f);
        }
        return top;
    }

    /// <summary>Median and 95th percentile of one physics step with 4 player cars and 20 others on a 20,000-triangle road.</summary>
    public static IEnumerable<string> physics(int pasos = 1500)
    {
        using var mundo = new Mundo();
        var carretera = new GameObject("Carretera");
        var mc = carretera.AddComponent<MeshCollider>();
        Rejilla(mc, 1200f, 100); // 100 × 100 quads = 20,000 triangles
        var mallas = new GameObject("m").AddComponent<ManagerMallas>();
        var ia = new List<CocheCreado>();
        for (int i = 0; i < 24; i++)
        {
            // Six columns 24 m apart and four rows 30 m apart: car 7 stands at x -36, z -30. The
            // model cycles through values 1 to 8, so 24 cars make three of each.
            var pos = new Vector3(-60 + (i % 6) * 24, 0.2f, -60 + (i / 6) * 30);
            var modelo = (nombreModelos)(i % 8 + 1);
            var coche = (i < 4 ? mallas.getCocheJugador(modelo) : mallas.getCocheByModelo(modelo)).Instanciar(pos, MathX.Euler(0, i * 15, 0));
            if (i < 4)
            {
                coche.GetComponent<KRZ_Inputs>().enabled = false;
                var dt = coche.GetComponent<KRZ_Drivetrain>();
                AjusteCoche.aplicar(coche, AjusteCoche.baseDe(modelo));
                dt.carreraComienza = true; dt.control = new ControlCoche { gas = 0.7f, steer = 0.3f };
            }
            else ia.Add(coche.GetComponent<CocheCreado>());
        }
        var paso = new List<double>(); var total = new List<double>(); var ruedas = new List<double>();
        var reloj = new Stopwatch();
        var pw = PhysicsWorld.Get();
        for (int s = 0; s < pasos + 100; s++)
        {
            // Torque and steering are set again before each step, ahead of the stopwatch, so their
            // cost stays out of the frame time.
            foreach (var c in ia)
            {
                c.ruedas[0].motorTorque = c.ruedas[1].motorTorque = 420f;
                c.ruedas[0].steerAngle = c.ruedas[1].steerAngle = 12f;
            }
            reloj.Restart();
            mundo.loop.Frame(Time.FixedStep);
            double ms = reloj.Elapsed.TotalMilliseconds;
            if (s < 100) continue; // warm-up
            total.Add(ms);
            // These two figures are the physics world's own readings for its last step, while
            // total covers the whole frame.
            paso.Add(pw.LastStepMilliseconds);
            ruedas.Add(pw.LastWheelsMilliseconds);
        }
        yield return $"physics_step_median: {Percentil(paso, 0.5):0.000} ms";
        yield return $"physics_step_p95: {Percentil(paso, 0.95):0.000} ms";
        yield return $"physics_wheels_median: {Percentil(ruedas, 0.5):0.000} ms";
        yield return $"fixed_frame_median: {Percentil(total, 0.5):0.000} ms";
        yield return $"fixed_frame_p95: {Percentil(total, 0.95):0.000} ms";
    }

    public static double Percentil(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        // Sorts a copy, so the caller's list keeps its order, then takes the nearest rank without
        // interpolating. With 1500 samples, p 0.5 picks index 750 and p 0.95 index 1424. p is
        // expected between 0 and 1.
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1) + 0.5))];
    }

    /// <summary>
    /// t100 stays NaN for a car that never reaches 100 km/h. The braking figure is the straight
    /// line between start and stop, not the path driven.
    /// </summary>
    static (float t100, float top, float frenada) Recta(nombreModelos modelo)
    {
        using var m = new Mundo();
        var (coche, dt, rb) = m.Coche(modelo, Vector3.Zero, Quaternion.Identity);
        m.Correr(1f);
        dt.control = new ControlCoche { gas = 1 };
        float t = 0, t100 = float.NaN, top = 0;
        for (; t < 90; t += Time.FixedStep)
        {
            m.Correr(Time.FixedStep);
            float kmh = rb.velocity.Length() * 3.6f;
            top = MathF.Max(top, kmh);
            // NaN marks "not reached yet", so only the first crossing counts. t is the time before
            // this step, hence the extra step.
            if (float.IsNaN(t100) && kmh >= 100) t100 = t + Time.FixedStep;
            // Stops early only after 25 s and within 0.1 % of maximumSpeed (199.8 for 200); a car
            // that never gets there runs the full 90 s.
            if (t > 25 && kmh >= dt.maximumSpeed * 0.999f) break;
        }
        // Back down to 100, then full brakes until it stands.
        dt.control = new ControlCoche { brake = 0.3f };
        // A car already at or below 100 skips this loop and brakes from the speed it has. The step
        // limits here and below end the run even if the car never slows enough.
        for (int i = 0; i < 5000 && rb.velocity.Length() * 3.6f > 100; i++) m.Correr(Time.FixedStep);
        dt.control = new ControlCoche { brake = 1 };
        var p0 = coche.transform.position;
        for (int i = 0; i < 1000 && rb.velocity.Length() * 3.6f > 0.5f; i++) m.Correr(Time.FixedStep);
        return (t100, top, (coche.transform.position - p0).Length());
    }

    /// <summary>The highest speed (in 5 km/h steps) at which a simple driver holds a 40 m radius for eight seconds.</summary>
    static float Circulo(nombreModelos modelo)
    {
        float mejor = 0;
        for (float objetivo = 30; objetivo <= 160; objetivo += 5)
        {
            // The first failure ends the search and higher speeds go untried: holding 85 but not
            // 90 gives 85, and failing at 30 gives 0.
            if (!Aguanta(modelo, objetivo)) break;
            mejor = objetivo;
        }
        return mejor;
    }

    /// <summary>
    /// Steers the car round the circle with a feedforward angle plus corrections for distance and
    /// heading. Of the 500 steps, the first 300 let it settle and only the last 200 are judged, on
    /// speed and on distance from the radius.
    /// </summary>
    static bool Aguanta(nombreModelos modelo, float objetivo)
    {
        const float R = 40f;
        using var m = new Mundo();
        var centro = Vector3.Zero;
        var (coche, dt, rb) = m.Coche(modelo, centro + new Vector3(-R, 0.05f, 0), Quaternion.Identity);
        m.Correr(0.5f);
        // Starts at the target speed, 90 km/h being 25 m/s, along +Z, which is the tangent at this
        // point of the circle.
        rb.velocity = new Vector3(0, 0, objetivo / 3.6f);
        var forma = FormaCoche.De(modelo);
        float peorError = 0;
        for (int i = 0; i < 10 * 50; i++)
        {
            var p = coche.transform.position - centro; p.Y = 0;
            float dist = p.Length();
            var tangente = Vector3.Cross(Vector3.UnitY, p / dist);
            var fwd = coche.transform.forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
            // Signed angle in radians from the car's heading to the tangent, positive when the car
            // must turn towards +X from +Z, the same sense as positive steering here.
            float rumbo = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, tangente), Vector3.UnitY), Vector3.Dot(fwd, tangente));
            float v = rb.velocity.Length() * 3.6f;
            // The steering limit falls from 30° at rest to 7.5° at highSpeedSteerAngle; halfway
            // there it is 18.75°.
            float maxAngulo = 30f * MathX.Lerp(1f, 0.25f, v / dt.highSpeedSteerAngle);
            // The angle the radius needs, as a fraction of that limit: a batalla of 2.5 gives
            // about 3.6°, or 0.19 of 18.75°.
            float ff = MathF.Atan(forma.batalla / R) * MathX.Rad2Deg / maxAngulo;
            // One metre too far out adds 0.12 and a heading error of 0.1 rad adds 0.25.
            dt.inputSteering = Math.Clamp(ff + 0.12f * (dist - R) + 2.5f * rumbo, -1f, 1f);
            dt.inputGas = Math.Clamp(0.3f + 0.15f * (objetivo - v), 0f, 1f);
            // Gas is already zero from 2 km/h above the target, so braking beyond 4 never overlaps
            // it.
            dt.inputBrake = v > objetivo + 4 ? 0.3f : 0f;
            m.Correr(Time.FixedStep);
            if (i >= 6 * 50)
            {
                peorError = MathF.Max(peorError, MathF.Abs(dist - R));
                // Without this a car could pass by slowing down: at a target of 100 it must keep
                // 93.
                if (v < objetivo * 0.93f) return false;
            }
        }
        return peorError < 2.5f;
    }

    static void Rejilla(MeshCollider mc, float lado, int n)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        float paso = lado / n;
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++) v.Add(new Vector3(-lado / 2 + i * paso, 0, -lado / 2 + j * paso));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Vertices run along z first, so the next column is n + 1 further on: with n = 100
                // the first quad is 0, 1, 101, 102. Both triangles wind so that their normals
                // point up.
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                t.AddRange(new[] { a, b, d, a, d, c });
            }
        mc.vertices = v.ToArray(); mc.triangles = t.ToArray();
    }

    /// <summary>A bare headless world with flat ground of one kind (a road unless told), for one measurement.</summary>
    sealed class Mundo : IDisposable
    {
        public readonly GameLoop loop = new();

        public Mundo(Surface tipo = Surface.Asphalt)
        {
            Debug.ToConsole = false;
            var suelo = new GameObject("Suelo");
            suelo.AddComponent<SueloDe>().tipo = tipo;
            var mc = suelo.AddComponent<MeshCollider>();
            const float h = 8000;
            // One millimetre below zero, so the road mesh that physics lays at height 0 is on top.
            // The 8 km each way leaves room for 90 s at 300 km/h, which is 7.5 km.
            mc.vertices = new[] { new Vector3(-h, -0.001f, -h), new Vector3(-h, -0.001f, h), new Vector3(h, -0.001f, h), new Vector3(h, -0.001f, -h) };
            mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        }

        public (GameObject, KRZ_Drivetrain, Rigidbody) Coche(nombreModelos modelo, Vector3 pos, Quaternion rot)
        {
            var coche = new PlantillaCoche(modelo, false).Instanciar(pos, rot);
            coche.GetComponent<KRZ_Inputs>().enabled = false;
            AjusteCoche.aplicar(coche, AjusteCoche.baseDe(modelo));
            var dt = coche.GetComponent<KRZ_Drivetrain>();
            dt.carreraComienza = true;
            return (coche, dt, coche.GetComponent<Rigidbody>());
        }

        /// <summary>
        /// Rounds to whole fixed steps but runs at least one, so Correr(Time.FixedStep) is exactly
        /// one step.
        /// </summary>
        public void Correr(float s) { int n = (int)MathF.Round(s / Time.FixedStep); for (int i = 0; i < Math.Max(1, n); i++) loop.Frame(Time.FixedStep); }

        public void Dispose() => loop.Shutdown();
    }

    /// <summary>Ground that is all of one kind.</summary>
    sealed class SueloDe : Component, ISurfaceSource
    {
        public Surface tipo;
        public Surface SurfaceAt(Vector3 point) => tipo;
    }
}
