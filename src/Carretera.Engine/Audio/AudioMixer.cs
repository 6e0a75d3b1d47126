using System.Numerics;

namespace Carretera.Engine.Audio;

/// <summary>
/// The mixer's exposed attenuations in decibels (−80 = silent, 0 = full): "Master" over everything,
/// "Sonidos" for effects and "Musica" for music and the radio. Values live for the whole run.
/// It also mixes every playing source into one stereo stream of 44.1 kHz floats, which the host
/// pulls for the audio device or, without one, one frame's worth at a time (and may capture to a WAV).
/// </summary>
public static class AudioMixer
{
    public const string Master = "Master", Sonidos = "Sonidos", Musica = "Musica";
    public const float Silent = -80f;
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>Largest block mixed at once; gain changes are ramped over a block.</summary>
    public const int BlockFrames = 1024;

    static AudioMix Now => GameLoop.Ambient.Mixer;

    public static IReadOnlyCollection<string> Groups => Now.Groups;
    /// <summary>Sets an exposed value; false for a name the mixer does not expose.</summary>
    public static bool SetFloat(string name, float dB) => Now.SetFloat(name, dB);
    public static bool GetFloat(string name, out float dB) => Now.GetFloat(name, out dB);
    /// <summary>Linear gain of a group, 0 at −80 dB or below.</summary>
    public static float Gain(string name) => Now.Gain(name);
    /// <summary>Sets every group back to 0 dB, forgets the sources and the listener, and ends any capture.</summary>
    public static void Reset() => Now.Reset();
    /// <summary>Set by the host while an audio device pulls the mix; otherwise each frame advances it.</summary>
    public static bool DeviceDriven { get => Now.DeviceDriven; set => Now.DeviceDriven = value; }
    /// <summary>Frames mixed since the start (or the last reset).</summary>
    public static long FramesMixed => Now.FramesMixed;
    /// <summary>Sources currently known to the mix.</summary>
    public static int SourceCount => Now.SourceCount;
    /// <summary>Writes everything mixed from now on to a WAV file (32-bit float stereo); false with a logged error if it cannot be opened.</summary>
    public static bool StartCapture(string path) => Now.StartCapture(path);
    /// <summary>Finishes the capture file, if one is open.</summary>
    public static void StopCapture() => Now.StopCapture();
    public static bool Capturing => Now.Capturing;
    /// <summary>Mixes <paramref name="seconds"/> of sound when no device pulls it.</summary>
    public static void Advance(float seconds) => Now.Advance(seconds);
    /// <summary>Mixes the next <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved), advancing every source.</summary>
    public static void Render(float[] output, int frames) => Now.Render(output, frames);
}

/// <summary>The mixer of one world: its groups' attenuations, its sources and listener, and its mix.</summary>
public sealed class AudioMix
{
    const string Master = AudioMixer.Master, Sonidos = AudioMixer.Sonidos, Musica = AudioMixer.Musica;
    const float Silent = AudioMixer.Silent;
    const int SampleRate = AudioMixer.SampleRate, Channels = AudioMixer.Channels, BlockFrames = AudioMixer.BlockFrames;

    readonly Dictionary<string, float> values = new() { [Master] = 0f, [Sonidos] = 0f, [Musica] = 0f };
    readonly List<AudioSource> sources = new();
    readonly float[] block = new float[BlockFrames * Channels];
    AudioListener listener;
    WavWriter capture;
    double pendingFrames;
    float limiterGain = 1f;
    readonly HashSet<string> unknownGroupsLogged = new();

    public IReadOnlyCollection<string> Groups => values.Keys;

    /// <summary>Sets an exposed value; false for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float dB)
    {
        if (name == null || !values.ContainsKey(name)) return false;
        if (float.IsNaN(dB)) dB = Silent;
        values[name] = Math.Clamp(dB, Silent, 20f);
        return true;
    }

    public bool GetFloat(string name, out float dB)
    {
        dB = 0f;
        return name != null && values.TryGetValue(name, out dB);
    }

    /// <summary>Linear gain of a group, 0 at −80 dB or below.</summary>
    public float Gain(string name)
    {
        if (name == null || !values.TryGetValue(name, out var dB) || dB <= Silent) return 0f;
        return MathF.Pow(10f, dB / 20f);
    }

