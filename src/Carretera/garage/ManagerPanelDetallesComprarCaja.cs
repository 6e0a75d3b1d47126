/*
 * Shows the box chosen in ManagerTienda and keeps its price line and button in step with its
 * waiting time. Crear builds the widgets with the content hidden; Enabled fills them for the
 * current cajaAComprar and sets miDelegado, which Update calls. For CajaMadera and CajaMetal that
 * is actualizarTiempo, which counts down and hands over to gratis when the wait is zero; otherwise
 * it does nothing. segundoMostrado remembers what was last written.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The chosen box: what it holds, what it costs or when it is free again (counted down every frame), and the button that opens it.</summary>
public sealed class ManagerPanelDetallesComprarCaja : Component
{
    public Image fotoCaja, IconoPiezas;
    public Text nombre, numPatrones, probabilidadPatronCoche, probabilidadPatronCocheRaro, numPatronesCoche, textoLocalization, precio;
    public Button botonComprar;
    Text textoBoton;
    public Widget contenido;
    public Text textoVacio;
    Action miDelegado;

    public static ManagerPanelDetallesComprarCaja Crear(Transform padre, float x, float y, float w, float h)
    {
        var raiz = Widget.Create<Widget>("PanelDetallesCaja", padre);
        raiz.At(x, y, w, h);
        var p = raiz.gameObject.AddComponent<ManagerPanelDetallesComprarCaja>();
        p.textoVacio = UiGaraje.Traducido(raiz.transform, "textoVacio", "eligeCaja", 0, 0, w, 40, Theme.Body, Theme.TextSecondary);
        p.contenido = Widget.Create<Widget>("Contenido", raiz.transform);
        p.contenido.Fill();
        var c = p.contenido.transform;
        p.fotoCaja = UiGaraje.Imagen(c, "fotoCaja", 0, 0, 0, 120, 120);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 136, 0, w - 136, 36, Theme.Heading - 4);
        p.numPatrones = fila(c, "numPatrones", "cajaPatrones", 44, w);
        p.numPatronesCoche = fila(c, "numPatronesCoche", "cajaTiradas", 76, w);
        p.probabilidadPatronCoche = fila(c, "probabilidadPatronCoche", "cajaCocheComun", 136, w);
        p.probabilidadPatronCocheRaro = fila(c, "probabilidadPatronCocheRaro", "cajaCocheRaro", 168, w);
        p.textoLocalization = UiGaraje.Traducido(c, "textoLocalization", "precioLocalizado", 0, 216, 180, 40, Theme.Body, Theme.TextSecondary);
        p.IconoPiezas = UiGaraje.Imagen(c, "IconoPiezas", PinturasMenu.Plata, 184, 222, 28, 28);
        p.precio = UiGaraje.Texto(c, "precio", "", 216, 216, w - 216, 40, Theme.Heading - 4, Theme.Accent);
        p.botonComprar = UiBuilder.Button(c, "botonComprarCaja", "comprar", ButtonStyle.Filled);
        p.botonComprar.At(0, h - 64, w, 56);
        p.botonComprar.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true)?.comprarCaja());
        // The label is looked up once, by the child name "Texto", because Enabled,
        // actualizarTiempo and gratis all rewrite it.
        p.textoBoton = p.botonComprar.transform.Find("Texto").gameObject.GetComponent<Text>();
        // A box still waiting keeps the focus on its button, which says when it opens.
        p.botonComprar.explainsWhenDisabled = true;
        p.contenido.gameObject.SetActive(false);
        return p;
    }

    /// <summary>
    /// Adds one row and returns the value's Text for Enabled to fill. With w = 400 the label runs
    /// from 136 for 184, up to 320, which is where the 80-wide value starts.
    /// </summary>
    static Text fila(Transform c, string nombre, string clave, float y, float w)
    {
        UiGaraje.Traducido(c, "Etiqueta_" + nombre, clave, 136, y, w - 216, 30, Theme.Small, Theme.TextSecondary);
        return UiGaraje.Texto(c, nombre, "", w - 80, y, 80, 30, Theme.Body, Theme.TextColor, TextAlign.Right);
    }

    /// <summary>
    /// Starts with the action that does nothing, so the countdown runs only once Enabled has chosen
    /// it.
    /// </summary>
    public override void OnEnable() => miDelegado = noActualizarTiempo;

    public void Enabled()
    {
        // Forgets what was last written, so a new box gets its texts even when its wait falls on
        // the same second as the old one's, or when both are free.
        segundoMostrado = long.MinValue;
        var caja = GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true)?.cajaAComprar;
        // Set before the null check, so the countdown of an earlier box stops even when no box is
        // chosen now.
        miDelegado = noActualizarTiempo;
        if (caja == null) return;
        textoVacio.gameObject.SetActive(false);
        contenido.gameObject.SetActive(true);
        string s(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        numPatrones.text = s(caja.numeroPatrones);
        probabilidadPatronCoche.text = s(caja.probabilidadPatronesCocheComun) + " %";
        probabilidadPatronCocheRaro.text = s(caja.probabilidadPatronesCocheRaro) + " %";
        numPatronesCoche.text = s(caja.numeroPatronesCoche);
        fotoCaja.textureId = ManagerSpritesTienda.getFotoCaja(caja.idCaja);
        UiGaraje.Poner(nombre, "caja_" + (int)caja.idCaja);
        var boton = textoBoton;
        // The countdown of an earlier box may have left the button disabled; actualizarTiempo
        // disables it again if this one has to wait.
        botonComprar.interactable = true;
        // The kind of box decides where the price line comes from: the two timed boxes leave it to
        // actualizarTiempo, the three priced ones take it from ValoresGenericos, and
        // CajaPublicidad leaves it empty. The silver icon shows only beside a price.
        switch (caja.idCaja)
        {
            case nombreCaja.CajaMadera:
            case nombreCaja.CajaMetal:
                UiGaraje.Poner(textoLocalization, "gratisEn");
                UiGaraje.Poner(boton, "comprar");
                IconoPiezas.gameObject.SetActive(false);
                miDelegado = actualizarTiempo;
                // Run at once, because this case has not set the price line itself and would show
                // the earlier box's until the next Update.
                actualizarTiempo();
                break;
            case nombreCaja.CajaBlindada:
            case nombreCaja.CajaLujo:
            case nombreCaja.CajaIlegal:
                UiGaraje.Poner(textoLocalization, "precioLocalizado");
                UiGaraje.Poner(boton, "comprar");
                precio.text = s(ValoresGenericos.getPrecioCaja(caja.idCaja));
                IconoPiezas.gameObject.SetActive(true);
                break;
            case nombreCaja.CajaPublicidad:
                precio.text = "";
                UiGaraje.Poner(textoLocalization, "gratisConAd");
                UiGaraje.Poner(boton, "verAd");
                IconoPiezas.gameObject.SetActive(false);
                break;
        }
    }

    public override void Update() => miDelegado?.Invoke();

    void noActualizarTiempo() { }

    ManagerTienda tienda;

    void actualizarTiempo()
    {
        // The shop is kept between frames and searched for again only when it is missing or
        // destroyed, which spares a scene search per frame.
        if (tienda == null || tienda.gameObject.IsDestroyed) tienda = GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true);
        var caja = tienda?.cajaAComprar;
        if (caja == null) return;
        var resto = ManagerTienda.esperaCaja(caja.idCaja);
        // Only an exact zero counts as free; any other value goes on to the countdown.
        if (resto == TimeSpan.Zero) { gratis(); return; }
        // The text changes once a second; the other frames make nothing new.
        long segundo = (long)resto.TotalSeconds;
        // The cast drops the fraction: 61.9 and 61.2 seconds both give 61, so the second of those
        // frames stops here.
        if (segundo == segundoMostrado) return;
        segundoMostrado = segundo;
        var cuenta = PiezaNueva.cuentaAtras(resto);
        precio.text = cuenta;
        UiGaraje.Poner(textoLocalization, "gratisEn");
        // A box that is not free yet says when it opens instead of offering a press it would refuse.
        UiGaraje.Poner(textoBoton, "abreEn", cuenta);
        botonComprar.interactable = false;
    }

    /// <summary>
    /// The whole second last written, or one of two marks: long.MinValue when nothing is written
    /// yet, and -1 when the free state is already shown, a value no positive wait can give.
    /// </summary>
    long segundoMostrado = long.MinValue;

    /// <summary>
    /// Shows the box as free, once: the mark -1 makes later frames return early until Enabled or a
    /// new wait replaces it.
    /// </summary>
    void gratis()
    {
        if (segundoMostrado == -1) return;
        segundoMostrado = -1;
        precio.text = "";
        UiGaraje.Poner(textoLocalization, "gratis");
        UiGaraje.Poner(textoBoton, "comprar");
        botonComprar.interactable = true;
    }
}
