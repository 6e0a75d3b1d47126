using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>The main menu's sound panel: three volume sliders in dB and three mute switches, stored and applied to the mixer.</summary>
public sealed class ManagerAudioEscenaInicial : Component
{
    public const float volumenMinimo = -60f, volumenMaximo = 0f;

    public Slider masterSlider, fxSlider, musicSlider;
    public Toggle masterMute, FXMute, musicaMute;

    public override void Start()
    {
        var p = ManagerPlayerPrefs.Instance;
        masterSlider.SetValueWithoutNotify(p.getMasterAudio());
        fxSlider.SetValueWithoutNotify(p.getFXAudio());
        musicSlider.SetValueWithoutNotify(p.getMusicaAudio());
        masterMute.SetIsOnWithoutNotify(p.getMasterMute());
        FXMute.SetIsOnWithoutNotify(p.getFXMute());
        musicaMute.SetIsOnWithoutNotify(p.getMusicaMute());
        masterSlider.onValueChanged.AddListener(cambiarSonidoMaster);
        fxSlider.onValueChanged.AddListener(cambiarSonidoFX);
        musicSlider.onValueChanged.AddListener(cambiarSonidoMusica);
        masterMute.onValueChanged.AddListener(muteMaster);
        FXMute.onValueChanged.AddListener(muteFX);
        musicaMute.onValueChanged.AddListener(muteMusica);
    }

    // A muted group stays silent while its slider moves; the new volume is what unmuting brings back.
    public void cambiarSonidoMaster(float masterLvl)
    {
        ManagerPlayerPrefs.Instance.setMasterAudio(masterLvl);
        if (!ManagerPlayerPrefs.Instance.getMasterMute()) AudioMixer.SetFloat(AudioMixer.Master, masterLvl);
    }

    public void cambiarSonidoFX(float fxLvl)
    {
        ManagerPlayerPrefs.Instance.setFXAudio(fxLvl);
        if (!ManagerPlayerPrefs.Instance.getFXMute()) AudioMixer.SetFloat(AudioMixer.Sonidos, fxLvl);
    }

    public void cambiarSonidoMusica(float musicaLvl)
    {
        ManagerPlayerPrefs.Instance.setMusicaAudio(musicaLvl);
        if (!ManagerPlayerPrefs.Instance.getMusicaMute()) AudioMixer.SetFloat(AudioMixer.Musica, musicaLvl);
    }

    public void muteMaster(bool posicion)
    {
        AudioMixer.SetFloat(AudioMixer.Master, getMasterFromToggle(posicion));
        ManagerPlayerPrefs.Instance.setMasterMute(posicion);
    }

    public void muteFX(bool posicion)
    {
        AudioMixer.SetFloat(AudioMixer.Sonidos, getFXFromToggle(posicion));
        ManagerPlayerPrefs.Instance.setFXMute(posicion);
    }

    public void muteMusica(bool posicion)
    {
        AudioMixer.SetFloat(AudioMixer.Musica, getMusicaFromToggle(posicion));
        ManagerPlayerPrefs.Instance.setMusicaMute(posicion);
    }

    public float getMasterFromToggle(bool on) => on ? AudioMixer.Silent : ManagerPlayerPrefs.Instance.getMasterAudio();
    public float getFXFromToggle(bool on) => on ? AudioMixer.Silent : ManagerPlayerPrefs.Instance.getFXAudio();
    public float getMusicaFromToggle(bool on) => on ? AudioMixer.Silent : ManagerPlayerPrefs.Instance.getMusicaAudio();
}
