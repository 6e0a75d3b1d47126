/*
 * Checks how ManagerAudio keeps the mixer's group volumes and the values stored by
 * ManagerPlayerPrefs in step. Muting puts a group at -80 dB in the mixer but leaves the stored
 * volume alone, which is what lets unmuting bring it back. The tests call the panel's methods
 * directly, without widgets, and reset the static mixer around each test.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Tests.Audio;

public class PanelSonidoTests : IDisposable
{
    readonly TestWorld w = new();

    public PanelSonidoTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    static float Valor(string grupo) { AudioMixer.GetFloat(grupo, out var v); return v; }

    /// <summary>
    /// Adding the component already applies the stored volumes and mutes, so a test that needs
    /// certain preferences has to set them before calling this.
    /// </summary>
    ManagerAudio Panel() => new GameObject("PanelSonido").AddComponent<ManagerAudio>();

    [Theory]
    [InlineData(AudioMixer.Master)]
    [InlineData(AudioMixer.Sonidos)]
    [InlineData(AudioMixer.Musica)]
    public void Muting_and_unmuting_puts_the_stored_volume_back(string grupo)
    {
        var p = Panel();
        Action<float> volumen = grupo switch { AudioMixer.Master => p.cambiarSonidoMaster, AudioMixer.Sonidos => p.cambiarSonidoFX, _ => p.cambiarSonidoMusica };
        Action<bool> mute = grupo switch { AudioMixer.Master => p.muteMaster, AudioMixer.Sonidos => p.muteFX, _ => p.muteMusica };
        volumen(-12.5f);
        Assert.Equal(-12.5f, Valor(grupo));
        mute(true);
        Assert.Equal(-80f, Valor(grupo));
        mute(false);
        Assert.Equal(-12.5f, Valor(grupo));
        var prefs = ManagerPlayerPrefs.Instance;
        float guardado = grupo switch { AudioMixer.Master => prefs.getMasterAudio(), AudioMixer.Sonidos => prefs.getFXAudio(), _ => prefs.getMusicaAudio() };
        Assert.Equal(-12.5f, guardado);
    }

    [Fact]
    public void Master_mute_silences_everything_and_unmute_restores_it()
    {
        var p = Panel();
        p.cambiarSonidoMaster(-3f);
        var s = new GameObject("musica").AddComponent<AudioSource>();
        s.clip = Grabacion.Tono(330, 5f); s.outputAudioMixerGroup = AudioMixer.Musica; s.loop = true; s.Play();
        var fx = new GameObject("FX").AddComponent<FXMenu>();
        p.muteMaster(true);
        Assert.Equal(0f, Grabacion.Pico(Grabacion.Grabar(w, 0.3f, i => { if (i == 0) fx.playCofre(); })));
        p.muteMaster(false);
        // The 0.5 tone at -3 dB peaks near 0.5 * 0.708 = 0.35, well above the limit.
        Assert.True(Grabacion.Pico(Grabacion.Grabar(w, 0.3f)) > 0.2f);
        Assert.True(ManagerPlayerPrefs.Instance.getMasterMute() == false);
    }

    [Fact]
    public void A_volume_moved_while_muted_is_stored_and_heard_only_after_unmuting()
    {
        var p = Panel();
        p.muteFX(true);
        // While muted, the new volume goes only to the preferences; writing it to the mixer as
        // well would end the mute unasked.
        p.cambiarSonidoFX(-20f);
        Assert.Equal(-80f, Valor(AudioMixer.Sonidos));
        Assert.Equal(-20f, ManagerPlayerPrefs.Instance.getFXAudio());
        p.muteFX(false);
        Assert.Equal(-20f, Valor(AudioMixer.Sonidos));
    }

    [Fact]
    public void Opening_the_panel_sets_the_mixer_to_the_stored_volumes_and_mutes_and_starts_the_radio()
    {
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setMasterAudio(-4f); prefs.setFXAudio(-10f); prefs.setMusicaAudio(-7f);
        prefs.setMusicaMute(true);
        prefs.setRadioElegida(0);
        var radioObj = new GameObject("Radio");
        // The object stays inactive while the component is added, so the radio has its station
        // before it wakes up.
        radioObj.SetActive(false);
        var radio = radioObj.AddComponent<RadioManager>();
        radio.radios = new[] { new Radio("Prueba", new[] { Grabacion.Tono(200, 4f) }) };
        radioObj.SetActive(true);
        Panel();
        Assert.Equal(-4f, Valor(AudioMixer.Master));
        Assert.Equal(-10f, Valor(AudioMixer.Sonidos));
        Assert.Equal(-80f, Valor(AudioMixer.Musica));
        // The mixer is already set when Panel returns, but the radio gets a frame before it is
        // checked. It has to play although music is muted, because a mute lowers the level and
        // doesn't stop the source.
        w.Frames(1);
        Assert.True(radio.salidaAudio.isPlaying);
        Assert.True(radio.hayEspera);
    }
}
