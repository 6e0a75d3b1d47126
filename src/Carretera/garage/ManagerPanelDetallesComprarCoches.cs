/*
 * Shows the car offer chosen in ManagerTienda. Crear builds the panel with only the hint
 * textoVacio visible, and Enabled swaps the hint for the content and fills it from cocheAComprar.
 * Nothing here refreshes by itself, so Enabled has to be called after each new choice. The buy
 * button passes no car: it calls comprarCoche on the shop, which holds the choice.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The chosen car offer: its picture, its model's six statistics on bars, its price in silver and the buy button.</summary>
public sealed class ManagerPanelDetallesComprarCoches : Component
{
    public Image imagenCoche;
    public Text nombre, precio, textoVacio;
    public (Slider[] barras, Text[] valores) estadisticas;
    public Widget contenido;

    public static ManagerPanelDetallesComprarCoches Crear(Transform padre, float x, float y, float w, float h)
    {
        var raiz = Widget.Create<Widget>("PanelDetallesCoche", padre);
        raiz.At(x, y, w, h);
        var p = raiz.gameObject.AddComponent<ManagerPanelDetallesComprarCoches>();
        p.textoVacio = UiGaraje.Traducido(raiz.transform, "textoVacio", "eligeCoche", 0, 0, w, 40, Theme.Body, Theme.TextSecondary);
        p.contenido = Widget.Create<Widget>("Contenido", raiz.transform);
        p.contenido.Fill();
        var c = p.contenido.transform;
        var fondo = UiBuilder.Panel(c, "FondoCoche", Theme.Background, Theme.Radius, false);
        fondo.At(0, 0, w, 120);
        p.imagenCoche = UiGaraje.Imagen(fondo.transform, "imagenCoche", 0, 0, 0, 0, 0);
        p.imagenCoche.Anchor(0.5f, 0.5f, 184, 115);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 0, 124, w, 32, Theme.Heading - 6);
        p.estadisticas = UiGaraje.Barras(c, 0, 158, w, 30);
        UiGaraje.Imagen(c, "IconoPiezas", PinturasMenu.Plata, 0, h - 106, 28, 28);
        // Laid out from the bottom edge: the price row runs from h - 110 to h - 74, which leaves
        // 10 before the button at h - 64.
        p.precio = UiGaraje.Texto(c, "precio", "", 36, h - 110, w - 36, 36, Theme.Heading - 4, Theme.Accent);
        var comprar = UiBuilder.Button(c, "botonComprarCoche", "comprar", ButtonStyle.Filled);
        comprar.At(0, h - 64, w, 56);
        comprar.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true)?.comprarCoche());
        p.contenido.gameObject.SetActive(false);
        return p;
    }

    public void Enabled()
    {
        var coche = GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true)?.cocheAComprar;
        // Without a choice the panel keeps what it shows: the hint at first, or the last offer
        // later on.
        if (coche == null) return;
        textoVacio.gameObject.SetActive(false);
        contenido.gameObject.SetActive(true);
        // The offer gives a model and a colour, so baseDe first turns them into something
        // especificacion can work out the bars from.
        UiGaraje.PonerBarras(estadisticas, AjusteCoche.especificacion(AjusteCoche.baseDe(coche.nombreModelo, coche.colorModelo)));
        precio.text = UiGaraje.Numero(ValoresGenericos.getPrecioCoche(coche.nombreModelo));
        imagenCoche.textureId = ManagerSpritesExpositor.getSprite(coche.nombreModelo, coche.colorModelo);
        UiGaraje.Poner(nombre, NombreModelo.clave(coche.nombreModelo));
    }
}
