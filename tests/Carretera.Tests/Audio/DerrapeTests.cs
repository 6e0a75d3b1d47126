/*
 * Feeds skidSoundManager chosen slip values and checks when the tyre squeal starts, holds and
 * stops. The first test calls FixedUpdate by hand to see each step alone, while the steady one
 * lets the world's frames run it. The mixer is static, so it is reset around each test.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Tests.Audio;

public class DerrapeTests : IDisposable
{
    readonly TestWorld w = new();

    public DerrapeTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    /// <summary>
    /// The size of the slip counts, not its sign, so -0.7 squeals; NaN has to stay silent.
    /// </summary>
    [Theory]
    // sideways slip of each physics step, then whether the squeal plays after each step
    [InlineData(new[] { 0.44f }, new[] { false })]
    [InlineData(new[] { 0.45f }, new[] { true })]
    [InlineData(new[] { 0.45f, 0.45f, 0.45f }, new[] { true, true, true })]
    [InlineData(new[] { 0.6f, 0.4499f }, new[] { true, false })]
    [InlineData(new[] { -0.7f }, new[] { true })]
    [InlineData(new[] { 0.2f, 0.9f, 0.1f, 0.5f }, new[] { false, true, false, true })]
    [InlineData(new[] { float.NaN }, new[] { false })]
    public void The_squeal_plays_from_a_slip_of_0_45_and_stops_below(float[] slips, bool[] sonando)
    {
        var rueda = new GameObject("rueda");
        var skid = rueda.AddComponent<skidSoundManager>();
        int paso = 0;
        // The lambda captures the variable paso, so each turn of the loop feeds the next slip.
        // Math.Min keeps the index valid once paso has run past the end.
        skid.deslizamientoLateral = () => slips[Math.Min(paso, slips.Length - 1)];
        w.Frames(1);
        for (paso = 0; paso < slips.Length; paso++)
        {
            skid.FixedUpdate();
            Assert.Equal(sonando[paso], skid.soundPlaying);
            Assert.Equal(sonando[paso], skid.fuenteAudio.isPlaying);
        }
    }

    [Fact]
    public void A_steady_slip_at_the_threshold_keeps_one_squeal_going_without_restarting()
    {
        var skid = new GameObject("rueda").AddComponent<skidSoundManager>();
        skid.deslizamientoLateral = () => 0.45f;
        Grabacion.AvanzarSegundos(w, 0.5f);
        Assert.True(skid.fuenteAudio.isPlaying);
        // Half a second of frames leaves the position near 0.5 s; restarting on each step would
        // hold it near 0.
        Assert.InRange(skid.fuenteAudio.time, 0.4f, 0.55f);
        Assert.True(skid.fuenteAudio.loop);
    }

    [Fact]
    public void A_wheel_off_the_ground_reads_no_slip()
    {
        var skid = new GameObject("rueda").AddComponent<skidSoundManager>();
        // A stale value is planted first, so reading 0 afterwards proves that FixedUpdate
        // overwrote it.
        skid.currentFrictionValue = 0.8f;
        skid.FixedUpdate();
        Assert.Equal(0f, skid.currentFrictionValue);
        Assert.False(skid.soundPlaying);
    }
}
