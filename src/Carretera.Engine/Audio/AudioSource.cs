using System.Numerics;

namespace Carretera.Engine.Audio;

/// <summary>
/// Plays clips into a mixer group: one main clip (play, stop, pause, loop, seek) plus any number of
/// overlapping one-shots. Optionally placed in 3D, where it fades with distance from the listener.
/// The mix advances it; disabling or destroying the component silences it.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip clipValue;
    internal readonly AudioVoice main = new();
    internal readonly List<AudioVoice> oneShots = new();

    /// <summary>Group the source plays through: "Sonidos" (default) or "Musica"; always under "Master".</summary>
    public string outputAudioMixerGroup = AudioMixer.Sonidos;
    /// <summary>0..1 loudness of the source.</summary>
    public float volume = 1f;
    /// <summary>Playback speed and pitch: 1 is as recorded, 2 an octave up.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Starts the clip when the component is enabled.</summary>
    public bool playOnAwake;
    /// <summary>0 = plain stereo, 1 = fully placed in the world relative to the listener.</summary>
    public float spatialBlend;
    /// <summary>Within this distance (m) a 3D source plays at full volume; beyond it fades as min/distance.</summary>
    public float minDistance = 5f;
    /// <summary>Beyond this distance (m) a 3D source stops getting quieter.</summary>
    public float maxDistance = 400f;
    /// <summary>−1 left .. 1 right, for plain stereo sources.</summary>
    public float panStereo;

    /// <summary>The main clip. Changing it stops the source and rewinds it.</summary>
    public AudioClip clip
    {
        get => clipValue;
        set
        {
            if (clipValue == value) return;
            clipValue = value;
            main.Reset(value);
        }
    }

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool isPlaying => main.playing && !main.paused && clipValue != null;

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => clipValue == null ? 0f : (float)(main.position / clipValue.frequency);
        set
        {
            if (clipValue == null) return;
            if (float.IsNaN(value)) value = 0f;
            main.position = Math.Clamp((double)value, 0d, clipValue.length) * clipValue.frequency;
        }
    }

    /// <summary>Playback position of the main clip in frames.</summary>
    public long timeSamples
    {
        get => (long)main.position;
        set { if (clipValue != null) main.position = Math.Clamp(value, 0, clipValue.samples); }
    }

    /// <summary>Plays the main clip: from the current position when stopped, from the start when already playing.</summary>
    public void Play()
    {
        if (clipValue == null) { Debug.LogWarning("audio source on '" + gameObject?.name + "' has no clip to play"); return; }
        if (!isActiveAndEnabled) { Debug.LogWarning("audio source on '" + gameObject?.name + "' is disabled and cannot play"); return; }
        if (main.playing && !main.paused) main.position = 0;
        if (main.position >= clipValue.samples) main.position = 0;
        main.clip = clipValue;
        main.playing = true;
        main.paused = false;
        main.fresh = true;
        EnsureRegistered();
    }

    /// <summary>Stops the main clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        main.playing = false;
        main.paused = false;
        main.position = 0;
        oneShots.Clear();
    }

    public void Pause() { if (main.playing) main.paused = true; }
    public void UnPause() { main.paused = false; }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source already plays, at volume × <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (shot == null) { Debug.LogWarning("PlayOneShot without a clip on '" + gameObject?.name + "'"); return; }
        if (!isActiveAndEnabled) { Debug.LogWarning("audio source on '" + gameObject?.name + "' is disabled and cannot play"); return; }
        if (float.IsNaN(volumeScale)) volumeScale = 0f;
        var v = new AudioVoice { clip = shot, playing = true, fresh = true, volumeScale = Math.Clamp(volumeScale, 0f, 1f) };
        oneShots.Add(v);
        EnsureRegistered();
    }

    /// <summary>Number of one-shots still sounding.</summary>
    public int oneShotCount => oneShots.Count;

    public override void OnEnable()
    {
        EnsureRegistered();
        if (playOnAwake && clipValue != null) Play();
    }

    public override void OnDisable() { Stop(); Unregister(); }
    public override void OnDestroy() { Stop(); Unregister(); }

    void EnsureRegistered() => (gameObject?.World ?? GameLoop.Ambient).Mixer.Register(this);

    void Unregister() => (gameObject?.World ?? GameLoop.Ambient).Mixer.Unregister(this);

    internal bool Audible => isActiveAndEnabled && !mute && (isPlaying || oneShots.Count > 0);

    /// <summary>Left and right gains from volume, 3D placement and pan, before the mixer groups.</summary>
    internal void SpatialGains(Vector3? listener, Quaternion listenerRotation, out float left, out float right)
    {
        float vol = Math.Clamp(volume, 0f, 1f);
        float pan = Math.Clamp(panStereo, -1f, 1f);
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float dist = 1f;
        if (blend > 0f && listener is Vector3 lp && gameObject != null)
        {
            var rel = transform.position - lp;
            float d = rel.Length();
            float min = Math.Max(0.01f, minDistance);
            float far = Math.Max(min, maxDistance);
            dist = min / Math.Clamp(d, min, far);
            if (d > 1e-4f)
            {
                var right3 = Vector3.Transform(Vector3.UnitX, listenerRotation);
                float side = Vector3.Dot(rel / d, right3);
                pan = pan * (1f - blend) + side * 0.8f * blend;
            }
            dist = 1f - blend + blend * dist;
        }
        // Constant-power pan, scaled so a centred source keeps unit gain.
        float angle = (pan + 1f) * MathF.PI / 4f;
        left = vol * dist * MathF.Cos(angle) * MathF.Sqrt(2f);
        right = vol * dist * MathF.Sin(angle) * MathF.Sqrt(2f);
    }
}
