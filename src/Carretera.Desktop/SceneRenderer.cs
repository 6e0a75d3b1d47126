using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Raylib_cs;
using Camera = Carretera.Engine.Render.Camera;
using Mesh = Carretera.Engine.Render.Mesh;

namespace Carretera.Desktop;

/// <summary>
/// Draws the current scene's 3D world. Each frame: the meshes in view, nearest first; the sun's
/// shadow map from everything that can cast into the area around the camera; the lit surfaces;
/// the sky behind them; then blob shadows and smoke. The engine's +z-forward world is mirrored on x
/// into raylib's. The last frame's passes are kept, so a bare frame can repeat them with plain
/// raylib calls (the frames benchmark).
/// </summary>
internal sealed class SceneRenderer
{
    readonly GpuMeshes gpu = new();
    readonly ShadowMap shadow = new();
    readonly LampMap lampMap = new();
    readonly Task<byte[]> detailPixels = Task.Run(DetailTexture.Paint);
    // builds of the lit shader by kind, shadows and lamps, made when first needed
    readonly Dictionary<(LitKind, bool, bool), LitProgram> programs = new();
    readonly LitProgram[] inUse = new LitProgram[3];
    Shader depth, sky;
    Raylib_cs.Material depthMaterial;
    Texture2D detail, puff, blob;
    bool loaded, sceneChanged = true;
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    readonly RenderFrame frame = new(), studio = new();

    /// <summary>One mesh to draw: its card copy, raylib model matrix, tint and distance from the eye.</summary>
    struct Item
    {
        public GpuMeshes.Entry mesh;
        public Matrix4x4 model;
        public Raylib_cs.Color tint;
        public float key;
    }
    sealed class Items
    {
        public Item[] list = new Item[256];
        public int count;
        public void Add(in Item i) { if (count == list.Length) Array.Resize(ref list, count * 2); list[count++] = i; }
        public void SortNearestFirst() => Array.Sort(list, 0, count, NearestFirst);
    }
    readonly Items opaque = new(), glowing = new(), casters = new();
    sealed class ByKey : IComparer<Item> { public int Compare(Item a, Item b) => a.key.CompareTo(b.key); }
    static readonly IComparer<Item> NearestFirst = new ByKey();

    // Reused every frame so drawing allocates nothing.
    readonly List<(float dist, Vector3 pos, float size, Carretera.Engine.Color col)> puffs = new();
    static readonly Comparison<(float dist, Vector3 pos, float size, Carretera.Engine.Color col)> FarFirst = (a, b) => b.dist.CompareTo(a.dist);
    readonly (float dist, Light light)[] nearSpots = new (float, Light)[RenderShader.MaxSpots];

    int dLightViewProj, dModel;
    int sInvViewProj, sTime, sClouds, sSkyTop, sSkyHorizon, sFogColor, sSunDir, sSunColor;

    /// <summary>Triangles of the lit pass in the last frame, and of its shadow pass.</summary>
    public int TrianglesDrawn { get; private set; }
    public int ShadowTriangles { get; private set; }

    /// <summary>Called when a scene has been built: its meshes go to the card before its first frame, the last scene's leave it.</summary>
    public void SceneChanged() => sceneChanged = true;

