namespace Carretera.Model;

/// <summary>Body: toughness, stability and top speed.</summary>
public sealed class Carroceria : Componente
{
    public int dureza;
    public int estabilidad;
    public int velocidadMaxima;

    /// <summary>A piece read from its table.</summary>
    public Carroceria(int _id, clavePatron _clavePieza, int _dureza, int _estabilidad, int _velocidadMaxima, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : base(_id, _clavePieza, _rareza, _precioInstalacion, _precioVenta, _tiempoInstalacion, _instalada)
    {
        dureza = _dureza;
        estabilidad = _estabilidad;
        velocidadMaxima = _velocidadMaxima;
    }

    /// <summary>A piece just made in the workshop, not yet stored (id 0).</summary>
    public Carroceria(clavePatron _clavePieza, int _dureza, int _estabilidad, int _velocidadMaxima, rarezaOpciones _rareza, int _precioVenta, int _precioInstalacion, int _tiempoInstalacion, int _instalada)
        : this(0, _clavePieza, _dureza, _estabilidad, _velocidadMaxima, _rareza, _precioVenta, _precioInstalacion, _tiempoInstalacion, _instalada) { }

    /// <summary>A piece read from the save string: installation price and time stay 0.</summary>
    public Carroceria(int _ID, clavePatron _clavePieza, int _dureza, int _estabilidad, int _velocidadMaxima, rarezaOpciones _rareza, int _precioVenta, int _instalada)
        : this(_ID, _clavePieza, _dureza, _estabilidad, _velocidadMaxima, _rareza, _precioVenta, 0, 0, _instalada) { }

    public int getDureza() => dureza;
    public int getEstabilidad() => estabilidad;
    public int getVelocidadMaxima() => velocidadMaxima;
}
