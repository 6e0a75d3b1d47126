using System.Text.Json;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// The store of silver packs, standing in for a platform store: an in-game checkout dialog, and a
/// file of delivered purchases in the data folder. A paid purchase is written there before it is
/// delivered and removed only when the listener says it is complete, so one left over (the game
/// closed, no shop to take it) is delivered again at the next initialisation.
/// </summary>
public sealed class TiendaLocal : Singleton<TiendaLocal>
{
    public const string Archivo = "compras.json";

    /// <summary>Prices shown for each product, as the store would report them.</summary>
    static readonly Dictionary<int, string> precios = new() { [100] = "0,99 €", [600] = "4,99 €", [1400] = "9,99 €", [3000] = "19,99 €", [7000] = "39,99 €" };

    public interface IOyente
    {
        void OnInitialized(TiendaLocal tienda);
        /// <summary>Takes delivered purchases; says for each, in order, whether it is done with or to be kept.</summary>
        ResultadoCompra[] ProcessPurchases(IReadOnlyList<CompraTienda> compras);
        void OnPurchaseFailed(string producto, string motivo);
    }

    /// <summary>
    /// A file of pending purchases larger than this holds far more than any player could have paid for
    /// (a purchase is under 100 bytes): it is kept aside, not read, and the player told.
    /// </summary>
    public const long TamanoMaximo = 4 << 20;

    readonly Dictionary<string, int> productos = new();
    IOyente oyente;
    public bool Iniciada { get; private set; }
    FadeGroup dialogo;

    string Ruta => Path.Combine(Paths.DataFolder, Archivo);

    public void Initialize(IOyente quien, IEnumerable<(string id, int plata)> catalogo)
    {
        oyente = quien;
        foreach (var (id, plata) in catalogo) if (id != null) productos[id] = plata;
        Iniciada = true;
        quien.OnInitialized(this);
        EntregarPendientes();
    }

    /// <summary>Makes <paramref name="quien"/> the one that takes deliveries from now on.</summary>
    public void Escuchar(IOyente quien) => oyente = quien;

    public bool Existe(string id) => id != null && productos.ContainsKey(id);
    public string Precio(string id) => Existe(id) && precios.TryGetValue(productos[id], out var p) ? p : "";

    /// <summary>
    /// Delivers again every purchase the file still holds, all in one delivery, and writes the file once
    /// with those the listener keeps. The silver is in the save before the file changes, so a game killed
    /// in between delivers them again and the save's record of credited transactions refuses them.
    /// </summary>
    public void EntregarPendientes()
    {
        var lista = Leer();
        var r = Entregar(lista);
        if (r == null) return;
        var quedan = lista.Where((_, i) => r[i] != ResultadoCompra.Completa).ToList();
        if (quedan.Count < lista.Count) Escribir(quedan);
    }

    ResultadoCompra[] Entregar(List<CompraTienda> compras)
    {
        if (oyente == null || compras.Count == 0) return null;
        try
        {
            var r = oyente.ProcessPurchases(compras);
            if (r?.Length == compras.Count) return r;
            Debug.LogError("the store's listener answered for " + (r?.Length ?? 0) + " of " + compras.Count + " purchases; they all stay pending");
        }
        catch (Exception e) { Debug.LogError("delivering " + compras.Count + " purchase(s) failed; they stay pending"); Debug.LogException(e); }
        return null;
    }

