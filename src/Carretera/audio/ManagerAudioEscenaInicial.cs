/*
 * Ties the main menu's sliders and switches to AjustesSonido, which ManagerAudio also uses for the
 * race panel. Start shows the stored values and then connects the controls; the other methods only
 * forward to AjustesSonido. Unlike ManagerAudio, it makes no mixer call of its own:
 * ManagerMusicaEscenaInicial sets the mixer from the stored values.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>The main menu's sound panel: three volume sliders in dB and three mute switches, stored and applied to the mixer.</summary>
public sealed class ManagerAudioEscenaInicial : Component
{
    public Slider masterSlider, fxSlider, musicSlider;
    public Toggle masterMute, FXMute, musicaMute;

    public override void Start()
    {
        // Both arrays run master, effects, music, as in ManagerAudio, so one index means the same
        // channel in each.
        var sliders = new[] { masterSlider, fxSlider, musicSlider };
        var mutes = new[] { masterMute, FXMute, musicaMute };
        AjustesSonido.mostrarGuardado(sliders, mutes);
        AjustesSonido.conectar(sliders, mutes);
    }

    public void cambiarSonidoMaster(float masterLvl) => AjustesSonido.cambiarMaster(masterLvl);
    public void cambiarSonidoFX(float fxLvl) => AjustesSonido.cambiarFX(fxLvl);
    public void cambiarSonidoMusica(float musicaLvl) => AjustesSonido.cambiarMusica(musicaLvl);
    public void muteMaster(bool posicion) => AjustesSonido.silenciarMaster(posicion);
    public void muteFX(bool posicion) => AjustesSonido.silenciarFX(posicion);
    public void muteMusica(bool posicion) => AjustesSonido.silenciarMusica(posicion);

    public float getMasterFromToggle(bool on) => AjustesSonido.masterSegun(on);
    public float getFXFromToggle(bool on) => AjustesSonido.fxSegun(on);
    public float getMusicaFromToggle(bool on) => AjustesSonido.musicaSegun(on);
}
