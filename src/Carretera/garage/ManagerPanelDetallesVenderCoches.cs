/*
 * Shows the car picked for sale and explains a greyed-out sell button. Crear builds the panel with
 * the hint visible; Enabled receives the car, swaps hint and content and fills the widgets, while
 * permitirVenta sets whether the button can be pressed. Update reads that state back from the
 * button to show or hide motivo. The sell button calls ManagerTienda.venderCoche without passing
 * the car.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The car chosen for sale: its picture, its totals on bars, what it sells for and the sell button.</summary>
public sealed class ManagerPanelDetallesVenderCoches : Component
{
    public Image imagenCoche;
    public Text nombre, precio, textoVacio;
    public (Slider[] barras, Text[] valores) estadisticas;
    public Widget contenido;
    public CochesAVender coche;
    /// <summary>Greyed out with the last car; its reason shows while it has the pointer or the focus.</summary>
    public Button botonVender;
    public Widget motivo;

    public static ManagerPanelDetallesVenderCoches Crear(Transform padre, float x, float y, float w, float h)
    {
        var raiz = Widget.Create<Widget>("PanelDetallesVenderCoche", padre);
        raiz.At(x, y, w, h);
        var p = raiz.gameObject.AddComponent<ManagerPanelDetallesVenderCoches>();
        p.textoVacio = UiGaraje.Traducido(raiz.transform, "textoVacio", "eligeCocheVender", 0, 0, w, 60, Theme.Body, Theme.TextSecondary);
        p.textoVacio.wrap = true;
        p.contenido = Widget.Create<Widget>("Contenido", raiz.transform);
        p.contenido.Fill();
        var c = p.contenido.transform;
        var fondo = UiBuilder.Panel(c, "FondoCoche", Theme.Background, Theme.Radius, false);
        fondo.At(0, 0, w, 120);
        p.imagenCoche = UiGaraje.Imagen(fondo.transform, "imagenCoche", 0, 0, 0, 0, 0);
        p.imagenCoche.Anchor(0.5f, 0.5f, 184, 115);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 0, 124, w, 32, Theme.Heading - 6);
        p.estadisticas = UiGaraje.Barras(c, 0, 158, w, 30);
        UiGaraje.Imagen(c, "IconoMonedas", PinturasMenu.Monedas, 0, h - 106, 28, 28);
        p.precio = UiGaraje.Texto(c, "precio", "", 36, h - 110, w - 36, 36, Theme.Heading - 4, Theme.Accent);
        var vender = UiBuilder.Button(c, "botonVenderCoche", "vender", ButtonStyle.Filled);
        vender.At(0, h - 64, w, 56);
        // Lets the disabled button still take the focus, which Update relies on to show the reason
        // to a player without a pointer.
        vender.explainsWhenDisabled = true;
        vender.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true)?.venderCoche());
        p.botonVender = vender;
        // Lies over the price row: it runs from h - 120 to h - 72, covers the row that starts at h
        // - 110 and ends 8 before the button.
        p.motivo = UiBuilder.Panel(c, "MotivoNoVender", Theme.PanelOver3D, Theme.Radius, false);
        p.motivo.At(0, h - 120, w, 48);
        UiGaraje.Traducido(p.motivo.transform, "Texto", "noSinCoches", 12, 0, w - 24, 48, Theme.Small + 2, Theme.TextColor, TextAlign.Center);
        p.motivo.gameObject.SetActive(false);
        p.contenido.gameObject.SetActive(false);
        return p;
    }

    /// <summary>The last car cannot be sold: the button says so instead of refusing after the press.</summary>
    public void permitirVenta(bool puede) => botonVender.interactable = puede;

    EventSystem es;

    public override void Update()
    {
        // Asked for again on each frame until there is an event system, then kept.
        es ??= EventSystem.Current;
        // Without an event system the comparison is false, so only hovering can bring up the
        // reason.
        bool ver = !botonVender.interactable && (botonVender.hovered || es?.selected == botonVender);
        // The widget is switched only when the answer changes, not on every frame.
        if (motivo.gameObject.activeSelf != ver) motivo.gameObject.SetActive(ver);
    }

    /// <summary>Shows the car (or, for null, asks to choose one).</summary>
    public void Enabled(CochesAVender c)
    {
        // Stored even when null, so a cleared choice does not leave the earlier car behind.
        coche = c;
        textoVacio.gameObject.SetActive(c == null);
        contenido.gameObject.SetActive(c != null);
        if (c == null) return;
        // CochesAVender already carries its figures, price and picture; only the name is looked
        // up, by way of the model.
        UiGaraje.PonerBarras(estadisticas, c.fisica);
        precio.text = UiGaraje.Numero(c.precioVender);
        imagenCoche.textureId = c.imagen;
        UiGaraje.Poner(nombre, NombreModelo.clave(c.nombreModelo));
    }
}
