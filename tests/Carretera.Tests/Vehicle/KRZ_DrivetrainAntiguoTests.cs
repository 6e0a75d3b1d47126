/*
 * Checks the older drivetrain by running it on a test car in place of the current one. Preparar
 * swaps the two and hands back both objects; the caller disposes the car.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Vehicle;

/// <summary>The older drivetrain on the same car: reverse after a whole second, handbrake added inside the brake share.</summary>
public class KRZ_DrivetrainAntiguoTests
{
    static (CocheDePrueba, KRZ_DrivetrainAntiguo) Preparar()
    {
        var c = new CocheDePrueba();
        // Both drivetrains would otherwise write torques to the same wheels, since the older one
        // borrows this one's wheel list below.
        c.dt.enabled = false;
        var viejo = c.coche.AddComponent<KRZ_DrivetrainAntiguo>();
        viejo.wheels = c.dt.wheels;
        viejo.brakeTorque = 1000f;
        c.Correr(0.2f);
        return (c, viejo);
    }

    /// <summary>
    /// At 0.02 s a step, 49 steps are 0.98 s and 51 are 1.02 s.
    /// </summary>
    [Theory]
    [InlineData(49, 1)]
    [InlineData(51, -1)]
    public void Reverse_needs_a_full_second_of_brake(int pasos, int direccion)
    {
        var (c, viejo) = Preparar();
        using (c)
        {
            viejo.inputBrake = 0.8f;
            c.Correr(pasos * Time.FixedStep);
            Assert.Equal(direccion, viejo.direction);
        }
    }

    [Fact]
    public void A_wheel_that_brakes_and_handbrakes_gets_both_shares_over_the_brake_wheels()
    {
        var (c, viejo) = Preparar();
        using (c)
        {
            viejo.inputBrake = 0.5f; viejo.inputHandbrake = 1f;
            c.Correr(Time.FixedStep);
            var r = c.coche.GetComponent<CocheCreado>().ruedas;
            // A front wheel gets 500 / 4 = 125, a rear one (500 + 5000) / 4 = 1375.
            Assert.Equal(1000f * 0.5f / 4, r[0].brakeTorque, 1);
            Assert.Equal((1000f * 0.5f + 5 * 1000f) / 4, r[2].brakeTorque, 1);
        }
    }
}
