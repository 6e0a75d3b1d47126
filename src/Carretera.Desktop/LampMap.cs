using System.Numerics;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>
/// The light of the still lamps and lit windows around the camera, painted from above into a small
/// texture: the lit shader reads it once per pixel however many lamps there are. The lamps are the
/// glowing faces of the scene's still meshes (lamp heads, windows), gathered when the scene is built;
/// the map is repainted on a worker when the camera has moved on.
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

    /// <summary>
    /// Takes the lamps of a new scene: every glowing face of a mesh that does not move, gathered by the
    /// 4 m column of street it lies over, so a lit facade is one lamp for all its floors.
    /// </summary>
    public void Gather(IReadOnlyList<MeshRenderer> renderers)
    {
        Reset();
        lamps.Clear();
        var cells = new Dictionary<(int, int, bool), (Vector3 at, Vector3 colour, float power)>();
        for (int r = 0; r < renderers.Count; r++)
        {
            var mr = renderers[r];
            if (mr.material?.emissive != true || mr.mesh == null || mr.gameObject.GetComponentInParent<Rigidbody>() != null) continue;
            var m = mr.mesh;
            var world = mr.transform.localToWorldMatrix;
            for (int t = 0; t + 2 < m.indices.Length; t += 3)
            {
                var a = Vector3.Transform(m.vertices[m.indices[t]], world);
                var b = Vector3.Transform(m.vertices[m.indices[t + 1]], world);
                var c = Vector3.Transform(m.vertices[m.indices[t + 2]], world);
                var cross = Vector3.Cross(b - a, c - a);
                float area = cross.Length() / 2;
                if (area < 1e-4f) continue;
                var n = cross / (2 * area);
                // faces turned to the sky light nothing below them (a lamp's top, a glow painted on the ground)
                if (n.Y > 0.5f) continue;
                // a face turned down is a lamp over the street; an upright one a window, lighting the
                // street in front of it, and the higher it is the less
                bool lamp = n.Y < -0.5f;
                var at = (a + b + c) / 3 + (lamp ? Vector3.Zero : new Vector3(n.X, 0, n.Z) * 1.5f);
                float power = lamp ? area * 8 : area * Math.Clamp(1 - (at.Y - 3) / 6, 0.1f, 1);
                var col = m.colors.Length > m.indices[t] ? m.colors[m.indices[t]] : Carretera.Engine.Color.White;
                var key = ((int)MathF.Floor(at.X / 4), (int)MathF.Floor(at.Z / 4), lamp);
                cells.TryGetValue(key, out var e);
                cells[key] = (e.at + at * power, e.colour + new Vector3(col.r, col.g, col.b) * power, e.power + power);
            }
        }
        foreach (var ((_, _, lamp), (at, colour, power)) in cells)
        {
            var pos = at / power;
            float k = lamp ? 0.7f : MathF.Min(1f, 0.25f + 0.45f * power);
            // a lamp's pool spreads with its height, wide enough to meet the next one across the street between them
            float range = lamp ? Math.Clamp(pos.Y * 3.2f, 12, 26) : Math.Clamp(6 + 4 * MathF.Sqrt(power), 6, 14);
            lamps.Add((new Vector3(-pos.X, pos.Y, pos.Z), colour / power * k, range));
        }
        Carretera.Engine.Debug.Log("renderer: " + lamps.Count + " lamps and lit windows light the scene");
    }

    /// <summary>Keeps the map round <paramref name="eye"/> (raylib's axes).</summary>
    public void Follow(Vector3 eye)
    {
        Ensure();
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
        var near = lamps.Where(l => l.pos.X + l.range >= want.X && l.pos.X - l.range <= want.X + Span && l.pos.Z + l.range >= want.Y && l.pos.Z - l.range <= want.Y + Span).ToArray();
        pendingOrigin = want;
        painting = Task.Run(() => Paint(near, want));
        // the first map of a scene is waited for, so its lamps are lit from the first frame
        if (float.IsNaN(origin.X)) { painting.Wait(); Follow(eye); }
    }

    /// <summary>Makes the (dark) texture if there is none yet.</summary>
    public void Ensure()
    {
        if (texture.Id != 0) return;
        var dark = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        texture = Raylib.LoadTextureFromImage(dark);
        Raylib.UnloadImage(dark);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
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
