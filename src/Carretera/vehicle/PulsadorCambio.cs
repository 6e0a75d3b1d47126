/*
 * Polls the mouse on each Update against the rectangle of the BotonConduccion on the same object,
 * and calls cambiarCoche once per press, on the first update where the button is held inside it.
 */
using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>Makes its button switch to the next prepared car when clicked.</summary>
public sealed class PulsadorCambio : Component
{
    BotonConduccion boton;
    bool antes;

    public override void Start() => boton = GetComponent<BotonConduccion>();

    public override void Update()
    {
        if (boton == null) return;
        bool ahora = Input.GetMouseButton() && boton.rect.Contains(Carretera.Engine.Ui.Canvas.ToCanvas(Input.mousePosition));
        boton.pulsado = ahora;
        if (ahora && !antes) GameObject.FindObjectOfType<CambiarCoche>()?.cambiarCoche();
        antes = ahora;
    }
}
