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
    public float time, shadowOffset, shadowBias;
    /// <summary>How far the cars stand raised towards the sun in the map the frame reads, in depth units.</summary>
    public float carLiftBias;
    /// <summary>Whether the sun casts shadows at this quality; the side of the map the frame reads (0 while none is drawn).</summary>
    public bool shadows;
    public int shadowSize;
    /// <summary>Seconds the next frame is expected to come after this one (where moving casters will be).</summary>
    public float dt;
    /// <summary>Whether the map of still casters is drawn again after this frame.</summary>
    public bool shadowStill;
    /// <summary>Whether lamps and headlights light the frame, and where the lamp map lies.</summary>
    public bool lamps;
    public Vector3 lampArea;
    public readonly Vector4[] spotPos = new Vector4[RenderShader.MaxSpots], spotDir = new Vector4[RenderShader.MaxSpots];
    public readonly Vector3[] spotColor = new Vector3[RenderShader.MaxSpots];
}
