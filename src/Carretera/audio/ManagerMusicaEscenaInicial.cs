using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Audio;

/// <summary>Sets the mixer from the stored volumes and mutes when the main menu opens.</summary>
public sealed class ManagerMusicaEscenaInicial : Component
{
    public override void Start() => aplicar();

    public static void aplicar()
    {
        var p = ManagerPlayerPrefs.Instance;
        bool master = p.getMasterMute(), musica = p.getMusicaMute(), fx = p.getFXMute();
        AudioMixer.SetFloat(AudioMixer.Master, master ? AudioMixer.Silent : p.getMasterAudio());
        AudioMixer.SetFloat(AudioMixer.Musica, musica ? AudioMixer.Silent : p.getMusicaAudio());
        AudioMixer.SetFloat(AudioMixer.Sonidos, fx ? AudioMixer.Silent : p.getFXAudio());
    }
}
