namespace Carretera.Engine.Audio;

/// <summary>
/// Sound as PCM floats (−1..1), interleaved when stereo. A clip either holds all its frames or
/// renders them in fixed-size chunks on demand (long music), keeping a few chunks cached.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;
    readonly Func<int, float[], float[]> renderChunk;
    // The last chunk pushed out of the cache, handed to the next render to fill instead of a new array,
    // unless the maker takes its buffers back itself.
    float[] spare;
    readonly Action<float[]> release;
    readonly int chunkFrames;
    // Small cache of rendered chunks, most recently used first.
    readonly List<(int index, float[] data)> cache = new();
    const int CacheSize = 4;
    readonly object gate = new();
    readonly Dictionary<int, Task<float[]>> inFlight = new();

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public long samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)((double)samples / frequency);
    /// <summary>True when frames are rendered on demand rather than held.</summary>
    public bool streamed => renderChunk != null;

    AudioClip(string name, int channels, int frequency, long frames, float[] data, Func<int, float[], float[]> render, int chunkFrames, Action<float[]> release = null)
    {
        this.release = release;
        if (channels is not (1 or 2)) throw new ArgumentException("a clip has 1 or 2 channels");
        if (frequency <= 0) throw new ArgumentException("frequency must be positive");
        this.name = name; this.channels = channels; this.frequency = frequency; samples = frames;
        this.data = data; renderChunk = render; this.chunkFrames = chunkFrames;
    }

    /// <summary>A clip over <paramref name="data"/> (not copied), interleaved when stereo.</summary>
    public static AudioClip Create(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is (1 or 2) && data.Length % channels != 0) throw new ArgumentException("data length is not a whole number of frames");
        return new AudioClip(name, channels, frequency, data.Length / Math.Max(1, channels), data, null, 0);
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames rendered <paramref name="chunkFrames"/> at a time:
    /// <paramref name="render"/> gets a chunk number and returns its interleaved frames (the last may be shorter).
    /// </summary>
    public static AudioClip CreateStreamed(string name, long frames, int chunkFrames, Func<int, float[]> render, int channels = 2, int frequency = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(render);
        return CreateStreamed(name, frames, chunkFrames, (i, _) => render(i), channels, frequency);
    }

    /// <summary>
    /// Like the other form, but <paramref name="render"/> also gets a buffer that no longer plays (or null),
    /// which it may fill and return so long music allocates nothing once its cache is full.
    /// </summary>
    /// <param name="release">Takes back a chunk that left the cache (for a pool); without it the clip keeps one to reuse.</param>
    public static AudioClip CreateStreamed(string name, long frames, int chunkFrames, Func<int, float[], float[]> render, int channels = 2, int frequency = AudioMixer.SampleRate, Action<float[]> release = null)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (chunkFrames <= 0) throw new ArgumentException("chunk size must be positive");
        return new AudioClip(name, channels, frequency, frames, null, render, chunkFrames, release);
    }

    /// <summary>Drops the rendered chunks of a streamed clip that stopped playing (they are made again if it plays).</summary>
    public void ReleaseCache()
    {
        if (data != null) return;
        lock (gate)
        {
            foreach (var (_, d) in cache) Free(d);
            cache.Clear();
            if (spare != null) { Free(spare); spare = null; }
        }
    }

    void Free(float[] d)
    {
        if (d == null || release == null) return;
        try { release(d); } catch (Exception e) { Debug.LogError("clip '" + name + "' could not give a chunk back: " + e.Message); }
    }

    /// <summary>The buffer holding frame <paramref name="frame"/>, with the frame number it starts at and its frame count.</summary>
    internal float[] Chunk(long frame, out long start, out int count)
    {
        if (data != null) { start = 0; count = (int)samples; return data; }
        int index = (int)(frame / chunkFrames);
        start = (long)index * chunkFrames;
        count = (int)Math.Min(chunkFrames, samples - start);
        float[] found;
        Task<float[]> pending = null;
        lock (gate)
        {
            found = Cached(index);
            if (found == null) inFlight.TryGetValue(index, out pending);
        }
        if (found == null)
        {
            found = pending != null ? pending.Result : RenderChecked(index, count);
            lock (gate) { Store(index, found); inFlight.Remove(index); }
        }
        Prefetch(index + 1);
        return found;
    }

    /// <summary>
    /// Like <see cref="Chunk"/> but never waits: null while the chunk is still being made (it is then
    /// started on a helper thread), so a live output can hold the voice instead of stalling the frame.
    /// </summary>
    internal float[] TryChunk(long frame, out long start, out int count)
    {
        if (data != null) { start = 0; count = (int)samples; return data; }
        int index = (int)(frame / chunkFrames);
        start = (long)index * chunkFrames;
        count = (int)Math.Min(chunkFrames, samples - start);
        float[] found;
        lock (gate) found = Cached(index);
        if (found == null) { Prefetch(index); return null; }
        Prefetch(index + 1);
        return found;
    }

    // The next chunk is made on a helper thread while this one plays, so playback rarely waits for it.
    void Prefetch(int index)
    {
        long at = (long)index * chunkFrames;
        if (at >= samples) return;
        int count = (int)Math.Min(chunkFrames, samples - at);
        lock (gate)
        {
            if (Cached(index, touch: false) != null || inFlight.ContainsKey(index)) return;
            inFlight[index] = Task.Run(() =>
            {
                var made = RenderChecked(index, count);
                lock (gate) { Store(index, made); inFlight.Remove(index); }
                return made;
            });
        }
    }

    float[] RenderChecked(int index, int count)
    {
        float[] made, reuse;
        lock (gate) { reuse = spare; spare = null; }
        try { made = renderChunk(index, reuse); }
        catch (Exception e)
        {
            Debug.LogError("clip '" + name + "' could not render chunk " + index + ": " + e.Message);
            made = null;
        }
        return made == null || made.Length < count * channels ? new float[count * channels] : made;
    }

    float[] Cached(int index, bool touch = true)
    {
        for (int i = 0; i < cache.Count; i++)
        {
            if (cache[i].index != index) continue;
            var hit = cache[i];
            if (touch && i > 0) { cache.RemoveAt(i); cache.Insert(0, hit); }
            return hit.data;
        }
        return null;
    }

    void Store(int index, float[] made)
    {
        if (Cached(index) != null) return;
        cache.Insert(0, (index, made));
        if (cache.Count > CacheSize)
        {
            var old = cache[^1].data;
            cache.RemoveAt(cache.Count - 1);
            if (cache.Exists(e => ReferenceEquals(e.data, old))) return;
            if (release != null) Free(old); else spare = old;
        }
    }

    /// <summary>One sample of one channel; out-of-range frames read as silence.</summary>
    public float Sample(long frame, int channel = 0)
    {
        if (frame < 0 || frame >= samples) return 0f;
        var buf = Chunk(frame, out var start, out _);
        return buf[(int)(frame - start) * channels + Math.Min(channel, channels - 1)];
    }

    /// <summary>Copies interleaved frames from <paramref name="offsetFrames"/> into <paramref name="dest"/>; false past the end.</summary>
    public bool GetData(float[] dest, long offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= samples) return false;
        int frames = dest.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            long at = offsetFrames + f;
            for (int c = 0; c < channels; c++) dest[f * channels + c] = at < samples ? Sample(at, c) : 0f;
        }
        return true;
    }

    public override string ToString() => name;
}
