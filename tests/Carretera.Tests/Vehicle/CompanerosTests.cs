/*
 * Drives a headless CocheDePrueba and reads what its sound, smoke and anti-roll components make of
 * the motion. Pisar sets the controls, Correr and CorrerHasta advance the physics, and the tests
 * look at volumes, emitters or body tilt afterwards or after each step. The helper disables
 * KRZ_Inputs, so nothing from the keyboard competes with the values set here.
 */
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Vehicle;

/// <summary>The drivetrain's companions: engine sound levels, tyre smoke and the anti-roll bars.</summary>
public class CompanerosTests
{
    /// <summary>
    /// The rows fit two straight lines: the throttle-on loop is 0.1 + 0.9 × gas and the other is 1
    /// − gas. Half throttle gives 0.55 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1f)]
    [InlineData(0.5f, 0.55f, 0.5f)]
    [InlineData(1f, 1f, 0f)]
    public void The_engine_loops_cross_fade_with_the_throttle(float gas, float encendido, float apagado)
    {
        using var c = new CocheDePrueba();
        var audio = c.coche.GetComponent<KRZ_Audio>();
        var inputs = c.coche.GetComponent<KRZ_Inputs>();
        c.mundo.Frames(1);
        inputs.gas = gas;
        // Called by hand so that the volumes reflect the throttle just set, without running
        // another frame.
        audio.Update();
        Assert.Equal(encendido, audio.volumenEncendido, 3);
        Assert.Equal(apagado, audio.volumenApagado, 3);
        Assert.Equal(audio.tonoEncendido, audio.tonoApagado);
    }

    [Fact]
    public void Flooring_it_revs_the_engine_sound_up_with_speed_and_letting_go_at_low_revs_drops_it_to_idle()
    {
        using var c = new CocheDePrueba();
        c.Correr(0.5f);
        c.Pisar(gas: 1);
        c.Correr(0.2f);
        // The pitch soon after flooring it is the base that the pitch five seconds later must beat
        // by more than 0.1.
        float tonoLento = c.dt.tonoMotor;
        c.Correr(5f);
        Assert.True(c.dt.motorEncendido);
        Assert.Equal(1f, c.dt.volumenMotor);
        Assert.True(c.dt.tonoMotor > tonoLento + 0.1f, $"pitch {tonoLento:0.00} → {c.dt.tonoMotor:0.00}");
        c.Pisar(freno: 0.7f);
        // The time-out is not checked here; an engine sound still revving would fail the exact
        // idle values below.
        c.CorrerHasta(() => !c.dt.motorEncendido, 20);
        Assert.Equal((0.5f, 0.75f), (c.dt.volumenMotor, c.dt.tonoMotor));
        Assert.False(c.dt.acelerando);
    }

    [Theory]
    [InlineData(nombreModelos.SEDAN)]
    [InlineData(nombreModelos.DEPORTIVO)]
    [InlineData(nombreModelos.VAN)]
    [InlineData(nombreModelos.TAXI)]
    [InlineData(nombreModelos.TURISMO)]
    [InlineData(nombreModelos.POLICIA)]
    [InlineData(nombreModelos.TODOCAMINO)]
    [InlineData(nombreModelos.AMBULANCIA)]
    public void A_full_throttle_launch_on_dry_road_raises_no_smoke_and_a_burnout_does(nombreModelos modelo)
    {
        using var c = new CocheDePrueba(modelo);
        var humo = c.coche.GetComponent<KRZ_Particles>();
        c.Correr(0.5f);
        c.Pisar(gas: 1);
        // NaN stands for "no smoke yet". The first and last speeds with smoke are kept only for
        // the failure message.
        float humoA = float.NaN, hasta = 0;
        // Steps one at a time, because smoke between samples would be missed, for at most 500
        // steps (10 s) or until 90 km/h.
        for (int i = 0; i < 500 && c.Kmh < 90; i++) { c.Correr(Time.FixedStep); if (humo.createdParticles.Any(p => p.emit)) { if (float.IsNaN(humoA)) humoA = c.Kmh; hasta = c.Kmh; } }
        Assert.True(float.IsNaN(humoA), $"smoke at {humoA:0}..{hasta:0} km/h on a launch");
        c.Pisar(freno: 1);
        // Brought to rest and left for a second, so that the burnout starts from a standstill.
        c.CorrerHasta(() => c.Kmh < 0.5f, 20);
        c.Correr(1f);
        c.Pisar(gas: 1, mano: 1);
        bool humea = false;
        // Smoke in a single one of the 100 steps is enough; the flag stays set once raised.
        for (int i = 0; i < 100; i++) { c.Correr(Time.FixedStep); humea |= humo.createdParticles.Any(p => p.emit); }
        Assert.True(humea, "no smoke in a burnout");
    }

