namespace Carretera.Model;

/// <summary>The model descriptor that comes with a car object of a race scene; its values are given with the scene, never computed.</summary>
public sealed class Modelo
{
    public int id;
    public int potencia;
    public int freno;
    public int velocidadMaxima;
    public int manejo;
    public int estabilidad;
    public int dureza;
    public int peso;
    public int precioCompra;
    public int precioVenta;

    public int Id => id;
    public int Potencia => potencia;
    public int Freno => freno;
    public int VelocidadMaxima => velocidadMaxima;
    public int Manejo => manejo;
    public int Estabilidad => estabilidad;
    public int Dureza => dureza;
    public int Peso => peso;
    public int PrecioCompra => precioCompra;
    public int PrecioVenta => precioVenta;
}
