using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>
/// The sound panel of the race scenes: master, effects and music volumes (mixer decibels) and their
/// mutes, stored between runs. On its first frame it starts the radio.
/// </summary>
public sealed class ManagerAudio : Component
{
    /// <summary>Range of the volume sliders in mixer decibels (the mutes give silence).</summary>
    public const float volumenMinimo = -60f, volumenMaximo = 0f;

    public Slider masterSlider, fxSlider, musicSlider;
    public Toggle masterMute, FXMute, musicaMute;
    public RadioManager radio;

    ManagerPlayerPrefs prefs => ManagerPlayerPrefs.Instance;

    public override void Awake()
    {
        // The panel opens on the stored values, which also sets the mixer to them (mutes last, as the toggles are set last).
        AudioMixer.SetFloat(AudioMixer.Master, prefs.getMasterAudio());
        AudioMixer.SetFloat(AudioMixer.Sonidos, prefs.getFXAudio());
        AudioMixer.SetFloat(AudioMixer.Musica, prefs.getMusicaAudio());
        if (prefs.getMasterMute()) muteMaster(true);
        if (prefs.getFXMute()) muteFX(true);
        if (prefs.getMusicaMute()) muteMusica(true);
        masterSlider?.SetValueWithoutNotify(prefs.getMasterAudio());
        fxSlider?.SetValueWithoutNotify(prefs.getFXAudio());
        musicSlider?.SetValueWithoutNotify(prefs.getMusicaAudio());
        masterMute?.SetIsOnWithoutNotify(prefs.getMasterMute());
        FXMute?.SetIsOnWithoutNotify(prefs.getFXMute());
        musicaMute?.SetIsOnWithoutNotify(prefs.getMusicaMute());
        masterSlider?.onValueChanged.AddListener(cambiarSonidoMaster);
        fxSlider?.onValueChanged.AddListener(cambiarSonidoFX);
        musicSlider?.onValueChanged.AddListener(cambiarSonidoMusica);
        masterMute?.onValueChanged.AddListener(muteMaster);
        FXMute?.onValueChanged.AddListener(muteFX);
        musicaMute?.onValueChanged.AddListener(muteMusica);
    }

    public override void Start()
    {
        radio ??= FindObjectOfType<RadioManager>();
        radio?.iniciarPrimeraCancion();
    }

    // A volume moved while its channel is muted is stored, and heard once the mute is switched off.
    public void cambiarSonidoMaster(float masterLvl)
    {
        prefs.setMasterAudio(masterLvl);
        if (!prefs.getMasterMute()) AudioMixer.SetFloat(AudioMixer.Master, masterLvl);
    }

    public void cambiarSonidoFX(float fxLvl)
    {
        prefs.setFXAudio(fxLvl);
        if (!prefs.getFXMute()) AudioMixer.SetFloat(AudioMixer.Sonidos, fxLvl);
    }

    public void cambiarSonidoMusica(float musicaLvl)
    {
        prefs.setMusicaAudio(musicaLvl);
        if (!prefs.getMusicaMute()) AudioMixer.SetFloat(AudioMixer.Musica, musicaLvl);
    }

    public void muteMaster(bool posicion)
    {
        AudioMixer.SetFloat(AudioMixer.Master, getMasterFromToggle(posicion));
        prefs.setMasterMute(posicion);
    }

    public void muteFX(bool posicion)
    {
        AudioMixer.SetFloat(AudioMixer.Sonidos, getFXFromToggle(posicion));
        prefs.setFXMute(posicion);
    }

    public void muteMusica(bool posicion)
    {
        AudioMixer.SetFloat(AudioMixer.Musica, getMusicaFromToggle(posicion));
        prefs.setMusicaMute(posicion);
    }

    /// <summary>Silent when the toggle is on, otherwise the stored master volume.</summary>
    public float getMasterFromToggle(bool posicion) => posicion ? AudioMixer.Silent : prefs.getMasterAudio();
    public float getFXFromToggle(bool posicion) => posicion ? AudioMixer.Silent : prefs.getFXAudio();
    public float getMusicaFromToggle(bool posicion) => posicion ? AudioMixer.Silent : prefs.getMusicaAudio();
}