    [Fact]
    public void Tyres_smoke_in_a_handbrake_turn_and_not_when_cruising()
    {
        using var c = new CocheDePrueba();
        var humo = c.coche.GetComponent<KRZ_Particles>();
        c.Correr(0.5f);
        c.Pisar(gas: 0.6f);
        c.CorrerHasta(() => c.Kmh > 50, 20);
        c.Correr(1f);
        Assert.DoesNotContain(humo.createdParticles, p => p.emit);
        // Pisar replaces the whole control, so this also lets go of the throttle.
        c.Pisar(giro: 1, mano: 1);
        bool humea = false;
        for (int i = 0; i < 60; i++) { c.Correr(Time.FixedStep); humea |= humo.createdParticles.Any(p => p.emit); }
        Assert.True(humea, "no smoke while sliding");
        Assert.Equal(4, humo.createdParticles.Count);

        // Puffs are born about a wheel wide at the tyre's foot, and grow as they age.
        float radio = c.coche.GetComponent<CocheCreado>().ruedas[0].radius;
        var puffs = humo.createdParticles.SelectMany(p => p.particles).ToList();
        Assert.NotEmpty(puffs);
        foreach (var p in puffs) Assert.InRange(p.size, radio, radio * 4.6f);
        // The youngest puff is nearest to its birth, so it is the one whose height is checked
        // against the tyre.
        var nueva = puffs.MinBy(p => p.age);
        Assert.True(puffs.MaxBy(p => p.age).size > nueva.size, "older puffs are bigger");
        // Height is taken from the car's origin, near road level. A wheel radius of 0.3 allows
        // -0.1 to 0.8.
        Assert.InRange(nueva.position.Y - c.coche.transform.position.Y, -0.1f, 2 * radio + 0.2f);
    }

    [Fact]
    public void The_anti_roll_bars_keep_the_body_flatter_in_a_fast_turn()
    {
        // Returns the largest body roll in degrees during a three-second full-lock turn entered
        // above 70 km/h. Each call uses a new car, so the two runs differ only in bar stiffness.
        float Balanceo(float barra)
        {
            using var c = new CocheDePrueba(nombreModelos.VAN);
            c.coche.GetComponent<KRZ_AntiRoll>().antiRollHorizontal = barra;
            c.Correr(0.5f);
            c.Pisar(gas: 1);
            c.CorrerHasta(() => c.Kmh > 70, 20);
            c.Pisar(gas: 0.6f, giro: 1);
            float max = 0;
            for (int i = 0; i < 150; i++)
            {
                c.Correr(Time.FixedStep);
                var lado = c.coche.transform.right;
                // The height of the unit right vector is the sine of the roll: 0.05 is about 2.9°.
                // The clamp keeps rounding just past 1 from making Asin return NaN, and the
                // absolute value counts both sides alike.
                max = MathF.Max(max, MathF.Abs(MathF.Asin(Math.Clamp(lado.Y, -1, 1))) * MathX.Rad2Deg);
            }
            return max;
        }
        float sin = Balanceo(0), con = Balanceo(9000);
        // The bars must take off more than a fifth: 5° without them requires less than 4° with
        // them.
        Assert.True(con < sin * 0.8f, $"roll {sin:0.0}° without bars, {con:0.0}° with them");
    }
}
