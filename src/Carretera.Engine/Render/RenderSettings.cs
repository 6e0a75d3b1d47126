namespace Carretera.Engine.Render;

/// <summary>Light and air of the current scene: ambient, fog and sky.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.36f, 0.40f, 0.50f);
    public static bool fog = true;
    public static Color fogColor = new(0.62f, 0.68f, 0.78f);
    public static float fogStartDistance = 80f, fogEndDistance = 420f;
    public static Color skyTop = new(0.24f, 0.38f, 0.62f);
    public static Color skyHorizon = new(0.70f, 0.74f, 0.82f);

    /// <summary>Back to the defaults (a scene sets its own after).</summary>
    public static void Reset()
    {
        ambientLight = new(0.36f, 0.40f, 0.50f);
        fog = true; fogColor = new(0.62f, 0.68f, 0.78f); fogStartDistance = 80f; fogEndDistance = 420f;
        skyTop = new(0.24f, 0.38f, 0.62f); skyHorizon = new(0.70f, 0.74f, 0.82f);
    }
}
