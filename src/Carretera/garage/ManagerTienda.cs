using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The shop: boxes, cars, coin packs and the silver of store purchases; also the four token
/// operations and the label refresh every garage operation uses, and the sale of a car.
/// </summary>
public sealed class ManagerTienda : Component
{
    public CochesAVender cocheAVender;
    public CocheAComprar cocheAComprar;
    public Caja cajaAComprar;
    public readonly List<Patron> ListaPatronesCaja = new();
    /// <summary>Whether the last box opened was paid for (the patterns panel thanks the player).</summary>
    public bool cajaPagada;
    /// <summary>The patterns-received panel, opened after each box.</summary>
    public FadeGroup panelPatronesCogidos;
    /// <summary>The main menu's shop tab and the wood and metal box pictures, tinted while free.</summary>
    public Button botonTienda;
    public Image imagenCajaMadera, imagenCajaMetal, imagenCajaPublicidad;

    public static readonly Color tinteLibre = new(1f, 0.725f, 0f), tinteEsperando = new(0.447f, 0.686f, 1f);

    ManagerBBDD bd => ManagerBBDD.Instance;
    static FXMenu fx => GameObject.FindObjectOfType<FXMenu>();

    public override void Start()
    {
        AdsScript.Instance.Recompensa -= comprarCajaPublicidad;
        AdsScript.Instance.Recompensa += comprarCajaPublicidad;
        if (bd.Abierta) setColoresBotones();
    }

    public override void OnDestroy()
    {
        if (!AdsScript.ApplicationIsQuitting) AdsScript.Instance.Recompensa -= comprarCajaPublicidad;
    }

    // ---- Tokens ----

    // Each is an action of its own, or part of the action it is called in.
    public void anadirMonedas(int monedas) => bd.Accion(u => u.anadirMonedas(monedas));
    public void restarMonedas(int monedas) => bd.Accion(u => u.restarMonedas(monedas));
    public void anadirPiezas(int piezas) => bd.Accion(u => u.anadirPiezas(piezas));
    public void restarPiezas(int piezas) => bd.Accion(u => u.restarPiezas(piezas));

    public void actualizarTokens() => GameObject.FindObjectOfType<ManagerEscenaInicial>(includeInactive: true)?.actualizarTokens();

    static void mensaje(string texto) => PanelMensajes.Notificar(texto);

    // ---- Free boxes ----

    public void setColoresBotones()
    {
        bool madera = ValoresGuardados.puedeComprarCajaMadera(), metal = ValoresGuardados.puedeComprarCajaMetal();
        Debug.Log("Puede comprar caja madera: " + madera);
        Debug.Log("Puede comprar caja metal: " + metal);
        if (imagenCajaMadera != null) imagenCajaMadera.color = madera ? tinteLibre : tinteEsperando;
        if (imagenCajaMetal != null) imagenCajaMetal.color = metal ? tinteLibre : tinteEsperando;
        var aviso = botonTienda?.transform.Find("Aviso")?.gameObject;
        aviso?.SetActive(madera || metal);
    }

    /// <summary>Whether the free boxes' state changed since the buttons were tinted (a box becomes free while the menu is open).</summary>
    bool maderaLibre, metalLibre;
    float siguienteComprobacion;

    public override void Update()
    {
        if (!bd.Abierta || Time.unscaledTime < siguienteComprobacion) return;
        siguienteComprobacion = Time.unscaledTime + 1f;
        bool madera = ValoresGuardados.puedeComprarCajaMadera(), metal = ValoresGuardados.puedeComprarCajaMetal();
        if (madera == maderaLibre && metal == metalLibre) return;
        maderaLibre = madera; metalLibre = metal;
        setColoresBotones();
    }

    // ---- Boxes ----

    public void setCajaAVender(Caja caja)
    {
        cajaAComprar = caja;
        GameObject.FindObjectOfType<ManagerPanelDetallesComprarCaja>(includeInactive: true)?.Enabled();
    }

