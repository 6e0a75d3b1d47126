/*
 * Checks the path from raw input to the car. Keys, sticks and on-screen buttons move the axes in
 * the static Input class, and KRZ_Inputs reads those axes each frame and writes gas, brake,
 * steering and handbrake to the drivetrain. One test overrides the axes, one presses the screen
 * buttons with a fed pointer, and one holds scripted keys until the car has moved and turned. Each
 * resets Input in a finally block, because its state would carry over into the next test.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Vehicle;

/// <summary>The driving axes from keys, sticks and the on-screen buttons, into the drivetrain.</summary>
public class KRZ_InputsTests
{
    /// <summary>
    /// Columns: vertical, horizontal and jump axes, then the expected gas, brake, steering and
    /// handbrake. The vertical axis splits by sign, so -0.8 becomes gas 0 and brake 0.8; the other
    /// two pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 0f, 0.6f, 0f, 0f, 0f)]
    [InlineData(-0.8f, -0.3f, 1f, 0f, 0.8f, -0.3f, 1f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 1f, 0f)]
    public void The_axes_become_gas_brake_steering_and_handbrake(float vertical, float horizontal, float salto, float gas, float freno, float giro, float mano)
    {
        using var c = new CocheDePrueba();
        var inputs = c.coche.GetComponent<KRZ_Inputs>();
        inputs.enabled = true;
        Input.SetAxisOverride(Axis.Vertical, vertical);
        Input.SetAxisOverride(Axis.Horizontal, horizontal);
        Input.SetAxisOverride(Axis.Jump, salto);
        try
        {
            Input.FeedIdle();
            c.mundo.Frames(1);
            Assert.Equal((gas, freno, giro, mano), (c.dt.inputGas, c.dt.inputBrake, c.dt.inputSteering, c.dt.inputHandbrake));
        }
        finally { Input.Reset(); }
    }

    [Theory]
    [InlineData("Acelerar", Axis.Vertical, 1f)]
    [InlineData("Frenar", Axis.Vertical, -1f)]
    [InlineData("Izquierda", Axis.Horizontal, -1f)]
    [InlineData("Derecha", Axis.Horizontal, 1f)]
    [InlineData("FrenoMano", Axis.Jump, 1f)]
    public void Holding_an_on_screen_button_with_the_mouse_moves_its_axis_and_letting_go_releases_it(string boton, Axis eje, float valor)
    {
        using var w = new TestWorld();
        Input.Reset();
        try
        {
            var canvas = Canvas.CreateRoot("MainCanvas");
            var controles = ControlesPantalla.Crear(canvas.transform);
            // The buttons show once the pointer moves; the press comes after.
            Input.Feed(Array.Empty<Key>(), new Vector2(10, 10), false, 0, false, null, null);
            w.Frames(1);
            // The second position differs from the first, which is what counts as a pointer
            // movement.
            Input.Feed(Array.Empty<Key>(), new Vector2(20, 10), false, 0, false, null, null);
            w.Frames(2);
            var b = controles.Botones.Single(x => x.name == boton);
            // The button's rectangle is in canvas units, while the pointer is fed in screen units,
            // so its centre is multiplied by the canvas scale.
            var centro = new Vector2(b.rect.x + b.rect.width / 2, b.rect.y + b.rect.height / 2) * Canvas.Scale;
            Input.Feed(Array.Empty<Key>(), centro, true, 0, false, null, null);
            w.Frames(1);
            Assert.True(b.pulsado);
            Assert.Equal(valor, Input.GetAxisRaw(eje));
            // Released at the same spot, so it is the button going up, not the pointer leaving,
            // that returns the axis to zero.
            Input.Feed(Array.Empty<Key>(), centro, false, 0, false, null, null);
            w.Frames(1);
            Assert.Equal(0f, Input.GetAxisRaw(eje));
        }
        finally { Input.Reset(); }
    }

    [Fact]
    public void The_keyboard_drives_a_car_forward_and_steers_it()
    {
        using var c = new CocheDePrueba();
        c.coche.GetComponent<KRZ_Inputs>().enabled = true;
        Input.Reset();
        try
        {
            Input.SetScriptedKey(Key.W, true);
            Input.SetScriptedKey(Key.D, true);
            // 150 frames of 1/60 s are 2.5 s of driving; the scripted keys stay down through each
            // idle feed.
            for (int i = 0; i < 150; i++) { Input.FeedIdle(); c.mundo.Loop.Frame(1f / 60f); }
            Assert.True(c.Kmh > 20f, $"only {c.Kmh:0.0} km/h");
            // The upper bound matters: a yaw such as 350 is above 5 but lies to the left.
            Assert.True(c.coche.transform.eulerAngles.Y is > 5f and < 180f, "turned right");
        }
        finally { Input.Reset(); }
    }
}
