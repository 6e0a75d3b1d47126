/*
 * Drives three car models over a ramp mesh placed at Z 60 and checks that each one takes off,
 * lands upright and keeps rolling. The car first gets up to its row's speed at full throttle, then
 * holds part throttle while height and wheel contact are sampled after each physics step.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Vehicle;

/// <summary>Off the ramp of the test ground and back on the road.</summary>
public class SaltoTests
{
    [Theory]
    [InlineData(nombreModelos.SEDAN, 70f)]
    [InlineData(nombreModelos.TODOCAMINO, 60f)]
    [InlineData(nombreModelos.DEPORTIVO, 90f)]
    public void A_car_taken_over_the_ramp_flies_lands_on_its_wheels_and_drives_on(nombreModelos modelo, float kmh)
    {
        using var c = new CocheDePrueba(modelo);
        var malla = MallaPistaPruebas.Rampa(8, 16, 2.4f);
        var rampa = new GameObject("Rampa");
        rampa.transform.position = new Vector3(0, 0, 60);
        var mc = rampa.AddComponent<MeshCollider>();
        mc.vertices = malla.vertices; mc.triangles = malla.indices;
        c.Correr(1f);
        c.Pisar(gas: 1);
        c.CorrerHasta(() => c.Kmh >= kmh, 20);
        c.Pisar(gas: 0.4f);
        float cumbre = 0; bool aire = false;
        for (int i = 0; i < 8 * 50; i++)
        {
            c.Correr(Time.FixedStep);
            cumbre = MathF.Max(cumbre, c.coche.transform.position.Y);
            // Flight counts only with no wheel grounded and Z past 76, the ramp's 60 plus the 16
            // given to Rampa, so a hop on the way up is ignored.
            aire |= c.coche.GetComponent<CocheCreado>().ruedas.All(w => !w.isGrounded) && c.coche.transform.position.Z > 76;
        }
        Assert.True(aire, "the car never left the ground");
        Assert.True(cumbre > 2.4f, $"topped at {cumbre:0.00} m");
        Assert.True(c.coche.transform.up.Y > 0.95f, $"landed with up.y {c.coche.transform.up.Y:0.00}");
        Assert.InRange(c.coche.transform.position.Y, -0.08f, 0.1f);
        Assert.True(c.Kmh > 20f, "drives on after landing");
    }
}
