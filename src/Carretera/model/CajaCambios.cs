namespace Carretera.Model;

/// <summary>Gearbox: power, braking and top speed.</summary>
public sealed class CajaCambios : Componente
{
    public int potencia;
    public int freno;
    public int velocidadMaxima;

    /// <summary>A piece read from its table.</summary>
    public CajaCambios(int _id, clavePatron _clavePieza, int _potencia, int _freno, int _velocidadMaxima, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : base(_id, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada)
    {
        potencia = _potencia;
        freno = _freno;
        velocidadMaxima = _velocidadMaxima;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public CajaCambios(clavePatron _clavePieza, int _potencia, int _freno, int _velocidadMaxima, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _potencia, _freno, _velocidadMaxima, _rareza, _precioVenta, _precioInstalacion, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string: installation price and time stay 0.</summary>
    public CajaCambios(int _ID, clavePatron _clavePieza, int _potencia, int _freno, int _velocidadMaxima, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _potencia, _freno, _velocidadMaxima, _rareza, _precioVenta, 0, 0, _instalada) { }

    public int getPotencia() => potencia;
    public int getFreno() => freno;
    public int getVelocidadMaxima() => velocidadMaxima;
}
