using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Audio;

/// <summary>On a race car's wheel: plays the tyre squeal while the sideways slip is at or above <see cref="skidAt"/>.</summary>
public sealed class skidSoundManager : Component
{
    public AudioSource fuenteAudio;
    public float currentFrictionValue;
    public float skidAt = 0.45f;
    public bool soundPlaying;
    /// <summary>The wheel's sideways slip this physics step (0 off the ground); unset reads 0.</summary>
    public Func<float> deslizamientoLateral;

    public override void Awake()
    {
        if (fuenteAudio != null) return;
        fuenteAudio = gameObject.AddComponent<AudioSource>();
        fuenteAudio.clip = Sonidos.Derrape;
        fuenteAudio.loop = true;
        fuenteAudio.spatialBlend = 1f;
        fuenteAudio.minDistance = 4f;
        fuenteAudio.volume = 0.55f;
        fuenteAudio.outputAudioMixerGroup = AudioMixer.Sonidos;
    }

    // The source stops with the wheel, so a wheel switched on again must be able to start it.
    public override void OnDisable() => soundPlaying = false;

    public override void FixedUpdate()
    {
        float slip = deslizamientoLateral?.Invoke() ?? 0f;
        currentFrictionValue = float.IsNaN(slip) ? 0f : MathF.Abs(slip);
        comprobar();
    }

    /// <summary>Starts or stops the squeal for the last slip read.</summary>
    public void comprobar()
    {
        if (fuenteAudio == null) return;
        if (currentFrictionValue >= skidAt && !soundPlaying)
        {
            fuenteAudio.Play();
            soundPlaying = true;
        }
        else if (currentFrictionValue < skidAt && soundPlaying)
        {
            fuenteAudio.Stop();
            soundPlaying = false;
        }
    }
}
