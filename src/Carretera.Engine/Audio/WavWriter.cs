/*
 * Streams samples to disk behind a fixed-size header that is rewritten in place as the frame count
 * grows. The constructor writes it with zero frames, Write appends samples and refreshes it at
 * intervals, and Dispose stores the final counts before closing the file.
 */
namespace Carretera.Engine.Audio;

/// <summary>Writes interleaved float frames to a 32-bit float WAV file; the header is kept valid as it grows.</summary>
public sealed class WavWriter : IDisposable
{
    readonly FileStream file;
    readonly BinaryWriter w;
    readonly int channels, rate;
    long sinceHeader;

    public long FramesWritten { get; private set; }

    public WavWriter(string path, int sampleRate, int channels)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        w = new BinaryWriter(file);
        this.channels = channels; rate = sampleRate;
        WriteHeader();
    }

    void WriteHeader()
    {
        long dataBytes = FramesWritten * channels * 4;
        w.Seek(0, SeekOrigin.Begin);
        // The RIFF size excludes its first 8 bytes: 50 header bytes plus the data, so one second
        // of 44.1 kHz stereo gives 352800 + 50 = 352850.
        w.Write("RIFF"u8); w.Write((uint)(4 + 26 + 12 + 8 + dataBytes));
        w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(18); w.Write((short)3); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * 4); w.Write((short)(channels * 4)); w.Write((short)32); w.Write((short)0);
        w.Write("fact"u8); w.Write(4); w.Write((uint)FramesWritten);
        w.Write("data"u8); w.Write((uint)dataBytes);
        // Back to the end, or the next samples would overwrite those just after the header.
        w.Seek(0, SeekOrigin.End);
    }

    public void Write(float[] interleaved, int frames)
    {
        // The buffer may be longer than this; values past frames × channels are not written.
        int n = frames * channels;
        for (int i = 0; i < n; i++) w.Write(interleaved[i]);
        FramesWritten += frames;
        sinceHeader += frames;
        // Refresh the sizes about once a second so a killed game still leaves a readable file.
        if (sinceHeader >= rate) { sinceHeader = 0; WriteHeader(); w.Flush(); }
    }

    public void Dispose()
    {
        WriteHeader();
        w.Flush();
        file.Dispose();
    }
}
