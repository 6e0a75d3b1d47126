using System.Numerics;
using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>
/// How each surface is drawn, one row per kind: the detail texture's scale and the weight of its
/// grain, cracks and speckle; large patches of another tint; the sun's highlight and the sky's
/// reflection; glints, ripples, drift and swell. The shader reads the rows by the surface of each vertex.
/// </summary>
internal static class SurfaceLooks
{
    /// <summary>Rows the shader holds: every <see cref="Surface"/> with room to spare.</summary>
    public const int Count = 24;

    // scale: texture repeats per metre; stretch: the second axis's scale (sand ripples, bark);
    // grain, cracks, speck: weights of the texture's channels (on water, grain tilts the ripples);
    // patch: large patches tinted by patchTint; glint: grit that catches the sun (snow);
    // highlight, width: the sun's highlight and how tight it is; sky: reflection of the sky;
    // drift: m/s the texture flows; swell: wave height in metres.
    readonly record struct Look(float scale, float grain, float cracks, float speck, float patch, Vector3 patchTint,
        float stretch = 1, float glint = 0, float highlight = 0, float width = 0, float sky = 0, float drift = 0, float swell = 0, bool ground = false);

    static Look Of(Surface s) => s switch
    {
        Surface.Asphalt => new(0.9f, 0.16f, 0.30f, 0.22f, 0.35f, new(0.82f, 0.84f, 0.88f), ground: true),
        Surface.LanePaint => new(0.9f, 0.08f, 0.22f, 0.10f, 0.45f, new(0.78f, 0.77f, 0.74f), ground: true),
        Surface.Kerb => new(1.0f, 0.10f, 0.10f, 0.10f, 0.25f, new(0.85f, 0.85f, 0.85f), ground: true),
        Surface.Pavement => new(0.55f, 0.10f, 0.50f, 0.10f, 0.30f, new(0.86f, 0.84f, 0.80f), ground: true),
        Surface.Concrete => new(0.45f, 0.14f, 0.16f, 0.10f, 0.35f, new(0.80f, 0.80f, 0.82f)),
        Surface.Grass => new(1.4f, 0.34f, 0f, 0.22f, 0.80f, new(1.25f, 1.10f, 0.62f), ground: true),
        Surface.Sand => new(0.6f, 0.30f, 0f, 0.34f, 0.70f, new(1.12f, 0.86f, 0.70f), stretch: 5f, ground: true),
        Surface.Snow => new(0.8f, 0.10f, 0f, 0f, 0.45f, new(0.86f, 0.93f, 1.08f), glint: 0.5f, ground: true),
        Surface.Gravel => new(2.2f, 0.24f, 0.05f, 0.50f, 0.30f, new(0.86f, 0.82f, 0.78f), ground: true),
        Surface.Rock => new(0.45f, 0.28f, 0.45f, 0.16f, 0.45f, new(0.78f, 0.76f, 0.74f)),
        Surface.Water => new(0.12f, 0.55f, 0f, 0f, 0f, Vector3.One, highlight: 1.2f, width: 90, sky: 0.55f, drift: 0.025f, swell: 0.09f, ground: true),
        Surface.CarPaint => new(0f, 0f, 0f, 0f, 0f, Vector3.One, highlight: 0.9f, width: 40, sky: 0.30f),
        Surface.Glass => new(0f, 0f, 0f, 0f, 0f, Vector3.One, highlight: 1.0f, width: 80, sky: 0.55f),
        Surface.Metal => new(1.0f, 0.05f, 0f, 0.04f, 0f, Vector3.One, highlight: 0.55f, width: 20, sky: 0.20f),
        Surface.Foliage => new(1.2f, 0.34f, 0f, 0.18f, 0.40f, new(1.15f, 1.08f, 0.70f)),
        Surface.Bark => new(2.0f, 0.30f, 0.20f, 0.08f, 0f, Vector3.One, stretch: 0.15f),
        Surface.Rubber => new(2.0f, 0.05f, 0f, 0.03f, 0f, Vector3.One),
        Surface.RoofTile => new(1.4f, 0.18f, 0.25f, 0.06f, 0.30f, new(0.85f, 0.80f, 0.78f), stretch: 3f),
        Surface.Plaster => new(0.6f, 0.10f, 0.06f, 0.08f, 0.30f, new(0.90f, 0.88f, 0.84f)),
        _ => new(0.5f, 0.06f, 0f, 0f, 0.15f, new(0.9f, 0.9f, 0.9f)),
    };

    /// <summary>Shader rows: (scale, scale × stretch, drift, swell), (grain, cracks, speck, patch), (patch tint, glint), (highlight, width, sky, 0).</summary>
    public static readonly Vector4[] Scale = new Vector4[Count], Detail = new Vector4[Count], Patch = new Vector4[Count], Shine = new Vector4[Count];
    /// <summary>1 for surfaces that lie on the ground: they receive the sun's shadows but cast none.</summary>
    public static readonly float[] GroundMask = new float[Count];
    static readonly LitKind[] kinds = new LitKind[Count];

    static SurfaceLooks()
    {
        for (int i = 0; i < Count; i++)
        {
            var s = (Surface)i;
            var l = Of(s);
            Scale[i] = new(l.scale, l.scale * l.stretch, l.drift, l.swell);
            Detail[i] = new(l.grain, l.cracks, l.speck, l.patch);
            Patch[i] = new(l.patchTint, l.glint);
            Shine[i] = new(l.highlight, l.width, l.sky, 0);
            GroundMask[i] = l.ground ? 1 : 0;
            kinds[i] = s == Surface.Water ? LitKind.Water : l.highlight > 0 ? LitKind.Gloss : LitKind.Matte;
        }
    }

    /// <summary>Whether a surface only receives shadows.</summary>
    public static bool OnGround(Surface s) => (int)s < Count && GroundMask[(int)s] > 0.5f;

    /// <summary>Whether a mesh is only open ground (terrain under and around the roads): roads and what stands on it are drawn before it.</summary>
    public static bool Underlay(Surface[] surfaces) =>
        surfaces.Length > 0 && Array.TrueForAll(surfaces, s => s is Surface.Grass or Surface.Sand or Surface.Snow or Surface.Gravel or Surface.Rock or Surface.Concrete);

    /// <summary>The shader build a mesh needs: the most demanding of its surfaces.</summary>
    public static LitKind KindOf(Surface[] surfaces)
    {
        var k = LitKind.Matte;
        foreach (var s in surfaces) if ((int)s < Count && kinds[(int)s] > k) k = kinds[(int)s];
        return k;
    }
}
