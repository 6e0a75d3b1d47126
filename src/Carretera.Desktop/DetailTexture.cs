using System.Numerics;

namespace Carretera.Desktop;

/// <summary>
/// The one small texture every surface is drawn with, made by the game at start and tiling
/// seamlessly: red a fine grain, green a network of cracks, blue a speckle of grit, alpha soft
/// blotches (large patches, clouds).
/// </summary>
internal static class DetailTexture
{
    public const int Size = 256;

    /// <summary>The texture's pixels, RGBA, row by row; pure arithmetic, so it runs on any thread.</summary>
    public static byte[] Paint()
    {
        var px = new byte[Size * Size * 4];
        var cells = CellPoints(16, 11);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size, v = (float)y / Size;
                float grain = Fbm(u, v, 16, 4, 3);
                float cracks = Cracks(u, v, cells, 16);
                float speck = Hash(x, y, 5);
                speck = speck * speck;
                float blotch = Fbm(u, v, 3, 3, 9);
                int i = (y * Size + x) * 4;
                px[i] = Byte(grain); px[i + 1] = Byte(cracks); px[i + 2] = Byte(speck); px[i + 3] = Byte(Contrast(blotch));
            }
        return px;
    }

    static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);

    // value noise stretched from 0.3..0.7 towards 0..1, so patches read as patches
    static float Contrast(float f) => Math.Clamp((f - 0.5f) * 2.2f + 0.5f, 0, 1);

    /// <summary>Octaves of value noise on a lattice that wraps at the tile's edge.</summary>
    static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, weight = 0, amp = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * period, v * period, period, seed + o * 31);
            weight += amp; amp *= 0.5f; period *= 2;
        }
        return sum / weight;
    }

    static float Value(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int x0 = Wrap(xi, period), x1 = Wrap(xi + 1, period), y0 = Wrap(yi, period), y1 = Wrap(yi + 1, period);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>One jittered point per cell of an n×n grid over the tile.</summary>
    static Vector2[] CellPoints(int n, int seed)
    {
        var p = new Vector2[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                p[j * n + i] = new Vector2((i + 0.15f + 0.7f * Hash(i, j, seed)) / n, (j + 0.15f + 0.7f * Hash(i, j, seed + 1)) / n);
        return p;
    }

    /// <summary>Dark thin lines where two cells meet (the gap between the nearest and second-nearest point is small), wobbling a little.</summary>
    static float Cracks(float u, float v, Vector2[] cells, int n)
    {
        u += (Fbm(u, v, 8, 2, 17) - 0.5f) * 0.04f;
        v += (Fbm(u, v, 8, 2, 23) - 0.5f) * 0.04f;
        int ci = (int)(u * n), cj = (int)(v * n);
        float d1 = float.MaxValue, d2 = float.MaxValue;
        for (int dj = -1; dj <= 1; dj++)
            for (int di = -1; di <= 1; di++)
            {
                int i = ci + di, j = cj + dj;
                var c = cells[Wrap(j, n) * n + Wrap(i, n)] + new Vector2(MathF.Floor((float)i / n), MathF.Floor((float)j / n));
                float d = Vector2.Distance(c, new Vector2(u, v));
                if (d < d1) { d2 = d1; d1 = d; } else if (d < d2) d2 = d;
            }
        float gap = (d2 - d1) * n;
        return 1 - Math.Clamp(gap / 0.09f, 0, 1);
    }
}
