namespace Carretera.Engine.Render;

/// <summary>Draws a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh;
    public Material material = new("Blanco", Color.White);

    public override void Awake() => All.Add(this);
    public override void OnDestroy() => All.Remove(this);

    /// <summary>Every live renderer of the world (the host skips inactive ones).</summary>
    public static readonly List<MeshRenderer> All = new();
}
