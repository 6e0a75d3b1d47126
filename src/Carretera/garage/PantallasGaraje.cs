/*
 * Lays out three screens under a given parent, the garage, the workshop and the shop, and returns
 * each as a FadeGroup for the caller to show. Each starts from one card made by Tarjeta; the
 * workshop and shop divide theirs into tabs with Pestanas and fill them with lists from Lista and
 * detail panels beside them. Panels that open over a screen hang from the shared canvas found or
 * made by Lienzo. Controllers are added to the group's own object, then handed the widgets they
 * drive. Abrir opens or closes such a panel group and moves the focus.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// Builds the garage, workshop and shop screens of the main menu: their pages, lists and detail
/// panels, and the panels that open over them. The screens' controllers live on the screen objects,
/// which stay active while faded out, so their lists and countdowns keep working.
/// </summary>
public static class PantallasGaraje
{
    /// <summary>Opens or closes a panel group; an opened one takes the keyboard focus.</summary>
    public static void Abrir(FadeGroup g, bool abrir)
    {
        // The group is made active even when closing, so Show runs on an active object; a closing
        // group is then switched off at once.
        g.gameObject.SetActive(true);
        g.Show(abrir);
        if (!abrir) { g.gameObject.SetActive(false); return; }
        var es = EventSystem.Current;
        // The first usable control that is not a cancel button gets the focus, so a panel whose
        // close button comes first still starts on its real choice. If there is none, the first
        // control of any sort is taken, and a panel without controls leaves nothing selected.
        if (es != null) es.selected = g.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsInteractable() && !(s is Button b && b.isCancel)) ?? g.gameObject.GetComponentsInChildren<Selectable>().FirstOrDefault();
    }

    /// <summary>The canvas the garage panels open on, above the menu and below messages.</summary>
    static Transform Lienzo() => (GameObject.Find("CanvasGaraje") ?? Canvas.CreateRoot("CanvasGaraje", "Untagged", 6).gameObject).transform;

    /// <summary>
    /// Looked up again at each use and null when no FXMenu is found, which is why callers write
    /// fx?.
    /// </summary>
    static FXMenu fx => GameObject.FindObjectOfType<FXMenu>();

    static Image Tarjeta(Transform padre, string nombre)
    {
        // A taller window gives the lists more rows; the width stays the menu's 1280.
        var t = UiBuilder.Panel(padre, nombre, Theme.Panel, Theme.Radius, false);
        // 32 off each side of the 1280 width leaves a card 1216 wide. With inner margins of 24 its
        // contents span 1168, the width the tabs and the wide lists use.
        t.Fill(32, 0, 32, 0);
        return t;
    }

    /// <summary>A row of tabs over pages of the same panel; the first page shows.</summary>
    static Widget[] Pestanas(Transform panel, params (string nombre, string clave)[] pestanas)
    {
        var paginas = new Widget[pestanas.Length];
        var botones = new Button[pestanas.Length];
        // Tabs share 1168 less the gaps of 8 between them: seven tabs get (1168 - 48) / 7 = 160
        // each, four get (1168 - 24) / 4 = 286.
        float ancho = (1168 - (pestanas.Length - 1) * 8) / (float)pestanas.Length;
        for (int i = 0; i < pestanas.Length; i++)
        {
            var b = UiBuilder.Button(panel, pestanas[i].nombre, pestanas[i].clave, ButtonStyle.Outlined, 0, Theme.Small + 2);
            b.At(24 + i * (ancho + 8), 16, ancho, 44);
            botones[i] = b;
            // The page name drops the first five letters of the tab name, so each must start with
            // "boton": "botonPintar" gives "PaginaPintar". A name shorter than five letters would
            // throw.
            var p = Widget.Create<Widget>("Pagina" + pestanas[i].nombre[5..], panel);
            // The tabs end at 16 + 44 = 60, so a page starts 12 below them.
            p.Fill(0, 72, 0, 0);
            paginas[i] = p;
        }
        // Hides every page but k and repaints the tabs to match. The label colour is set along
        // with the style, dark on the filled tab and light on the outlined ones.
        void mostrar(int k)
        {
            for (int i = 0; i < paginas.Length; i++)
            {
                paginas[i].gameObject.SetActive(i == k);
                botones[i].style = i == k ? ButtonStyle.Filled : ButtonStyle.Outlined;
                botones[i].transform.Find("Texto").gameObject.GetComponent<Text>().color = i == k ? Theme.Background : Theme.TextColor;
            }
        }
        for (int i = 0; i < botones.Length; i++)
        {
            // Each handler needs its own copy. With i captured directly, every press would see its
            // value after the loop, which matches no page, and all pages would be hidden.
            int k = i;
            botones[i].onClick.AddListener(() => { fx?.playNavegacion(); mostrar(k); });
        }
        // Pages are created active, so this call is what leaves only the first one showing.
        mostrar(0);
        return paginas;
    }

    /// <summary>
    /// Creates a list controller on dueno with its scrolling view on pagina. The defaults fit a tab
    /// that keeps room for a detail panel on the right; lists without one pass w: 1168 and six
    /// columns.
    /// </summary>
    static T Lista<T>(GameObject dueno, Transform pagina, string nombre, string claveVacia, float x = 24, float y = 0, float w = 736, float h = 456, int columnas = 4, float alto = 200) where T : ListaGaraje, new()
    {
        // The component goes on the screen object, not on the page, so hiding a tab or closing a
        // panel does not deactivate the list.
        var l = dueno.AddComponent<T>();
        l.vista = UiGaraje.Vista(pagina, nombre, x, y, w, h);
        Estirar(l.vista, y, h);
        l.columnas = columnas;
        l.altoEntrada = alto;
        // What is left of the width after 24 of margin and the gaps between columns is split
        // evenly: at 736 wide with four columns, each entry gets a quarter of 712 less three gaps.
        l.anchoEntrada = (w - 24 - (columnas - 1) * l.separacion) / columnas;
        // A null key means the list has no message for being empty, and textoVacio is left unset.
        if (claveVacia != null)
        {
            l.textoVacio = UiGaraje.Traducido(pagina, nombre + "Vacia", claveVacia, x, y, w, 60, Theme.Body, Theme.TextSecondary);
            l.textoVacio.wrap = true;
        }
        return l;
    }

    // A list fills its page down to the bottom edge (pages of the panels over the screens keep their size).
    static void Estirar(Widget w, float y, float h)
    {
        // Pages made by Pestanas are bare widgets with no Image. A parent with an Image is the
        // card of a panel, whose height is fixed.
        if (w.transform.parent.gameObject.GetComponent<Image>() != null) return;
        // Anchoring the lower edge to the parent's foot makes the height follow the window, and
        // the -16 below keeps a margin there. The width is not touched.
        w.anchorMax = new(0, 1);
        w.offsetMin = new(w.offsetMin.X, y);
        w.offsetMax = new(w.offsetMax.X, -16);
    }

    // ---- Garage ----

    public static FadeGroup Garaje(Transform padre)
    {
        var g = UiBuilder.Group(padre, "grupoGaraje");
        var t = Tarjeta(g.transform, "PanelGaraje");
        UiGaraje.Traducido(t.transform, "Titulo", "tuGaraje", 24, 16, 600, 36, Theme.Heading);
        var snap = Widget.Create<ScrollSnap>("Expositor", t.transform);
        snap.At(24, 64, 760, 400);
        // The strip keeps its width (24 + 760 = 784) but grows with the card. The 80 left at the
        // foot holds the two buttons, 52 high and 16 from the edge, with 12 to spare.
        snap.anchorMax = new(0, 1); snap.offsetMax = new(784, -80);
        var expositor = g.gameObject.AddComponent<ManagerCochesExpositor>();
        expositor.horizontalScrollSnap = snap;
        var anterior = UiBuilder.Button(t.transform, "botonCocheAnterior", "anterior");
        anterior.Anchor(0, 1, 200, 52, 0, 1, 24, -16);
        anterior.onClick.AddListener(() => { fx?.playBoton(); snap.PreviousScreen(); });
        var siguiente = UiBuilder.Button(t.transform, "botonCocheSiguiente", "siguiente");
        // 584 + 200 = 784, so this button ends level with the right edge of the strip.
        siguiente.Anchor(0, 1, 200, 52, 0, 1, 584, -16);
        siguiente.onClick.AddListener(() => { fx?.playBoton(); snap.NextScreen(); });

        var lado = UiBuilder.Panel(t.transform, "PanelSeleccion", Theme.Background.WithAlpha(0.6f), Theme.Radius, false);
        lado.At(808, 64, 384, 464);
        UiGaraje.Traducido(lado.transform, "Etiqueta", "cocheElegido", 16, 12, 352, 28, Theme.Small, Theme.TextSecondary);
        var seleccion = g.gameObject.AddComponent<ManagerSeleccionCoches>();
        // The selection and the showroom are given the same strip, so the car under its centre
        // means the same to both.
        seleccion._horizontalScrollSnap = snap;
        seleccion.contenedorCoches = expositor;
        seleccion.nombre = UiGaraje.Texto(lado.transform, "NombreElegido", "", 16, 40, 352, 40, Theme.Heading);
        seleccion.estadisticas = UiGaraje.Barras(lado.transform, 16, 100, 352, 52);
        // The car under the centre is chosen as soon as the page turns, not only once the list has come to rest.
        snap.onPageChanged.AddListener(_ => seleccion.ObtenerCoche());
        // A turn can raise both events, so ObtenerCoche has to cope with being called twice for
        // one car.
        snap.onPageSettled.AddListener(_ => seleccion.ObtenerCoche());
        return g;
    }

    // ---- Workshop ----

    public static FadeGroup Taller(Transform padre)
    {
        var g = UiBuilder.Group(padre, "grupoTaller");
        var t = Tarjeta(g.transform, "PanelTaller");
        var o = g.gameObject;
        var taller = o.AddComponent<ManagerTaller>();
        // The pages below are taken by position, p[0] to p[6], in this order. A tab added or moved
        // here shifts the indices used in the rest of the method.
        var p = Pestanas(t.transform, ("botonCrearPiezas", "crearPiezas"), ("botonCrearCoches", "crearCoches"), ("botonCambiarPiezas", "cambiarPiezas"),
            ("botonPintar", "pintar"), ("botonVenderCoches", "venderCoches"), ("botonVenderPiezas", "venderPiezas"), ("botonVenderPatrones", "venderPatrones"));
        var lien = Lienzo();

        Lista<ManagerCrearPiezas>(o, p[0].transform, "listaCrearPiezas", "sinPatronesPieza");
        // Creating a piece has its details on the tab itself, beside the list, so there is no
        // separate group to hand over.
        taller.panelDetallesCrearPieza = null;
        // The detail panel starts 24 after the list's right edge (24 + 736 = 760) and ends at
        // 1192, level with the last tab.
        ManagerPanelDetallesCrearPieza.Crear(p[0].transform, 784, 0, 408, 456);
        // Modal gives back two things: the card, which is filled with content, and the group
        // around it, which the controller keeps. The other panels here follow the same pattern.
        var (resPieza, tarjetaPieza) = UiGaraje.Modal(lien, "PanelResultadoPieza", "piezaCreada", 800, 540);
        ManagerPanelResultadosPieza.Crear(tarjetaPieza);
        taller.panelDetallesResultadosPieza = resPieza;

        Lista<ManagerCrearCoches>(o, p[1].transform, "listaCrearCoches", "sinPatronesCoche");
        ManagerPanelDetallesCrearCoche.Crear(p[1].transform, 784, 0, 408, 456);
        var (resCoche, tarjetaCoche) = UiGaraje.Modal(lien, "PanelResultadoCoche", "cocheCreado");
        ManagerPanelResultadoCoche.Crear(tarjetaCoche);
        taller.panelResultadoCoche = resCoche;

        Lista<ManagerCambiarPieza>(o, p[2].transform, "listaCambiarPieza", "sinCochesLibres", w: 1168, columnas: 6);
        var (detCambiar, tarjetaCambiar) = UiGaraje.Modal(lien, "PanelCambiarPieza", "piezasDelCoche", 1120, 540);
        ManagerPanelDetallesCambiarPieza.Crear(tarjetaCambiar);
        taller.panelDetallesCambiarPieza = detCambiar;
        var (listaPiezas, tarjetaLista) = UiGaraje.Modal(lien, "PanelListaPiezas", "elegirPieza", 1000, 560);
        // The view sits on the panel's card but the controller is on the screen object, so the
        // list can be rebuilt while the panel is closed. It ends at 72 + 472 = 544, 16 above the
        // foot of the card.
        Lista<ManagerPanelListaPiezas>(o, tarjetaLista.transform, "listaPiezasInstalar", "sinPiezasLibres", 24, 72, 952, 472, 5, CartaPieza.Alto);
        taller.panelListaPiezas = listaPiezas;
        var (instalacion, tarjetaInstalacion) = UiGaraje.Modal(lien, "PanelInstalacion", "instalarPieza", 760, 480);
        ManagerPanelDetallesInstalacion.Crear(tarjetaInstalacion);
        taller.panelDetallesInstalacion = instalacion;

        Lista<ManagerCambiarColor>(o, p[3].transform, "listaPintar", "sinCochesLibres", w: 1168, columnas: 6);
        var (colores, tarjetaColores) = UiGaraje.Modal(lien, "PanelColores", "elegirColor", 880, 540);
        ManagerColoresAElegir.Crear(tarjetaColores.transform, 24, 76);
        ManagerPanelDetallesCambiarColor.Crear(tarjetaColores.transform, 424, 76, 432, 440);
        taller.panelDetallesCambiarColor = colores;

        Lista<ManagerVenderCoches>(o, p[4].transform, "listaVenderCoches", "sinCochesLibres");
        ManagerPanelDetallesVenderCoches.Crear(p[4].transform, 784, 0, 408, 456);

        // The extra 28 is room for the price line that ManagerVenderPiezas puts at the card's
        // foot.
        Lista<ManagerVenderPiezas>(o, p[5].transform, "listaVenderPiezas", "sinPiezasLibres", w: 1168, columnas: 6, alto: CartaPieza.Alto + 28);
        // 216 leaves 8 below the price that ManagerVenderPatrones sets at 184 with a height of 24.
        Lista<ManagerVenderPatrones>(o, p[6].transform, "listaVenderPatrones", "sinPatrones", w: 1168, columnas: 6, alto: 216);
        return g;
    }

    // ---- Shop ----

    static readonly nombreCaja[] cajas = { nombreCaja.CajaMadera, nombreCaja.CajaMetal, nombreCaja.CajaPublicidad, nombreCaja.CajaBlindada, nombreCaja.CajaLujo, nombreCaja.CajaIlegal };
    /// <summary>
    /// Sizes in coins; the silver each costs is worked out by ValoresGenericos when the buttons are
    /// built.
    /// </summary>
    static readonly int[] packsMonedas = { 1000, 3000, 7000, 10000 };

    public static FadeGroup Tienda(Transform padre)
    {
        var g = UiBuilder.Group(padre, "grupoTienda");
        var t = Tarjeta(g.transform, "PanelTienda");
        var o = g.gameObject;
        var tienda = o.AddComponent<ManagerTienda>();
        // As in the workshop, the order here fixes what p[0] to p[3] mean below.
        var p = Pestanas(t.transform, ("botonCajas", "cajas"), ("botonCochesTienda", "cochesTienda"), ("botonMonedas", "monedasTienda"), ("botonPlata", "plataTienda"));
        var lien = Lienzo();

        // Boxes.
        for (int i = 0; i < cajas.Length; i++)
        {
            var id = cajas[i];
            var b = UiBuilder.Button(p[0].transform, "boton" + id, null);
            // Three boxes to a row: i = 4 has column 1 and row 1, so it lands at x = 272, y = 224.
            b.At(24 + i % 3 * 248, i / 3 * 224, 232, 208);
            var foto = UiGaraje.Imagen(b.transform, "imagen" + id, ManagerSpritesTienda.getFotoCaja(id), 52, 12, 128, 128);
            UiGaraje.Traducido(b.transform, "Nombre", "caja_" + (int)id, 8, 146, 216, 28, Theme.Body - 2, Theme.TextColor, TextAlign.Center);
            // Three kinds are described by how they are obtained; the others show their silver
            // price.
            UiGaraje.Traducido(b.transform, "Linea", id switch { nombreCaja.CajaMadera => "cajaCadaHora", nombreCaja.CajaMetal => "cajaCadaDoceHoras", nombreCaja.CajaPublicidad => "gratisConAd", _ => "precioPlata" },
                8, 174, 216, 26, Theme.Small, Theme.TextSecondary, TextAlign.Center, UiGaraje.Numero(ValoresGenericos.getPrecioCaja(id)));
            // The shop keeps the pictures of just these three, the same boxes that show no silver
            // price.
            if (id == nombreCaja.CajaMadera) tienda.imagenCajaMadera = foto;
            if (id == nombreCaja.CajaMetal) tienda.imagenCajaMetal = foto;
            if (id == nombreCaja.CajaPublicidad) tienda.imagenCajaPublicidad = foto;
            // One Caja is made and filled per button, before its handler is wired, and every press
            // hands over that same object.
            var caja = new Caja(id);
            caja.rellenarDatos();
            b.onClick.AddListener(() => fx?.playBoton());
            b.onClick.AddListener(() => tienda.setCajaAVender(caja));
        }
        ManagerPanelDetallesComprarCaja.Crear(p[0].transform, 784, 0, 408, 456);
        var (recibidos, tarjetaRecibidos) = UiGaraje.Modal(lien, "PanelPatronesCogidos", "patronesRecibidos", 1000, 560);
        var cogidos = Lista<ManagerPanelPatronesCogidos>(o, tarjetaRecibidos.transform, "listaPatronesCogidos", null, 24, 72, 952, 472, 5);
        cogidos.agradecimiento = UiGaraje.Traducido(tarjetaRecibidos.transform, "Agradecimiento", "graciasPorSuCompra", 340, 20, 440, 32, Theme.Body, Theme.Accent, TextAlign.Right);
        cogidos.agradecimiento.gameObject.SetActive(false);
        tienda.panelPatronesCogidos = recibidos;

        // Cars on offer, one of each model in its first blue.
        var vista = UiGaraje.Vista(p[1].transform, "listaCochesTienda", 24, 0, 736, 456);
        Estirar(vista, 0, 456);
        // This view is not run by a ListaGaraje, so its content height is set by hand: 8 + 2 * 216
        // = 440 holds two rows of four. A ninth model would need a third row here.
        vista.contentHeight = 8 + 2 * 216;
        int n = 0;
        foreach (var modelo in Enum.GetValues<nombreModelos>())
        {
            // The offer carries the model's base figures and is shared by all presses of its
            // button.
            var oferta = new CocheAComprar(modelo, coloresCoches.AzulBase)
            {
                potencia = ValoresGenericos.getPotencia(modelo), velocidadMax = ValoresGenericos.getVelMax(modelo), manejo = ValoresGenericos.getManejo(modelo),
                dureza = ValoresGenericos.getDureza(modelo), freno = ValoresGenericos.getFreno(modelo), estabilidad = ValoresGenericos.getEstabilidad(modelo),
            };
            var b = UiBuilder.Button(vista.transform, "Oferta" + modelo, null);
            // Four to a row: n = 5 gives x = 4 + 180 = 184 and y = 4 + 216 = 220.
            b.At(4 + n % 4 * 180, 4 + n / 4 * 216, 168, 200);
            var fondo = UiBuilder.Panel(b.transform, "imagenFondo", Theme.Background, Theme.Radius, false);
            fondo.At(8, 8, 152, 116);
            var foto = UiGaraje.Imagen(fondo.transform, "imagenCoche", ManagerSpritesExpositor.getSprite(modelo, coloresCoches.AzulBase), 0, 0, 0, 0);
            foto.Fill(4, 8, 4, 8);
            UiGaraje.Traducido(b.transform, "Nombre", NombreModelo.clave(modelo), 8, 128, 152, 28, Theme.Body - 2, Theme.TextColor, TextAlign.Center);
            UiGaraje.Traducido(b.transform, "Linea", "precioPlata", 8, 158, 152, 28, Theme.Small, Theme.Accent, TextAlign.Center, UiGaraje.Numero(ValoresGenericos.getPrecioCoche(modelo)));
            b.onClick.AddListener(() => fx?.playBoton());
            b.onClick.AddListener(() => tienda.setCocheAVender(oferta));
            n++;
        }
        ManagerPanelDetallesComprarCoches.Crear(p[1].transform, 784, 0, 408, 456);

        // Coin packs, paid in silver.
        for (int i = 0; i < packsMonedas.Length; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own amount.
            int monedas = packsMonedas[i];
            var b = UiBuilder.Button(p[2].transform, "botonMonedas" + monedas, null);
            b.At(24 + i * 292, 0, 276, 220);
            UiGaraje.Imagen(b.transform, "Icono", PinturasMenu.Monedas, 98, 16, 80, 80);
            UiGaraje.Traducido(b.transform, "Cantidad", "monedasPack", 8, 108, 260, 40, Theme.Heading - 4, Theme.TextColor, TextAlign.Center, UiGaraje.Numero(monedas));
            UiGaraje.Traducido(b.transform, "Precio", "precioPlata", 8, 160, 260, 36, Theme.Body, Theme.Accent, TextAlign.Center, ValoresGenericos.getPiezasComprarMonedas(monedas));
            b.onClick.AddListener(() => tienda.comprarMonedas(monedas));
        }

        // Silver packs, through the store.
        var comprador = o.AddComponent<Purchaser>();
        // Price labels start empty and are handed to the Purchaser after the loop; it writes the
        // prices once the store is ready.
        var precios = new Text[Purchaser.packs.Length];
        // Matched with Purchaser.packs by position, so the order must be the same. A new pack
        // needs an entry here, a buy method, and a label in the assignment after the loop.
        var compras = new Action[] { comprador.Buy100Silver, comprador.Buy600Silver, comprador.Buy1400Silver, comprador.Buy3000Silver, comprador.Buy7000Silver };
        for (int i = 0; i < Purchaser.packs.Length; i++)
        {
            int plata = Purchaser.packs[i];
            var b = UiBuilder.Button(p[3].transform, "botonPlata" + plata, null);
            b.At(24 + i * 234, 0, 218, 220);
            UiGaraje.Imagen(b.transform, "Icono", PinturasMenu.Plata, 69, 16, 80, 80);
            UiGaraje.Traducido(b.transform, "Cantidad", "plataPack", 8, 108, 202, 40, Theme.Heading - 4, Theme.TextColor, TextAlign.Center, UiGaraje.Numero(plata));
            precios[i] = UiGaraje.Texto(b.transform, "Precio", "", 8, 160, 202, 36, Theme.Body, Theme.Accent, TextAlign.Center);
            var comprar = compras[i];
            b.onClick.AddListener(() => fx?.playBoton());
            b.onClick.AddListener(() => comprar());
        }
        (comprador.texto100Plata, comprador.texto600Plata, comprador.texto1400Plata, comprador.texto3000Plata, comprador.texto7000Plata) = (precios[0], precios[1], precios[2], precios[3], precios[4]);
        return g;
    }
}
