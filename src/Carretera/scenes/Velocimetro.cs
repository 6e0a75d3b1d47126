using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>The speed dial every driving screen has: the needle, the figure and its unit, read by the dashboard.</summary>
public static class Velocimetro
{
    /// <summary>Puts the dial at the foot of <paramref name="padre"/> and the dashboard that moves it on <paramref name="canvas"/>.</summary>
    public static KRZ_Dashboard Crear(Transform padre, GameObject canvas)
    {
        var dial = Widget.Create<AgujaVelocimetro>("Velocimetro", padre);
        dial.Anchor(0.5f, 1, 168, 168, 0.5f, 1, 0, -12);
        var digital = Widget.Create<Text>("Velocidad", dial.transform);
        digital.Anchor(0.5f, 0.72f, 120, 34); digital.fontSize = Theme.Heading; digital.align = TextAlign.Center; digital.text = "0";
        var unidad = Widget.Create<Text>("Unidad", dial.transform);
        unidad.Anchor(0.5f, 0.86f, 120, 18); unidad.fontSize = Theme.Small - 2; unidad.align = TextAlign.Center; unidad.color = Theme.TextSecondary; unidad.text = "km/h";
        var tablero = canvas.AddComponent<KRZ_Dashboard>();
        tablero.KMHNeedle = dial; tablero.textoVelocidad = digital; tablero.orgKMHNeedleAngle = dial.angulo;
        return tablero;
    }
}