    public void comprarCaja()
    {
        if (cajaAComprar == null) return;
        var id = cajaAComprar.idCaja;
        int precio = ValoresGenericos.getPrecioCaja(id);
        var prefs = ManagerPlayerPrefs.Instance;
        switch (id)
        {
            case nombreCaja.CajaMadera:
                if (!ValoresGuardados.puedeComprarCajaMadera()) { mensaje(TextosGenericos.noHaPasadoSuficienteTiempo); return; }
                abrir(id, "caja comprada", "Caja madera", u => u.preferencia(prefs.fechaRecibidoCajonMadera, ValoresGenericos.DateToString(Clock.Now)));
                break;
            case nombreCaja.CajaMetal:
                if (!ValoresGuardados.puedeComprarCajaMetal()) { mensaje(TextosGenericos.noHaPasadoSuficienteTiempo); return; }
                abrir(id, "caja comprada", "Caja metal", u => u.preferencia(prefs.fechaRecibidoCajonMetal, ValoresGenericos.DateToString(Clock.Now)));
                break;
            case nombreCaja.CajaBlindada:
            case nombreCaja.CajaLujo:
            case nombreCaja.CajaIlegal:
                if (bd.getPiezasJugador() < precio) { mensaje(TextosGenericos.noHaySuficientesPiezas); return; }
                // The thanks come with the patterns, so one dismissal shows both.
                if (!abrir(id, id == nombreCaja.CajaBlindada ? "caja blindada" : "caja comprada",
                    id switch { nombreCaja.CajaBlindada => "Caja blindada", nombreCaja.CajaLujo => "Caja lujo", _ => "Caja ilegal" },
                    u => u.restarPiezas(precio), pagada: true)) return;
                actualizarTokens();
                break;
            case nombreCaja.CajaPublicidad:
                Debug.Log("Mostrar publicidad ahora");
                AdsScript.Instance.ShowAd();
                break;
        }
    }

    /// <summary>Opens the advert box after an advert watched to the end, whichever box is chosen then.</summary>
    public void comprarCajaPublicidad()
    {
        if (gameObject == null || gameObject.IsDestroyed || !bd.Abierta) return;
        abrir(nombreCaja.CajaPublicidad, "caja comprada", "Caja publicidad", null);
    }

    /// <summary>Draws the box's patterns and stores them with what the box costs (<paramref name="pago"/>) as one action; false when nothing was stored.</summary>
    bool abrir(nombreCaja caja, string evento, string etiqueta, Action<UnidadDeTrabajo> pago, bool pagada = false)
    {
        var patrones = ValoresGuardados.getPatronesPorCaja(caja);
        if (!bd.Accion(u =>
        {
            pago?.Invoke(u);
            u.anadirPatrones(patrones);
        })) return false;
        ListaPatronesCaja.Clear();
        ListaPatronesCaja.AddRange(patrones);
        cajaPagada = pagada;
        if (panelPatronesCogidos != null) PantallasGaraje.Abrir(panelPatronesCogidos, true);
        Listas.reiniciar<ManagerPanelPatronesCogidos>();
        Listas.reiniciar<ManagerVenderPatrones>();
        Listas.reiniciar<ManagerCrearPiezas>();
        Listas.reiniciar<ManagerCrearCoches>();
        fx?.playCofre();
        Analytics.CustomEvent(evento, new[] { new KeyValuePair<string, object>("caja: ", etiqueta) });
        setColoresBotones();
        GameObject.FindObjectOfType<ManagerPanelDetallesComprarCaja>(includeInactive: true)?.Enabled();
        return true;
    }

    // ---- Cars ----

    public void setCocheAVender(CocheAComprar coche)
    {
        cocheAComprar = coche;
        GameObject.FindObjectOfType<ManagerPanelDetallesComprarCoches>(includeInactive: true)?.Enabled();
    }

    public void comprarCoche()
    {
        if (cocheAComprar == null) return;
        int precio = ValoresGenericos.getPrecioCoche(cocheAComprar.nombreModelo);
        if (bd.getPiezasJugador() - precio < 0) { mensaje(TextosGenericos.noHaySuficientesPiezas); return; }
        var coche = cocheAComprar;
        if (!bd.Accion(u =>
        {
            u.insertarCoche(coche);
            u.restarPiezas(precio);
        }))
        {
            Debug.LogError("Error al insertar coche");
            return;
        }
        Listas.reiniciarCoches();
        actualizarTokens();
        fx?.playComprar();
        mensaje(TextosGenericos.graciasPorSuCompra);
        Analytics.CustomEvent("Coche comprado", new[] { new KeyValuePair<string, object>("nombre coche: ", coche.nombreModelo.ToString()) });
    }

