/*
 * Shows the car pattern chosen in ManagerTaller and lets the player build the car once three
 * patterns with the same key are held. Crear builds the widgets; activar reads the choice, counts
 * the matching patterns and sets the slider and the button from that count. patron and contador
 * stay behind for crearCoche, which checks them before it asks ManagerTaller to build. The count
 * is a snapshot, so activar has to run again after the patterns change.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The car pattern chosen: the car it makes, how many of the three patterns needed the player has, and the price.</summary>
public sealed class ManagerPanelDetallesCrearCoche : Component
{
    public Image imagenCoche;
    public Text nombre, textoNumPatrones, textoPrecio, textoVacio;
    public Slider sliderPatrones;
    public Button botonCrear;
    public Widget contenido;
    public Patron patron;
    public int contador;
    ManagerTaller taller;
    LecturaGaraje lectura;

    public static ManagerPanelDetallesCrearCoche Crear(Transform padre, float x, float y, float w, float h)
    {
        var raiz = Widget.Create<Widget>("PanelDetallesCrearCoche", padre);
        raiz.At(x, y, w, h);
        var p = raiz.gameObject.AddComponent<ManagerPanelDetallesCrearCoche>();
        p.textoVacio = UiGaraje.Traducido(raiz.transform, "textoVacio", "eligePatronCoche", 0, 0, w, 60, Theme.Body, Theme.TextSecondary);
        p.textoVacio.wrap = true;
        p.contenido = Widget.Create<Widget>("Contenido", raiz.transform);
        p.contenido.Fill();
        var c = p.contenido.transform;
        var fondo = UiBuilder.Panel(c, "FondoCoche", Theme.Background, Theme.Radius, false);
        fondo.At(0, 0, w, 160);
        p.imagenCoche = UiGaraje.Imagen(fondo.transform, "imagenCoche", 0, 0, 0, 0, 0);
        p.imagenCoche.Anchor(0.5f, 0.5f, 250, 156);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 0, 168, w, 36, Theme.Heading - 4);
        p.textoNumPatrones = UiGaraje.Texto(c, "textoNumPatrones", "", 0, 212, w, 30, Theme.Body, Theme.TextSecondary);
        // The top of 3 is the number of patterns a car needs. The slider only displays the count,
        // so the player cannot drag it.
        p.sliderPatrones = UiBuilder.Slider(c, "sliderPatrones", 0, 3, 0);
        p.sliderPatrones.At(0, 248, w, 24);
        p.sliderPatrones.interactable = false;
        p.sliderPatrones.wholeNumbers = true;
        UiGaraje.Imagen(c, "IconoMonedas", PinturasMenu.Monedas, 0, h - 106, 28, 28);
        p.textoPrecio = UiGaraje.Texto(c, "textoPrecio", "", 36, h - 110, w - 36, 36, Theme.Heading - 4, Theme.Accent);
        p.botonCrear = UiBuilder.Button(c, "botonCrearCoche", "fabricar", ButtonStyle.Filled);
        p.botonCrear.At(0, h - 64, w, 56);
        p.botonCrear.onClick.AddListener(p.crearCoche);
        p.contenido.gameObject.SetActive(false);
        return p;
    }

    public void activar()
    {
        // Cleared before the early return, so no count from an earlier pattern is left when
        // nothing is chosen.
        contador = 0;
        if (taller == null || taller.gameObject.IsDestroyed) taller = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true);
        patron = taller?.cocheACrear;
        textoVacio.gameObject.SetActive(patron == null);
        contenido.gameObject.SetActive(patron != null);
        if (patron == null) return;
        imagenCoche.textureId = ManagerSpritesTienda.getFotoPieza(patron.clavePatron);
        UiGaraje.Poner(nombre, UiGaraje.ClaveNombre(patron.clavePatron));
        textoPrecio.text = UiGaraje.Numero(ValoresGenericos.getPrecioCreacionCoche(patron.rareza));
        if (lectura == null || lectura.gameObject.IsDestroyed) lectura = LecturaGaraje.De(this);
        // Counts by key and not by id: patterns with ids 4, 9 and 12 and the same key give 3,
        // which enables the button.
        contador = lectura.Patrones().Count(p => p.clavePatron == patron.clavePatron);
        UiGaraje.Poner(textoNumPatrones, "patronesDeCoche", contador);
        // The text above carries the full count, also when it goes past the slider's top of 3.
        sliderPatrones.SetValueWithoutNotify(contador);
        botonCrear.interactable = contador > 2;
    }

    public void crearCoche()
    {
        // Repeats the button's limit, since this method is public and can be called without the
        // button.
        if (contador > 2 && patron != null) GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.crearCoche(patron);
    }
}
