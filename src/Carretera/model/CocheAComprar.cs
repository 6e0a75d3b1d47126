namespace Carretera.Model;

/// <summary>A car on offer in the shop or just made in the workshop; only its model and colour are stored.</summary>
public class CocheAComprar
{
    public nombreModelos nombreModelo;
    public coloresCoches colorModelo;
    public int potencia;
    public int freno;
    public int velocidadMax;
    public int manejo;
    public int estabilidad;
    public int dureza;

    public CocheAComprar() { }

    public CocheAComprar(nombreModelos modelo, coloresCoches color)
    {
        nombreModelo = modelo;
        colorModelo = color;
    }
}
