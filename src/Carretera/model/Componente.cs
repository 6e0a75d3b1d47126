namespace Carretera.Model;

/// <summary>What every piece of a car carries besides its three statistics.</summary>
public class Componente
{
    public int id;
    public clavePatron clave_pieza;
    public rarezaOpciones rareza;
    public int precioInstalacion;
    public int precioVenta;
    public int tiempoInstalacion;
    public int instalada;

    /// <summary>A piece read from its table.</summary>
    public Componente(int _id, clavePatron _clavePieza, rarezaOpciones _rareza, int _precioInstalacion, int _precioVenta, int _tiempoInstalacion, int _instalada)
    {
        id = _id;
        clave_pieza = _clavePieza;
        rareza = _rareza;
        precioInstalacion = _precioInstalacion;
        precioVenta = _precioVenta;
        tiempoInstalacion = _tiempoInstalacion;
        instalada = _instalada;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public Componente(clavePatron _clavePieza, rarezaOpciones _rareza, int _precioInstalacion, int _precioVenta, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string, which carries no installation price or time.</summary>
    public Componente(int _ID, clavePatron _clavePieza, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _rareza, 0, _precioVenta, 0, _instalada) { }

    public int Id => id;
    public clavePatron getClavePiezas() => clave_pieza;
    public rarezaOpciones getRareza() => rareza;
    public int getPrecioInstalacion() => precioInstalacion;
    public int getPrecioVenta() => precioVenta;
    public int getTiempoInstalacion() => tiempoInstalacion;
    public int getInstalada() => instalada;
}
