using System.Numerics;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>
/// The sun's depth map around the camera. The shadowed area is a fixed-size square (a sphere round
/// the near part of the view) that moves in whole texels, so shadow edges stand still as the
/// camera turns and drives. Matrices are row-vector (System.Numerics) in raylib's axes.
/// </summary>
internal sealed class ShadowMap
{
    uint fbo;
    public Texture2D depth;
    public int Size { get; private set; }
    /// <summary>World to the map's clip space.</summary>
    public Matrix4x4 ViewProj { get; private set; }
    /// <summary>Metres one texel covers.</summary>
    public float Texel { get; private set; }
    /// <summary>Metres from the map's near plane to its far one.</summary>
    public float DepthRange => 2 * radius + Above;
    Matrix4x4 view;
    Vector3 centre;
    float radius;
    // How far above the shadowed area a caster may stand (a tower, a crane) and still cast into it.
    const float Above = 150f;

    /// <summary>Makes (or remakes) the map at <paramref name="size"/> texels a side; 0 frees it. False when there is no map to draw into.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && fbo != 0) return true;
        if (size == 0 || size == failed) { Unload(); return false; }
        Unload();
        fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        depth = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (!ok)
        {
            Carretera.Engine.Debug.LogError("renderer: the graphics card has no depth map of " + size + " texels for the sun; drawing without its shadows");
            Unload();
            failed = size;
            return false;
        }
        Size = size;
        return true;
    }

    int failed;

    public bool Ready => fbo != 0;

    /// <summary>Places the map over the view from <paramref name="eye"/> out to <paramref name="distance"/>, lit along <paramref name="sunDir"/>.</summary>
    public void Fit(Vector3 eye, Vector3 forward, float fovY, float aspect, float distance, Vector3 sunDir)
    {
        float tv = MathF.Tan(fovY * 0.5f * MathF.PI / 180f), th = tv * aspect;
        float k = MathF.Sqrt(tv * tv + th * th);
        // the smallest sphere holding the eye and the far rectangle of the view
        float t = k >= 1 ? distance : distance * (1 + k * k) / 2;
        radius = k >= 1 ? k * distance : t;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        view = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var c = Vector3.Transform(eye + forward * t, view);
        Texel = 2 * radius / Math.Max(1, Size);
        c.X = MathF.Round(c.X / Texel) * Texel; c.Y = MathF.Round(c.Y / Texel) * Texel;
        centre = c;
        ViewProj = view * Ortho(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, -(c.Z + radius + Above), -(c.Z - radius));
    }

    /// <summary>Whether a sphere can cast into the shadowed area.</summary>
    public bool Reaches(Vector3 p, float r)
    {
        var q = Vector3.Transform(p, view);
        return MathF.Abs(q.X - centre.X) < radius + r && MathF.Abs(q.Y - centre.Y) < radius + r
            && q.Z > centre.Z - radius - r && q.Z < centre.Z + radius + Above + r;
    }

    /// <summary>An OpenGL orthographic projection in row-vector form (depth −1 at near, +1 at far).</summary>
    static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2 / (r - l), 0, 0, 0,
        0, 2 / (t - b), 0, 0,
        0, 0, -2 / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>Draws into the map from here until <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // both faces: a leaf or a sign is one-sided but its shadow is not
        Rlgl.DisableBackfaceCulling();
    }

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    public void Unload()
    {
        // the framebuffer takes its depth texture with it
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        else if (depth.Id != 0) Rlgl.UnloadTexture(depth.Id);
        fbo = 0; depth = default; Size = 0;
    }
}
