using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Vehicle;

/// <summary>A headless car of one model on a flat road, with helpers to drive it.</summary>
public sealed class CocheDePrueba : IDisposable
{
    public readonly TestWorld mundo = new();
    public readonly GameObject coche;
    public readonly KRZ_Drivetrain dt;
    public readonly Rigidbody rb;

    public CocheDePrueba(nombreModelos modelo = nombreModelos.SEDAN, bool carrera = true)
    {
        Suelo();
        coche = new PlantillaCoche(modelo, false).Instanciar(new Vector3(0, 0.15f, 0), Quaternion.Identity);
        // No keyboard in these tests: the inputs are set by hand.
        coche.GetComponent<KRZ_Inputs>().enabled = false;
        dt = coche.GetComponent<KRZ_Drivetrain>();
        rb = coche.GetComponent<Rigidbody>();
        AjusteCoche.aplicar(coche, AjusteCoche.baseDe(modelo));
        dt.carreraComienza = carrera;
    }

    public static GameObject Suelo(float half = 6000f)
    {
        var g = new GameObject("Suelo") { tag = "Carretera" };
        var mc = g.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half) };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return g;
    }

    public void Pisar(float gas = 0, float freno = 0, float giro = 0, float mano = 0)
    {
        dt.control = new ControlCoche { gas = gas, brake = freno, steer = giro, handbrake = mano };
    }

    public float Kmh => rb.velocity.Length() * 3.6f;

    /// <summary>Runs physics steps (one per 1/50 s frame) for <paramref name="segundos"/>.</summary>
    public void Correr(float segundos) => mundo.Run(segundos, Time.FixedStep);

    /// <summary>Runs until <paramref name="hasta"/> holds or the time is up; returns the seconds taken (or NaN).</summary>
    public float CorrerHasta(Func<bool> hasta, float maximo)
    {
        for (float t = 0; t < maximo; t += Time.FixedStep)
        {
            mundo.Loop.Frame(Time.FixedStep);
            if (hasta()) return t + Time.FixedStep;
        }
        return float.NaN;
    }

    public void Dispose() => mundo.Dispose();
}
