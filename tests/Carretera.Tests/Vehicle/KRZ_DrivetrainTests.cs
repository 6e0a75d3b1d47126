/*
 * Checks how the drivetrain turns pedals, steering and race state into wheel torques, steer
 * angles, lights and events. Rules that depend on an exact speed are tested through PasoA, or by
 * setting dt.speed and calling one method directly, so that no physics shifts the value. Behaviour
 * over time, such as halting after the finish or breaking and restarting, runs the whole world
 * through Correr. In the wheel array the first two are the front, driven and steered wheels, and
 * the last two the rear ones.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Vehicle;

/// <summary>The drivetrain's rules on a headless sedan: torque cut, steering, reverse, lights, race states, brakes.</summary>
public class KRZ_DrivetrainTests
{
    static WheelCollider[] Ruedas(CocheDePrueba c) => c.coche.GetComponent<CocheCreado>().ruedas;

    /// <summary>Moves the car at a speed (km/h, forward) and runs one drivetrain step with no physics in between.</summary>
    static void PasoA(CocheDePrueba c, float kmh)
    {
        // Dividing km/h by 3.6 gives the m/s that the body's velocity uses. It is set along the
        // car's own forward direction, so the car's heading does not change the result.
        c.rb.velocity = c.coche.transform.forward * (kmh / 3.6f);
        // Called by hand rather than through the world, so the wheels are read just as the
        // drivetrain left them for this exact speed.
        c.dt.FixedUpdate();
    }

    [Theory]
    [InlineData(180f, 0f)]        // exactly at the limit: no drive
    [InlineData(179.9f, 960f)]    // just below: 600 × 3.2 / 2 on each front wheel
    [InlineData(60f, 960f)]
    [InlineData(200f, 0f)]
    public void Drive_torque_is_cut_at_maximum_speed(float kmh, float porRueda)
    {
        using var c = new CocheDePrueba();
        c.Correr(0.5f);
        c.Pisar(gas: 1);
        PasoA(c, kmh);
        var r = Ruedas(c);
        Assert.Equal(porRueda, r[0].motorTorque, 1);
        Assert.Equal(porRueda, r[1].motorTorque, 1);
        Assert.Equal(0f, r[2].motorTorque);
    }

    /// <summary>
    /// At 80 km/h the factor is 0.625, and 30 × 0.625 = 18.75 degrees. At 175 it no longer falls:
    /// -30 × 0.25 = -7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 30f)]       // full lock at rest
    [InlineData(0f, -0.5f, -15f)]
    [InlineData(80f, 1f, 18.75f)]   // half way to highSpeedSteerAngle (160): Lerp(1, 0.25, 0.5)
    [InlineData(160f, 1f, 7.5f)]    // a quarter from there on
    [InlineData(175f, -1f, -7.5f)]
    public void Steering_falls_to_a_quarter_at_high_speed(float kmh, float giro, float angulo)
    {
        using var c = new CocheDePrueba();
        c.Correr(0.5f);
        c.Pisar(giro: giro);
        PasoA(c, kmh);
        Assert.Equal(angulo, Ruedas(c)[0].steerAngle, 2);
        Assert.Equal(angulo, Ruedas(c)[1].steerAngle, 2);
        Assert.Equal(0f, Ruedas(c)[2].steerAngle);
    }

    /// <summary>
    /// Each call to Others counts as one step of 0.02 s, so 25 calls make the half second and 24
    /// stop at 0.48. The brake has a band between its two thresholds in which the timer neither
    /// grows nor resets. In the last row the timer starts beyond half a second, yet one call at 0.7
    /// clears it and leaves the car in forward.
    /// </summary>
    public static IEnumerable<object[]> Marcha() => new[]
    {
        // speed, brake, steps held, timer before, expected timer after, expected direction
        new object[] { 5f, 0.8f, 25, 0f, 0.5f, -1 },      // half a second near standstill engages reverse
        new object[] { 5f, 0.8f, 24, 0f, 0.48f, 1 },      // one step short: still forward
        new object[] { 12f, 0.8f, 10, 0.3f, 0.3f, 1 },    // too fast: the timer keeps its value
        new object[] { 5f, 0.72f, 10, 0.3f, 0.3f, 1 },    // between 0.7 and 0.75: kept
        new object[] { 5f, 0.7f, 1, 0.3f, 0f, 1 },        // eased to 0.7: reset
        new object[] { 5f, 0.7f, 1, 0.6f, 0f, 1 },        // and back to forward
    };

    [Theory]
    [MemberData(nameof(Marcha))]
    public void Reverse_engages_after_half_a_second_of_brake_near_standstill(float kmh, float freno, int pasos, float antes, float despues, int direccion)
    {
        using var c = new CocheDePrueba();
        c.dt.timerForReverse = antes;
        c.dt.inputBrake = freno;
        // The speed is set again before each call so that every step sees the row's value.
        for (int i = 0; i < pasos; i++) { c.dt.speed = kmh; c.dt.Others(); }
        Assert.Equal(despues, c.dt.timerForReverse, 3);
        Assert.Equal(direccion, c.dt.direction);
        Assert.Equal(direccion == -1, c.dt.dandoMarchaAtras);
    }

    [Fact]
    public void A_driver_asking_for_reverse_gets_it_at_once_and_forward_again_when_it_stops_asking()
    {
        using var c = new CocheDePrueba();
        // An explicit reverse request skips both the half second and the speed limit: at 30 km/h
        // one call is enough, and one call without the request goes back to forward.
        c.dt.control = new ControlCoche { brake = 1f, reverse = true };
        c.dt.speed = 30f; // too fast for the held-brake rule
        c.dt.Others();
        Assert.Equal((-1, true), (c.dt.direction, c.dt.dandoMarchaAtras));
        c.dt.control = ControlCoche.Ninguno;
        c.dt.Others();
        Assert.Equal((1, false), (c.dt.direction, c.dt.dandoMarchaAtras));
    }

    [Fact]
    public void In_reverse_the_brake_drives_backwards_the_gas_brakes_and_the_brake_lights_stay_on()
    {
        using var c = new CocheDePrueba();
        c.Correr(0.5f);
        c.dt.direction = -1;
        // The timer is set past the half second to agree with the direction forced above, as if
        // reverse had been engaged by holding the brake.
        c.dt.timerForReverse = 1f;
        c.Pisar();
        c.dt.inputBrake = 0f;
        c.dt.ApplyBrake();
        Assert.True(c.dt.lucesFreno.activeSelf, "reversing shows the brake lights even with no brake");
        Assert.True(c.dt.frenando);
        // In reverse the pedals swap roles: the 0.9 of brake comes out as processed gas and the
        // 0.4 of gas as processed brake.
        c.Pisar(freno: 0.9f, gas: 0.4f);
        Assert.Equal(0.9f, c.dt.processedGas, 3);
        Assert.Equal(0.4f, c.dt.processedBrake, 3);
        c.dt.speed = 0; c.dt.ApplyTraction();
        Assert.True(Ruedas(c)[0].motorTorque < 0, "reverse drive torque is negative");
        // Forward again with no pedal pressed, the lights must go out, which shows that the
        // direction alone had kept them on.
        c.dt.direction = 1; c.Pisar(); c.dt.ApplyBrake();
        Assert.False(c.dt.lucesFreno.activeSelf);
    }

    [Fact]
    public void Before_the_start_gas_gives_no_torque_but_the_brakes_and_steering_work()
    {
        using var c = new CocheDePrueba(carrera: false);
        c.Correr(0.5f);
        c.Pisar(gas: 1, giro: 1);
        c.Correr(1f);
        Assert.All(Ruedas(c), w => Assert.Equal(0f, w.motorTorque));
        Assert.True(c.Kmh < 0.5f);
        Assert.Equal(30f, Ruedas(c)[0].steerAngle, 1);
        c.Pisar(freno: 1);
        c.Correr(0.1f);
        // The foot brake is shared by the four wheels: 11000 / 4 = 2750 on each one.
        Assert.All(Ruedas(c), w => Assert.Equal(11000f / 4, w.brakeTorque, 1));
        Assert.Equal(1, c.dt.direction); // no reverse before the start
    }

    /// <summary>
    /// With a brake torque of 11000, each front wheel gets only its quarter of the foot brake,
    /// 2750, while each rear wheel gets 28875, because the handbrake acts on the rear pair alone.
    /// </summary>
    [Fact]
    public void Full_brake_and_handbrake_put_2_625_times_the_brake_torque_on_each_rear_wheel()
    {
        using var c = new CocheDePrueba();
        c.Correr(0.5f);
        c.Pisar(freno: 1, mano: 1);
        PasoA(c, 50);
        float b = c.dt.brakeTorque;
        var r = Ruedas(c);
        Assert.Equal(b / 4, r[0].brakeTorque, 1);
        Assert.Equal(b / 4, r[1].brakeTorque, 1);
        Assert.Equal(2.625f * b, r[2].brakeTorque, 1);
        Assert.Equal(2.625f * b, r[3].brakeTorque, 1);
        Assert.True(c.dt.dandoFrenoMano);
    }

    [Fact]
    public void After_the_finish_the_car_brakes_to_a_halt_and_the_speed_display_counts_down_in_whole_numbers()
    {
        var avisos = new List<modoDeJuego>();
        {
            using var c = new CocheDePrueba();
            c.dt.cocheJugadorRoto += avisos.Add;
            c.Pisar(gas: 1);
            c.CorrerHasta(() => c.Kmh > 80, 20);
            c.dt.finalizarCarrera();
            var mostradas = new List<float>();
            // Samples the shown speed after each step for 300 × 0.02 = 6 s, so the checks below
            // cover the whole countdown: whole numbers, no rise between samples, and zero at the
            // end.
            for (int i = 0; i < 300; i++) { c.Correr(0.02f); mostradas.Add(c.dt.speed); }
            Assert.True(c.Kmh < 1f, $"the car still moves at {c.Kmh:0.0} km/h");
            Assert.All(mostradas, v => Assert.Equal(MathF.Round(v), v));
            for (int i = 1; i < mostradas.Count; i++) Assert.True(mostradas[i] <= mostradas[i - 1]);
            Assert.Equal(0f, mostradas[^1]);
            // Once the race is finished, breaking the car no longer raises cocheJugadorRoto, so a
            // finished run is not reported as lost.
            c.dt.romperCoche();
            Assert.Empty(avisos);
        }
    }

    /// <summary>
    /// From about 8 km/h a plain stop would leave the car near the line. It has ten seconds to
    /// cover more than 10 m and still come to rest, so both limits must hold together.
    /// </summary>
    [Fact]
    public void A_car_crossing_the_line_at_a_crawl_rolls_clear_of_it_before_it_halts()
    {
        using var c = new CocheDePrueba();
        c.Pisar(gas: 0.3f);
        c.CorrerHasta(() => c.Kmh > 8, 20);
        var linea = c.coche.transform.position;
        c.dt.finalizarCarrera();
        c.Correr(10f);
        float recorrido = Vector3.Distance(c.coche.transform.position, linea);
        Assert.True(recorrido > 10f, $"the car stopped {recorrido:0.0} m past the line, where the cars behind cannot cross it");
        Assert.True(c.Kmh < 1f, $"the car still moves at {c.Kmh:0.0} km/h");
    }

    [Fact]
    public void Breaking_the_car_tells_the_race_manager_once_freezes_it_and_a_restart_unfreezes_it()
    {
        var avisos = new List<modoDeJuego>();
        {
            using var c = new CocheDePrueba();
            var otro = new PlantillaCoche(nombreModelos.VAN, false).Instanciar(new Vector3(20, 0.15f, 0), Quaternion.Identity).GetComponent<KRZ_Drivetrain>();
            // The event carries the drivetrain's own mode, so a set value is needed to see that
            // the same one arrives.
            c.dt.modoDeJuego = modoDeJuego.offlineLibre;
            c.dt.cocheJugadorRoto += avisos.Add;
            otro.romperCoche();
            Assert.Empty(avisos); // another car breaking is not this car's news
            c.dt.romperCoche();
            Assert.Equal(new[] { modoDeJuego.offlineLibre }, avisos);
            c.Pisar(gas: 1);
            c.Correr(1f);
            Assert.True(c.Kmh < 1f, "a broken car does not drive");
            // The gas pressed before the restart is not pressed again: clearing the broken state
            // is enough for the car to pull away with it.
            c.dt.restartCoche();
            Assert.False(c.dt.cocheRoto);
            c.Correr(1f);
            Assert.True(c.Kmh > 10f, "a restored car drives again");
        }
    }
}
