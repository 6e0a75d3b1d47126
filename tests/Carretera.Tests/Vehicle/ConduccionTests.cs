/*
 * Checks car behaviour against physical limits and against the statistics that AjusteCoche.aplicar
 * writes to the components. Most tests let a CocheDePrueba settle, set its controls and advance it
 * in fixed steps while recording a peak or a displacement. The car starts facing +z on a flat
 * road, so z is distance travelled and x is sideways drift. The slope test builds its own world,
 * because the helper lays a level road.
 */
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Vehicle;

/// <summary>How every model behaves on the flat: parked, flat out, full brakes, the statistics rule.</summary>
public class ConduccionTests
{
    /// <summary>
    /// Taken from the enum itself, so a model added there is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> Modelos() => Enum.GetValues<nombreModelos>().Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(Modelos))]
    public void A_parked_car_moves_less_than_a_centimetre_in_ten_seconds(nombreModelos modelo)
    {
        using var c = new CocheDePrueba(modelo);
        c.Correr(2f); // settle on the springs
        var p0 = c.coche.transform.position;
        c.Correr(10f);
        // The straight distance between start and end, so rocking that returns to the same place
        // does not count.
        float moved = (c.coche.transform.position - p0).Length();
        Assert.True(moved < 0.01f, $"{modelo} crept {moved * 100:0.00} cm");
        Assert.InRange(p0.Y, -0.08f, 0.08f); // resting on its wheels, not sunk into the road
    }

    [Theory]
    [MemberData(nameof(Modelos))]
    public void Flat_out_on_a_straight_a_car_reaches_its_top_speed_within_three_percent_and_never_passes_it_by_more(nombreModelos modelo)
    {
        using var c = new CocheDePrueba(modelo);
        c.Correr(1f);
        c.Pisar(gas: 1);
        float max = c.dt.maximumSpeed, pico = 0;
        // 3000 steps of 1/50 s, one minute of full throttle.
        for (int i = 0; i < 60 * 50; i++)
        {
            c.Correr(Time.FixedStep);
            pico = MathF.Max(pico, c.Kmh);
        }
        // The lower bound applies to the final speed and the upper one to the peak: a 200 km/h car
        // must end at 194 or more and never exceed 206.
        Assert.True(c.Kmh >= max * 0.97f, $"{modelo} reached only {c.Kmh:0.0} of {max} km/h");
        Assert.True(pico <= max * 1.03f, $"{modelo} peaked at {pico:0.0} km/h, limit {max}");
        // A dot product of 0.99 allows about 8° of tilt.
        Assert.True(Vector3.Dot(c.coche.transform.up, Vector3.UnitY) > 0.99f, "the car stays level");
    }

    [Theory]
    [InlineData(nombreModelos.SEDAN)]
    [InlineData(nombreModelos.VAN)]
    [InlineData(nombreModelos.DEPORTIVO)]
    public void Full_brakes_at_speed_stop_the_car_straight_without_a_hop(nombreModelos modelo)
    {
        using var c = new CocheDePrueba(modelo);
        c.Correr(1f);
        c.Pisar(gas: 1);
        c.CorrerHasta(() => c.Kmh >= 100, 30);
        c.Pisar(freno: 1);
        var p0 = c.coche.transform.position;
        float alto = 0;
        // The condition runs after each step, so it doubles as a probe for the highest point. A
        // car still moving after 15 s gives NaN.
        float t = c.CorrerHasta(() => { alto = MathF.Max(alto, c.coche.transform.position.Y - p0.Y); return c.Kmh < 0.5f; }, 15);
        Assert.False(float.IsNaN(t), "the car did not stop");
        var recorrido = c.coche.transform.position - p0;
        Assert.True(MathF.Abs(recorrido.X) < 0.5f, $"drifted {recorrido.X:0.00} m sideways");
        Assert.True(alto < 0.1f, $"hopped {alto:0.00} m");
        Assert.InRange(recorrido.Z, 15f, 60f);
    }

    /// <summary>
    /// The tens are cut, not rounded: 19 gives 1 and 25 gives 2, while anything under 10 gives no
    /// stability.
    /// </summary>
    [Theory]
    [InlineData(9, 0f)]
    [InlineData(10, 1f)]
    [InlineData(19, 1f)]
    [InlineData(25, 2f)]
    public void Estabilidad_becomes_the_stabilizer_in_whole_tens(int estabilidad, float esperada)
    {
        using var c = new CocheDePrueba();
        var d = AjusteCoche.baseDe(nombreModelos.SEDAN);
        d.estabilidad = estabilidad;
        // The helper has already applied the base statistics, so this second call must overwrite
        // them.
        AjusteCoche.aplicar(c.coche, d);
        Assert.Equal(esperada, c.coche.GetComponent<KRZ_RigidStabilizer>().stability);
    }

