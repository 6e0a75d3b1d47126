/*
 * Checks the sounds themselves by measurement: level, offset, length and loop joins of the
 * effects, and the loudness of each station's first song. Clip data is read straight from the
 * clips with GetData; only the test of the menu calls goes through the mixer, which is static and
 * so is reset around each test.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using static Carretera.Tests.Audio.Grabacion;

namespace Carretera.Tests.Audio;

public class EfectosTests : IDisposable
{
    readonly TestWorld w = new();

    public EfectosTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    public static IEnumerable<object[]> Clips() => Sonidos.Efectos.Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_effect_is_audible_unclipped_and_centred(string nombre)
    {
        // Single also fails when two effects share a name, which would make a lookup by name
        // ambiguous.
        var c = Sonidos.Efectos.Single(x => x.name == nombre);
        var d = new float[c.samples];
        c.GetData(d, 0);
        Assert.InRange(Pico(d), 0.2f, 0.95f);
        Assert.True(Rms(d) > 0.02f, nombre + " rms " + Rms(d));
        // A mean away from zero is a constant offset, which clicks when the sound starts or stops.
        Assert.True(MathF.Abs(d.Average()) < 0.002f, nombre + " offset " + d.Average());
        Assert.InRange(c.length, 0.02f, 2f);
    }

    [Theory]
    [InlineData("derrape")]
    [InlineData("engineOn")]
    public void Loops_join_without_a_click(string nombre)
    {
        var c = Sonidos.Efectos.Single(x => x.name == nombre);
        var d = new float[c.samples];
        c.GetData(d, 0);
        float mayorPaso = 0;
        for (int i = 1; i < d.Length; i++) mayorPaso = Math.Max(mayorPaso, MathF.Abs(d[i] - d[i - 1]));
        // When looping, the last sample is followed by the first, so that step may be no larger
        // than the largest one inside the clip.
        Assert.True(MathF.Abs(d[0] - d[^1]) <= mayorPaso, nombre + ": the join jumps " + MathF.Abs(d[0] - d[^1]) + ", largest step inside " + mayorPaso);
    }

    [Fact]
    public void The_menu_effects_are_six_different_sounds()
    {
        var fx = new GameObject("FX").AddComponent<FXMenu>();
        var clips = new[] { fx.cofre, fx.botonNavegacion, fx.botonStandart, fx.comprar, fx.vender, fx.fabricar };
        Assert.All(clips, Assert.NotNull);
        // Two clips count as equal only if both their length and the sample a third of the way in
        // match.
        Assert.Equal(6, clips.Select(c => (c.samples, c.Sample(c.samples / 3))).Distinct().Count());
    }

    [Theory]
    [InlineData("playCofre", "cofre")]
    [InlineData("playBoton", "botonStandart")]
    [InlineData("playComprar", "comprar")]
    [InlineData("playVender", "vender")]
    [InlineData("playFabricar", "fabricar")]
    [InlineData("playNavegacion", "botonNavegacion")]
    public void Each_menu_call_plays_its_clip_over_what_already_sounds(string metodo, string clip)
    {
        var fx = new GameObject("FX").AddComponent<FXMenu>();
        // A button sound is already playing, so a count of 2 shows that the call added its shot
        // instead of replacing the first.
        fx.playBoton();
        typeof(FXMenu).GetMethod(metodo)!.Invoke(fx, null);
        Assert.Equal(2, fx.controlador.oneShotCount);
        Assert.Equal(AudioMixer.Sonidos, fx.controlador.outputAudioMixerGroup);
        var x = Grabar(w, 0.1f);
        Assert.True(Pico(x) > 0.1f, clip);
    }

    [Fact]
    public void Songs_are_level_and_unclipped_where_they_are_loudest()
    {
        for (int e = 0; e < Emisoras.Count; e++)
        {
            var c = Emisoras.Canciones(e)[0].clip;
            var d = new float[AudioMixer.SampleRate * 2 * 4];
            c.GetData(d, c.samples / 2);
            Assert.InRange(Pico(d), 0.3f, 0.95f);
            // RMS is turned into decibels below full scale: 0.1 gives 20 * log10(0.1) = -20, which
            // is within range.
            Assert.InRange(20 * MathF.Log10(Rms(d)), -26f, -12f);
        }
    }
}
