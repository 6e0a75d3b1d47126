/*
 * Loads the test drive scene and judges what is heard while overridden axes drive the car and
 * scripted keys work the radio. The constructor's order matters: scenes must be registered before
 * one is loaded, and the station must be stored before the radio in the scene reads it. Frames are
 * run through Avanzar, so that world and mix move together. Input and mixer are static and are
 * reset around each test.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Physics;
using static Carretera.Tests.Audio.Grabacion;

namespace Carretera.Tests.Audio;

/// <summary>The sound of the test ground as a player hears it: the engine, the tyres and the radio.</summary>
public class PistaPruebasTests : IDisposable
{
    readonly TestWorld w = new();

    public PistaPruebasTests()
    {
        AudioMixer.Reset();
        Input.Reset();
        SceneCatalog.RegisterAll(w.Loop.Scenes);
        ManagerPlayerPrefs.Instance.setRadioElegida(0);
        w.Loop.Scenes.LoadImmediate(SceneCatalog.TestDrive);
        Avanzar(w, 30);
    }

    public void Dispose() { Input.Reset(); AudioMixer.Reset(); w.Dispose(); }

    void Pulsar(Key k)
    {
        Input.SetScriptedKey(k, true); Input.FeedIdle(); Avanzar(w, 1);
        Input.SetScriptedKey(k, false); Input.FeedIdle(); Avanzar(w, 1);
    }

    /// <summary>
    /// Searches by tag on each use, so it works only once the scene is loaded.
    /// </summary>
    GameObject Coche => GameObject.FindWithTag("PlayerCar");

    [Fact]
    public void The_engine_pitch_heard_rises_with_the_revs_under_full_throttle()
    {
        // With music silenced, the frequency measurement isn't misled by the radio.
        AudioMixer.SetFloat(AudioMixer.Musica, -80f);
        var motor = Coche.GetComponent<SonidoMotor>();
        var dt = Coche.GetComponent<KRZ_Drivetrain>();
        Input.SetAxisOverride(Axis.Vertical, 1f);
        var tonos = new List<(float rpm, float pitch, float oido)>();
        for (int ventana = 0; ventana < 10; ventana++)
        {
            var x = Canal(Grabar(w, 0.5f), 0);
            // Revs and pitch are read after the window has been recorded, so only its second half
            // is analysed, where the sound is closest to those values.
            tonos.Add((dt.engineRPM, motor.salidaAudio.pitch, Fundamental(x.Skip(x.Length / 2).ToArray(), 30f, 200f)));
        }
        var info = string.Join("; ", tonos.Select(t => $"{t.rpm:0} rpm {t.pitch:0.00} {t.oido:0} Hz"));
        Assert.True(tonos[^1].rpm > tonos[0].rpm + 1500, info);
        Assert.True(tonos[^1].pitch > tonos[0].pitch + 0.15f, info);
        foreach (var (_, pitch, oido) in tonos)
            Assert.True(MathF.Abs(oido / (90f * pitch) - 1f) < 0.05f || MathF.Abs(oido / (45f * pitch) - 1f) < 0.05f, info);
        // Folded onto the firing rate, what is heard climbs from the first window to the last.
        float Plegado(float f, float p) => MathF.Abs(f / (45f * p) - 1f) < 0.05f ? f * 2 : f;
        // At pitch 1 a measured 45 Hz is folded to 90 Hz, so switching between the two possible
        // readings isn't mistaken for a change of revs.
        Assert.True(Plegado(tonos[^1].oido, tonos[^1].pitch) > Plegado(tonos[0].oido, tonos[0].pitch) * 1.15f, info);
    }

    [Fact]
    public void A_hard_handbrake_turn_makes_the_tyres_squeal_and_driving_straight_does_not()
    {
        var skids = Coche.GetComponentsInChildren<skidSoundManager>().ToArray();
        Assert.Equal(4, skids.Length);
        Input.SetAxisOverride(Axis.Vertical, 1f);
        // The straight run serves twice: it must stay free of squeal, and it gives the car the
        // speed it needs to slide.
        AvanzarSegundos(w, 5f);
        Assert.DoesNotContain(skids, s => s.soundPlaying);
        Input.SetAxisOverride(Axis.Horizontal, 1f);
        Input.SetAxisOverride(Axis.Jump, 1f);
        bool chirrio = false;
        float maxSlip = 0;
        // Allows up to 90 frames, 1.5 s, and stops at the first squeal; the largest slip is kept
        // only for the failure message.
        for (int i = 0; i < 90 && !chirrio; i++)
        {
            Avanzar(w, 1);
            chirrio = skids.Any(s => s.soundPlaying && s.fuenteAudio.isPlaying);
            maxSlip = Math.Max(maxSlip, skids.Max(s => s.currentFrictionValue));
        }
        Assert.True(chirrio, "largest sideways slip " + maxSlip);
    }

    [Fact]
    public void The_radio_plays_and_shows_its_station_and_song_and_the_keys_change_them()
    {
        var radio = GameObject.FindObjectOfType<RadioManager>();
        Assert.True(radio.salidaAudio.isPlaying);
        Assert.Equal(Emisoras.Nombre(0), radio.textoNombreEmisora.text);
        Assert.Equal(radio.salidaAudio.clip.name, radio.textoNombreCancion.text);
        Pulsar(Key.M);
        Assert.Equal(Emisoras.Nombre(1), radio.textoNombreEmisora.text);
        Assert.Equal(1, ManagerPlayerPrefs.Instance.getRadioElegida());
        var antes = radio.salidaAudio.clip;
        Pulsar(Key.N);
        // Compared to one decimal, because the two frames run by Pulsar may already have moved the
        // new song on by about 0.03 s.
        Assert.Equal(0f, radio.salidaAudio.time, 1);
        Assert.Equal(radio.salidaAudio.clip.name, radio.textoNombreCancion.text);
        Assert.True(Pico(Grabar(w, 0.5f)) > 0.05f);
    }
}
