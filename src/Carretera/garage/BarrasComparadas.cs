using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// A car's six bars before and after a piece, in what the race gives the car: the value now, what it
/// gains in green and what it loses in red, and the numbers. A piece still to be made shows the range
/// its draw can give.
/// </summary>
public sealed class BarrasComparadas
{
    public Widget raiz;
    public readonly Text[] etiquetas = new Text[6], valores = new Text[6];
    readonly Image[] ahora = new Image[6], ganancia = new Image[6], perdida = new Image[6];
    float anchoPista;

    public static BarrasComparadas Crear(Transform padre, string nombre, float x, float y, float ancho, float paso = 30)
    {
        const float etiqueta = 124, cifras = 150;
        var b = new BarrasComparadas { anchoPista = ancho - etiqueta - cifras - 16 };
        var raiz = b.raiz = Widget.Create<Widget>(nombre, padre);
        raiz.At(x, y, ancho, paso * 6);
        for (int i = 0; i < 6; i++)
        {
            var k = UiGaraje.estadisticasCoche[i];
            b.etiquetas[i] = UiGaraje.Traducido(raiz.transform, "Etiqueta_" + k, "est_" + k, 0, i * paso, etiqueta, paso, Theme.Small, Theme.TextSecondary);
            var pista = UiBuilder.Panel(raiz.transform, "Pista_" + k, Theme.PanelEdgeStrong, 3, false);
            pista.At(etiqueta + 8, i * paso + paso / 2 - 4, b.anchoPista, 8);
            b.ahora[i] = UiBuilder.Panel(pista.transform, "Antes", Theme.Accent, 3, false);
            b.ganancia[i] = UiBuilder.Panel(pista.transform, "Ganancia", Theme.Success, 3, false);
            b.perdida[i] = UiBuilder.Panel(pista.transform, "Perdida", Theme.Danger, 3, false);
            b.valores[i] = UiGaraje.Texto(raiz.transform, "valor_" + k, "", ancho - cifras, i * paso, cifras, paso, Theme.Small, Theme.TextColor, TextAlign.Right);
        }
        return b;
    }

    /// <summary>The bars of <paramref name="antes"/> with a piece that gives exactly <paramref name="despues"/>.</summary>
    public void Poner(EspecificacionCoche antes, EspecificacionCoche despues) => Poner(antes, despues, new[] { despues });

    /// <summary>
    /// The bars of <paramref name="antes"/> with a piece still to be drawn: each statistic from what
    /// <paramref name="desde"/> gives it to the most any of <paramref name="hasta"/> gives it.
    /// </summary>
    public void Poner(EspecificacionCoche antes, EspecificacionCoche desde, params EspecificacionCoche[] hasta)
    {
        var a = UiGaraje.ValoresBarras(antes);
        var lo = UiGaraje.ValoresBarras(desde);
        var hi = hasta.Select(UiGaraje.ValoresBarras).Aggregate((x, y) => x.Zip(y, MathF.Max).ToArray());
        for (int i = 0; i < 6; i++)
        {
            float ka = UiGaraje.Fraccion(i, a[i]), klo = UiGaraje.Fraccion(i, MathF.Min(lo[i], a[i])), khi = UiGaraje.Fraccion(i, MathF.Max(hi[i], a[i]));
            ahora[i].At(0, 0, anchoPista * ka, 8);
            ganancia[i].At(anchoPista * ka, 0, anchoPista * (khi - ka), 8);
            perdida[i].At(anchoPista * klo, 0, anchoPista * (ka - klo), 8);
            bool gana = hi[i] > a[i], pierde = lo[i] < a[i];
            string texto = UiGaraje.Numero((int)a[i]);
            if (gana || pierde)
                texto += " → " + (lo[i] == hi[i] ? UiGaraje.Numero((int)hi[i]) : UiGaraje.Numero((int)lo[i]) + "–" + UiGaraje.Numero((int)hi[i]));
            valores[i].text = texto;
            valores[i].color = gana && pierde ? Theme.TextColor : gana ? Theme.Success : pierde ? Theme.Danger : Theme.TextSecondary;
            etiquetas[i].color = gana || pierde ? Theme.TextColor : Theme.TextSecondary;
        }
    }
}
