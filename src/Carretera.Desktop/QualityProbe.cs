using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>
/// The first windowed start's choice of graphics quality: once the renderer is readied, a few frames
/// of the start-up title each also draw a medium frame's worth of shading, and the median cost picks
/// the level (<see cref="CalidadGrafica.PorMedida"/>), kept for later starts.
/// </summary>
internal sealed class QualityProbe
{
    const int Frames = 7;
    readonly List<double> times = new();
    bool done;

    /// <summary>Whether the level still has to be chosen this run (a benchmark draws at the level it was given).</summary>
    public bool Pending => !done && !RenderBench.Active && !CalidadGrafica.Elegida;

    /// <summary>Measures once more (called under the title's backdrop); chooses when there are enough.</summary>
    public void Step(SceneRenderer scene)
    {
        if (!Pending || !scene.WarmedUp) return;
        times.Add(scene.MeasureFrame());
        if (times.Count < Frames) return;
        times.Sort();
        double median = times[times.Count / 2];
        var level = CalidadGrafica.PorMedida(median);
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"graphics quality chosen from a measured frame of {median:0.0} ms"));
        CalidadGrafica.Aplicar(level);
        done = true;
    }
}