    [Fact]
    public void The_statistics_set_torques_top_speed_steering_mass_and_paint()
    {
        using var c = new CocheDePrueba(nombreModelos.TAXI);
        var colores = new GameObject("colores").AddComponent<ManagerColores>();
        var d = AjusteCoche.baseDe(nombreModelos.TAXI, coloresCoches.Rosa);
        // Values chosen here rather than the model's base ones, so that each can be recognised in
        // the component it ends up in.
        d.potencia = 700; d.freno = 9000; d.velocidadMax = 199; d.manejo = 123; d.dureza = 77;
        float salud = AjusteCoche.aplicar(c.coche, d, colores);
        Assert.Equal((700f, 9000f, 199f, 123f), (c.dt.engineTorque, c.dt.brakeTorque, c.dt.maximumSpeed, c.dt.highSpeedSteerAngle));
        // dureza is not read from a component: it comes back as the return value of aplicar.
        Assert.Equal(77f, salud);
        // The mass follows from the model, not from the statistics changed above.
        Assert.Equal(ValoresGenericos.pesoTaxi, c.rb.mass);
        // Compares references: the body must use the palette's own material object, not an equal
        // one.
        Assert.Same(colores.Color_13, c.coche.GetComponent<CocheCreado>().body.GetComponent<Carretera.Engine.Render.MeshRenderer>().material);
        // 700 × 3.2 / 2 driven wheels at full throttle.
        c.Correr(0.5f);
        c.Pisar(gas: 1);
        // A single physics step, enough for the throttle to reach the wheel.
        c.Correr(0.02f);
        Assert.Equal(1120f, c.coche.GetComponent<CocheCreado>().ruedas[0].motorTorque, 1);
    }

    [Fact]
    public void A_model_outside_the_list_sets_no_mass()
    {
        using var c = new CocheDePrueba();
        float antes = c.rb.mass;
        var d = AjusteCoche.baseDe(nombreModelos.SEDAN);
        // C# does not check enum casts, so an unlisted number really reaches aplicar, which must
        // then leave the mass as it was.
        d.nombreModelo = (nombreModelos)12;
        AjusteCoche.aplicar(c.coche, d);
        Assert.Equal(antes, c.rb.mass);
    }

    [Fact]
    public void Lock_to_lock_at_sixty_the_car_rolls_and_settles_but_never_flips()
    {
        using var c = new CocheDePrueba(nombreModelos.TODOCAMINO);
        c.Correr(1f);
        c.Pisar(gas: 1);
        c.CorrerHasta(() => c.Kmh >= 60, 20);
        float minUp = 1;
        // Eight seconds of full lock, changing side each second. The lowest up.y over all steps is
        // kept, so a brief tip counts even if the car recovers.
        for (int i = 0; i < 8; i++)
        {
            c.Pisar(gas: 0.5f, giro: i % 2 == 0 ? 1 : -1);
            for (int k = 0; k < 50; k++) { c.Correr(Time.FixedStep); minUp = MathF.Min(minUp, c.coche.transform.up.Y); }
        }
        // An up.y of 0.8 is a lean of about 37°.
        Assert.True(minUp > 0.8f, $"rolled to up.y {minUp:0.00}");
    }

    [Theory]
    [InlineData(0.7f, 0f, true)]   // the foot brake, light enough not to reverse
    [InlineData(0f, 1f, true)]     // the handbrake alone
    [InlineData(0f, 0f, false)]    // no brake: it rolls away
    public void Parked_on_a_five_percent_slope_with_a_brake_on_the_car_does_not_creep(float freno, float mano, bool sujeto)
    {
        using var w = new TestWorld();
        var cuesta = new GameObject("Cuesta");
        // Five percent is atan(0.05), about 2.86°; the minus sign lifts the +z end.
        cuesta.transform.rotation = MathX.Euler(-MathF.Atan(0.05f) * MathX.Rad2Deg, 0, 0); // rising towards +z
        var mc = cuesta.AddComponent<Carretera.Engine.Physics.MeshCollider>();
        mc.vertices = new[] { new Vector3(-500, 0, -500), new Vector3(-500, 0, 500), new Vector3(500, 0, 500), new Vector3(500, 0, -500) };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // Given the slope's rotation so that it lands on all its wheels, and dropped from slightly
        // above the surface.
        var coche = new PlantillaCoche(nombreModelos.SEDAN, false).Instanciar(new Vector3(3, 0.3f, 1), cuesta.transform.rotation);
        coche.GetComponent<KRZ_Inputs>().enabled = false;
        var dt = coche.GetComponent<KRZ_Drivetrain>();
        AjusteCoche.aplicar(coche, AjusteCoche.baseDe(nombreModelos.SEDAN));
        dt.carreraComienza = true;
        dt.inputBrake = freno; dt.inputHandbrake = mano;
        // The first two seconds let the springs settle; only the ten after them count as creep.
        w.Run(2f, Time.FixedStep);
        var p0 = coche.transform.position;
        w.Run(10f, Time.FixedStep);
        float moved = (coche.transform.position - p0).Length();
        // The unbraked case must roll more than a metre, which shows that the slope does pull and
        // that the brakes do the holding.
        if (sujeto) Assert.True(moved < 0.01f, $"crept {moved * 100:0.00} cm down the slope");
        else Assert.True(moved > 1f, $"an unbraked car moved only {moved * 100:0.00} cm");
        // The car must still be in forward gear, since a brake that had turned into reverse would
        // spoil the comparison.
        Assert.Equal(1, dt.direction);
    }
}
