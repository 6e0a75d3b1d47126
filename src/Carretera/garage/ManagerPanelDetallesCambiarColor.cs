/*
 * Builds the paint panel in code and fills it from the workshop's state. Crear lays out the
 * widgets and leaves the panel hidden; activar reads the car and the colour held by ManagerTaller,
 * shows the panel and refreshes picture, price and colour name; ocultar hides it again. The panel
 * keeps no choice of its own, so activar has to run again after either choice changes.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The car in the colour chosen and what the paint job costs, with the button that paints it.</summary>
public sealed class ManagerPanelDetallesCambiarColor : Component
{
    public Image imagenCoche;
    public Text textoCantidad, nombreColor;
    public Widget contenido;

    public static ManagerPanelDetallesCambiarColor Crear(Transform padre, float x, float y, float w, float h)
    {
        var raiz = Widget.Create<Widget>("PanelPintar", padre);
        raiz.At(x, y, w, h);
        var p = raiz.gameObject.AddComponent<ManagerPanelDetallesCambiarColor>();
        p.contenido = raiz;
        var fondo = UiBuilder.Panel(raiz.transform, "FondoCoche", Theme.Background, Theme.Radius, false);
        fondo.At(0, 0, w, 220);
        p.imagenCoche = UiGaraje.Imagen(fondo.transform, "imagenCoche", 0, 0, 0, 0, 0);
        p.imagenCoche.Anchor(0.5f, 0.5f, 340, 212);
        p.nombreColor = UiGaraje.Texto(raiz.transform, "NombreColor", "", 0, 232, w, 36, Theme.Heading - 4);
        UiGaraje.Imagen(raiz.transform, "IconoMonedas", PinturasMenu.Monedas, 0, h - 106, 28, 28);
        p.textoCantidad = UiGaraje.Texto(raiz.transform, "textoCantidad", "", 36, h - 110, w - 36, 36, Theme.Heading - 4, Theme.Accent);
        var pintar = UiBuilder.Button(raiz.transform, "botonAplicarPintura", "pintar", ButtonStyle.Filled);
        pintar.At(0, h - 64, w, 56);
        pintar.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.cambiarColor());
        raiz.gameObject.SetActive(false);
        return p;
    }

    public void activar()
    {
        var taller = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true);
        var coche = taller?.cocheACambiarColor;
        // With no workshop or no car chosen the panel stays as it was, hidden or showing. Past
        // this line taller cannot be null, since coche came from it.
        if (coche == null) return;
        contenido.gameObject.SetActive(true);
        imagenCoche.textureId = ManagerSpritesExpositor.getSprite(coche.nombreModelo, taller.colorAPintar);
        textoCantidad.text = UiGaraje.Numero(ValoresGenericos.getPrecioColor(taller.colorAPintar));
        // The translation key is built from the colour's number: a colour of value 3 looks up
        // "color_3".
        UiGaraje.Poner(nombreColor, "color_" + (int)taller.colorAPintar);
    }

    public void ocultar() => contenido.gameObject.SetActive(false);
}
