using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>One mixer channel of the sound panels: its group, its row's label and widget names, and where its volume and mute are stored.</summary>
public sealed record CanalMezcla(
    string grupo, string claveEtiqueta, string nombreSlider, string nombreMute,
    Func<ManagerPlayerPrefs, float> volumen, Action<ManagerPlayerPrefs, float> guardarVolumen,
    Func<ManagerPlayerPrefs, bool> silenciado, Action<ManagerPlayerPrefs, bool> guardarSilencio);

/// <summary>
/// What both sound panels (menu and race) do with a slider or a mute switch: the mixer's three groups
/// and the volumes and mutes stored for them. A volume moved while its group is muted is stored and
/// heard once the mute is switched off.
/// </summary>
public static class AjustesSonido
{
    /// <summary>Range of the volume sliders in mixer decibels (the mutes give silence).</summary>
    public const float volumenMinimo = -60f, volumenMaximo = 0f;

    public static readonly CanalMezcla Master = new(AudioMixer.Master, "volumenGeneral", "masterSlider", "masterMute",
        p => p.getMasterAudio(), (p, v) => p.setMasterAudio(v), p => p.getMasterMute(), (p, on) => p.setMasterMute(on));
    public static readonly CanalMezcla Efectos = new(AudioMixer.Sonidos, "volumenEfectos", "fxSlider", "FXMute",
        p => p.getFXAudio(), (p, v) => p.setFXAudio(v), p => p.getFXMute(), (p, on) => p.setFXMute(on));
    public static readonly CanalMezcla Musica = new(AudioMixer.Musica, "volumenMusica", "musicSlider", "musicaMute",
        p => p.getMusicaAudio(), (p, v) => p.setMusicaAudio(v), p => p.getMusicaMute(), (p, on) => p.setMusicaMute(on));

    /// <summary>The channels in the order of the panels' rows.</summary>
    public static readonly IReadOnlyList<CanalMezcla> canales = new[] { Master, Efectos, Musica };

    static ManagerPlayerPrefs prefs => ManagerPlayerPrefs.Instance;

    /// <summary>Stores the volume and, unless the channel is muted, sends it to the mixer.</summary>
    public static void cambiar(CanalMezcla c, float dB) { c.guardarVolumen(prefs, dB); if (!c.silenciado(prefs)) AudioMixer.SetFloat(c.grupo, dB); }
    public static void silenciar(CanalMezcla c, bool on) { AudioMixer.SetFloat(c.grupo, segun(c, on)); c.guardarSilencio(prefs, on); }
    /// <summary>Silent when the switch is on, otherwise the stored volume.</summary>
    public static float segun(CanalMezcla c, bool on) => on ? AudioMixer.Silent : c.volumen(prefs);

    public static void cambiarMaster(float dB) => cambiar(Master, dB);
    public static void cambiarFX(float dB) => cambiar(Efectos, dB);
    public static void cambiarMusica(float dB) => cambiar(Musica, dB);

    public static void silenciarMaster(bool on) => silenciar(Master, on);
    public static void silenciarFX(bool on) => silenciar(Efectos, on);
    public static void silenciarMusica(bool on) => silenciar(Musica, on);

    public static float masterSegun(bool on) => segun(Master, on);
    public static float fxSegun(bool on) => segun(Efectos, on);
    public static float musicaSegun(bool on) => segun(Musica, on);

    /// <summary>Shows the stored volumes on the sliders and the stored mutes on the switches (sliders first), without firing them.</summary>
    public static void mostrarGuardado(Slider master, Slider fx, Slider musica, Toggle masterMute, Toggle fxMute, Toggle musicaMute) =>
        mostrarGuardado(new[] { master, fx, musica }, new[] { masterMute, fxMute, musicaMute });

    /// <summary>The same, one slider and one switch per channel in the order of <see cref="canales"/>; a missing widget is skipped.</summary>
    public static void mostrarGuardado(IReadOnlyList<Slider> sliders, IReadOnlyList<Toggle> mutes)
    {
        for (int i = 0; i < canales.Count; i++) sliders[i]?.SetValueWithoutNotify(canales[i].volumen(prefs));
        for (int i = 0; i < canales.Count; i++) mutes[i]?.SetIsOnWithoutNotify(canales[i].silenciado(prefs));
    }

    /// <summary>Makes each slider store and apply its channel's volume and each switch its mute.</summary>
    public static void conectar(IReadOnlyList<Slider> sliders, IReadOnlyList<Toggle> mutes)
    {
        for (int i = 0; i < canales.Count; i++)
        {
            var c = canales[i];
            sliders[i]?.onValueChanged.AddListener(dB => cambiar(c, dB));
        }
        for (int i = 0; i < canales.Count; i++)
        {
            var c = canales[i];
            mutes[i]?.onValueChanged.AddListener(on => silenciar(c, on));
        }
    }

    /// <summary>Makes the three rows of a sound panel (label, slider, mute switch) on <paramref name="tarjeta"/> from <paramref name="y"/> down; returns the y below them.</summary>
    public static float crearFilas(Transform tarjeta, float y, out (Slider slider, Toggle mute) master, out (Slider slider, Toggle mute) fx, out (Slider slider, Toggle mute) musica)
    {
        var filas = new (Slider, Toggle)[canales.Count];
        for (int i = 0; i < canales.Count; i++)
        {
            var c = canales[i];
            var l = UiBuilder.Translated(tarjeta, "Etiqueta" + c.nombreSlider, c.claveEtiqueta, Theme.Body, Theme.TextColor);
            l.At(32, y, 200, 48);
            var s = UiBuilder.Slider(tarjeta, c.nombreSlider, volumenMinimo, volumenMaximo, 0);
            s.At(232, y, 260, 48);
            s.step = 3;
            var t = UiBuilder.Toggle(tarjeta, c.nombreMute, "silenciar", false);
            t.At(516, y + 4, 172, 40);
            y += 64;
            filas[i] = (s, t);
        }
        (master, fx, musica) = (filas[0], filas[1], filas[2]);
        return y;
    }
}
