namespace Carretera.Engine.Render;

/// <summary>The point of view the scene is drawn from: this object's position, looking along its forward.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 600f;
    /// <summary>Cameras with a higher depth draw later (on top); the main one has the lowest.</summary>
    public float depth;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera main =>
        GameObject.FindObjectsOfType<Camera>().Where(c => c.enabled).OrderBy(c => c.tag == "MainCamera" ? 0 : 1).ThenBy(c => c.depth).FirstOrDefault();
}
