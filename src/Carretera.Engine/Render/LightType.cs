namespace Carretera.Engine.Render;

/// <summary>The sun lights everything along one direction; a lamp all round it; a spot (a headlight) in a cone along its forward.</summary>
public enum LightType
{
    Directional,
    Point,
    Spot,
}
