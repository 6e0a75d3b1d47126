/*
 * Pins down the rules of the mix: group volumes, pitch, seeking, one-shots, distance, peak
 * limiting, streamed clips and capture. Most tests play a known tone, run the world through Grabar
 * or Avanzar, and compare the measured peak or the source's position with the value the rule
 * predicts. The test of slow music calls Render itself, because it needs to control single blocks.
 * The mixer is static, so it is reset before and after each test.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Audio;
using static Carretera.Tests.Audio.Grabacion;

namespace Carretera.Tests.Audio;

public class MezclaTests : IDisposable
{
    readonly TestWorld w = new();

    public MezclaTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    /// <summary>
    /// Gives back a source that is set up but not yet playing, so that a test can set loop, pitch
    /// or position before it calls Play itself.
    /// </summary>
    AudioSource Fuente(AudioClip clip, string grupo = AudioMixer.Sonidos)
    {
        var s = new GameObject("fuente").AddComponent<AudioSource>();
        s.clip = clip;
        s.outputAudioMixerGroup = grupo;
        return s;
    }

    [Theory]
    [InlineData(AudioMixer.Sonidos, AudioMixer.Sonidos, -80f, true)]
    [InlineData(AudioMixer.Sonidos, AudioMixer.Sonidos, 0f, false)]
    [InlineData(AudioMixer.Sonidos, AudioMixer.Musica, -80f, false)]
    [InlineData(AudioMixer.Musica, AudioMixer.Musica, -80f, true)]
    [InlineData(AudioMixer.Musica, AudioMixer.Sonidos, -80f, false)]
    [InlineData(AudioMixer.Musica, AudioMixer.Master, -80f, true)]
    [InlineData(AudioMixer.Sonidos, AudioMixer.Master, -80f, true)]
    public void A_captured_mix_honours_the_groups(string grupoFuente, string grupoBajado, float dB, bool silencio)
    {
        AudioMixer.SetFloat(grupoBajado, dB);
        Fuente(Tono(440, 1f), grupoFuente).Play();
        var x = Grabar(w, 0.5f);
        // Master sits above both groups, so lowering it silences either one, while lowering one
        // group leaves the other alone. Silence is compared with exactly 0: as a plain gain, -80
        // dB would be 0.0001 and still let a trace of the tone through.
        if (silencio) Assert.Equal(0f, Pico(x));
        else Assert.True(Pico(x) > 0.3f, "peak " + Pico(x));
    }

    [Fact]
    public void A_menu_effect_is_silent_with_effects_at_minus_80_and_heard_at_0()
    {
        var fx = new GameObject("FX").AddComponent<FXMenu>();
        AudioMixer.SetFloat(AudioMixer.Sonidos, -80f);
        // The callback fires the shot before frame 0 is mixed, so the recording holds it from its
        // start. Both recordings make the same call and differ only in the group volume.
        var callado = Grabar(w, 0.3f, i => { if (i == 0) fx.playBoton(); });
        AudioMixer.SetFloat(AudioMixer.Sonidos, 0f);
        var oido = Grabar(w, 0.3f, i => { if (i == 0) fx.playBoton(); });
        Assert.Equal(0f, Pico(callado));
        Assert.True(Pico(oido) > 0.2f, "peak " + Pico(oido));
    }

    [Fact]
    public void A_group_at_minus_6_dB_plays_at_half_amplitude()
    {
        AudioMixer.SetFloat(AudioMixer.Musica, -6.0206f);
        Fuente(Tono(440, 2f, 0.8f), AudioMixer.Musica).Play();
        var x = Grabar(w, 0.5f);
        // -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5, so the 0.8 tone should peak near 0.4.
        Assert.InRange(Pico(x), 0.39f, 0.41f);
    }

    [Theory]
    // loop, pitch, clip seconds, seconds run, still playing afterwards
    [InlineData(false, 1f, 0.5f, 0.4f, true)]
    [InlineData(false, 1f, 0.5f, 0.6f, false)]
    [InlineData(true, 1f, 0.5f, 2.0f, true)]
    [InlineData(false, 2f, 0.5f, 0.3f, false)]
    [InlineData(false, 0.5f, 0.5f, 0.9f, true)]
    public void A_clip_plays_for_its_length_over_the_pitch_unless_looping(bool loop, float pitch, float largo, float corrido, bool sonando)
    {
        var s = Fuente(Tono(300, largo));
        s.loop = loop; s.pitch = pitch;
        s.Play();
        AvanzarSegundos(w, corrido);
        // At pitch 2 the 0.5 s clip lasts 0.25 s and is over after 0.3 s; at pitch 0.5 it lasts 1
        // s and still plays at 0.9 s. A clip that ends by itself goes back to time 0.
        Assert.Equal(sonando, s.isPlaying);
        if (!sonando) Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pitch_scales_the_frequency_heard()
    {
        var s = Fuente(Tono(200, 3f));
        s.loop = true; s.pitch = 1.5f;
        s.Play();
        var izq = Canal(Grabar(w, 1f), 0);
        // A sine crosses zero upwards once per cycle, so 200 Hz * 1.5 gives about 300 crossings in
        // one second.
        Assert.InRange(Ceros(izq), 295, 305);
    }

    [Fact]
    public void Seeking_and_stopping_move_the_position()
    {
        var s = Fuente(Tono(300, 4f));
        // A position set before Play is kept as the starting point: 2.5 s plus 0.5 s of frames
        // gives 3 s.
        s.time = 2.5f;
        s.Play();
        AvanzarSegundos(w, 0.5f);
        Assert.InRange(s.time, 2.99f, 3.02f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.time = 99f;
        // Seeking past the end is held to the clip's length, here 4 s.
        Assert.Equal(4f, s.time, 3);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_end_by_themselves()
    {
        var s = Fuente(Tono(300, 5f, 0.2f));
        s.loop = true;
        s.Play();
        s.PlayOneShot(Tono(500, 0.2f, 0.2f));
        s.PlayOneShot(Tono(700, 0.2f, 0.2f), 0.5f);
        Assert.Equal(2, s.oneShotCount);
        var x = Grabar(w, 0.1f);
        // The main tone peaks at 0.2 and the shots at 0.2 and 0.1 (0.2 at volume 0.5), so a peak
        // above 0.35 is reached only if they are summed.
        Assert.True(Pico(x) > 0.35f, "the shots add to the main clip: peak " + Pico(x));
        // With the 0.1 s recorded above, 0.4 s have now passed, twice the length of the shots.
        AvanzarSegundos(w, 0.3f);
        Assert.Equal(0, s.oneShotCount);
        Assert.True(s.isPlaying);
    }

    [Theory]
    // listener at, source at, expected left and right peak relative to a plain source
    [InlineData(0f, 5f, 1f, 1f)]
    [InlineData(0f, 10f, 0.5f, 0.5f)]
    [InlineData(0f, 20f, 0.25f, 0.25f)]
    public void A_3D_source_fades_with_distance_from_the_listener(float oyente, float fuente, float izq, float der)
    {
        var l = new GameObject("camara").AddComponent<AudioListener>();
        l.transform.position = new Vector3(0, 0, oyente);
        var s = Fuente(Tono(300, 2f, 0.5f));
        s.spatialBlend = 1f; s.minDistance = 5f;
        s.transform.position = new Vector3(0, 0, fuente);
        s.loop = true;
        s.Play();
        var x = Grabar(w, 0.3f);
        // Beyond minDistance the level falls as minDistance / distance: 5 / 10 = 0.5 and 5 / 20 =
        // 0.25. The source lies on the listener's z axis, so both channels get the same level.
        Assert.InRange(Pico(Canal(x, 0)), 0.5f * izq * 0.97f, 0.5f * izq * 1.03f);
        Assert.InRange(Pico(Canal(x, 1)), 0.5f * der * 0.97f, 0.5f * der * 1.03f);
    }

    [Fact]
    public void A_3D_source_to_the_right_of_the_listener_is_louder_on_the_right()
    {
        new GameObject("camara").AddComponent<AudioListener>();
        var s = Fuente(Tono(300, 2f, 0.5f));
        s.spatialBlend = 1f;
        s.transform.position = new Vector3(3, 0, 0);
        s.Play();
        var x = Grabar(w, 0.2f);
        Assert.True(Pico(Canal(x, 1)) > 2 * Pico(Canal(x, 0)));
    }

    [Fact]
    public void Many_loud_sources_never_clip_the_mix()
    {
        // The peaks of 24 tones at 0.9 could add up to 21.6. The different frequencies keep the
        // tones from staying in step or cancelling out.
        for (int i = 0; i < 24; i++) { var s = Fuente(Tono(100 + 13 * i, 2f, 0.9f)); s.loop = true; s.Play(); }
        var x = Grabar(w, 0.5f);
        Assert.True(Pico(x) < 1f, "peak " + Pico(x));
        // The lower bound matters as much as the upper one: a mix kept below 1 by turning
        // everything far down would fail here.
        Assert.True(Pico(x) > 0.85f);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it()
    {
        var s = Fuente(Tono(300, 5f)); s.Play();
        var otra = Fuente(Tono(300, 5f)); otra.Play();
        s.enabled = false;
        GameObject.Destroy(otra.gameObject);
        // One frame passes before the recording, so that only sound made after both changes is
        // measured.
        Avanzar(w, 1);
        Assert.Equal(0f, Pico(Grabar(w, 0.2f)));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_and_keeps_no_shot_for_later()
    {
        var s = Fuente(Tono(300, 5f));
        s.enabled = false;
        s.Play();
        s.PlayOneShot(Tono(500, 0.5f));
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
        s.enabled = true;
        // Silence after enabling the source again shows that the refused Play and PlayOneShot
        // weren't queued up.
        Assert.Equal(0f, Pico(Grabar(w, 0.2f)));
        Assert.Contains(w.Log, l => l.Contains("is disabled and cannot play"));
    }

    [Fact]
    public void Without_a_device_each_frame_mixes_exactly_its_share_of_frames()
    {
        long antes = AudioMixer.FramesMixed;
        Avanzar(w, 60);
        // 60 frames of 1/60 s make one second, 735 mixed frames each, and rounding may not lose
        // any. The count is compared as a difference, so its starting value doesn't matter.
        Assert.Equal(44100, AudioMixer.FramesMixed - antes);
        AudioMixer.DeviceDriven = true;
        Avanzar(w, 10);
        // While a device drives the mix, Advance adds nothing, so ten more world frames leave the
        // count where it was.
        Assert.Equal(44100, AudioMixer.FramesMixed - antes);
    }

    [Fact]
    public void A_streamed_clip_reads_the_same_whether_played_through_or_jumped_into()
    {
        var cancion = Emisoras.Canciones(0)[0];
        // Composes station 0's first song a second time as a separate clip, so these arguments
        // must stay in step with the ones that station uses.
        var otra = Compositor.Componer(cancion.nombre, EstiloMusical.Electronica, 57, Compositor.Menor, 122f, 101);
        // A bar is four beats: at 122 beats per minute that is 240 / 122 = 1.967 s, or 86754
        // frames.
        long bar = (long)Math.Round(4 * 60.0 / 122 * AudioMixer.SampleRate);
        // One is read bar after bar from the start, the other straight at bar 9: both must agree there.
        var a = new float[2000]; var b = new float[2000];
        for (long f = 0; f <= 9 * bar; f += bar / 2) cancion.clip.Sample(f);
        cancion.clip.GetData(a, 9 * bar + 5000);
        otra.clip.GetData(b, 9 * bar + 5000);
        Assert.True(Pico(a) > 0.01f);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_still_being_written_holds_a_live_device_but_a_capture_waits_for_it(bool dispositivo)
    {
        // The music is written only once the test lets it, so no wait depends on how busy the machine is.
        using var soltar = new ManualResetEventSlim(false);
        int escritos = 0;
        // The writer waits for the test's signal, then counts itself and returns one second of
        // stereo, 88200 samples. It can run on another thread, hence Interlocked here and Volatile
        // where the count is read.
        var lento = AudioClip.CreateStreamed("lento", 44100 * 4, 44100, i =>
        {
            soltar.Wait(TimeSpan.FromSeconds(60));
            Interlocked.Increment(ref escritos);
            return Enumerable.Range(0, 44100 * 2).Select(k => 0.5f * MathF.Sin(k * 0.03f)).ToArray();
        });
        var s = Fuente(lento);
        s.Play();
        AudioMixer.DeviceDriven = dispositivo;
        var buf = new float[2048];
        if (dispositivo)
        {
            AudioMixer.Render(buf, 1024);
            // Had the device waited for the writer, the block would be written by now.
            Assert.Equal(0, Volatile.Read(ref escritos));
            Assert.Equal(0f, Pico(buf));
            // A held voice is silent and doesn't advance, yet still counts as playing; if it
            // advanced, the start of the music would be lost.
            Assert.Equal(0, s.timeSamples);
            Assert.True(s.isPlaying);
            soltar.Set();
            // The writer runs on a helper thread: the voice stays held until its block is there.
            var plazo = System.Diagnostics.Stopwatch.StartNew();
            // The loop ends after the first Render that moves the position, so buf then holds the
            // opening 1024 frames and the asserts at the end fit both cases.
            while (s.timeSamples == 0)
            {
                Assert.True(plazo.Elapsed < TimeSpan.FromSeconds(60), "the held music never started once written");
                Thread.Sleep(5);
                AudioMixer.Render(buf, 1024);
            }
        }
        else
        {
            // Render blocks the test's own thread here, so another thread has to release the
            // writer. The 200 ms give Render time to reach its wait first.
            var abre = new Thread(() => { Thread.Sleep(200); soltar.Set(); }) { IsBackground = true };
            abre.Start();
            AudioMixer.Render(buf, 1024);
            // A capture may not skip the music: it returns only with the block written.
            Assert.True(soltar.IsSet && Volatile.Read(ref escritos) >= 1, "the capture mixed without waiting for the music");
            abre.Join();
        }
        Assert.True(Pico(buf) > 0.3f);
        Assert.Equal(1024, s.timeSamples);
    }

    [Fact]
    public void A_capture_that_cannot_be_opened_is_logged_and_the_mix_goes_on()
    {
        // A null character can't be part of a file path, so opening fails; StartCapture has to
        // answer false instead of throwing.
        Assert.False(AudioMixer.StartCapture(Path.Combine(w.DataDir, "no-such-dir\0bad", "x.wav")));
        Assert.Contains(w.Log, l => l.Contains("sound capture to"));
        Avanzar(w, 2);
        Assert.False(AudioMixer.Capturing);
    }
}
