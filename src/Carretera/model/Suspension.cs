namespace Carretera.Model;

/// <summary>Suspension: toughness, handling and stability.</summary>
public sealed class Suspension : Componente
{
    public int dureza;
    public int manejo;
    public int estabilidad;

    /// <summary>A piece read from its table.</summary>
    public Suspension(int _id, clavePatron _clavePieza, int _dureza, int _manejo, int _estabilidad, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : base(_id, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada)
    {
        dureza = _dureza;
        manejo = _manejo;
        estabilidad = _estabilidad;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public Suspension(clavePatron _clavePieza, int _dureza, int _manejo, int _estabilidad, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _dureza, _manejo, _estabilidad, _rareza, _precioVenta, _precioInstalacion, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string: installation price and time stay 0.</summary>
    public Suspension(int _ID, clavePatron _clavePieza, int _dureza, int _manejo, int _estabilidad, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _dureza, _manejo, _estabilidad, _rareza, _precioVenta, 0, 0, _instalada) { }

    public int getDureza() => dureza;
    public int getManejo() => manejo;
    public int getEstabilidad() => estabilidad;
}
