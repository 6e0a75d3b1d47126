using System.Numerics;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>One build of the lit shader, its uniform places, and a raylib material that draws with it (for the bare frame).</summary>
internal sealed class LitProgram
{
    public readonly Shader shader;
    public Raylib_cs.Material material;
    readonly int viewProj, lightViewProj, shadowOffset, time, ambient, skyTop, skyHorizon, fogColor, fogRange, viewPos, sunDir, sunColor,
        shadowInfo, lampArea, spotPos, spotDir, spotColor, tex0, tex1, tex2;
    public readonly int model, tint;

    public LitProgram(LitKind kind, bool shadows, bool lamps)
    {
        var (vs, fs) = RenderShader.Lit(kind, shadows, lamps);
        shader = Raylib.LoadShaderFromMemory(vs, fs);
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        viewProj = L("viewProj"); lightViewProj = L("lightViewProj"); shadowOffset = L("shadowOffset"); time = L("time");
        ambient = L("ambient"); skyTop = L("skyTop"); skyHorizon = L("skyHorizon"); fogColor = L("fogColor"); fogRange = L("fogRange");
        viewPos = L("viewPos"); sunDir = L("sunDir"); sunColor = L("sunColor"); shadowInfo = L("shadowInfo"); lampArea = L("lampArea");
        spotPos = L("spotPos"); spotDir = L("spotDir"); spotColor = L("spotColor");
        tex0 = L("texture0"); tex1 = L("texture1"); tex2 = L("texture2");
        model = L("matModel"); tint = L("colDiffuse");
        Rows("surfaceScale", SurfaceLooks.Scale); Rows("surfaceDetail", SurfaceLooks.Detail);
        Rows("surfacePatch", SurfaceLooks.Patch); Rows("surfaceShine", SurfaceLooks.Shine);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    unsafe void Rows(string name, Vector4[] rows)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0) return;
        fixed (Vector4* p = rows) Raylib.SetShaderValueV(shader, loc, p, ShaderUniformDataType.Vec4, rows.Length);
    }

    /// <summary>Sets the frame's values; the program is enabled. Samplers: 0 detail, 1 shadow map, 2 lamp map.</summary>
    public unsafe void SetFrame(RenderFrame f)
    {
        Rlgl.SetUniformMatrix(viewProj, Matrix4x4.Transpose(f.viewProj));
        Rlgl.SetUniformMatrix(lightViewProj, Matrix4x4.Transpose(f.lightViewProj));
        Float(shadowOffset, f.shadowOffset); Float(time, f.time);
        Vec3(ambient, f.ambient); Vec3(skyTop, f.skyTop); Vec3(skyHorizon, f.skyHorizon); Vec3(fogColor, f.fogColor);
        Vec3(viewPos, f.eye); Vec3(sunDir, f.sunDir); Vec3(sunColor, f.sunColor); Vec3(lampArea, f.lampArea);
        var fr = f.fogRange; Rlgl.SetUniform(fogRange, &fr, (int)ShaderUniformDataType.Vec2, 1);
        var si = new Vector2(f.shadowSize, f.shadowBias); Rlgl.SetUniform(shadowInfo, &si, (int)ShaderUniformDataType.Vec2, 1);
        raised = false;
        if (spotPos >= 0)
        {
            fixed (Vector4* p = f.spotPos) Rlgl.SetUniform(spotPos, p, (int)ShaderUniformDataType.Vec4, RenderShader.MaxSpots);
            fixed (Vector4* p = f.spotDir) Rlgl.SetUniform(spotDir, p, (int)ShaderUniformDataType.Vec4, RenderShader.MaxSpots);
            fixed (Vector3* p = f.spotColor) Rlgl.SetUniform(spotColor, p, (int)ShaderUniformDataType.Vec3, RenderShader.MaxSpots);
        }
        Int(tex0, 0); Int(tex1, 1); Int(tex2, 2);
    }

    /// <summary>Whether the shadow bias now set is the one for a car (<see cref="Raise"/>).</summary>
    public bool raised;

    /// <summary>
    /// Lets a car off its own shadow by as much as it was raised in the sun's map (or back to the frame's
    /// bias), so it shades itself no more than before it was raised. Through raylib when the program is not enabled.
    /// </summary>
    public unsafe void Raise(RenderFrame f, bool car, bool enabled)
    {
        raised = car;
        var si = new Vector2(f.shadowSize, f.shadowBias + (car ? f.carLiftBias : 0));
        if (enabled) Rlgl.SetUniform(shadowInfo, &si, (int)ShaderUniformDataType.Vec2, 1);
        else Raylib.SetShaderValue(shader, shadowInfo, si, ShaderUniformDataType.Vec2);
    }

    static unsafe void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    static unsafe void Int(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    static unsafe void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public unsafe void Unload()
    {
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
    }
}
