using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Raylib_cs;
using Camera = Carretera.Engine.Render.Camera;
using Material = Carretera.Engine.Render.Material;
using Mesh = Carretera.Engine.Render.Mesh;

namespace Carretera.Desktop;

/// <summary>
/// Draws the current scene's 3D world: sky, lit meshes with fog, particles; and renders the model
/// pictures the game asks for. The engine's +z-forward world is mirrored on x into raylib's.
/// </summary>
internal sealed class SceneRenderer
{
    readonly Dictionary<Mesh, (Raylib_cs.Mesh gpu, int version)> meshes = new();
    Shader shader;
    Raylib_cs.Material material;
    bool loaded;
    int locSunDir, locSunColor, locAmbient, locFogColor, locFogRange, locViewPos, locEmissive;
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    Texture2D puff, blob;
    // Reused every frame so drawing allocates nothing.
    readonly List<(float dist, Vector3 pos, float size, Engine.Color col)> puffs = new();
    static readonly Comparison<(float dist, Vector3 pos, float size, Engine.Color col)> FarFirst = (a, b) => b.dist.CompareTo(a.dist);
    readonly List<(float dist, MeshRenderer renderer, Matrix4x4 world)> seeThrough = new();
    static readonly Comparison<(float dist, MeshRenderer renderer, Matrix4x4 world)> SeeThroughFarFirst = (a, b) => b.dist.CompareTo(a.dist);

    /// <summary>Triangles drawn in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }
    /// <summary>When set, each frame's draw calls are kept so a bare frame can repeat them (the frames benchmark).</summary>
    public bool RecordDraws { get; set; }
    readonly List<(Raylib_cs.Mesh gpu, Raylib_cs.Color color, float emissive, Matrix4x4 world, int triangles)> recorded = new();
    Camera3D recordedCamera;
    Vector3 recordedView;
    float recordedNear, recordedFar;

