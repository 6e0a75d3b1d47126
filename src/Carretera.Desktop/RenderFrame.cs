using System.Numerics;
using Raylib_cs;

namespace Carretera.Desktop;

/// <summary>What the passes of one frame draw with: camera and matrices, air, sun, shadow, lamps. Raylib's axes.</summary>
internal sealed class RenderFrame
{
    public bool ready;
    public Camera3D camera;
    public float near, far;
    public Matrix4x4 viewProj, invViewProj, lightViewProj;
    public Vector3 eye, sunDir, sunColor, ambient, fogColor, skyTop, skyHorizon;
    public Vector2 fogRange;
    public float time, clouds, shadowTexel, shadowBias;
    /// <summary>Side of the shadow map in texels; 0 when the frame has no sun shadows.</summary>
    public int shadowSize;
    /// <summary>Whether lamps and headlights light the frame, and where the lamp map lies.</summary>
    public bool lamps;
    public Vector3 lampArea;
    public readonly Vector4[] spotPos = new Vector4[RenderShader.MaxSpots], spotDir = new Vector4[RenderShader.MaxSpots];
    public readonly Vector3[] spotColor = new Vector3[RenderShader.MaxSpots];
}
