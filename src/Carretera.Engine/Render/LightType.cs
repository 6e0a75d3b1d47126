namespace Carretera.Engine.Render;

/// <summary>The sun lights everything along one direction; a spot (a headlight) lights a cone along its forward.</summary>
public enum LightType
{
    Directional,
    Spot,
}
