using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Vehicle;

/// <summary>
/// The on-screen driving buttons, pressed with the mouse or a touch: steer left and right, accelerate,
/// brake and handbrake. They add their share to the Axis.Vertical, "Horizontal" and "Jump" axes. They stay
/// hidden until the pointer is used, and hide again after a few seconds of driving with keys or a gamepad.
/// </summary>
public sealed class ControlesPantalla : Widget
{
    /// <summary>Seconds of keyboard or gamepad driving, with the pointer untouched, before the buttons hide.</summary>
    public const float segundosParaOcultar = 3f;

    readonly List<BotonConduccion> botones = new();
    GameObject grupo;
    float segundosTeclado;
    Vector2 ultimoPuntero = new(float.NaN);

    /// <summary>Builds the five buttons under a canvas: steering bottom-left, pedals bottom-right.</summary>
    public static ControlesPantalla Crear(Transform canvas)
    {
        var c = Create<ControlesPantalla>("ControlesPantalla", canvas);
        c.Fill();
        var g = Create<Widget>("Botones", c.transform);
        g.Fill();
        c.grupo = g.gameObject;
        // Arrows are drawn as they are; the pedal labels are translation keys.
        c.Boton("Izquierda", "◀", Axis.Horizontal, -1f, 0f, 1f, 24, -24 - 110, 110, 110);
        c.Boton("Derecha", "▶", Axis.Horizontal, 1f, 0f, 1f, 24 + 110 + 16, -24 - 110, 110, 110);
        c.Boton("Acelerar", "conducirAcelerar", Axis.Vertical, 1f, 1f, 1f, -24 - 110, -24 - 170, 110, 170);
        c.Boton("Frenar", "conducirFrenar", Axis.Vertical, -1f, 1f, 1f, -24 - 110 - 16 - 110, -24 - 110, 110, 110);
        c.Boton("FrenoMano", "conducirFrenoMano", Axis.Jump, 1f, 1f, 1f, -24 - 110 - 16 - 110, -24 - 110 - 16 - 70, 110, 70);
        g.gameObject.SetActive(false);
        return c;
    }

    void Boton(string nombre, string etiqueta, Axis eje, float valor, float ax, float ay, float dx, float dy, float w, float h)
    {
        var b = Create<BotonConduccion>(nombre, grupo.transform);
        b.anchorMin = b.anchorMax = new Vector2(ax, ay);
        b.offsetMin = new Vector2(dx, dy); b.offsetMax = new Vector2(dx + w, dy + h);
        if (etiqueta.Length <= 2) b.etiqueta = etiqueta; else b.clave = etiqueta;
        b.eje = eje; b.valor = valor;
        botones.Add(b);
    }

    public IReadOnlyList<BotonConduccion> Botones => botones;

    /// <summary>Whether the buttons are on screen now.</summary>
    public bool Visibles => grupo != null && grupo.activeSelf;

    // After the event system has routed this frame's pointer, so a press counts in the same frame.
    public override void LateUpdate()
    {
        MostrarSegunDispositivo();
        float vertical = 0, horizontal = 0, salto = 0;
        foreach (var b in botones)
        {
            if (!b.pulsado || !b.gameObject.activeInHierarchy) continue;
            if (b.eje == Axis.Vertical) vertical += b.valor;
            else if (b.eje == Axis.Horizontal) horizontal += b.valor;
            else if (b.eje == Axis.Jump) salto += b.valor;
        }
        Input.SetOnScreen(Axis.Vertical, vertical);
        Input.SetOnScreen(Axis.Horizontal, horizontal);
        Input.SetOnScreen(Axis.Jump, salto);
    }

    void MostrarSegunDispositivo()
    {
        if (grupo == null) return;
        var puntero = Input.mousePosition;
        bool punteroUsado = Input.GetMouseButton() || (!float.IsNaN(ultimoPuntero.X) && puntero != ultimoPuntero);
        ultimoPuntero = puntero;
        if (punteroUsado)
        {
            segundosTeclado = 0;
            if (!grupo.activeSelf) grupo.SetActive(true);
            return;
        }
        if (!Input.keyboardOrPadActive) return;
        segundosTeclado += Time.unscaledDeltaTime;
        if (segundosTeclado >= segundosParaOcultar && grupo.activeSelf) grupo.SetActive(false);
    }

    public override void OnDisable()
    {
        Input.SetOnScreen(Axis.Vertical, 0); Input.SetOnScreen(Axis.Horizontal, 0); Input.SetOnScreen(Axis.Jump, 0);
    }
}