    /// <summary>Opens the checkout dialog for a product; paying delivers the purchase, cancelling fails it.</summary>
    public void InitiatePurchase(string id)
    {
        if (!Existe(id)) { oyente?.OnPurchaseFailed(id, "ProductUnavailable"); return; }
        if (dialogo != null && dialogo.gameObject != null && !dialogo.gameObject.IsDestroyed) return;
        var lienzo = Canvas.CreateRoot("CanvasCompra", "Untagged", 15);
        var (g, tarjeta) = UiGaraje.Modal(lienzo.transform, "PanelCompra", "pagoTitulo", 600, 320);
        dialogo = g;
        UiGaraje.Imagen(tarjeta.transform, "Icono", PinturasMenu.Plata, 32, 84, 64, 64);
        UiGaraje.Traducido(tarjeta.transform, "Producto", "plataPack", 112, 80, 440, 40, Theme.Heading, Theme.TextColor, TextAlign.Left, UiGaraje.Numero(productos[id]));
        UiGaraje.Texto(tarjeta.transform, "Precio", Precio(id), 112, 124, 440, 36, Theme.Body, Theme.Accent);
        UiGaraje.Traducido(tarjeta.transform, "Aviso", "pagoAviso", 32, 170, 536, 48, Theme.Small, Theme.TextSecondary).wrap = true;
        var cancelar = tarjeta.transform.Find("botonCerrar").gameObject.GetComponent<Button>();
        cancelar.onClick.AddListener(() => { oyente?.OnPurchaseFailed(id, "UserCancelled"); Destroy(lienzo.gameObject); });
        var pagar = UiBuilder.Button(tarjeta.transform, "botonPagar", "pagar", ButtonStyle.Filled);
        pagar.anchorMin = pagar.anchorMax = new(1, 1);
        pagar.offsetMin = new(-264, -80); pagar.offsetMax = new(-24, -24);
        pagar.onClick.AddListener(() =>
        {
            Destroy(lienzo.gameObject);
            Pagar(id);
        });
        PantallasGaraje.Abrir(g, true);
    }

    /// <summary>The purchase is paid: written down first, then delivered.</summary>
    public void Pagar(string id)
    {
        var compra = new CompraTienda(Guid.NewGuid().ToString("N"), id);
        var lista = Leer();
        lista.Add(compra);
        if (!Escribir(lista)) { oyente?.OnPurchaseFailed(id, "PaymentDeclined"); return; }
        if (Entregar(new List<CompraTienda> { compra }) is [ResultadoCompra.Completa]) Confirmar(compra.transaccion);
    }

    /// <summary>The listener is done with the purchase: it leaves the file.</summary>
    public void Confirmar(string transaccion)
    {
        var lista = Leer();
        if (lista.RemoveAll(c => c.transaccion == transaccion) > 0) Escribir(lista);
    }

    public List<CompraTienda> Leer()
    {
        var archivo = new FileInfo(Ruta);
        if (!archivo.Exists) return new List<CompraTienda>();
        if (archivo.Length > TamanoMaximo)
            return Apartar("demasiado-grande", archivo.Length + " bytes, more than the " + TamanoMaximo + " any real purchases take");
        try
        {
            var lista = JsonSerializer.Deserialize<List<CompraTienda>>(File.ReadAllText(Ruta)) ?? new();
            return lista.Where(c => c != null && !string.IsNullOrEmpty(c.transaccion)).ToList();
        }
        catch (Exception e) when (e is JsonException || e is IOException || e is UnauthorizedAccessException)
        {
            return Apartar("danado", e.Message);
        }
    }

    public const string avisoComprasApartadas = "avisoComprasApartadas";

    // Kept aside for a person to look at, nothing in it credited: the purchases are not lost, and the save's record keeps them from being credited twice.
    List<CompraTienda> Apartar(string porQue, string detalle)
    {
        var aparte = Ruta + "." + porQue + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        Debug.LogError("the store's purchase file " + Ruta + " cannot be read (" + detalle + "); it is kept as " + aparte + " and nothing in it is credited");
        try { File.Move(Ruta, aparte, true); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("the store's purchase file could not be moved aside (" + e.Message + ")");
            aparte = Ruta;
        }
        ManagerBBDD.Instance.avisarJugador(avisoComprasApartadas, aparte);
        return new List<CompraTienda>();
    }

    bool Escribir(List<CompraTienda> lista)
    {
        try
        {
            Directory.CreateDirectory(Paths.DataFolder);
            var tmp = Ruta + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(lista));
            File.Move(tmp, Ruta, true);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("the store's purchase file " + Ruta + " cannot be written (" + e.Message + ")");
            return false;
        }
    }
}
