namespace Carretera.Model;

/// <summary>Transmission: handling, power and braking.</summary>
public sealed class Transmision : Componente
{
    public int manejo;
    public int potencia;
    public int freno;

    /// <summary>A piece read from its table.</summary>
    public Transmision(int _id, clavePatron _clavePieza, int _manejo, int _potencia, int _freno, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : base(_id, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada)
    {
        manejo = _manejo;
        potencia = _potencia;
        freno = _freno;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public Transmision(clavePatron _clavePieza, int _manejo, int _potencia, int _freno, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _manejo, _potencia, _freno, _rareza, _precioVenta, _precioInstalacion, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string: installation price and time stay 0.</summary>
    public Transmision(int _ID, clavePatron _clavePieza, int _manejo, int _potencia, int _freno, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _manejo, _potencia, _freno, _rareza, _precioVenta, 0, 0, _instalada) { }

    public int getManejo() => manejo;
    public int getPotencia() => potencia;
    public int getFreno() => freno;
}
