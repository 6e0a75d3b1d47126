namespace Carretera.Engine.Ui;

/// <summary>A filled rectangle (optionally rounded or outlined), or a picture tinted by <see cref="color"/>.</summary>
public class Image : Widget
{
    public Color color = Color.White;
    public float cornerRadius;
    public float outline;
    /// <summary>Picture to draw; 0 draws a plain colour.</summary>
    public int textureId;
    /// <summary>Whether it stops pointer events reaching widgets under it.</summary>
    public bool raycastTarget;

    public override bool RaycastTarget => raycastTarget;

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        var c = color.WithAlpha(color.a * inheritedAlpha);
        if (c.a <= 0.001f) return;
        if (textureId != 0) list.Texture(rect, textureId, c);
        else list.Rect(rect, c, cornerRadius, outline);
    }
}
