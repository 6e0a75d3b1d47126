using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Audio;

/// <summary>
/// The engine sound of a car: a looping, placed-in-the-world source of the engine clip. It follows the
/// volume and pitch the car's drivetrain computes; cars driven by other code set them with <see cref="fijar"/>.
/// The mix glides between the values.
/// </summary>
public sealed class SonidoMotor : Component
{
    public AudioSource salidaAudio;
    public AudioClip engineOn;
    public IFuenteSonidoMotor drivetrain;

    public override void Awake()
    {
        engineOn ??= Sonidos.Motor;
        if (salidaAudio == null)
        {
            var hijo = new GameObject("Engine On AudioSource");
            hijo.transform.SetParent(transform);
            salidaAudio = hijo.AddComponent<AudioSource>();
        }
        salidaAudio.clip = engineOn;
        salidaAudio.loop = true;
        salidaAudio.spatialBlend = 1f;
        salidaAudio.minDistance = 6f;
        salidaAudio.volume = 0.5f;
        salidaAudio.pitch = 0.75f;
        salidaAudio.outputAudioMixerGroup = AudioMixer.Sonidos;
        // A car switched off and on again (the test ground swaps cars) starts its engine again.
        salidaAudio.playOnAwake = true;
        salidaAudio.Play();
        drivetrain ??= GetComponent<IFuenteSonidoMotor>();
    }

    public override void Update()
    {
        if (drivetrain != null) fijar(drivetrain.volumenMotor, drivetrain.tonoMotor);
    }

    /// <summary>Sets the engine's loudness (0..1) and pitch (playback rate).</summary>
    public void fijar(float volumen, float pitch)
    {
        if (salidaAudio == null) return;
        salidaAudio.volume = volumen;
        salidaAudio.pitch = pitch;
    }
}

/// <summary>What drives an engine sound: its loudness (0..1) and pitch (playback rate), read every frame.</summary>
public interface IFuenteSonidoMotor
{
    float volumenMotor { get; }
    float tonoMotor { get; }
}
