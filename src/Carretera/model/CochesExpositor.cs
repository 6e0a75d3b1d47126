namespace Carretera.Model;

/// <summary>The car shown in the garage showroom, with the totals the garage computed for it.</summary>
public class CochesExpositor
{
    public int potencia;
    public int velocidadMax;
    public int manejo;
    public int dureza;
    public int freno;
    public int estabilidad;
    public nombreModelos nombreModelo;
    public coloresCoches colorModelo;
    public int instalando;
}
