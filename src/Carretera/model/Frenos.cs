namespace Carretera.Model;

/// <summary>Brakes: braking, handling and stability.</summary>
public sealed class Frenos : Componente
{
    public int freno;
    public int manejo;
    public int estabilidad;

    /// <summary>A piece read from its table.</summary>
    public Frenos(int _id, clavePatron _clavePieza, int _freno, int _manejo, int _estabilidad, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : base(_id, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada)
    {
        freno = _freno;
        manejo = _manejo;
        estabilidad = _estabilidad;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public Frenos(clavePatron _clavePieza, int _freno, int _manejo, int _estabilidad, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _freno, _manejo, _estabilidad, _rareza, _precioVenta, _precioInstalacion, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string: installation price and time stay 0.</summary>
    public Frenos(int _ID, clavePatron _clavePieza, int _freno, int _manejo, int _estabilidad, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _freno, _manejo, _estabilidad, _rareza, _precioVenta, 0, 0, _instalada) { }

    public int getFreno() => freno;
    public int getManejo() => manejo;
    public int getEstabilidad() => estabilidad;
}
