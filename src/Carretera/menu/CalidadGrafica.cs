using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Menu;

/// <summary>
/// The graphics quality, low, medium or high: applied at once and kept in the settings for the next
/// start. The first windowed start measures a frame and picks one (<see cref="PorMedida"/>).
/// </summary>
public static class CalidadGrafica
{
    static ManagerPlayerPrefs prefs => ManagerPlayerPrefs.Instance;

    public static QualityLevel Actual => GraphicsQuality.Level;

    /// <summary>The translation key of each level's name, in the order of their numbers.</summary>
    public static readonly string[] Nombres = { "calidadBaja", "calidadMedia", "calidadAlta" };

    /// <summary>Whether a usable level is stored (chosen by the player or by the first start's measurement).</summary>
    public static bool Elegida => prefs.existeCalidadGrafica() && Enum.IsDefined((QualityLevel)prefs.getCalidadGrafica());

    /// <summary>Draws at <paramref name="nivel"/> from the next frame on and remembers it.</summary>
    public static void Aplicar(QualityLevel nivel)
    {
        GraphicsQuality.Level = nivel;
        prefs.setCalidadGrafica((int)GraphicsQuality.Level);
        Debug.Log("graphics quality: " + GraphicsQuality.Level);
    }

    /// <summary>Takes the stored level; without a usable one the game draws at medium until one is chosen.</summary>
    public static void AlArrancar()
    {
        if (!prefs.existeCalidadGrafica()) { GraphicsQuality.Level = QualityLevel.Medium; return; }
        int n = prefs.getCalidadGrafica();
        if (!Enum.IsDefined((QualityLevel)n))
        {
            Debug.LogError("the stored graphics quality " + n + " is not a level (0 low, 1 medium, 2 high); drawing at medium and measuring again");
            GraphicsQuality.Level = QualityLevel.Medium;
            return;
        }
        GraphicsQuality.Level = (QualityLevel)n;
    }

    // Milliseconds the measurement may take for each level. It costs about 1.4 times a medium frame of
    // a map: high where a frame leaves room for high's finer shadows and longer view within 12 ms,
    // low where medium would no longer hold 60 frames a second.
    static readonly (double hasta, QualityLevel nivel)[] porCoste = { (9.0, QualityLevel.High), (16.0, QualityLevel.Medium) };

    /// <summary>The level for a machine whose measurement (three layers of medium shading over the window) costs <paramref name="msMedio"/> ms.</summary>
    public static QualityLevel PorMedida(double msMedio)
    {
        foreach (var (hasta, nivel) in porCoste) if (msMedio <= hasta) return nivel;
        return QualityLevel.Low;
    }
}
