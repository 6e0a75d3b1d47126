/*
 * Connects the shop's silver buttons to the local store and turns what the store delivers into
 * silver. Start either initializes the store or, if it already runs, joins it as listener; both
 * ways end in ponerPrecios. A buy button goes through BuyProductID, which only begins the
 * purchase. The silver is credited later, when the store hands the purchase to ProcessPurchases,
 * which passes it to ManagerTienda and answers the store for each one.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The five silver packs of the store: their price labels, their buy buttons and the delivery of what was bought to the shop.</summary>
public sealed class Purchaser : Component, TiendaLocal.IOyente
{
    /// <summary>
    /// Silver per pack. The order must match the labels in ponerPrecios and the buttons built in
    /// PantallasGaraje.Tienda, which pair with it by index.
    /// </summary>
    public static readonly int[] packs = { 100, 600, 1400, 3000, 7000 };

    public Text texto100Plata, texto600Plata, texto1400Plata, texto3000Plata, texto7000Plata;

    public static string silver_100_Consumable => ConfiguracionServicios.ProductoPlata(100);
    public static string silver_600_Consumable => ConfiguracionServicios.ProductoPlata(600);
    public static string silver_1400_Consumable => ConfiguracionServicios.ProductoPlata(1400);
    public static string silver_3000_Consumable => ConfiguracionServicios.ProductoPlata(3000);
    public static string silver_7000_Consumable => ConfiguracionServicios.ProductoPlata(7000);

    // The store connection outlives screens and scenes, as the store singleton does.
    static TiendaLocal m_StoreController => TiendaLocal.Instance is { Iniciada: true } t ? t : null;

    /// <summary>
    /// On a first start the prices arrive through OnInitialized. When the store is already running
    /// they are written here.
    /// </summary>
    public override void Start()
    {
        if (m_StoreController == null) InitializePurchasing();
        else
        {
            // Listening comes first, so this object is the listener by the time pending purchases
            // are asked for.
            m_StoreController.Escuchar(this);
            ponerPrecios(m_StoreController);
            m_StoreController.EntregarPendientes();
        }
    }

    public bool IsInitialized() => m_StoreController != null;

    public void InitializePurchasing()
    {
        // A repeated call does nothing once the store is ready.
        if (IsInitialized()) return;
        TiendaLocal.Instance.Initialize(this, packs.Select(p => (ConfiguracionServicios.ProductoPlata(p), p)));
    }

    public void OnInitialized(TiendaLocal tienda)
    {
        Debug.Log("OnInitialized: PASS");
        ponerPrecios(tienda);
    }

    void ponerPrecios(TiendaLocal t)
    {
        var textos = new[] { texto100Plata, texto600Plata, texto1400Plata, texto3000Plata, texto7000Plata };
        // A label that has not been assigned is skipped.
        for (int i = 0; i < packs.Length; i++) if (textos[i] != null) textos[i].text = t.Precio(ConfiguracionServicios.ProductoPlata(packs[i]));
    }

    public void Buy100Silver() => BuyProductID(silver_100_Consumable);
    public void Buy600Silver() => BuyProductID(silver_600_Consumable);
    public void Buy1400Silver() => BuyProductID(silver_1400_Consumable);
    public void Buy3000Silver() => BuyProductID(silver_3000_Consumable);
    public void Buy7000Silver() => BuyProductID(silver_7000_Consumable);

    public void BuyProductID(string productId)
    {
        // A press in the frame the shop appears comes before its first update: the store is started here then.
        if (!IsInitialized() && ManagerBBDD.Instance.Abierta) InitializePurchasing();
        // Checked again because the store may still not be ready, for instance when the database
        // is closed and the line above did nothing. The press is then only logged.
        if (!IsInitialized()) { Debug.Log("BuyProductID FAIL. Not initialized."); return; }
        if (!m_StoreController.Existe(productId)) { Debug.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"); return; }
        Debug.Log(string.Format("Purchasing product asychronously: '{0}'", productId));
        m_StoreController.InitiatePurchase(productId);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized()) Debug.Log("RestorePurchases FAIL. Not initialized.");
    }

    /// <summary>
    /// Credits delivered packs, all in one action and each once. A purchase that arrives with no shop to
    /// take it, or whose credit could not be stored, is kept for the next delivery.
    /// </summary>
    public ResultadoCompra[] ProcessPurchases(IReadOnlyList<CompraTienda> compras)
    {
        // Entries start at the enum's default and only Pendiente is ever written over it. Unknown
        // products, fresh credits and repeated ones all answer with that default.
        var resultados = new ResultadoCompra[compras.Count];
        var conocidas = new List<int>();
        var acreditar = new List<(string transaccion, int piezas)>();
        for (int i = 0; i < compras.Count; i++)
        {
            // Zero marks an unknown product, which works because no pack holds 0 silver.
            int plata = 0;
            foreach (var p in packs)
                if (string.Equals(compras[i].producto, ConfiguracionServicios.ProductoPlata(p), StringComparison.Ordinal)) { plata = p; break; }
            if (plata == 0) Debug.Log(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", compras[i].producto));
            else { conocidas.Add(i); acreditar.Add((compras[i].transaccion, plata)); }
        }
        // With nothing recognised, the shop is not looked for and nothing is credited.
        if (conocidas.Count == 0) return resultados;
        var tienda = GameObject.FindObjectOfType<ManagerTienda>(includeInactive: true);
        // Null stands for nothing credited: no shop found, the database closed, or comprarPiezas
        // returning null. An inactive shop counts as found.
        var acreditadas = tienda != null && ManagerBBDD.Instance.Abierta ? tienda.comprarPiezas(acreditar) : null;
        if (acreditadas == null)
        {
            // Credit is one action for the whole batch, so all recognised purchases wait together.
            foreach (int i in conocidas) resultados[i] = ResultadoCompra.Pendiente;
            Debug.Log("ProcessPurchase: " + conocidas.Count + " purchase(s) kept until " + (tienda == null ? "the shop is open" : "their silver can be stored"));
            return resultados;
        }
        foreach (int i in conocidas)
        {
            var c = compras[i];
            // A transaction missing from the result was paid out earlier. It is not marked
            // Pendiente, so it is not kept for another delivery.
            if (acreditadas.Contains(c.transaccion)) Debug.Log(string.Format("ProcessPurchase: PASS. Product: '{0}'", c.producto));
            else Debug.Log("ProcessPurchase: '" + c.transaccion + "' was credited before; not again");
        }
        return resultados;
    }

    /// <summary>
    /// A failed purchase is only logged; no silver or label changes.
    /// </summary>
    public void OnPurchaseFailed(string producto, string motivo) =>
        Debug.Log(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", producto, motivo));
}
