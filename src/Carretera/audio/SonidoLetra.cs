using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Audio;

/// <summary>The tick of a typed letter, for the texts that write themselves out (events and tutorials).</summary>
public static class SonidoLetra
{
    /// <summary>An action that plays the letter sound once, from a source of the effects group made on <paramref name="o"/>.</summary>
    public static Action Para(GameObject o)
    {
        var fuente = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>();
        fuente.outputAudioMixerGroup = AudioMixer.Sonidos;
        return () => { if (fuente != null && fuente.isActiveAndEnabled) fuente.PlayOneShot(Sonidos.PonerLetra, 0.7f); };
    }
}
