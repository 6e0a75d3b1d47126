/*
 * Listens to the engine loop of SonidoMotor: one test measures the frequency heard in a captured
 * mix, the other checks how the source is set up and that it keeps running. The mixer is static
 * and so is reset around each test.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using static Carretera.Tests.Audio.Grabacion;

namespace Carretera.Tests.Audio;

public class MotorTests : IDisposable
{
    readonly TestWorld w = new();

    public MotorTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.0f)]
    [InlineData(1.25f)]
    public void The_engine_loop_sounds_at_its_firing_rate_times_the_pitch(float pitch)
    {
        var motor = new GameObject("coche").AddComponent<SonidoMotor>();
        motor.fijar(1f, pitch);
        var x = Canal(Grabar(w, 0.5f), 0);
        // Drops the first 4000 samples, about 90 ms, to measure past the start of the sound. The
        // search from 30 to 200 Hz covers the expected results, from 45 * 0.75 = 33.75 Hz to 90 *
        // 1.25 = 112.5 Hz.
        float f = Fundamental(x.Skip(4000).ToArray(), 30f, 200f);
        // The strongest period is the firing (90 Hz at pitch 1) or the half-order rumble under it.
        bool firing = MathF.Abs(f / (90f * pitch) - 1f) < 0.04f, rumble = MathF.Abs(f / (45f * pitch) - 1f) < 0.04f;
        Assert.True(firing || rumble, "heard " + f + " Hz at pitch " + pitch);
    }

    [Fact]
    public void The_engine_sound_is_placed_on_its_car_and_loops_in_the_effects_group()
    {
        var coche = new GameObject("coche");
        var motor = coche.AddComponent<SonidoMotor>();
        Assert.True(motor.salidaAudio.isPlaying);
        Assert.True(motor.salidaAudio.loop);
        Assert.Equal(1f, motor.salidaAudio.spatialBlend);
        Assert.Equal(AudioMixer.Sonidos, motor.salidaAudio.outputAudioMixerGroup);
        Assert.Same(coche.transform, motor.salidaAudio.transform.parent);
        AvanzarSegundos(w, 2.5f);
        Assert.True(motor.salidaAudio.isPlaying);
    }
}
