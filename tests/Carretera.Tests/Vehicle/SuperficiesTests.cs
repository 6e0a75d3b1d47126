/*
 * Checks how the kind of ground changes tyre grip, drag and the speed a car reaches. The grip
 * table is read directly, and for loose ground a full-throttle run on asphalt is also compared
 * with one on the tested surface. A small component on the ground's collider object reports one
 * surface for every point.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Vehicle;

public class SuperficiesTests
{
    /// <summary>Ground that is all of one kind, for the wheels over it.</summary>
    sealed class Suelo : Component, ISurfaceSource
    {
        public Surface tipo;
        public Surface SurfaceAt(Vector3 point) => tipo;
    }

    /// <summary>
    /// Each call builds and disposes its own car and world, so two runs share no speed or surface.
    /// Single throws unless exactly one mesh collider is named "Suelo".
    /// </summary>
    static float VelocidadTras(Surface tipo, float segundos)
    {
        using var c = new CocheDePrueba();
        GameObject.FindObjectsOfType<MeshCollider>().Single(m => m.gameObject.name == "Suelo").gameObject.AddComponent<Suelo>().tipo = tipo;
        c.Correr(0.5f);
        c.Pisar(gas: 1);
        c.Correr(segundos);
        return c.Kmh;
    }

    [Theory]
    [InlineData(Surface.Grass)]
    [InlineData(Surface.Sand)]
    [InlineData(Surface.Snow)]
    [InlineData(Surface.Gravel)]
    public void Off_the_road_a_tyre_grips_less_drags_more_and_the_car_tops_out_far_below_its_road_speed(Surface tipo)
    {
        var asfalto = AgarreSuperficie.De(Surface.Asphalt);
        var fuera = AgarreSuperficie.De(tipo);
        Assert.True(fuera.agarre < asfalto.agarre, $"{tipo} grips as well as the road");
        Assert.True(fuera.arrastre > asfalto.arrastre, $"{tipo} drags no more than the road");
        float carretera = VelocidadTras(Surface.Asphalt, 25f), suelo = VelocidadTras(tipo, 25f);
        Assert.True(carretera > 170f, $"only {carretera:0} km/h on the road");
        // With 180 km/h on the road, the other surface may reach at most 126.
        Assert.True(suelo <= 0.7f * carretera, $"{suelo:0} km/h on {tipo} against {carretera:0} on the road");
    }

    [Theory]
    [InlineData(Surface.Plain)]
    [InlineData(Surface.Asphalt)]
    [InlineData(Surface.Kerb)]
    [InlineData(Surface.Pavement)]
    public void On_the_road_the_tyre_keeps_its_grip_and_the_ground_holds_nothing_back(Surface tipo)
    {
        var (agarre, arrastre) = AgarreSuperficie.De(tipo);
        Assert.InRange(agarre, 0.95f, 1f);
        Assert.Equal(0f, arrastre);
    }
}
