/*
 * Walks the file's RIFF chunks in order, keeping the format from the fmt chunk and returning at
 * the first data chunk. The format must therefore come before the data, or the data is rejected as
 * format 0/0. Samples stay interleaved, so the frame count is the array length divided by the
 * channels.
 */
namespace Carretera.Engine.Audio;

/// <summary>Reads PCM WAV files (16-bit integer or 32-bit float) into interleaved floats.</summary>
public static class WavReader
{
    /// <summary>The samples, channel count and rate; throws <see cref="InvalidDataException"/> on a file that is not such a WAV.</summary>
    public static float[] Read(string path, out int channels, out int sampleRate)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.BaseStream.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException(path + " is not a WAV file");
        r.ReadUInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException(path + " is not a WAV file");
        int format = 0, bits = 0; channels = 0; sampleRate = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            long size = r.ReadUInt32();
            // Chunks are padded to an even length, so a 5-byte chunk is skipped as 6; the jump
            // also passes any fmt bytes left unread.
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); sampleRate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
            }
            else if (id == "data")
            {
                // A size larger than the rest of the file is cut to what is there, so a truncated
                // recording still loads.
                size = Math.Min(size, r.BaseStream.Length - r.BaseStream.Position);
                if (format == 3 && bits == 32)
                {
                    var outF = new float[size / 4];
                    for (int i = 0; i < outF.Length; i++) outF[i] = r.ReadSingle();
                    return outF;
                }
                if (format == 1 && bits == 16)
                {
                    var outS = new float[size / 2];
                    // Maps −32768 to −1 and 32767 to just under 1.
                    for (int i = 0; i < outS.Length; i++) outS[i] = r.ReadInt16() / 32768f;
                    return outS;
                }
                throw new InvalidDataException(path + ": WAV format " + format + "/" + bits + " bits is not supported");
            }
            r.BaseStream.Position = next;
        }
        throw new InvalidDataException(path + " has no sound data");
    }
}
