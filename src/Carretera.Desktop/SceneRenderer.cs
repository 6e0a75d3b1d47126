namespace Carretera.Desktop;

/// <summary>Draws the current scene's 3D world (cameras, lights, meshes) before the interface.</summary>
internal sealed class SceneRenderer
{
    public void Draw() { }
    public void Unload() { }
}
