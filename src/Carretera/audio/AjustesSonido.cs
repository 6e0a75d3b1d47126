using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>
/// What both sound panels (menu and race) do with a slider or a mute switch: the mixer's three groups
/// and the volumes and mutes stored for them. A volume moved while its group is muted is stored and
/// heard once the mute is switched off.
/// </summary>
public static class AjustesSonido
{
    /// <summary>Range of the volume sliders in mixer decibels (the mutes give silence).</summary>
    public const float volumenMinimo = -60f, volumenMaximo = 0f;

    static ManagerPlayerPrefs prefs => ManagerPlayerPrefs.Instance;

    public static void cambiarMaster(float dB) { prefs.setMasterAudio(dB); if (!prefs.getMasterMute()) AudioMixer.SetFloat(AudioMixer.Master, dB); }
    public static void cambiarFX(float dB) { prefs.setFXAudio(dB); if (!prefs.getFXMute()) AudioMixer.SetFloat(AudioMixer.Sonidos, dB); }
    public static void cambiarMusica(float dB) { prefs.setMusicaAudio(dB); if (!prefs.getMusicaMute()) AudioMixer.SetFloat(AudioMixer.Musica, dB); }

    public static void silenciarMaster(bool on) { AudioMixer.SetFloat(AudioMixer.Master, masterSegun(on)); prefs.setMasterMute(on); }
    public static void silenciarFX(bool on) { AudioMixer.SetFloat(AudioMixer.Sonidos, fxSegun(on)); prefs.setFXMute(on); }
    public static void silenciarMusica(bool on) { AudioMixer.SetFloat(AudioMixer.Musica, musicaSegun(on)); prefs.setMusicaMute(on); }

    /// <summary>Silent when the switch is on, otherwise the stored volume.</summary>
    public static float masterSegun(bool on) => on ? AudioMixer.Silent : prefs.getMasterAudio();
    public static float fxSegun(bool on) => on ? AudioMixer.Silent : prefs.getFXAudio();
    public static float musicaSegun(bool on) => on ? AudioMixer.Silent : prefs.getMusicaAudio();

    /// <summary>Shows the stored volumes on the sliders and the stored mutes on the switches (sliders first), without firing them.</summary>
    public static void mostrarGuardado(Slider master, Slider fx, Slider musica, Toggle masterMute, Toggle fxMute, Toggle musicaMute)
    {
        master?.SetValueWithoutNotify(prefs.getMasterAudio());
        fx?.SetValueWithoutNotify(prefs.getFXAudio());
        musica?.SetValueWithoutNotify(prefs.getMusicaAudio());
        masterMute?.SetIsOnWithoutNotify(prefs.getMasterMute());
        fxMute?.SetIsOnWithoutNotify(prefs.getFXMute());
        musicaMute?.SetIsOnWithoutNotify(prefs.getMusicaMute());
    }

    /// <summary>Makes the three rows of a sound panel (label, slider, mute switch) on <paramref name="tarjeta"/> from <paramref name="y"/> down; returns the y below them.</summary>
    public static float crearFilas(Transform tarjeta, float y, out (Slider slider, Toggle mute) master, out (Slider slider, Toggle mute) fx, out (Slider slider, Toggle mute) musica)
    {
        (Slider, Toggle) fila(string clave, string nombreSlider, string nombreToggle)
        {
            var l = UiBuilder.Translated(tarjeta, "Etiqueta" + nombreSlider, clave, Theme.Body, Theme.TextColor);
            l.At(32, y, 200, 48);
            var s = UiBuilder.Slider(tarjeta, nombreSlider, volumenMinimo, volumenMaximo, 0);
            s.At(232, y, 260, 48);
            s.step = 3;
            var t = UiBuilder.Toggle(tarjeta, nombreToggle, "silenciar", false);
            t.At(516, y + 4, 172, 40);
            y += 64;
            return (s, t);
        }
        master = fila("volumenGeneral", "masterSlider", "masterMute");
        fx = fila("volumenEfectos", "fxSlider", "FXMute");
        musica = fila("volumenMusica", "musicSlider", "musicaMute");
        return y;
    }
}
