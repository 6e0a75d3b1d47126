namespace Carretera.Engine.Render;

/// <summary>How a mesh is coloured: a tint over its vertex colours; emissive ones ignore the light; a tint whose alpha is under 1 is see-through, drawn after the solid world.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.White;
    public bool emissive;

    public Material(string name, Color color, bool emissive = false) { this.name = name; this.color = color; this.emissive = emissive; }
}
