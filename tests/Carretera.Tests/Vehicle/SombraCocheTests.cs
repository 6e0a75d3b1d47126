/*
 * Checks the blob shadow in two settings: under a whole car, driven by player or computer, and
 * under a bare object moved by hand. The first compares the blob's place, heading and size with
 * the car's; the second follows its alpha and size as height grows or the ground ends. Both need
 * the ground laid and the world stepped before the shadow is read.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Tests.Vehicle;

/// <summary>Every car, the player's or a computer's, lays a soft blob on the road that fades as it leaves it.</summary>
public class SombraCocheTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_on_the_road_has_a_dark_blob_under_it_on_the_road_and_as_big_as_the_car(bool esIA)
    {
        using var w = new TestWorld();
        CocheDePrueba.Suelo();
        var coche = new PlantillaCoche(nombreModelos.SEDAN, esIA).Instanciar(new Vector3(3, 0.15f, -2), MathX.Euler(0, 40, 0));
        w.Run(1f, Time.FixedStep);
        var s = coche.GetComponent<BlobShadow>();
        Assert.NotNull(s);
        Assert.True(s.visible);
        Assert.InRange(s.alpha, s.opacity * 0.85f, s.opacity);
        Assert.InRange(s.groundPoint.Y, -0.01f, 0.01f); // on the road, not on the car's own body
        Assert.Equal(3f, s.groundPoint.X, 0.3f);
        Assert.True(Vector3.Dot(s.groundNormal, Vector3.UnitY) > 0.99f);
        Assert.True(Vector3.Dot(s.groundForward, coche.transform.forward) > 0.99f, "the blob turns with the car");
        var f = MallaCoche.De(nombreModelos.SEDAN).forma;
        // The blob may overhang the body but not be smaller: a car 1.8 wide allows 1.8 to 2.7.
        Assert.InRange(s.currentSize.X, f.ancho, f.ancho * 1.5f);
        Assert.InRange(s.currentSize.Y, f.largo, f.largo * 1.3f);
    }

    [Fact]
    public void The_blob_fades_and_spreads_with_height_and_is_gone_above_its_reach_or_off_the_road()
    {
        using var w = new TestWorld();
        CocheDePrueba.Suelo(20);
        var o = new GameObject("Caja");
        var s = o.AddComponent<BlobShadow>();
        // Moves the box, runs one frame so the shadow updates, and reports a hidden blob as 0
        // whatever alpha it still holds.
        float Alpha(Vector3 p) { o.transform.position = p; w.Frames(1, Time.FixedStep); return s.visible ? s.alpha : 0; }

        float suelo = Alpha(new Vector3(1, 0, 2));
        float medio = Alpha(new Vector3(1, s.maxHeight / 2, 2));
        // Read before the next Alpha call, which moves the box out of reach.
        var tamMedio = s.currentSize;
        float arriba = Alpha(new Vector3(1, s.maxHeight + 0.5f, 2));
        float fuera = Alpha(new Vector3(50, 0, 2));

        Assert.Equal(s.opacity, suelo, 3);
        Assert.InRange(medio, 0.05f, suelo * 0.5f);
        Assert.True(tamMedio.X > s.size.X && tamMedio.Y > s.size.Y, "a raised blob spreads");
        Assert.Equal(0, arriba);
        Assert.Equal(0, fuera);
    }
}