    /// <summary>Sets every group back to 0 dB, forgets the sources and the listener, and ends any capture.</summary>
    public void Reset()
    {
        foreach (var k in values.Keys.ToArray()) values[k] = 0f;
        sources.Clear();
        listener = null;
        StopCapture();
        pendingFrames = 0;
        limiterGain = 1f;
        DeviceDriven = false;
        FramesMixed = 0;
    }

    /// <summary>Set by the host while an audio device pulls the mix; otherwise each frame advances it.</summary>
    public bool DeviceDriven { get; set; }

    /// <summary>Frames mixed since the start (or the last reset).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Sources currently known to the mix.</summary>
    public int SourceCount => sources.Count;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);
    internal void SetListener(AudioListener l) => listener = l;
    internal void ClearListener(AudioListener l) { if (listener == l) listener = null; }

    /// <summary>Writes everything mixed from now on to a WAV file (32-bit float stereo); false with a logged error if it cannot be opened.</summary>
    public bool StartCapture(string path)
    {
        StopCapture();
        try
        {
            capture = new WavWriter(path, SampleRate, Channels);
            Debug.Log("capturing the sound mix to " + Path.GetFullPath(path));
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("sound capture to " + path + " cannot start: " + e.Message);
            capture = null;
            return false;
        }
    }

    /// <summary>Finishes the capture file, if one is open.</summary>
    public void StopCapture()
    {
        if (capture == null) return;
        try
        {
            capture.Dispose();
            Debug.Log("sound capture closed: " + capture.FramesWritten + " frames");
        }
        catch (Exception e) { Debug.LogError("sound capture could not be finished: " + e.Message); }
        capture = null;
    }

    public bool Capturing => capture != null;

    /// <summary>
    /// Mixes <paramref name="seconds"/> of sound when no device pulls it, so sources advance with the
    /// game and a capture gets exactly the frames' worth (735 frames for a frame of 1/60 s).
    /// </summary>
    public void Advance(float seconds)
    {
        if (DeviceDriven || !(seconds > 0f)) return;
        pendingFrames += seconds * (double)SampleRate;
        int frames = (int)Math.Floor(pendingFrames + 1e-6);
        if (frames <= 0) return;
        pendingFrames -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            Render(block, n);
            frames -= n;
        }
    }

    /// <summary>Mixes the next <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved), advancing every source.</summary>
    public void Render(float[] output, int frames)
    {
        if (output.Length < frames * Channels) throw new ArgumentException("buffer too small for " + frames + " frames");
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            MixBlock(output, done * Channels, n);
            done += n;
        }
        FramesMixed += frames;
        if (capture != null)
        {
            try { capture.Write(output, frames); }
            catch (Exception e) { Debug.LogError("sound capture failed and stops: " + e.Message); capture = null; }
        }
    }

    void MixBlock(float[] output, int offset, int frames)
    {
        Array.Clear(output, offset, frames * Channels);
        float master = Gain(Master);
        Vector3? lp = null;
        Quaternion lr = Quaternion.Identity;
        if (listener != null && listener.gameObject != null && !listener.gameObject.IsDestroyed) { lp = listener.Position; lr = listener.Rotation; }

        foreach (var s in sources.ToArray())
        {
            if (s.gameObject == null || s.gameObject.IsDestroyed) { sources.Remove(s); continue; }
            if (!s.isActiveAndEnabled) continue;
            if (!s.isPlaying && s.oneShots.Count == 0) continue;
            float group = GroupGain(s.outputAudioMixerGroup);
            s.SpatialGains(lp, lr, out var gl, out var gr);
            float g = s.mute ? 0f : master * group;
            float pitch = float.IsNaN(s.pitch) ? 1f : Math.Clamp(s.pitch, 0f, 4f);
            if (s.isPlaying)
            {
                MixVoice(s.main, output, offset, frames, pitch, gl * g, gr * g, s.loop);
                if (!s.main.playing) s.main.position = 0;
            }
            for (int i = s.oneShots.Count - 1; i >= 0; i--)
            {
                var v = s.oneShots[i];
                MixVoice(v, output, offset, frames, pitch, gl * g * v.volumeScale, gr * g * v.volumeScale, false);
                if (!v.playing) s.oneShots.RemoveAt(i);
            }
        }

        // A limiter: the whole mix turns down at once when it would go over, and comes back up slowly;
        // anything still over 0.85 is bent smoothly so the output never reaches full scale.
        int end = offset + frames * Channels;
        float peak = 0f;
        for (int i = offset; i < end; i++) peak = Math.Max(peak, MathF.Abs(output[i]));
        float target = peak > 0.9f ? 0.9f / peak : 1f;
        float from = limiterGain;
        float to = target < limiterGain ? target : Math.Min(target, limiterGain * 1.02f);
        limiterGain = to;
        if (from < 1f || to < 1f)
        {
            float step = (to - from) / frames;
            for (int f = 0; f < frames; f++)
            {
                float g = from + step * f;
                output[offset + f * 2] *= g; output[offset + f * 2 + 1] *= g;
            }
        }
        for (int i = offset; i < end; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a > 0.85f) output[i] = MathF.Sign(x) * (0.85f + 0.14f * MathF.Tanh((a - 0.85f) / 0.14f));
        }
    }

    float GroupGain(string group)
    {
        if (group == Sonidos || group == Musica) return Gain(group);
        if (group != null && group != Master && unknownGroupsLogged.Add(group))
            Debug.LogWarning("audio group '" + group + "' does not exist; the source plays through Master only");
        return 1f;
    }

    unsafe void MixVoice(AudioVoice v, float[] output, int offset, int frames, float pitch, float targetL, float targetR, bool loop)
    {
        var clip = v.clip;
        if (clip == null || clip.samples == 0) { v.playing = false; return; }
        if (v.fresh) { v.lastLeft = targetL; v.lastRight = targetR; v.fresh = false; }
        float gl = v.lastLeft, gr = v.lastRight;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        v.lastLeft = targetL; v.lastRight = targetR;
        double step = pitch * (double)clip.frequency / SampleRate;
        if (step <= 0) return;
        // The position steps as a whole frame count plus a fraction, which is cheaper than a double per sample.
        int stepWhole = (int)Math.Floor(step);
        float stepFrac = (float)(step - stepWhole);
        long total = clip.samples;
        int ch = clip.channels;
        double pos = v.position;
        bool wait = !DeviceDriven || !clip.streamed;
        int f = 0;
        int o = offset;
        fixed (float* dst = output)
        {
            while (f < frames)
            {
                if (pos >= total)
                {
                    if (!loop) { v.playing = false; break; }
                    pos %= total;
                }
                long idx = (long)pos;
                // A live device never waits for music still being written: the voice holds until it is ready.
                var buf = wait ? clip.Chunk(idx, out long start, out int count) : clip.TryChunk(idx, out start, out count);
                if (buf == null) break;
                long last = start + count - 1;
                int run = 0;
                float fr = (float)(pos - idx);
                int i = (int)(idx - start);
                int lastLocal = (int)(last - start);
                fixed (float* src = buf)
                {
                    if (ch == 1)
                    {
                        while (f + run < frames && i < lastLocal)
                        {
                            float a = src[i];
                            float smp = a + (src[i + 1] - a) * fr;
                            dst[o] += smp * gl; dst[o + 1] += smp * gr;
                            o += 2; gl += dl; gr += dr; run++;
                            fr += stepFrac; i += stepWhole;
                            if (fr >= 1f) { fr -= 1f; i++; }
                        }
                    }
                    else
                    {
                        while (f + run < frames && i < lastLocal)
                        {
                            int k = i * 2;
                            float a = src[k], b = src[k + 1];
                            dst[o] += (a + (src[k + 2] - a) * fr) * gl;
                            dst[o + 1] += (b + (src[k + 3] - b) * fr) * gr;
                            o += 2; gl += dl; gr += dr; run++;
                            fr += stepFrac; i += stepWhole;
                            if (fr >= 1f) { fr -= 1f; i++; }
                        }
                    }
                }
                pos = start + i + (double)fr;
                f += run;
                if (f >= frames) break;
                // The last frame of a chunk: its neighbour lies in the next chunk (or the start, when looping).
                idx = (long)pos;
                if (idx >= total) continue;
                long nextIdx = idx + 1 < total ? idx + 1 : (loop ? 0 : -1);
                if (!wait && nextIdx >= 0 && clip.TryChunk(nextIdx, out _, out _) == null) break;
                float fr2 = (float)(pos - idx);
                for (int c = 0; c < 2; c++)
                {
                    int cc = ch == 1 ? 0 : c;
                    float a = clip.Sample(idx, cc);
                    float b = nextIdx >= 0 ? clip.Sample(nextIdx, cc) : 0f;
                    dst[o + c] += (a + (b - a) * fr2) * (c == 0 ? gl : gr);
                }
                o += 2; gl += dl; gr += dr; pos += step; f++;
            }
        }
        v.position = pos;
    }
}
