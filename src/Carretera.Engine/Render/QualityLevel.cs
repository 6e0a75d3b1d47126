namespace Carretera.Engine.Render;

/// <summary>How much the renderer draws each frame; stored as its number.</summary>
public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}
