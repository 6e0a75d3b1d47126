/*
 * Exercises the car that stands for another player, alone in a TestWorld with no room or messages.
 * Coche builds one ready to race, a frame is run, and setValoresOnline is then called directly
 * with the values an update would carry. The results are read from the wheels, brake lights,
 * health bar and transform.
 */
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Multiplayer;

public class CochesMultiplayerTests
{
    /// <summary>
    /// The maximum health and brake force are set before the object is activated, so code that runs
    /// on activation already finds them. setDureza follows activation, and carreraComienza comes
    /// last, once the car is complete.
    /// </summary>
    static CochesMultiplayer Coche()
    {
        var o = new PlantillaCoche(nombreModelos.SEDAN, true).Instanciar(new Vector3(0, 1, 0), Quaternion.Identity);
        var r = CochesMultiplayer.Montar(o);
        r.durezaMax = 200; r.freno = 4000;
        o.SetActive(true);
        r.setDureza();
        r.carreraComienza = true;
        return r;
    }

    [Theory]
    // brake, handbrake → front and rear brake torque (freno × 0.25 = 1000)
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 1000, 0)]
    [InlineData(false, true, 0, 1000)]
    [InlineData(true, true, 1000, 1000)]
    public void los_frenos_siguen_a_las_banderas_del_otro_jugador(bool frenando, bool frenoMano, float delante, float detras)
    {
        using var w = new TestWorld();
        var r = Coche();
        w.Frames(1);
        r.setValoresOnline(r.transform.position, Quaternion.Identity, 500, 10, 150, true, frenando, false, frenoMano);
        // Calling raceState directly applies the stored values to the wheels without running a
        // frame.
        r.raceState();
        Assert.Equal(new[] { delante, delante, detras, detras }, new[] { r.steering_Wheel_fl, r.steering_Wheel_fr, r.handBrake_Wheel_rl, r.handBrake_Wheel_rr }.Select(x => x.brakeTorque));
        // Motor torque and steering pass through unchanged in all four brake combinations; braking
        // does not cut the 500.
        Assert.Equal(500, r.handBrake_Wheel_rl.motorTorque);
        Assert.Equal(10, r.steering_Wheel_fr.steerAngle);
        // The lights follow the foot brake alone, so the row with only the handbrake leaves them
        // off.
        Assert.Equal(frenando, r.brakeLights.activeSelf);
    }

    [Fact]
    public void un_update_con_salud_0_para_el_coche_para_siempre_y_la_barra_se_queda_en_0()
    {
        using var w = new TestWorld();
        var r = Coche();
        w.Frames(1);
        r.setValoresOnline(r.transform.position, Quaternion.Identity, 800, 0, 0, true, false, false, false);
        // The car breaks within the call that brings health 0, before any frame runs.
        Assert.True(r.cocheroto);
        Assert.True(r.parado);
        Assert.Equal(0, r.healthBar.value);
        w.Frames(3);
        // A broken car brakes on all four wheels although both brake flags were false, and the 800
        // of motor torque it was sent is not used.
        Assert.All(new[] { r.steering_Wheel_fl, r.steering_Wheel_fr, r.handBrake_Wheel_rl, r.handBrake_Wheel_rr }, x => Assert.Equal(1000, x.brakeTorque));
        Assert.Equal(0, r.handBrake_Wheel_rl.motorTorque);
        // A later update still moves it, but it never drives again.
        r.setValoresOnline(r.transform.position, Quaternion.Identity, 800, 0, 50, true, false, false, false);
        w.Frames(1);
        Assert.True(r.parado);
        Assert.Equal(0, r.handBrake_Wheel_rl.motorTorque);
    }

    [Fact]
    public void la_posicion_se_acerca_suavemente_y_la_rotacion_se_pone_tal_cual()
    {
        using var w = new TestWorld();
        var r = Coche();
        w.Frames(1);
        var desde = r.transform.position;
        var giro = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        r.setValoresOnline(desde + new Vector3(10, 0, 0), giro, 0, 0, 200, false, false, false, false);
        float x = r.transform.position.X - desde.X;
        // The lower bound rejects a car that stayed where it was and the upper one a car that
        // jumped the full 10 units in a single update.
        Assert.InRange(x, 1f, 9.99f);
        Assert.Equal(giro, r.transform.rotation);
        Assert.True(r.velocity.X > 0);
    }
}
