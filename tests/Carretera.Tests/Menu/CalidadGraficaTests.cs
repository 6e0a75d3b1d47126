/*
 * Checks that the level stored under calidadGrafica decides the one drawn at start-up, and that
 * Aplicar both sets a level and stores it.
 */
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Tests.Menu;

public class CalidadGraficaTests
{
    [Theory]
    [InlineData(null, QualityLevel.Medium, false, false)]
    [InlineData(0, QualityLevel.Low, true, false)]
    [InlineData(2, QualityLevel.High, true, false)]
    [InlineData(7, QualityLevel.Medium, false, true)]
    [InlineData(-1, QualityLevel.Medium, false, true)]
    public void The_stored_level_is_used_at_start_and_anything_else_draws_at_medium_until_measured(int? guardado, QualityLevel nivel, bool elegida, bool avisa)
    {
        using var w = new TestWorld();
        if (guardado is int g) SettingsStore.SetInt("calidadGrafica", g);
        // Starts away from the Medium fallback, so AlArrancar has to set it. With null nothing is
        // stored, and no warning is expected.
        GraphicsQuality.Level = QualityLevel.Low;
        CalidadGrafica.AlArrancar();
        Assert.Equal(nivel, CalidadGrafica.Actual);
        Assert.Equal(elegida, CalidadGrafica.Elegida);
        Assert.Equal(avisa, w.Log.Any(l => l.Contains("graphics quality " + guardado)));
    }

    [Fact]
    public void A_level_applied_holds_at_once_and_after_a_restart()
    {
        using var w = new TestWorld();
        CalidadGrafica.Aplicar(QualityLevel.High);
        Assert.Equal(2048, GraphicsQuality.Preset.ShadowMapSize);
        SettingsStore.Open(w.DataDir);
        // Moves the live level off High, so only the reopened store can bring it back.
        GraphicsQuality.Level = QualityLevel.Medium;
        CalidadGrafica.AlArrancar();
        Assert.Equal(QualityLevel.High, CalidadGrafica.Actual);
    }
}
