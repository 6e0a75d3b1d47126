using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>
/// The sun's depth map around the camera. The shadowed area is a fixed-size square (a sphere round
/// the near part of the view) that moves in steps of whole texels, so shadow edges stand still as
/// the camera turns and drives. What does not move (buildings, trees, rails) is drawn into a map of
/// its own only when the square steps; each time the map is drawn that one is copied in and the cars
/// are drawn over it. The map is drawn after a frame is shown and read by the next one: a software
/// rasteriser that had to finish it before the frame's own drawing would stand idle meanwhile.
/// Matrices are row-vector (System.Numerics) in raylib's axes.
/// </summary>
internal sealed class ShadowMap
{
    uint fbo, stillFbo;
    public Texture2D depth;
    Texture2D stillDepth;
    public int Size { get; private set; }
    /// <summary>Whether a map has been drawn for the present scene and size.</summary>
    public bool Drawn { get; private set; }
    /// <summary>The drawn map's world-to-clip matrix, metres per texel and depth range in metres.</summary>
    public Matrix4x4 DrawnViewProj { get; private set; }
    public float DrawnTexel { get; private set; }
    public float DrawnDepthRange { get; private set; }
    /// <summary>The square the next map will cover: its matrix, and whether the still casters must be drawn again for it.</summary>
    public Matrix4x4 NextViewProj { get; private set; }
    public bool StillStale { get; private set; } = true;
    /// <summary>Texels a lit surface is moved out along its normal before it looks itself up (the lit shader's).</summary>
    public const float NormalOffset = 2f;
    /// <summary>How far in metres a surface is let off its own shadow (acne) along the sun's rays.</summary>
    public const float Bias = 0.3f;
    /// <summary>
    /// How far the cars are raised towards the sun in the next map: as far as the ground is let off,
    /// or a floor a hand above the road would cast nothing. The drawn map's, for the cars to be let off as far.
    /// </summary>
    public float NextCarLift => Bias + NormalOffset * texel;
    public float DrawnCarLift { get; private set; }
    Matrix4x4 view;
    Vector3 centre, sun, stillCentre = new(float.NaN), stillSun;
    float radius, texel;
    int failed;
    // How far above the shadowed area a caster may stand (a tower, a crane) and still cast into it.
    const float Above = 150f;
    // The square steps by about this many metres, so the still casters are drawn again only now and then.
    const float Stride = 8f;

    /// <summary>Makes (or remakes) the maps at <paramref name="size"/> texels a side; 0 frees them. False when there is no map to draw into.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && fbo != 0) return true;
        if (size == 0 || size == failed) { Unload(); return false; }
        Unload();
        if (!Target(size, out fbo, out depth) || !Target(size, out stillFbo, out stillDepth))
        {
            Carretera.Engine.Debug.LogError("renderer: the graphics card has no depth map of " + size + " texels for the sun; drawing without its shadows");
            Unload();
            failed = size;
            return false;
        }
        Size = size;
        return true;
    }

    static bool Target(int size, out uint id, out Texture2D tex)
    {
        id = Rlgl.LoadFramebuffer();
        uint t = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(id);
        Rlgl.FramebufferAttach(id, t, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        tex = new Texture2D { Id = t, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return ok;
    }

    /// <summary>A new scene: nothing drawn so far belongs to it.</summary>
    public void Forget()
    {
        Drawn = false;
        stillCentre = new(float.NaN);
    }

    /// <summary>Places the next map over the view from <paramref name="eye"/> out to <paramref name="distance"/>, lit along <paramref name="sunDir"/>.</summary>
    public void Fit(Vector3 eye, Vector3 forward, float fovY, float aspect, float distance, Vector3 sunDir)
    {
        float tv = MathF.Tan(fovY * 0.5f * MathF.PI / 180f), th = tv * aspect;
        float k = MathF.Sqrt(tv * tv + th * th);
        // the smallest sphere holding the eye and the far rectangle of the view, grown by a step
        float t = k >= 1 ? distance : distance * (1 + k * k) / 2;
        radius = (k >= 1 ? k * distance : t) + Stride;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        view = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var c = Vector3.Transform(eye + forward * t, view);
        texel = 2 * radius / Math.Max(1, Size);
        float step = MathF.Max(1, MathF.Round(Stride / texel)) * texel;
        c.X = MathF.Round(c.X / step) * step; c.Y = MathF.Round(c.Y / step) * step; c.Z = MathF.Round(c.Z / Stride) * Stride;
        centre = c;
        sun = sunDir;
        StillStale = float.IsNaN(stillCentre.X) || c != stillCentre || sunDir != stillSun;
        NextViewProj = view * Ortho(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, -(c.Z + radius + Above), -(c.Z - radius));
    }

    /// <summary>Whether a sphere can cast into the next map's square.</summary>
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

    /// <summary>Draws the still casters of the next map from here until <see cref="End"/>.</summary>
    public void BeginStill()
    {
        Begin(stillFbo, true);
        stillCentre = centre;
        stillSun = sun;
    }

    /// <summary>Copies the still casters into the next map and draws the moving ones over them from here until <see cref="End"/>.</summary>
    public void BeginMoving()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, stillFbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
        BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit);
        Begin(fbo, false);
        Drawn = true;
        DrawnViewProj = NextViewProj;
        DrawnTexel = texel;
        DrawnDepthRange = 2 * radius + Above;
        DrawnCarLift = NextCarLift;
    }

    void Begin(uint target, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(0, 0, Size, Size);
        if (clear) Rlgl.ClearScreenBuffers();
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
        Free(ref fbo, ref depth);
        Free(ref stillFbo, ref stillDepth);
        Size = 0;
        Forget();
    }

    static void Free(ref uint id, ref Texture2D tex)
    {
        // the framebuffer takes its depth texture with it
        if (id != 0) Rlgl.UnloadFramebuffer(id);
        else if (tex.Id != 0) Rlgl.UnloadTexture(tex.Id);
        id = 0; tex = default;
    }

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int DepthBufferBit = 0x100;

    // raylib's blit takes the rectangles and the buffers to copy; the binding in the package has lost them
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
