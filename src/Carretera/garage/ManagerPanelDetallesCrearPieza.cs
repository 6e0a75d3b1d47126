/*
 * Shows the piece pattern chosen in ManagerTaller, with its cost and its possible effect on a car.
 * Crear builds the widgets; activar reads patronACrear, fills the labels and, when
 * UiGaraje.CocheElegido gives a car, compares it as it is with the same car carrying trial pieces.
 * patron stays set for crearPieza, which passes it to ManagerTaller, until activar reads another
 * choice or olvidarSiFalta finds it gone from the list it is given.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The piece pattern chosen: what kind of piece it makes, what making it costs, how long fitting it
/// takes, and what it can do for the chosen car, bar by bar, from the least to the most its draw can give.
/// </summary>
public sealed class ManagerPanelDetallesCrearPieza : Component
{
    public Image imagenFondo, imagenPieza;
    public Text nombre, rareza, textoHoras, textoCoche, textoPrecio, textoVacio;
    public BarrasComparadas barras;
    public Button botonCrear;
    public Widget contenido;
    public Patron patron;
    LecturaGaraje lectura;

    public static ManagerPanelDetallesCrearPieza Crear(Transform padre, float x, float y, float w, float h)
    {
        var raiz = Widget.Create<Widget>("PanelDetallesCrearPieza", padre);
        raiz.At(x, y, w, h);
        var p = raiz.gameObject.AddComponent<ManagerPanelDetallesCrearPieza>();
        p.textoVacio = UiGaraje.Traducido(raiz.transform, "textoVacio", "eligePatronPieza", 0, 0, w, 60, Theme.Body, Theme.TextSecondary);
        p.textoVacio.wrap = true;
        p.contenido = Widget.Create<Widget>("Contenido", raiz.transform);
        p.contenido.Fill();
        var c = p.contenido.transform;
        p.imagenFondo = UiGaraje.Imagen(c, "imagenFondo", 0, 0, 0, 112, 112);
        p.imagenPieza = UiGaraje.Imagen(p.imagenFondo.transform, "imagenPieza", 0, 0, 0, 0, 0);
        p.imagenPieza.Fill(10, 10, 10, 10);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 128, 2, w - 128, 34, Theme.Heading - 4);
        p.rareza = UiGaraje.Texto(c, "Rareza", "", 128, 38, w - 128, 28, Theme.Body, Theme.TextSecondary);
        p.textoHoras = UiGaraje.Texto(c, "textoHoras", "", 128, 68, w - 128, 44, Theme.Small, Theme.TextSecondary);
        p.textoHoras.wrap = true;
        p.textoCoche = UiGaraje.Texto(c, "textoCoche", "", 0, 122, w, 26, Theme.Small, Theme.TextSecondary);
        p.barras = BarrasComparadas.Crear(c, "BarrasAntesDespues", 0, 150, w);
        UiGaraje.Imagen(c, "IconoMonedas", PinturasMenu.Monedas, 0, h - 106, 28, 28);
        p.textoPrecio = UiGaraje.Texto(c, "textoPrecio", "", 36, h - 110, w - 36, 36, Theme.Heading - 4, Theme.Accent);
        p.botonCrear = UiBuilder.Button(c, "botonCrearPieza", "fabricar", ButtonStyle.Filled);
        p.botonCrear.At(0, h - 64, w, 56);
        p.botonCrear.onClick.AddListener(p.crearPieza);
        p.contenido.gameObject.SetActive(false);
        return p;
    }

    public void activar()
    {
        // No workshop and no choice both give null here, and both lead to the hint.
        patron = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.patronACrear;
        textoVacio.gameObject.SetActive(patron == null);
        contenido.gameObject.SetActive(patron != null);
        if (patron == null) return;
        imagenPieza.textureId = ManagerSpritesTienda.getFotoPieza(patron.clavePatron);
        imagenFondo.textureId = ManagerSpritesTienda.getFondo(patron.rareza);
        UiGaraje.Poner(nombre, UiGaraje.ClaveNombre(patron.clavePatron));
        UiGaraje.Poner(rareza, "rareza_" + (int)patron.rareza);
        UiGaraje.Poner(textoHoras, "horasAlMontar", ValoresGenericos.getTiempoInstalacionPieza(patron.rareza));
        // The price is the pattern's own field, while the car pattern's panel looks its price up
        // by rarity in ValoresGenericos.
        textoPrecio.text = UiGaraje.Numero(patron.precioFabricacionMonedas);
        // Looked up on first use and again if its object has been destroyed; CocheElegido below
        // needs it.
        if (lectura == null || lectura.gameObject.IsDestroyed) lectura = LecturaGaraje.De(this);
        var coche = UiGaraje.CocheElegido(lectura);
        textoCoche.gameObject.SetActive(coche != null);
        barras.raiz.gameObject.SetActive(coche != null);
        // Making a piece needs no car, so only the caption and the bars are left out and the
        // button stays usable.
        if (coche == null) return;
        UiGaraje.Poner(textoCoche, "hastaCon", new TranslatedArg(NombreModelo.clave(coche.modelo)));
        // Each statistic is at its least with nothing drawn for it and at its most with the whole budget on it.
        int presupuesto = ValoresGenericos.presupuestoPieza(patron.rareza);
        // Makes a trial piece from the pattern with a, b and c as its three draws and works out
        // the car's figures with it fitted. With a budget of 10, the calls below try (0, 0, 0),
        // (10, 0, 0), (0, 10, 0) and (0, 0, 10).
        EspecificacionCoche con(int a, int b, int c) => AjusteCoche.especificacion(coche.conPieza(PiezaNueva.crear(patron, new[] { a, b, c })));
        // The order of the arguments matters: the car as it is comes first, then the least, then
        // the three extremes.
        barras.Poner(AjusteCoche.especificacion(coche), con(0, 0, 0), con(presupuesto, 0, 0), con(0, presupuesto, 0), con(0, 0, presupuesto));
    }

    /// <summary>Clears the panel when the pattern shown has been used or sold.</summary>
    public void olvidarSiFalta(IEnumerable<Patron> patrones)
    {
        // Compares by id, so another pattern with the same key does not keep the panel open. When
        // no pattern is shown nothing happens, and the hint and the content swap together as in
        // activar.
        if (patron != null && !patrones.Any(p => p.id == patron.id)) { patron = null; textoVacio.gameObject.SetActive(true); contenido.gameObject.SetActive(false); }
    }

    public void crearPieza()
    {
        // patron is null before the first choice and after olvidarSiFalta has cleared it; the call
        // then does nothing.
        if (patron != null) GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.crearPieza(patron);
    }
}
