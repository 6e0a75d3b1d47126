/*
 * Awake finds or makes the one audio source and fills in the clips that were not assigned; from
 * then on each public play method hands its clip to Tocar, which plays it on that source.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Audio;

/// <summary>The menu's sound effects; each plays its clip once, over whatever already sounds.</summary>
public sealed class FXMenu : Component
{
    public AudioSource controlador;
    public AudioClip cofre, botonNavegacion, botonStandart, comprar, vender, fabricar;

    public override void Awake()
    {
        // An assigned source wins, then one already on this object, then a new one; whichever it
        // is, the next line routes it to the effects group.
        controlador ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        controlador.outputAudioMixerGroup = AudioMixer.Sonidos;
        cofre ??= Sonidos.Cofre;
        botonNavegacion ??= Sonidos.BotonNavegacion;
        botonStandart ??= Sonidos.BotonStandart;
        comprar ??= Sonidos.Comprar;
        vender ??= Sonidos.Vender;
        fabricar ??= Sonidos.Fabricar;
    }

    public void playCofre() => Tocar(cofre);
    public void playBoton() => Tocar(botonStandart);
    public void playComprar() => Tocar(comprar);
    public void playVender() => Tocar(vender);
    public void playFabricar() => Tocar(fabricar);
    public void playNavegacion() => Tocar(botonNavegacion);

    void Tocar(AudioClip clip)
    {
        // Reached, for example, when a sound is asked for before Awake and no source was assigned.
        if (controlador == null) { Debug.LogWarning("FXMenu on '" + name + "' has no audio source"); return; }
        controlador.PlayOneShot(clip);
    }
}
