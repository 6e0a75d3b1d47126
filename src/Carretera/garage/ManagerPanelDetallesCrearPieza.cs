using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The piece pattern chosen: what kind of piece it makes, which three statistics it draws and what making it costs.</summary>
public sealed class ManagerPanelDetallesCrearPieza : Component
{
    public Image imagenFondo, imagenPieza;
    public Text nombre, rareza, textoPrecio, textoVacio;
    public Text[] textoAtrib = new Text[3];
    public Button botonCrear;
    public Widget contenido;
    public Patron patron;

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
        p.imagenFondo = UiGaraje.Imagen(c, "imagenFondo", 0, 0, 0, 140, 140);
        p.imagenPieza = UiGaraje.Imagen(p.imagenFondo.transform, "imagenPieza", 0, 0, 0, 0, 0);
        p.imagenPieza.Fill(10, 10, 10, 10);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 156, 8, w - 156, 36, Theme.Heading - 4);
        p.rareza = UiGaraje.Texto(c, "Rareza", "", 156, 48, w - 156, 30, Theme.Body, Theme.TextSecondary);
        UiGaraje.Traducido(c, "EtiquetaAtributos", "piezaDibuja", 0, 160, w, 30, Theme.Small, Theme.TextSecondary);
        for (int i = 0; i < 3; i++) p.textoAtrib[i] = UiGaraje.Texto(c, "textoAtrib" + (i + 1), "", 16, 194 + i * 34, w - 16, 30);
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
        patron = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.patronACrear;
        textoVacio.gameObject.SetActive(patron == null);
        contenido.gameObject.SetActive(patron != null);
        if (patron == null) return;
        imagenPieza.textureId = ManagerSpritesTienda.getFotoPieza(patron.clavePatron);
        imagenFondo.textureId = ManagerSpritesTienda.getFondo(patron.rareza);
        UiGaraje.Poner(nombre, UiGaraje.ClaveNombre(patron.clavePatron));
        UiGaraje.Poner(rareza, "rareza_" + (int)patron.rareza);
        var est = PiezaNueva.estadisticas(patron.clavePatron);
        for (int i = 0; i < 3; i++) if (i < est.Length) UiGaraje.Poner(textoAtrib[i], "est_" + est[i]);
        textoPrecio.text = UiGaraje.Numero(patron.precioFabricacionMonedas);
    }

    /// <summary>Clears the panel when the pattern shown has been used or sold.</summary>
    public void olvidarSiFalta(IEnumerable<Patron> patrones)
    {
        if (patron != null && !patrones.Any(p => p.id == patron.id)) { patron = null; textoVacio.gameObject.SetActive(true); contenido.gameObject.SetActive(false); }
    }

    public void crearPieza()
    {
        if (patron != null) GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.crearPieza(patron);
    }
}
