namespace Carretera.Model;

/// <summary>Engine: power, top speed and toughness.</summary>
public sealed class Motor : Componente
{
    public int potencia;
    public int velocidadMaxima;
    public int dureza;

    /// <summary>A piece read from its table.</summary>
    public Motor(int _id, clavePatron _clavePieza, int _potencia, int _velocidadMaxima, int _dureza, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : base(_id, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada)
    {
        potencia = _potencia;
        velocidadMaxima = _velocidadMaxima;
        dureza = _dureza;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public Motor(clavePatron _clavePieza, int _potencia, int _velocidadMaxima, int _dureza, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _potencia, _velocidadMaxima, _dureza, _rareza, _precioVenta, _precioInstalacion, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string: installation price and time stay 0.</summary>
    public Motor(int _ID, clavePatron _clavePieza, int _potencia, int _velocidadMaxima, int _dureza, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _potencia, _velocidadMaxima, _dureza, _rareza, _precioVenta, 0, 0, _instalada) { }

    public int getPotencia() => potencia;
    public int getVelocidadMaxima() => velocidadMaxima;
    public int getDureza() => dureza;
}