    void Load()
    {
        loaded = true;
        depth = Raylib.LoadShaderFromMemory(RenderShader.DepthVertex, RenderShader.DepthFragment);
        sky = Raylib.LoadShaderFromMemory(RenderShader.SkyVertex, RenderShader.SkyFragment);
        int L(Shader s, string name) => Raylib.GetShaderLocation(s, name);
        dLightViewProj = L(depth, "lightViewProj"); dModel = L(depth, "matModel");
        sInvViewProj = L(sky, "invViewProj"); sTime = L(sky, "time"); sClouds = L(sky, "clouds"); sSkyTop = L(sky, "skyTop"); sSkyHorizon = L(sky, "skyHorizon");
        sFogColor = L(sky, "fogColor"); sSunDir = L(sky, "sunDir"); sSunColor = L(sky, "sunColor");
        Raylib.SetShaderValueV(depth, L(depth, "groundMask"), SurfaceLooks.GroundMask, ShaderUniformDataType.Float, SurfaceLooks.Count);

        var pixels = detailPixels.Result;
        unsafe
        {
            fixed (byte* p = pixels)
                detail = new Texture2D { Id = Rlgl.LoadTexture(p, DetailTexture.Size, DetailTexture.Size, PixelFormat.UncompressedR8G8B8A8, 1), Width = DetailTexture.Size, Height = DetailTexture.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.GenTextureMipmaps(ref detail);
        Raylib.SetTextureFilter(detail, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(detail, TextureWrap.Repeat);

        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        puff = SoftTexture(64, (x, y) => (1 - MathF.Sqrt(x * x + y * y)) / 0.6f);
        // A rounded box rather than a disc, so a car's blob follows its footprint.
        blob = SoftTexture(64, (x, y) => (1 - MathF.Pow(MathF.Pow(MathF.Abs(x), 4) + MathF.Pow(MathF.Abs(y), 4), 0.25f)) / 0.4f);
    }

    LitProgram Program(LitKind kind, bool shadows, bool lamps)
    {
        if (!programs.TryGetValue((kind, shadows, lamps), out var p)) programs[(kind, shadows, lamps)] = p = new LitProgram(kind, shadows, lamps);
        return p;
    }

    /// <summary>A white texture whose alpha follows <paramref name="inside"/> (from 1 or more inside to 0 at the edge), smoothed.</summary>
    static Texture2D SoftTexture(int n, Func<float, float, float> inside)
    {
        var img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = (i + 0.5f) / n * 2 - 1, y = (j + 0.5f) / n * 2 - 1;
                float a = MathX.Clamp01(inside(x, y));
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, i, j, new Raylib_cs.Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Draw()
    {
        if (!loaded) Load();
        if (sceneChanged)
        {
            sceneChanged = false;
            gpu.KeepOnly(SceneMeshes());
            lampMap.Reset();
        }
        while (ModelPictures.TryTake(out var req)) RenderPicture(req);
        TrianglesDrawn = ShadowTriangles = 0;
        var cam = Camera.main;
        frame.ready = false;
        if (cam == null) return;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var preset = GraphicsQuality.Preset;
        Prepare(frame, cam, preset, w, h);
        Collect(cam, w, h);
        if (frame.shadowSize > 0) ShadowPass(false);
        LitPass(false);
        SkyPass();
        // See-through things last: tested against the depth of the solid world, never hiding each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawBlobs(preset.Shadows && shadow.Ready);
        DrawParticles(cam.transform);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// A bare frame: the last game frame's passes and draw calls again, with the same shaders, through
    /// plain raylib calls and no game work (no culling walk, no particles, no interface).
    /// </summary>
    public void DrawBare()
    {
        if (!loaded) Load();
        TrianglesDrawn = ShadowTriangles = 0;
        if (!frame.ready) return;
        if (frame.shadowSize > 0) ShadowPass(true);
        LitPass(true);
        SkyPass();
        Raylib.EndMode3D();
    }

    IEnumerable<Mesh> SceneMeshes()
    {
        var all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++) yield return all[i].mesh;
    }

    // ---------------------------------------------------------------- the frame's state

    void Prepare(RenderFrame f, Camera cam, QualityPreset preset, int w, int h)
    {
        var t = cam.transform;
        var pos = t.position; var fwd = t.forward; var up = t.up;
        bool fog = RenderSettings.fog;
        // nothing is drawn past full fog: what lies beyond it would only be the fog's colour
        float reach = fog ? MathF.Min(cam.farClipPlane, RenderSettings.fogEndDistance) : cam.farClipPlane;
        f.near = cam.nearClipPlane;
        f.far = reach * preset.DrawDistance + 5;
        f.fogRange = fog ? new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) * preset.DrawDistance : new Vector2(1e6f, 2e6f);
        f.eye = M(pos);
        f.camera = new Camera3D(M(pos), M(pos + fwd), M(up), cam.fieldOfView, CameraProjection.Perspective);
        float aspect = (float)w / Math.Max(1, h);
        var view = Matrix4x4.CreateLookAt(f.eye, M(pos + fwd), M(up));
        f.viewProj = view * Perspective(cam.fieldOfView, aspect, f.near, f.far);
        Matrix4x4.Invert(f.viewProj, out f.invViewProj);
        Air(f);
        f.clouds = RenderSettings.clouds;
        f.time = Time.time;

        f.shadowSize = 0;
        if (preset.Shadows && shadow.Ensure(preset.ShadowMapSize))
        {
            shadow.Fit(f.eye, M(fwd), cam.fieldOfView, aspect, MathF.Min(preset.ShadowDistance, f.far), f.sunDir);
            f.lightViewProj = shadow.ViewProj;
            f.shadowSize = shadow.Size;
            f.shadowTexel = shadow.Texel;
            f.shadowBias = 0.15f / shadow.DepthRange;
        }
        else if (!preset.Shadows) shadow.Ensure(0);

        f.lamps = RenderSettings.lampsLit;
        if (f.lamps)
        {
            lampMap.Follow(f.eye, Light.All);
            f.lampArea = lampMap.Area;
            Headlights(f, pos);
        }
    }

    static void Air(RenderFrame f)
    {
        var sun = Light.sun;
        f.sunDir = Vector3.Normalize(M(sun != null ? sun.transform.forward : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f))));
        var sc = sun != null ? sun.color : new Carretera.Engine.Color(1, 0.95f, 0.85f);
        float k = sun?.intensity ?? 1f;
        f.sunColor = new Vector3(sc.r, sc.g, sc.b) * k;
        f.ambient = V(RenderSettings.ambientLight);
        f.fogColor = V(RenderSettings.fogColor);
        f.skyTop = V(RenderSettings.skyTop);
        f.skyHorizon = V(RenderSettings.skyHorizon);
    }

    static Vector3 V(Carretera.Engine.Color c) => new(c.r, c.g, c.b);

    /// <summary>The headlights nearest the eye; slots left over stay dark.</summary>
    void Headlights(RenderFrame f, Vector3 eye)
    {
        int n = 0;
        var all = Light.All;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (l.type != LightType.Spot || !l.isActiveAndEnabled) continue;
            float d = Vector3.Distance(l.transform.position, eye) - l.range;
            if (d > f.fogRange.Y) continue;
            int at = Math.Min(n, nearSpots.Length - 1);
            if (n == nearSpots.Length && d >= nearSpots[at].dist) continue;
            while (at > 0 && nearSpots[at - 1].dist > d) { nearSpots[at] = nearSpots[at - 1]; at--; }
            nearSpots[at] = (d, l);
            if (n < nearSpots.Length) n++;
        }
        for (int i = 0; i < RenderShader.MaxSpots; i++)
        {
            if (i >= n) { f.spotColor[i] = Vector3.Zero; f.spotPos[i] = new Vector4(0, -1000, 0, 1); continue; }
            var l = nearSpots[i].light;
            f.spotPos[i] = new Vector4(M(l.transform.position), l.range);
            f.spotDir[i] = new Vector4(M(l.transform.forward), MathF.Cos(l.spotAngle * 0.5f * MathX.Deg2Rad));
            f.spotColor[i] = V(l.color) * l.intensity;
        }
    }

