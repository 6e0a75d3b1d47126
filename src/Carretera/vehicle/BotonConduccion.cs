using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Vehicle;

/// <summary>One round-cornered button and the axis share it gives while held.</summary>
public sealed class BotonConduccion : Widget
{
    public string etiqueta = "";
    /// <summary>Translation key of the label; when set it replaces <see cref="etiqueta"/> in the current language.</summary>
    public string clave;
    public string eje = "Vertical";
    public float valor = 1f;
    public bool pulsado;

    public override bool RaycastTarget => true;

    public override void Draw(UiDrawList list, float a)
    {
        var fondo = pulsado ? Theme.Accent.Scale(0.9f).WithAlpha(0.85f * a) : Theme.PanelOver3D.WithAlpha(0.75f * a);
        var r = pulsado ? new Rect(rect.x, rect.y + 1, rect.width, rect.height) : rect;
        list.Rect(r, fondo, Theme.Radius);
        list.Rect(r, (pulsado ? Theme.Accent : Theme.PanelEdge).WithAlpha(a), Theme.Radius, 2);
        var texto = clave != null ? Translations.Get(clave) : etiqueta;
        float size = texto.Length <= 2 ? Theme.Heading : Theme.Small;
        var col = (pulsado ? Theme.Background : Theme.TextColor).WithAlpha(a);
        var lineas = Lineas(texto);
        float alto = lineas.Length * size * 1.2f;
        float y = r.y + (r.height - alto) / 2;
        foreach (var l in lineas)
        {
            float w = TextMetrics.Measure(l, size).X;
            list.Text(new Rect(r.x + (r.width - w) / 2, y, w, size), l, size, col);
            y += size * 1.2f;
        }
    }

    string partido;
    string[] lineas = Array.Empty<string>();

    /// <summary>The label's lines, split again only when the label changes (it is drawn every frame).</summary>
    string[] Lineas(string texto)
    {
        if (!ReferenceEquals(texto, partido)) { partido = texto; lineas = texto.Split('\n'); }
        return lineas;
    }
}
