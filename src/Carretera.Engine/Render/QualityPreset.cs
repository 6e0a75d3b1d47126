namespace Carretera.Engine.Render;

/// <summary>
/// What one quality level draws: the sun's shadow map (side in texels, 0 = no shadows) and how far
/// from the camera it reaches, the draw distance as a share of the scene's own, and the share of
/// smoke puffs emitted.
/// </summary>
public readonly record struct QualityPreset(QualityLevel Level, int ShadowMapSize, float ShadowDistance, float DrawDistance, float SmokeDensity)
{
    public bool Shadows => ShadowMapSize > 0;

    public static QualityPreset Of(QualityLevel level) => level switch
    {
        QualityLevel.Low => new(level, 0, 0f, 0.7f, 0.5f),
        QualityLevel.High => new(level, 2048, 110f, 1.15f, 1f),
        _ => new(QualityLevel.Medium, 1024, 70f, 1f, 0.75f),
    };
}
