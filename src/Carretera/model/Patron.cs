namespace Carretera.Model;

/// <summary>A pattern (blueprint): makes a piece of kinds 1–6, or counts towards a car of keys 7–14. Its prices travel with it.</summary>
public sealed class Patron
{
    public int id;
    public rarezaOpciones rareza;
    public clavePatron clavePatron;
    public int precioFabricacionMonedas;
    public int precioVentaMonedas;

    /// <summary>A pattern read from its table.</summary>
    public Patron(int _id, rarezaOpciones _rareza, clavePatron _clavePatron, int _preFabMon, int _preVentMonedas)
    {
        id = _id;
        rareza = _rareza;
        clavePatron = _clavePatron;
        precioFabricacionMonedas = _preFabMon;
        precioVentaMonedas = _preVentMonedas;
    }

    /// <summary>A pattern just drawn from a box, not yet stored (id 0).</summary>
    public Patron(rarezaOpciones _rareza, clavePatron _clavePatron, int _preFabMon, int _preVentMonedas)
        : this(0, _rareza, _clavePatron, _preFabMon, _preVentMonedas) { }

    public int Id => id;
    public rarezaOpciones Rareza => rareza;
    public clavePatron ClavePatron => clavePatron;
    public int PrecioFabricacionMonedas => precioFabricacionMonedas;
    public int PrecioVentaMonedas => precioVentaMonedas;

    public void setID(int _id) => id = _id;
    public void setRareza(rarezaOpciones _rareza) => rareza = _rareza;
    public void setClavePatron(clavePatron _clave) => clavePatron = _clave;
    public void setPreFabMonedas(int precio) => precioFabricacionMonedas = precio;
    public void setPreVentaMonedas(int precio) => precioVentaMonedas = precio;
}
