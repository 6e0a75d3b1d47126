using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Vehicle;

/// <summary>
/// The on-screen driving buttons, pressed with the mouse: steer left and right, accelerate, brake
/// and handbrake. They add their share to the "Vertical", "Horizontal" and "Jump" axes.
/// </summary>
public sealed class ControlesPantalla : Widget
{
    readonly List<BotonConduccion> botones = new();

    /// <summary>Builds the five buttons under a canvas: steering bottom-left, pedals bottom-right.</summary>
    public static ControlesPantalla Crear(Transform canvas)
    {
        var c = Create<ControlesPantalla>("ControlesPantalla", canvas);
        c.Fill();
        // Arrows are drawn as they are; the pedal labels are translation keys.
        c.Boton("Izquierda", "◀", "Horizontal", -1f, 0f, 1f, 24, -24 - 110, 110, 110);
        c.Boton("Derecha", "▶", "Horizontal", 1f, 0f, 1f, 24 + 110 + 16, -24 - 110, 110, 110);
        c.Boton("Acelerar", "conducirAcelerar", "Vertical", 1f, 1f, 1f, -24 - 110, -24 - 170, 110, 170);
        c.Boton("Frenar", "conducirFrenar", "Vertical", -1f, 1f, 1f, -24 - 110 - 16 - 110, -24 - 110, 110, 110);
        c.Boton("FrenoMano", "conducirFrenoMano", "Jump", 1f, 1f, 1f, -24 - 110 - 16 - 110, -24 - 110 - 16 - 70, 110, 70);
        return c;
    }

    void Boton(string nombre, string etiqueta, string eje, float valor, float ax, float ay, float dx, float dy, float w, float h)
    {
        var b = Create<BotonConduccion>(nombre, transform);
        b.anchorMin = b.anchorMax = new Vector2(ax, ay);
        b.offsetMin = new Vector2(dx, dy); b.offsetMax = new Vector2(dx + w, dy + h);
        if (etiqueta.Length <= 2) b.etiqueta = etiqueta; else b.clave = etiqueta;
        b.eje = eje; b.valor = valor;
        botones.Add(b);
    }

    public IReadOnlyList<BotonConduccion> Botones => botones;

    public override void Update()
    {
        GetCanvas()?.LayoutTree();
        var puntero = Canvas.ToCanvas(Input.mousePosition);
        bool abajo = Input.GetMouseButton();
        float vertical = 0, horizontal = 0, salto = 0;
        foreach (var b in botones)
        {
            b.pulsado = abajo && b.gameObject.activeInHierarchy && b.rect.Contains(puntero);
            if (!b.pulsado) continue;
            if (b.eje == "Vertical") vertical += b.valor;
            else if (b.eje == "Horizontal") horizontal += b.valor;
            else salto += b.valor;
        }
        Input.SetOnScreen(Axis.Vertical, vertical);
        Input.SetOnScreen(Axis.Horizontal, horizontal);
        Input.SetOnScreen(Axis.Jump, salto);
    }

    public override void OnDisable()
    {
        Input.SetOnScreen(Axis.Vertical, 0); Input.SetOnScreen(Axis.Horizontal, 0); Input.SetOnScreen(Axis.Jump, 0);
    }

    Canvas GetCanvas()
    {
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is Canvas c) return c;
        return null;
    }
}
