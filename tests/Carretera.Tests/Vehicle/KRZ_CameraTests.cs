/*
 * Checks where the chase camera ends up relative to a car and what the dashboard shows for it.
 * Escena builds a world with ground, an optional tagged car and the camera; the tests set the
 * drivetrain's speed, run frames and read the camera's offset through Medir. The drivetrain is
 * disabled, so a speed set once stays in force for the whole run. The dashboard tests add their
 * own KRZ_Dashboard, one of them in a scene without a car.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Tests.Vehicle;

/// <summary>The chase camera behind a stand-in car whose shown speed is set by hand, and the dashboard.</summary>
public class KRZ_CameraTests
{
    sealed class Escena : IDisposable
    {
        public readonly TestWorld mundo = new();
        public readonly GameObject coche;
        public readonly KRZ_Drivetrain dt;
        public readonly KRZ_Camera camara;

        public Escena(bool conCoche = true)
        {
            CocheDePrueba.Suelo();
            // Without a car, coche and dt stay null, so Medir works only in a scene built with
            // one.
            if (conCoche)
            {
                coche = new GameObject("Coche") { tag = "PlayerCar" };
                coche.transform.position = new Vector3(3, 0, 4);
                coche.transform.rotation = MathX.Euler(0, 30, 0);
                dt = coche.AddComponent<KRZ_Drivetrain>();
                dt.enabled = false; // the speed is set by hand
            }
            var go = new GameObject("Camara") { layer = Capas.Camara };
            go.transform.position = new Vector3(0, 20, -30);
            camara = go.AddComponent<KRZ_Camera>();
        }

        /// <summary>
        /// Splits the camera's offset from the car: detras is the horizontal part projected on the
        /// car's backward direction, positive behind it, so the car's 30 degree turn does not
        /// matter. A sideways offset is not measured.
        /// </summary>
        public (float detras, float alto) Medir()
        {
            var d = camara.transform.position - coche.transform.position;
            var atras = -coche.transform.forward;
            return (Vector3.Dot(new Vector3(d.X, 0, d.Z), atras), d.Y);
        }

        public void Dispose() => mundo.Dispose();
    }

    /// <summary>
    /// The rows fit 6 + kmh/50 metres behind, capped at 8, and 2.5 - kmh/100 metres up, not below
    /// 1. At 50 that gives 7 and 2; at 220 both limits hold.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 2.5f)]
    [InlineData(50f, 7f, 2.0f)]
    [InlineData(100f, 8f, 1.5f)]
    [InlineData(150f, 8f, 1.0f)]
    [InlineData(220f, 8f, 1.0f)]
    public void The_camera_settles_behind_and_above_the_car_by_its_speed(float kmh, float detras, float alto)
    {
        using var e = new Escena();
        e.dt.speed = kmh;
        e.mundo.Run(6f);
        Assert.False(e.camara.banderaAnimInicial, "the opening descent is over");
        var (d, h) = e.Medir();
        Assert.Equal(detras, d, 1);
        Assert.Equal(alto, h, 1);
    }

    [Fact]
    public void The_opening_descent_starts_high_and_takes_about_158_frames()
    {
        using var e = new Escena();
        e.mundo.Frames(3);
        Assert.True(e.camara.banderaAnimInicial);
        Assert.True(e.Medir().alto > 9.5f);
        // After 153 frames in all the descent must still be running and after 163 it must be over,
        // which brackets its end without fixing the exact frame.
        e.mundo.Frames(150);
        Assert.True(e.camara.banderaAnimInicial);
        e.mundo.Frames(10);
        Assert.False(e.camara.banderaAnimInicial);
    }

    [Fact]
    public void A_wall_three_metres_behind_pulls_the_camera_to_2_8_metres_smoothly()
    {
        using var e = new Escena();
        e.dt.speed = 50;
        e.mundo.Run(6f);
        var muro = new GameObject("Muro") { layer = Capas.Limites };
        // The box is 1 m deep, so a centre at 3.5 m puts its near face at 3 m. From the 7 m it
        // keeps at 50 km/h, the camera has to come in to 0.2 m short of that face.
        muro.transform.position = e.coche.transform.position - e.coche.transform.forward * 3.5f;
        muro.transform.rotation = e.coche.transform.rotation;
        var b = muro.AddComponent<BoxCollider>();
        b.size = new Vector3(10, 6, 1); // its near face 3 m behind the car
        // A single frame must leave the camera farther back than 3.5 m, which a direct jump to 2.8
        // would fail.
        e.mundo.Frames(1);
        float primero = e.Medir().detras;
        Assert.True(primero > 3.5f, $"jumped straight to {primero:0.00} m");
        e.mundo.Run(2f);
        Assert.Equal(2.8f, e.Medir().detras, 1);
    }

    [Fact]
    public void Without_a_player_car_the_camera_stays_put_and_the_dashboard_switches_itself_off()
    {
        using var e = new Escena(conCoche: false);
        var tablero = new GameObject("Tablero").AddComponent<KRZ_Dashboard>();
        var antes = e.camara.transform.position;
        e.mundo.Frames(30);
        Assert.Equal(antes, e.camara.transform.position);
        Assert.False(tablero.enabled);
        Assert.Contains(e.mundo.Log, l => l.Contains("Car is not selected on your KRZ UI Canvas Tablero"));
    }

    [Fact]
    public void The_dashboard_needle_turns_a_degree_per_kmh_and_the_read_out_rounds_down()
    {
        using var e = new Escena();
        var canvas = Carretera.Engine.Ui.Canvas.CreateRoot("C");
        var aguja = Carretera.Engine.Ui.Widget.Create<AgujaVelocimetro>("Aguja", canvas.transform);
        var texto = Carretera.Engine.Ui.Widget.Create<Carretera.Engine.Ui.Text>("Texto", canvas.transform);
        var tablero = canvas.gameObject.AddComponent<KRZ_Dashboard>();
        // The rest angle is read before any speed has turned the needle; the needle then settles
        // at that angle minus the speed, here 210 - 87.9 = 122.1.
        tablero.KMHNeedle = aguja; tablero.textoVelocidad = texto; tablero.orgKMHNeedleAngle = aguja.angulo;
        e.dt.speed = 87.9f;
        e.mundo.Run(5f);
        Assert.Equal(210f - 87.9f, aguja.angulo, 0);
        Assert.Equal("87", texto.text);
        e.dt.direction = -1; // reverse engaged: the read-out says so
        e.dt.speed = 12.4f;
        e.mundo.Frames(1);
        Assert.Equal("R 12", texto.text);
        e.dt.direction = 1;
        e.mundo.Frames(1);
        Assert.Equal("12", texto.text);
    }
}
