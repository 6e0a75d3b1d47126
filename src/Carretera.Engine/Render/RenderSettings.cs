namespace Carretera.Engine.Render;

/// <summary>Light and air of the current world's scene: ambient, fog and sky.</summary>
public static class RenderSettings
{
    static Look Now => GameLoop.Ambient.Look;

    public static Color ambientLight { get => Now.ambientLight; set => Now.ambientLight = value; }
    public static bool fog { get => Now.fog; set => Now.fog = value; }
    public static Color fogColor { get => Now.fogColor; set => Now.fogColor = value; }
    public static float fogStartDistance { get => Now.fogStartDistance; set => Now.fogStartDistance = value; }
    public static float fogEndDistance { get => Now.fogEndDistance; set => Now.fogEndDistance = value; }
    public static Color skyTop { get => Now.skyTop; set => Now.skyTop = value; }
    public static Color skyHorizon { get => Now.skyHorizon; set => Now.skyHorizon = value; }
    /// <summary>Whether glowing lamps and windows and the cars' headlights light their surroundings (a scene at dusk).</summary>
    public static bool lampsLit { get => Now.lampsLit; set => Now.lampsLit = value; }

    /// <summary>Back to the defaults (a scene sets its own after).</summary>
    public static void Reset() => Now.Reset();

    /// <summary>Ambient, fog and sky of one world.</summary>
    public sealed class Look
    {
        public Color ambientLight;
        public bool fog;
        public Color fogColor;
        public float fogStartDistance, fogEndDistance;
        public Color skyTop;
        public Color skyHorizon;
        public bool lampsLit;

        public Look() => Reset();

        public void Reset()
        {
            ambientLight = new(0.36f, 0.40f, 0.50f);
            fog = true; fogColor = new(0.62f, 0.68f, 0.78f); fogStartDistance = 80f; fogEndDistance = 420f;
            skyTop = new(0.24f, 0.38f, 0.62f); skyHorizon = new(0.70f, 0.74f, 0.82f);
            lampsLit = false;
        }
    }
}