    void Load()
    {
        loaded = true;
        shader = Raylib.LoadShaderFromMemory(RenderShader.Vertex, RenderShader.Fragment);
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        puff = SoftTexture(64, (x, y) => (1 - MathF.Sqrt(x * x + y * y)) / 0.6f);
        // A rounded box rather than a disc, so a car's blob follows its footprint.
        blob = SoftTexture(64, (x, y) => (1 - MathF.Pow(MathF.Pow(MathF.Abs(x), 4) + MathF.Pow(MathF.Abs(y), 4), 0.25f)) / 0.4f);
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

    int sceneDrawn = -1;
    readonly HashSet<Mesh> inUse = new();
    readonly List<Mesh> unused = new();

    /// <summary>Drops the meshes no live renderer shows any more: what the last scene sent goes with it.</summary>
    void DropUnused()
    {
        inUse.Clear();
        foreach (var r in MeshRenderer.All) if (r.mesh != null) inUse.Add(r.mesh);
        unused.Clear();
        foreach (var m in meshes.Keys) if (!inUse.Contains(m)) unused.Add(m);
        foreach (var m in unused) { Raylib.UnloadMesh(meshes[m].gpu); meshes.Remove(m); }
    }

    public void Draw()
    {
        if (!loaded) Load();
        if (SceneManager.ActiveScene != sceneDrawn) { sceneDrawn = SceneManager.ActiveScene; DropUnused(); }
        while (ModelPictures.TryTake(out var req)) RenderPicture(req);
        TrianglesDrawn = 0;
        var cam = Camera.main;
        if (cam == null) return;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2 + 1, WindowHost.ToRl(RenderSettings.skyTop), WindowHost.ToRl(RenderSettings.skyHorizon));
        Raylib.DrawRectangle(0, h / 2, w, h - h / 2, WindowHost.ToRl(RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.skyHorizon));

        var pos = cam.transform.position;
        var fwd = cam.transform.forward;
        var up = cam.transform.up;
        var rlCam = new Camera3D(M(pos), M(pos + fwd), M(up), cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        if (RecordDraws) { recorded.Clear(); recordedCamera = rlCam; recordedView = pos; recordedNear = cam.nearClipPlane; recordedFar = cam.farClipPlane; }
        SetLights(pos, RenderSettings.fog);

        Raylib.BeginMode3D(rlCam);
        float aspect = (float)w / Math.Max(1, h);
        float halfDiag = MathF.Atan(MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) * MathF.Sqrt(1 + aspect * aspect));
        var renderers = MeshRenderer.All;
        seeThrough.Clear();
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r.mesh == null || r.mesh.indices.Length == 0 || !r.isActiveAndEnabled) continue;
            var world = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(r.mesh.boundsCenter, world);
            float radius = r.mesh.boundsRadius * MaxScale(r.transform);
            var d = centre - pos;
            float dist = d.Length();
            if (dist - radius > cam.farClipPlane) continue;
            if (dist > radius)
            {
                float ang = MathF.Acos(Math.Clamp(Vector3.Dot(d / dist, fwd), -1, 1));
                if (ang - MathF.Asin(Math.Clamp(radius / dist, 0, 1)) > halfDiag) continue;
            }
            if (r.material != null && r.material.color.a < 1f) seeThrough.Add((dist, r, world));
            else DrawMesh(r.mesh, r.material, world);
        }
        // See-through things last: tested against the depth of the solid world, never hiding each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawShadows();
        Rlgl.DrawRenderBatchActive();
        // See-through meshes (a ghost car) farthest first, their back faces hidden.
        Rlgl.EnableBackfaceCulling();
        seeThrough.Sort(SeeThroughFarFirst);
        foreach (var (_, r, world) in seeThrough) DrawMesh(r.mesh, r.material, world);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(cam.transform);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// A bare frame: the sky and the draw calls of the last game frame, with the same shader and no
    /// game work at all (no culling walk, no particles, no interface) — what plain raylib would cost.
    /// </summary>
    public unsafe void DrawBare()
    {
        if (!loaded) Load();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2 + 1, WindowHost.ToRl(RenderSettings.skyTop), WindowHost.ToRl(RenderSettings.skyHorizon));
        Raylib.DrawRectangle(0, h / 2, w, h - h / 2, WindowHost.ToRl(RenderSettings.fogColor));
        Rlgl.SetClipPlanes(recordedNear, recordedFar);
        SetLights(recordedView, RenderSettings.fog);
        Raylib.BeginMode3D(recordedCamera);
        TrianglesDrawn = 0;
        foreach (var (gpu, color, emissive, m, tris) in recorded)
        {
            float e = emissive;
            Raylib.SetShaderValue(shader, locEmissive, &e, ShaderUniformDataType.Float);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(gpu, material, m);
            TrianglesDrawn += tris;
        }
        Raylib.EndMode3D();
    }

    static float MaxScale(Carretera.Engine.Transform t)
    {
        float s = 1;
        for (var p = t; p != null; p = p.parent) s *= MathF.Max(MathF.Abs(p.localScale.X), MathF.Max(MathF.Abs(p.localScale.Y), MathF.Abs(p.localScale.Z)));
        return s;
    }

    unsafe void SetLights(Vector3 viewPos, bool fog)
    {
        var sun = Light.sun;
        var dir = M(sun != null ? sun.transform.forward : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)));
        var sc = sun != null ? sun.color : new Engine.Color(1, 0.95f, 0.85f);
        float k = sun?.intensity ?? 1f;
        var sunColor = new Vector3(sc.r * k, sc.g * k, sc.b * k);
        var amb = RenderSettings.ambientLight;
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        var fc = RenderSettings.fogColor;
        var fogColor = new Vector3(fc.r, fc.g, fc.b);
        var fogRange = fog ? new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) : new Vector2(1e6f, 2e6f);
        var vp = M(viewPos);
        Raylib.SetShaderValue(shader, locSunDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, &fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locViewPos, &vp, ShaderUniformDataType.Vec3);
    }

    unsafe void DrawMesh(Mesh mesh, Material mat, Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        float e = mat?.emissive == true ? 1f : 0f;
        Raylib.SetShaderValue(shader, locEmissive, &e, ShaderUniformDataType.Float);
        var c = mat?.color ?? Engine.Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = WindowHost.ToRl(c);
        var m = Matrix4x4.Transpose(world * Mirror);
        Raylib.DrawMesh(gpu, material, m);
        TrianglesDrawn += mesh.TriangleCount;
        if (RecordDraws) recorded.Add((gpu, WindowHost.ToRl(c), e, m, mesh.TriangleCount));
    }

    void DrawShadows()
    {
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
            Quad(c - r - f, c + r - f, c + r + f, c - r + f, new Raylib_cs.Color(0, 0, 0, (int)(MathX.Clamp01(sh.alpha) * 255)));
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

    unsafe Raylib_cs.Mesh Upload(Mesh m)
    {
        if (meshes.TryGetValue(m, out var e) && e.version == m.Version) return e.gpu;
        if (meshes.TryGetValue(m, out var old)) Raylib.UnloadMesh(old.gpu);
        var g = new Raylib_cs.Mesh { VertexCount = m.vertices.Length, TriangleCount = m.indices.Length / 3 };
        g.AllocVertices(); g.AllocNormals(); g.AllocColors(); g.AllocIndices();
        var v = g.VerticesAs<float>(); var n = g.NormalsAs<float>(); var c = g.ColorsAs<byte>(); var ix = g.IndicesAs<ushort>();
        for (int i = 0; i < m.vertices.Length; i++)
        {
            v[i * 3] = m.vertices[i].X; v[i * 3 + 1] = m.vertices[i].Y; v[i * 3 + 2] = m.vertices[i].Z;
            var nn = i < m.normals.Length ? m.normals[i] : Vector3.UnitY;
            n[i * 3] = nn.X; n[i * 3 + 1] = nn.Y; n[i * 3 + 2] = nn.Z;
            var col = i < m.colors.Length ? m.colors[i] : Engine.Color.White;
            c[i * 4] = (byte)(MathX.Clamp01(col.r) * 255); c[i * 4 + 1] = (byte)(MathX.Clamp01(col.g) * 255);
            c[i * 4 + 2] = (byte)(MathX.Clamp01(col.b) * 255); c[i * 4 + 3] = (byte)(MathX.Clamp01(col.a) * 255);
        }
        // The mirror into raylib's axes turns the winding round: swap two corners.
        for (int t = 0; t + 2 < m.indices.Length; t += 3)
        {
            ix[t] = (ushort)m.indices[t]; ix[t + 1] = (ushort)m.indices[t + 2]; ix[t + 2] = (ushort)m.indices[t + 1];
        }
        Raylib.UploadMesh(ref g, false);
        meshes[m] = (g, m.Version);
        return g;
    }

    /// <summary>Draws a model picture into a texture once and hands it to the interface renderer.</summary>
    void RenderPicture(ModelPictures.Request req)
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
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetClipPlanes(0.05, 100);
        SetLights(eye, false);
        Raylib.BeginMode3D(new Camera3D(M(eye), M(centre), Vector3.UnitY, 32, CameraProjection.Perspective));
        foreach (var p in req.parts)
            if (p.mesh != null) DrawMesh(p.mesh, new Material("foto", p.tint, p.emissive), p.pose);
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
        foreach (var (gpu, _) in meshes.Values) Raylib.UnloadMesh(gpu);
        meshes.Clear();
        if (!loaded) return;
        Raylib.UnloadShader(shader);
        Raylib.UnloadTexture(puff);
        Raylib.UnloadTexture(blob);
    }
}
