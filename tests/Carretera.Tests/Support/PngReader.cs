/*
 * Decodes a PNG file into four bytes per pixel, so that tests can look at what the game drew. Read
 * walks the file's chunks, takes the size from IHDR, gathers the IDAT data into one stream,
 * inflates it and then undoes each row's filter. ShareNotBackground takes such an array and
 * measures how much of it is not one flat colour.
 */
using System.IO.Compression;

namespace Carretera.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNG files that the game's screenshots are, into RGBA pixels.</summary>
public static class PngReader
{
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = Be(bytes, data); height = Be(bytes, data + 4);
                int depth = bytes[data + 8], colour = bytes[data + 9];
                if (depth != 8 || (colour != 2 && colour != 6) || bytes[data + 12] != 0) throw new NotSupportedException("only 8-bit RGB/RGBA, not interlaced");
                channels = colour == 2 ? 3 : 4;
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            // Steps over the chunk's data and its four checksum bytes, which are not verified.
            pos = data + len + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride]; var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte and then its pixels: at width 2 in RGB the
            // stride is 6, so row 1's filter sits at index 7.
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Filters refer to the same channel of the left, upper and upper-left pixels.
                // Outside the image these count as 0, which is why prev starts zeroed.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = channels == 4 ? cur[s + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    static int Be(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Share of pixels whose colour differs clearly from the most common colour.</summary>
    public static double ShareNotBackground(byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Five bits per channel are kept, so near shades share a bucket: 8 and 15 count as one
            // value, 7 and 8 as two.
            int key = (rgba[i] >> 3 << 10) | (rgba[i + 1] >> 3 << 5) | (rgba[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int top = counts.Values.Max();
        return 1.0 - (double)top / (rgba.Length / 4);
    }
}
