using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>
/// The sound panel of the race scenes: master, effects and music volumes (mixer decibels) and their
/// mutes, stored between runs. On its first frame it starts the radio.
/// </summary>
public sealed class ManagerAudio : Component
{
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
        AjustesSonido.mostrarGuardado(masterSlider, fxSlider, musicSlider, masterMute, FXMute, musicaMute);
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

    public void cambiarSonidoMaster(float masterLvl) => AjustesSonido.cambiarMaster(masterLvl);
    public void cambiarSonidoFX(float fxLvl) => AjustesSonido.cambiarFX(fxLvl);
    public void cambiarSonidoMusica(float musicaLvl) => AjustesSonido.cambiarMusica(musicaLvl);
    public void muteMaster(bool posicion) => AjustesSonido.silenciarMaster(posicion);
    public void muteFX(bool posicion) => AjustesSonido.silenciarFX(posicion);
    public void muteMusica(bool posicion) => AjustesSonido.silenciarMusica(posicion);

    public float getMasterFromToggle(bool posicion) => AjustesSonido.masterSegun(posicion);
    public float getFXFromToggle(bool posicion) => AjustesSonido.fxSegun(posicion);
    public float getMusicaFromToggle(bool posicion) => AjustesSonido.musicaSegun(posicion);
}
