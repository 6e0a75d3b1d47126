using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>
/// The light of the still lamps and lit windows around the camera, painted from above into a small
/// texture: the lit shader reads it once per pixel however many lamps there are. Repainted on a
/// worker when the camera has moved on; lamps are expected to stay where the map put them.
/// Red, green, blue: the light (halved, so two lamps can add past white); alpha: the lamps' height / 16 m.
/// </summary>
internal sealed class LampMap
{
    public const int Size = 256;
    /// <summary>Metres the map covers, centred near the camera.</summary>
    public const float Span = 180f;
    const float Step = 24f;

    Texture2D texture;
    Vector2 origin = new(float.NaN), pendingOrigin;
    Task<byte[]> painting;
    readonly List<(Vector3 pos, Vector3 colour, float range)> lamps = new();

    public uint Id => texture.Id;
    /// <summary>(x, z) of the map's corner in raylib's axes, and texels per metre over the size: what the shader needs.</summary>
    public Vector3 Area => new(origin.X, origin.Y, 1f / Span);

    /// <summary>Keeps the map round <paramref name="eye"/> (raylib's axes); lights are read on this thread, painted on another.</summary>
    public void Follow(Vector3 eye, ComponentView<Light> lights)
    {
        if (texture.Id == 0)
        {
            var dark = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
            texture = Raylib.LoadTextureFromImage(dark);
            Raylib.UnloadImage(dark);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        if (painting != null)
        {
            if (!painting.IsCompleted) return;
            var px = painting.Result;
            painting = null;
            unsafe { fixed (byte* p = px) Raylib.UpdateTexture(texture, p); }
            origin = pendingOrigin;
        }
        var want = new Vector2(MathF.Round(eye.X / Step) * Step - Span / 2, MathF.Round(eye.Z / Step) * Step - Span / 2);
        if (want == origin) return;
        lamps.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || !l.isActiveAndEnabled) continue;
            var p = l.transform.position;
            var q = new Vector3(-p.X, p.Y, p.Z);
            if (q.X + l.range < want.X || q.X - l.range > want.X + Span || q.Z + l.range < want.Y || q.Z - l.range > want.Y + Span) continue;
            lamps.Add((q, new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, l.range));
        }
        var copy = lamps.ToArray();
        pendingOrigin = want;
        painting = Task.Run(() => Paint(copy, want));
        // the first map of a scene is waited for, so its lamps are lit from the first frame
        if (float.IsNaN(origin.X)) { painting.Wait(); Follow(eye, lights); }
    }

    static byte[] Paint((Vector3 pos, Vector3 colour, float range)[] lamps, Vector2 origin)
    {
        var light = new Vector3[Size * Size];
        var height = new float[Size * Size];
        var weight = new float[Size * Size];
        const float texel = Span / Size;
        foreach (var (pos, colour, range) in lamps)
        {
            int i0 = Math.Max(0, (int)((pos.X - range - origin.X) / texel)), i1 = Math.Min(Size - 1, (int)((pos.X + range - origin.X) / texel));
            int j0 = Math.Max(0, (int)((pos.Z - range - origin.Y) / texel)), j1 = Math.Min(Size - 1, (int)((pos.Z + range - origin.Y) / texel));
            float inv = 1 / (range * range);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    float dx = origin.X + (i + 0.5f) * texel - pos.X, dz = origin.Y + (j + 0.5f) * texel - pos.Z;
                    float k = 1 - (dx * dx + dz * dz) * inv;
                    if (k <= 0) continue;
                    k *= k;
                    int at = j * Size + i;
                    light[at] += colour * k;
                    height[at] += pos.Y * k; weight[at] += k;
                }
        }
        var px = new byte[Size * Size * 4];
        for (int at = 0; at < light.Length; at++)
        {
            var c = light[at] * 0.5f;
            px[at * 4] = B(c.X); px[at * 4 + 1] = B(c.Y); px[at * 4 + 2] = B(c.Z);
            px[at * 4 + 3] = B(weight[at] > 0 ? height[at] / weight[at] / 16f : 0);
        }
        return px;
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);

    /// <summary>Forgets the lamps of the last scene (the next one paints its own).</summary>
    public void Reset()
    {
        painting?.Wait();
        painting = null;
        origin = new(float.NaN);
    }

    public void Unload()
    {
        painting?.Wait();
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