    /// <summary>An OpenGL perspective projection in row-vector form, as raylib makes it for the same camera.</summary>
    static Matrix4x4 Perspective(float fovY, float aspect, float n, float f)
    {
        float k = 1 / MathF.Tan(fovY * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(k / aspect, 0, 0, 0, 0, k, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    // ---------------------------------------------------------------- what is drawn

    void Collect(Camera cam, int w, int h)
    {
        opaque.count = glowing.count = casters.count = 0;
        var pos = cam.transform.position;
        var fwd = cam.transform.forward;
        float aspect = (float)w / Math.Max(1, h);
        float halfDiag = MathF.Atan(MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) * MathF.Sqrt(1 + aspect * aspect));
        bool shadows = frame.shadowSize > 0;
        var renderers = MeshRenderer.All;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r.mesh == null || r.mesh.indices.Length == 0 || !r.isActiveAndEnabled) continue;
            var world = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(r.mesh.boundsCenter, world);
            float radius = r.mesh.boundsRadius * MaxScale(world);
            bool emissive = r.material?.emissive == true;
            bool inView = InView(centre - pos, radius, fwd, halfDiag, frame.far, out float dist);
            bool casts = shadows && !emissive;
            if (!inView && !casts) continue;
            var entry = gpu.Get(r.mesh);
            casts = casts && entry.casts && shadow.Reaches(M(centre), radius);
            if (!inView && !casts) continue;
            var item = new Item { mesh = entry, model = Matrix4x4.Transpose(world * Mirror), tint = WindowHost.ToRl(r.material?.color ?? Carretera.Engine.Color.White), key = dist };
            if (inView) (emissive ? glowing : opaque).Add(item);
            if (casts) casters.Add(item);
        }
        // nearest first, so the depth test turns away what lies behind
        opaque.SortNearestFirst();
        glowing.SortNearestFirst();
        for (int k = 0; k < inUse.Length; k++) inUse[k] = Program((LitKind)k, shadows, frame.lamps);
        frame.ready = true;
    }

