using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Vehicle;

/// <summary>
/// One round-cornered driving button and the axis share it gives while held. The event system routes
/// the pointer to it like any control, so a panel over the screen keeps it from being pressed.
/// </summary>
public sealed class BotonConduccion : Selectable
{
    public string etiqueta = "";
    /// <summary>Translation key of the label; when set it replaces <see cref="etiqueta"/> in the current language.</summary>
    public string clave;
    /// <summary>The axis the button adds to while held; none for a button that only acts when pressed.</summary>
    public Axis? eje = Axis.Vertical;
    public float valor = 1f;
    /// <summary>Runs when the button goes down (a pointer press, or a script's click).</summary>
    public readonly UiEvent alPulsar = new();

    /// <summary>Held down by the pointer right now.</summary>
    public bool pulsado => pressed && IsInteractable();

    public override bool KeepsDrag => true;

    public override void OnPointerDown(System.Numerics.Vector2 p) => alPulsar.Invoke();
    public override void OnClick() { if (IsInteractable()) alPulsar.Invoke(); }

    public override void Draw(UiDrawList list, float a)
    {
        bool abajo = pulsado;
        var fondo = abajo ? Theme.Accent.Scale(0.9f).WithAlpha(0.85f * a) : Theme.PanelOver3D.WithAlpha(0.75f * a);
        var r = abajo ? new Rect(rect.x, rect.y + 1, rect.width, rect.height) : rect;
        list.Rect(r, fondo, Theme.Radius);
        list.Rect(r, (abajo ? Theme.Accent : Theme.PanelEdge).WithAlpha(a), Theme.Radius, 2);
        var texto = clave != null ? KeyNames.Expand(Translations.Get(clave)) : etiqueta;
        float size = texto.Length <= 2 ? Theme.Heading : Theme.Small;
        var col = (abajo ? Theme.Background : Theme.TextColor).WithAlpha(a);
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
