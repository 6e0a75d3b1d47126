namespace Carretera.Engine.Render;

/// <summary>The quality level the current world is drawn at; the host reads it every frame, so a change shows at once.</summary>
public static class GraphicsQuality
{
    sealed class Current { public QualityLevel level = QualityLevel.Medium; }
    static readonly WorldLocal<Current> current = new(() => new Current());

    public static QualityLevel Level
    {
        get => current.Value.level;
        set => current.Value.level = Enum.IsDefined(value) ? value : QualityLevel.Medium;
    }

    public static QualityPreset Preset => QualityPreset.Of(Level);
}