    static bool InView(Vector3 d, float radius, Vector3 fwd, float halfDiag, float far, out float dist)
    {
        dist = d.Length();
        if (dist - radius > far) return false;
        if (dist <= radius) return true;
        float ang = MathF.Acos(Math.Clamp(Vector3.Dot(d / dist, fwd), -1, 1));
        return ang - MathF.Asin(Math.Clamp(radius / dist, 0, 1)) <= halfDiag;
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    // ---------------------------------------------------------------- passes

    unsafe void ShadowPass(bool bare)
    {
        shadow.Begin();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(dLightViewProj, Matrix4x4.Transpose(frame.lightViewProj));
        for (int i = 0; i < casters.count; i++)
        {
            ref var it = ref casters.list[i];
            if (bare) Raylib.DrawMesh(it.mesh.gpu, depthMaterial, it.model);
            else
            {
                Rlgl.SetUniformMatrix(dModel, it.model);
                Rlgl.EnableVertexArray(it.mesh.gpu.VaoId);
                Rlgl.DrawVertexArrayElements(0, it.mesh.triangles * 3, null);
            }
            ShadowTriangles += it.mesh.triangles;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        shadow.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    unsafe void LitPass(bool bare)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(frame.near, frame.far);
        // raylib's own matrices for what its batch draws after (blobs, smoke)
        Raylib.BeginMode3D(frame.camera);
        var shadowTex = frame.shadowSize > 0 ? shadow.depth : detail;
        uint lampTex = frame.lamps ? lampMap.Id : detail.Id;
        foreach (var p in inUse)
        {
            Rlgl.EnableShader(p.shader.Id);
            p.SetFrame(frame);
            if (bare)
            {
                p.material.Maps[0].Texture = detail;
                p.material.Maps[1].Texture = shadowTex;
                p.material.Maps[2].Texture = new Texture2D { Id = lampTex, Width = LampMap.Size, Height = LampMap.Size, Mipmaps = 1 };
            }
        }
        if (!bare) Textures(shadowTex.Id, lampTex);
        DrawItems(opaque, 0, bare);
        DrawItems(glowing, 1, bare);
        if (!bare) Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    unsafe void DrawItems(Items items, float emissive, bool bare)
    {
        if (items.count == 0) return;
        foreach (var p in inUse) { Rlgl.EnableShader(p.shader.Id); Rlgl.SetUniform(p.emissive, &emissive, (int)ShaderUniformDataType.Float, 1); }
        LitProgram current = null;
        var last = new Raylib_cs.Color(0, 0, 0, 0);
        for (int i = 0; i < items.count; i++)
        {
            ref var it = ref items.list[i];
            var p = inUse[(int)it.mesh.kind];
            if (bare)
            {
                p.material.Maps[0].Color = it.tint;
                Raylib.DrawMesh(it.mesh.gpu, p.material, it.model);
            }
            else
            {
                if (p != current) { Rlgl.EnableShader(p.shader.Id); current = p; last = default; }
                // most meshes share a white tint: it is sent only when it changes
                if (!Same(it.tint, last)) { var t = new Vector4(it.tint.R, it.tint.G, it.tint.B, it.tint.A) / 255f; Rlgl.SetUniform(p.tint, &t, (int)ShaderUniformDataType.Vec4, 1); last = it.tint; }
                Rlgl.SetUniformMatrix(p.model, it.model);
                Rlgl.EnableVertexArray(it.mesh.gpu.VaoId);
                Rlgl.DrawVertexArrayElements(0, it.mesh.triangles * 3, null);
            }
            TrianglesDrawn += it.mesh.triangles;
        }
    }

    static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    void Textures(uint shadowTex, uint lampTex)
    {
        Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(detail.Id);
        Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(shadowTex);
        Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(lampTex);
        Rlgl.ActiveTextureSlot(0);
    }

    static void Untextures()
    {
        Rlgl.ActiveTextureSlot(2); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture();
    }

    static unsafe void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    static unsafe void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>The sky on every pixel nothing else covered: a quad at the far plane behind the depth test.</summary>
    void SkyPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(sky.Id);
        Rlgl.SetUniformMatrix(sInvViewProj, Matrix4x4.Transpose(frame.invViewProj));
        SetFloat(sTime, frame.time); SetFloat(sClouds, frame.clouds);
        SetVec3(sSkyTop, frame.skyTop); SetVec3(sSkyHorizon, frame.skyHorizon); SetVec3(sFogColor, frame.fogColor);
        SetVec3(sSunDir, frame.sunDir); SetVec3(sSunColor, frame.sunColor);
        Raylib.BeginShaderMode(sky);
        Rlgl.SetTexture(detail.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    void DrawBlobs(bool withShadowMap)
    {
        // with the sun's shadows on, a blob is only the dark contact under the car
        float k = withShadowMap ? 0.45f : 1f;
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        var shadows = BlobShadow.All;
        for (int i = 0; i < shadows.Count; i++)
        {
            var sh = shadows[i];
            if (!sh.visible || !sh.isActiveAndEnabled) continue;
            var n = sh.groundNormal;
            var f = sh.groundForward * (sh.currentSize.Y / 2);
            var r = Vector3.Normalize(Vector3.Cross(n, sh.groundForward)) * (sh.currentSize.X / 2);
            var c = sh.groundPoint + n * 0.03f; // just above the road, clear of its surface
            Quad(c - r - f, c + r - f, c + r + f, c - r + f, new Raylib_cs.Color(0, 0, 0, (int)(MathX.Clamp01(sh.alpha * k) * 255)));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawParticles(Carretera.Engine.Transform view)
    {
        var eye = view.position;
        puffs.Clear();
        var systems = ParticleSystem.All;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.isActiveAndEnabled || ps.particles.Count == 0) continue;
            foreach (var p in ps.particles)
            {
                float t = p.age / p.life;
                // Fade in quickly so a puff never pops, then thin out as it grows.
                float a = ps.startColor.a * MathX.Clamp01(t / 0.12f) * (1 - t) * (1 - t);
                puffs.Add((Vector3.DistanceSquared(p.position, eye), p.position, p.size, ps.startColor.WithAlpha(a)));
            }
        }
        if (puffs.Count == 0) return;
        puffs.Sort(FarFirst);
        var right = view.right; var up = view.up;
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (_, pos, size, col) in puffs)
        {
            var r = right * (size / 2); var u = up * (size / 2);
            // Brought half a puff towards the eye so the road cuts less of it.
            var toEye = eye - pos; float d = toEye.Length();
            var c = d > size ? pos + toEye * (size * 0.5f / d) : pos;
            Quad(c - r - u, c + r - u, c + r + u, c - r + u, WindowHost.ToRl(col));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Raylib_cs.Color col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        V(a, 0, 1); V(b, 1, 1); V(c, 1, 0); V(d, 0, 0);
        static void V(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); var m = M(p); Rlgl.Vertex3f(m.X, m.Y, m.Z); }
    }

    // ---------------------------------------------------------------- model pictures

    /// <summary>Draws a model picture into a texture once and hands it to the interface renderer.</summary>
    unsafe void RenderPicture(ModelPictures.Request req)
    {
        var rt = Raylib.LoadRenderTexture(req.width, req.height);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in req.parts)
        {
            if (p.mesh == null) continue;
            var c = Vector3.Transform(p.mesh.boundsCenter, p.pose);
            min = Vector3.Min(min, c - p.mesh.boundsSize / 2); max = Vector3.Max(max, c + p.mesh.boundsSize / 2);
        }
        var centre = (min + max) / 2;
        float size = MathF.Max(1, (max - min).Length());
        var eye = centre + Vector3.Normalize(new Vector3(-1.1f, 0.55f, 1.3f)) * size * 1.15f;
        const float fov = 32;
        var s = studio;
        s.eye = M(eye);
        s.viewProj = Matrix4x4.CreateLookAt(s.eye, M(centre), Vector3.UnitY) * Perspective(fov, (float)req.width / req.height, 0.05f, 100);
        s.sunDir = Vector3.Normalize(M(new Vector3(-0.4f, -1f, 0.3f)));
        s.sunColor = new Vector3(1, 0.95f, 0.85f);
        s.ambient = new Vector3(0.36f, 0.40f, 0.50f);
        s.skyTop = new Vector3(0.24f, 0.38f, 0.62f); s.skyHorizon = new Vector3(0.70f, 0.74f, 0.82f); s.fogColor = s.skyHorizon;
        s.fogRange = new Vector2(1e6f, 2e6f);
        s.shadowSize = 0; s.lamps = false; s.time = 0;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetClipPlanes(0.05, 100);
        Raylib.BeginMode3D(new Camera3D(M(eye), M(centre), Vector3.UnitY, fov, CameraProjection.Perspective));
        Textures(detail.Id, detail.Id);
        foreach (var p in req.parts)
        {
            if (p.mesh == null || p.mesh.indices.Length == 0) continue;
            var entry = gpu.Get(p.mesh);
            var prog = Program(entry.kind, false, false);
            Rlgl.EnableShader(prog.shader.Id);
            prog.SetFrame(s);
            float e = p.emissive ? 1 : 0;
            var tint = new Vector4(p.tint.r, p.tint.g, p.tint.b, p.tint.a);
            Rlgl.SetUniform(prog.emissive, &e, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(prog.tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniformMatrix(prog.model, Matrix4x4.Transpose(p.pose * Mirror));
            Rlgl.EnableVertexArray(entry.gpu.VaoId);
            Rlgl.DrawVertexArrayElements(0, entry.triangles * 3, null);
        }
        Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.ImageFlipVertical(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(rt);
        if (UiRenderer.Textures.TryGetValue(req.id, out var oldTex)) Raylib.UnloadTexture(oldTex);
        UiRenderer.Textures[req.id] = tex;
    }

    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Unload()
    {
        gpu.Clear();
        shadow.Unload();
        if (!loaded) return;
        foreach (var p in programs.Values) p.Unload();
        programs.Clear();
        lampMap.Unload();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadTexture(detail);
        Raylib.UnloadTexture(puff);
        Raylib.UnloadTexture(blob);
    }
}
