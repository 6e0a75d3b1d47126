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
        foreach (var c in AjustesSonido.canales) AudioMixer.SetFloat(c.grupo, c.volumen(prefs));
        foreach (var c in AjustesSonido.canales) if (c.silenciado(prefs)) AjustesSonido.silenciar(c, true);
        AjustesSonido.mostrarGuardado(Sliders, Mutes);
        AjustesSonido.conectar(Sliders, Mutes);
    }

    Slider[] Sliders => new[] { masterSlider, fxSlider, musicSlider };
    Toggle[] Mutes => new[] { masterMute, FXMute, musicaMute };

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
