using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Engine.Physics;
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
    readonly LitProgram[] inUse = new LitProgram[4];
    Shader depth, sky, prepass;
    Raylib_cs.Material depthMaterial, prepassMaterial;
    int pViewProj, pModel;
    Texture2D detail, puff, blob;
    bool loaded, sceneChanged = true;
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    readonly RenderFrame frame = new(), studio = new();
    Camera camera;

    /// <summary>One mesh to draw: its card copy, raylib model matrix, tint and distance from the eye.</summary>
    struct Item
    {
        public GpuMeshes.Entry mesh;
        public Matrix4x4 model;
        public Raylib_cs.Color tint;
        public float key;
        /// <summary>A car: raised towards the sun in the shadow map, so let off its shadow as far.</summary>
        public bool raised;
    }
    sealed class Items
    {
        public Item[] list = new Item[256];
        public int count;
        public void Add(in Item i) { if (count == list.Length) Array.Resize(ref list, count * 2); list[count++] = i; }
        public void SortNearestFirst() => Array.Sort(list, 0, count, NearestFirst);
        public void SortFarthestFirst() => Array.Sort(list, 0, count, FarthestFirst);
    }
    readonly Items opaque = new(), glowing = new(), seeThrough = new(), stillCasters = new(), movingCasters = new();
    // whether a renderer rides on a rigid body (a car and its wheels), learnt once per renderer and scene
    readonly Dictionary<MeshRenderer, Rigidbody> moves = new();
    sealed class ByKey : IComparer<Item> { public int Compare(Item a, Item b) => a.key.CompareTo(b.key); }
    static readonly IComparer<Item> NearestFirst = new ByKey();
    sealed class ByKeyDescending : IComparer<Item> { public int Compare(Item a, Item b) => b.key.CompareTo(a.key); }
    static readonly IComparer<Item> FarthestFirst = new ByKeyDescending();

    // Reused every frame so drawing allocates nothing.
    readonly List<(float dist, Vector3 pos, float size, Carretera.Engine.Color col)> puffs = new();
    static readonly Comparison<(float dist, Vector3 pos, float size, Carretera.Engine.Color col)> FarFirst = (a, b) => b.dist.CompareTo(a.dist);
    readonly (float dist, Light light)[] nearSpots = new (float, Light)[RenderShader.MaxSpots];

    int dLightViewProj, dModel;
    int sInvViewProj, sTime, sSkyTop, sSkyHorizon, sFogColor, sSunDir, sSunColor;

    /// <summary>Triangles of the lit pass in the last frame, and of its shadow pass.</summary>
    public int TrianglesDrawn { get; private set; }
    public int ShadowTriangles { get; private set; }

    /// <summary>Called when a scene has been built: its meshes go to the card before its first frame, the last scene's leave it.</summary>
    public void SceneChanged() => sceneChanged = true;
    void Load()
    {
        loaded = true;
        depth = Raylib.LoadShaderFromMemory(RenderShader.DepthVertex, RenderShader.DepthFragment);
        prepass = Raylib.LoadShaderFromMemory(RenderShader.PrepassVertex, RenderShader.DepthFragment);
        sky = Raylib.LoadShaderFromMemory(RenderShader.SkyVertex, RenderShader.SkyFragment);
        int L(Shader s, string name) => Raylib.GetShaderLocation(s, name);
        dLightViewProj = L(depth, "lightViewProj"); dModel = L(depth, "matModel");
        pViewProj = L(prepass, "viewProj"); pModel = L(prepass, "matModel");
        sInvViewProj = L(sky, "invViewProj"); sTime = L(sky, "time"); sSkyTop = L(sky, "skyTop"); sSkyHorizon = L(sky, "skyHorizon");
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
        prepassMaterial = Raylib.LoadMaterialDefault();
        prepassMaterial.Shader = prepass;
        puff = SoftTexture(64, (x, y) => (1 - MathF.Sqrt(x * x + y * y)) / 0.6f);
        // A rounded box rather than a disc, so a car's blob follows its footprint.
        blob = SoftTexture(64, (x, y) => (1 - MathF.Pow(MathF.Pow(MathF.Abs(x), 4) + MathF.Pow(MathF.Abs(y), 4), 0.25f)) / 0.4f);
    }

    // builds of the lit shader made ahead, one a frame, while the start-up scene shows: the pictures'
    // (into a texture) first, then the scenes' at the present quality (into the window)
    readonly Queue<(LitKind kind, bool shadows, bool lamps, bool picture)> warmUps = new();
    Mesh speck;
    RenderTexture2D warmTarget;

    /// <summary>
    /// Readies one more piece of drawing while nothing else is drawn (the start-up's title): the
    /// renderer itself, then each build of the lit shader, compiled and run once on a speck, so the
    /// software rasteriser has made its code before the menu or a map first needs it.
    /// </summary>
    public unsafe void WarmUp()
    {
        if (!loaded)
        {
            Load();
            speck = new Mesh { vertices = new[] { new Vector3(-1, -1, 0.5f), new Vector3(-0.999f, -1, 0.5f), new Vector3(-1, -0.999f, 0.5f) }, normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, indices = new[] { 0, 1, 2 } };
            speck.Changed();
            var preset = GraphicsQuality.Preset;
            foreach (var k in new[] { LitKind.Matte, LitKind.Gloss, LitKind.Glow }) warmUps.Enqueue((k, false, false, true));
            foreach (var lamps in new[] { false, true })
                foreach (var k in Enum.GetValues<LitKind>()) warmUps.Enqueue((k, preset.Shadows, lamps, false));
            return;
        }
        if (!warmUps.TryDequeue(out var w)) return;
        var p = Program(w.kind, w.shadows, w.lamps);
        var entry = gpu.Get(speck);
        bool shadowed = w.shadows && shadow.Ensure(GraphicsQuality.Preset.ShadowMapSize);
        if (w.lamps) lampMap.Ensure();
        if (w.picture)
        {
            if (warmTarget.Id == 0) warmTarget = Raylib.LoadRenderTexture(8, 8);
            Raylib.BeginTextureMode(warmTarget);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableShader(p.shader.Id);
        studio.viewProj = Matrix4x4.Identity; studio.shadowSize = shadowed ? shadow.Size : 0; studio.lamps = w.lamps;
        p.SetFrame(studio);
        Rlgl.SetUniformMatrix(p.model, Matrix4x4.Identity);
        Textures(shadowed ? shadow.depth.Id : detail.Id, w.lamps ? lampMap.Id : detail.Id);
        Rlgl.EnableVertexArray(entry.gpu.VaoId);
        Rlgl.DrawVertexArrayElements(0, 3, null);
        Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        if (w.picture) Raylib.EndTextureMode();
    }

    Mesh screen;

    /// <summary>Whether every build of the lit shader has been readied (<see cref="WarmUp"/>).</summary>
    public bool WarmedUp => loaded && warmUps.Count == 0;

    /// <summary>
    /// The measurement of a medium frame: three layers of the lit shader as medium builds it (detail
    /// texture, the sun's shadow map) over the whole window, waited for to the end. Milliseconds.
    /// </summary>
    public unsafe double MeasureFrame()
    {
        if (screen == null)
        {
            screen = new Mesh { vertices = new[] { new Vector3(-1, -1, 0.5f), new Vector3(1, -1, 0.5f), new Vector3(1, 1, 0.5f), new Vector3(-1, 1, 0.5f) }, normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, indices = new[] { 0, 2, 1, 0, 3, 2 } };
            screen.Changed();
        }
        var medium = QualityPreset.Of(QualityLevel.Medium);
        bool shadowed = shadow.Ensure(medium.ShadowMapSize);
        var p = Program(LitKind.Matte, shadowed, false);
        var entry = gpu.Get(screen);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(p.shader.Id);
        studio.viewProj = Matrix4x4.Identity; studio.lightViewProj = Matrix4x4.Identity; studio.shadowSize = shadowed ? shadow.Size : 0; studio.lamps = false;
        p.SetFrame(studio);
        Rlgl.SetUniformMatrix(p.model, Matrix4x4.Identity);
        Textures(shadowed ? shadow.depth.Id : detail.Id, detail.Id);
        Rlgl.EnableVertexArray(entry.gpu.VaoId);
        for (int layer = 0; layer < 3; layer++) Rlgl.DrawVertexArrayElements(0, 6, null);
        Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        // reading a pixel back waits for the rasteriser to finish what was sent
        var px = Rlgl.ReadScreenPixels(1, 1);
        Raylib.MemFree(px);
        return watch.Elapsed.TotalMilliseconds;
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

    /// <summary>
    /// Works out what the frame draws. Called before the window is cleared: when there is no shadow
    /// map yet (a new scene) it is drawn here, and a software rasteriser that switched targets after
    /// the clear would read the cleared picture back tile by tile.
    /// </summary>
    public void BeginFrame()
    {
        if (!loaded) Load();
        if (sceneChanged)
        {
            sceneChanged = false;
            gpu.KeepOnly(SceneMeshes());
            moves.Clear();
            shadow.Forget();
            if (RenderSettings.lampsLit) lampMap.Gather(MeshRenderer.All);
        }
        Pictures();
        TrianglesDrawn = ShadowTriangles = 0;
        camera = Camera.main;
        frame.ready = false;
        if (camera == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Prepare(frame, camera, GraphicsQuality.Preset, w, h);
        Collect(camera, w, h);
        if (frame.shadows && !shadow.Drawn) { ShadowPass(false); Shown(frame); frame.shadowStill = false; }
    }

    /// <summary>Draws the world: lit surfaces, the sky behind them, then blob shadows and smoke.</summary>
    public void Draw()
    {
        if (!frame.ready) return;
        LitPass(false);
        SkyPass();
        // See-through things last: tested against the depth of the solid world, never hiding each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawBlobs(frame.shadowSize > 0);
        Rlgl.DrawRenderBatchActive();
        SeeThroughPass();
        DrawParticles(camera.transform);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>After the frame is shown: the sun's shadow map the next frame reads, the cars where they will be by then.</summary>
    public void DrawShadowsAhead()
    {
        if (frame.ready && frame.shadows) ShadowPass(false);
    }

    /// <summary>The bare frame's shadow map: the last game frame's casters drawn again, after it is shown, as there.</summary>
    public void DrawBareShadowsAhead()
    {
        if (frame.ready && frame.shadows) ShadowPass(true);
    }

    /// <summary>
    /// A bare frame: the last game frame's passes and draw calls again, with the same shaders, through
    /// plain raylib calls and no game work (no culling walk, no particles, no interface).
    /// </summary>
    public void DrawBare()
    {
        TrianglesDrawn = ShadowTriangles = 0;
        if (!frame.ready) return;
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
        f.time = Time.time;

        f.shadows = preset.Shadows && shadow.Ensure(preset.ShadowMapSize);
        if (!preset.Shadows) shadow.Ensure(0);
        if (f.shadows) shadow.Fit(f.eye, M(fwd), cam.fieldOfView, aspect, MathF.Min(preset.ShadowDistance, f.far), f.sunDir);
        f.shadowStill = f.shadows && shadow.StillStale;
        f.dt = Time.deltaTime;
        Shown(f);

        f.lamps = RenderSettings.lampsLit;
        if (f.lamps)
        {
            lampMap.Follow(f.eye);
            f.lampArea = lampMap.Area;
            Headlights(f, pos);
        }
    }

    /// <summary>Takes the drawn shadow map into the frame (none while there is none).</summary>
    void Shown(RenderFrame f)
    {
        f.shadowSize = f.shadows && shadow.Drawn ? shadow.Size : 0;
        f.lightViewProj = shadow.DrawnViewProj;
        f.shadowOffset = shadow.DrawnTexel * ShadowMap.NormalOffset;
        f.shadowBias = ShadowMap.Bias / MathF.Max(1, shadow.DrawnDepthRange);
        f.carLiftBias = shadow.DrawnCarLift / MathF.Max(1, shadow.DrawnDepthRange);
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
            f.spotPos[i] = new Vector4(M(l.transform.position), 1 / (l.range * l.range));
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
        opaque.count = glowing.count = seeThrough.count = stillCasters.count = movingCasters.count = 0;
        var pos = cam.transform.position;
        var fwd = cam.transform.forward;
        float aspect = (float)w / Math.Max(1, h);
        float halfDiag = MathF.Atan(MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) * MathF.Sqrt(1 + aspect * aspect));
        bool shadows = frame.shadows;
        float carLift = shadow.NextCarLift;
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
            // a see-through mesh (a ghost car) casts nothing and is drawn after the solid world
            bool clear = r.material != null && r.material.color.a < 1f;
            bool casts = shadows && !emissive && !clear;
            if (!inView && !casts) continue;
            var entry = gpu.Get(r.mesh);
            casts = casts && entry.casts && shadow.Reaches(M(centre), radius);
            if (!inView && !casts) continue;
            // the ground goes after what lies on it nearby, so the road is not shaded over the ground beneath it
            Rigidbody body = null;
            if (shadows && !emissive && !clear && !moves.TryGetValue(r, out body)) moves[r] = body = r.gameObject.GetComponentInParent<Rigidbody>();
            var item = new Item { mesh = entry, model = Matrix4x4.Transpose(world * Mirror), tint = WindowHost.ToRl(r.material?.color ?? Carretera.Engine.Color.White), key = entry.underlay ? dist + UnderlayLag : dist, raised = body != null };
            if (inView) (clear ? seeThrough : emissive ? glowing : opaque).Add(item);
            if (casts)
            {
                // the still ones are drawn only when the shadowed square has stepped
                if (body == null) { if (frame.shadowStill) stillCasters.Add(item); }
                else
                {
                    // read by the next frame: drawn where the car will be by then, raised towards the sun
                    var ahead = world;
                    ahead.Translation += body.velocity * frame.dt;
                    movingCasters.Add(item with { model = Matrix4x4.Transpose(ahead * Mirror * Matrix4x4.CreateTranslation(-frame.sunDir * carLift)) });
                }
            }
        }
        // nearest first, so the depth test turns away what lies behind
        opaque.SortNearestFirst();
        glowing.SortNearestFirst();
        seeThrough.SortFarthestFirst();
        for (int k = 0; k < inUse.Length; k++) inUse[k] = Program((LitKind)k, shadows, frame.lamps);
        frame.ready = true;
    }

    const float UnderlayLag = 80f;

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

    void ShadowPass(bool bare)
    {
        if (frame.shadowStill || !shadow.Drawn)
        {
            shadow.BeginStill();
            Casters(stillCasters, bare);
            shadow.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        shadow.BeginMoving();
        // a car keeps only its far side in the map, so where it will be and where it is drawn may
        // differ by a frame's drive without the car shadowing its own sunlit panels
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Casters(movingCasters, bare);
        Rlgl.SetCullFace(CullBack);
        shadow.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    const int CullFront = 0, CullBack = 1;

    unsafe void Casters(Items items, bool bare)
    {
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(dLightViewProj, Matrix4x4.Transpose(shadow.NextViewProj));
        for (int i = 0; i < items.count; i++)
        {
            ref var it = ref items.list[i];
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
        Prepass(bare);
        if (!bare) Textures(shadowTex.Id, lampTex);
        DrawItems(opaque, false, bare);
        DrawItems(glowing, true, bare);
        if (!bare) Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>See-through meshes (a ghost car) lit as the rest, farthest first, their back faces hidden; blending and the depth mask are the caller's.</summary>
    void SeeThroughPass()
    {
        if (seeThrough.count == 0) return;
        var shadowTex = frame.shadowSize > 0 ? shadow.depth : detail;
        uint lampTex = frame.lamps ? lampMap.Id : detail.Id;
        Rlgl.EnableBackfaceCulling();
        Textures(shadowTex.Id, lampTex);
        DrawItems(seeThrough, false, false);
        Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The world's depth alone (colour untouched); water, which swells in its own shader, is left to the lit pass.</summary>
    unsafe void Prepass(bool bare)
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableShader(prepass.Id);
        Rlgl.SetUniformMatrix(pViewProj, Matrix4x4.Transpose(frame.viewProj));
        for (int i = 0; i < opaque.count + glowing.count; i++)
        {
            ref var it = ref i < opaque.count ? ref opaque.list[i] : ref glowing.list[i - opaque.count];
            if (it.mesh.kind == LitKind.Water) continue;
            if (bare) Raylib.DrawMesh(it.mesh.gpu, prepassMaterial, it.model);
            else
            {
                Rlgl.SetUniformMatrix(pModel, it.model);
                Rlgl.EnableVertexArray(it.mesh.gpu.VaoId);
                Rlgl.DrawVertexArrayElements(0, it.mesh.triangles * 3, null);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
    }

    unsafe void DrawItems(Items items, bool glow, bool bare)
    {
        if (items.count == 0) return;
        LitProgram current = null;
        var last = new Raylib_cs.Color(0, 0, 0, 0);
        for (int i = 0; i < items.count; i++)
        {
            ref var it = ref items.list[i];
            var p = inUse[glow ? (int)LitKind.Glow : (int)it.mesh.kind];
            if (bare)
            {
                if (it.raised != p.raised) p.Raise(frame, it.raised, false);
                p.material.Maps[0].Color = it.tint;
                Raylib.DrawMesh(it.mesh.gpu, p.material, it.model);
            }
            else
            {
                if (p != current) { Rlgl.EnableShader(p.shader.Id); current = p; last = default; }
                if (it.raised != p.raised) p.Raise(frame, it.raised, true);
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

    /// <summary>The sky on every pixel nothing else covered: a grid at the far plane behind the depth test.</summary>
    void SkyPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(sky.Id);
        Rlgl.SetUniformMatrix(sInvViewProj, Matrix4x4.Transpose(frame.invViewProj));
        SetFloat(sTime, frame.time);
        SetVec3(sSkyTop, frame.skyTop); SetVec3(sSkyHorizon, frame.skyHorizon); SetVec3(sFogColor, frame.fogColor);
        SetVec3(sSunDir, frame.sunDir); SetVec3(sSunColor, frame.sunColor);
        Raylib.BeginShaderMode(sky);
        Rlgl.SetTexture(detail.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        const int across = 16, up = 9;
        for (int j = 0; j < up; j++)
            for (int i = 0; i < across; i++)
            {
                float x0 = -1 + 2f * i / across, x1 = -1 + 2f * (i + 1) / across, y0 = -1 + 2f * j / up, y1 = -1 + 2f * (j + 1) / up;
                Rlgl.Vertex3f(x0, y0, 0); Rlgl.Vertex3f(x1, y0, 0); Rlgl.Vertex3f(x1, y1, 0); Rlgl.Vertex3f(x0, y1, 0);
            }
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

    readonly System.Diagnostics.Stopwatch pictureTime = new();

    /// <summary>The model pictures asked for, a few milliseconds' worth a frame, so a screen full of them does not hold up its first frame.</summary>
    void Pictures()
    {
        pictureTime.Restart();
        while (pictureTime.Elapsed.TotalMilliseconds < 4 && ModelPictures.TryTake(out var req)) RenderPicture(req);
    }

    // the pictures' targets: each picture is drawn straight into the texture the interface shows
    readonly Dictionary<int, RenderTexture2D> pictures = new();

    /// <summary>Draws a model picture into a texture once and hands it to the interface renderer (drawn upside down, as the interface reads textures).</summary>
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
        s.viewProj = Matrix4x4.CreateLookAt(s.eye, M(centre), Vector3.UnitY) * Perspective(fov, (float)req.width / req.height, 0.05f, 100) * Matrix4x4.CreateScale(1, -1, 1);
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
        // upside down turns the faces' winding round
        Rlgl.DisableBackfaceCulling();
        Textures(detail.Id, detail.Id);
        foreach (var p in req.parts)
        {
            if (p.mesh == null || p.mesh.indices.Length == 0) continue;
            var entry = gpu.Get(p.mesh);
            var prog = Program(p.emissive ? LitKind.Glow : entry.kind, false, false);
            Rlgl.EnableShader(prog.shader.Id);
            prog.SetFrame(s);
            var tint = new Vector4(p.tint.r, p.tint.g, p.tint.b, p.tint.a);
            Rlgl.SetUniform(prog.tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniformMatrix(prog.model, Matrix4x4.Transpose(p.pose * Mirror));
            Rlgl.EnableVertexArray(entry.gpu.VaoId);
            Rlgl.DrawVertexArrayElements(0, entry.triangles * 3, null);
        }
        Untextures();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        if (pictures.Remove(req.id, out var old)) Raylib.UnloadRenderTexture(old);
        pictures[req.id] = rt;
        UiRenderer.Textures[req.id] = rt.Texture;
    }

    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Unload()
    {
        if (warmTarget.Id != 0) Raylib.UnloadRenderTexture(warmTarget);
        foreach (var rt in pictures.Values) Raylib.UnloadRenderTexture(rt);
        pictures.Clear();
        gpu.Clear();
        shadow.Unload();
        if (!loaded) return;
        foreach (var p in programs.Values) p.Unload();
        programs.Clear();
        lampMap.Unload();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(prepass);
        Raylib.UnloadShader(sky);
        Raylib.UnloadTexture(detail);
        Raylib.UnloadTexture(puff);
        Raylib.UnloadTexture(blob);
    }
}