    // ---- Coins and silver ----

    public void comprarMonedas(int monedas)
    {
        int precio = ValoresGenericos.getPiezasComprarMonedas(monedas);
        if (bd.getPiezasJugador() < precio) { mensaje(TextosGenericos.noHaySuficientesPiezas); return; }
        if (!bd.Accion(u =>
        {
            u.anadirMonedas(monedas);
            u.restarPiezas(precio);
        })) return;
        mensaje(TextosGenericos.graciasPorSuCompra);
        actualizarTokens();
        fx?.playComprar();
        Analytics.CustomEvent("monedas compradas", new[] { new KeyValuePair<string, object>("monedas: ", monedas) });
    }

    /// <summary>Credits the silver of a store purchase.</summary>
    public void comprarPiezas(int piezas)
    {
        if (!bd.Accion(u => u.anadirPiezas(piezas))) return;
        agradecerPlata(piezas);
    }

    /// <summary>
    /// Credits a store purchase once per transaction: false when that transaction was credited before.
    /// A credit that could not be stored throws, so the store keeps the purchase for its next delivery.
    /// </summary>
    public bool comprarPiezas(int piezas, string transaccion)
    {
        bool acreditada = false;
        bd.EnTransaccion(u => acreditada = u.acreditarCompra(transaccion, piezas));
        if (!acreditada) return false;
        agradecerPlata(piezas);
        return true;
    }

    void agradecerPlata(int piezas)
    {
        mensaje(TextosGenericos.graciasPorSuCompra);
        actualizarTokens();
        fx?.playComprar();
        Analytics.CustomEvent("plata comprada", new[] { new KeyValuePair<string, object>("plata: ", piezas) });
    }

    public void MostrarMensajeConfirmacion() => PanelMensajes.Crear(PanelMensajes.Padre(), true, "");

    // ---- Selling a car ----

    public void venderCoche()
    {
        if (cocheAVender == null) return;
        if (bd.getCoches().Count < 2) { mensaje(TextosGenericos.noPuedesQuedarteSinCoches); return; }
        PanelMensajes.Confirmar(TextosGenericos.estasSeguroVender, venderCocheCuerpo);
    }

    public void venderCocheCuerpo()
    {
        var coche = cocheAVender;
        // Confirmed twice, or two confirmations open: the car must still be there and must not be the last.
        if (coche == null || bd.existeCochebyID(coche.id) == 0) return;
        var coches = bd.getCoches();
        if (coches.Count < 2) { mensaje(TextosGenericos.noPuedesQuedarteSinCoches); return; }
        var prefs = ManagerPlayerPrefs.Instance;
        // The choice is kept as a place in the garage: it moves with the cars before it, so the same car stays chosen.
        int elegido = ManagerSeleccionCoches.indiceElegido(coches.Count);
        var (nuevo, perdido) = ManagerSeleccionCoches.indiceTrasVenta(elegido, coches.FindIndex(c => c.id == coche.id));
        if (!bd.Accion(u =>
        {
            u.borrarCoche(coche.id);
            u.anadirMonedas(coche.precioVender);
            if (prefs.existeCocheElegido() || nuevo != elegido) u.preferencia(prefs.cocheElegido, nuevo);
        }))
        {
            Debug.LogError("Error en la BD al vender coche");
            return;
        }
        cocheAVender = null;
        Listas.reiniciarCoches();
        actualizarTokens();
        fx?.playVender();
        Analytics.CustomEvent("coche vendido", new[] { new KeyValuePair<string, object>("coche: ", (int)coche.nombreModelo) });
        if (perdido)
        {
            var primero = new TranslatedArg(NombreModelo.clave(bd.getCoches()[0].modelo));
            PanelMensajes.Notificar(UiGaraje.T("cocheElegidoVendido", primero)).localizedText.SetKey("cocheElegidoVendido", primero);
        }
    }
}
