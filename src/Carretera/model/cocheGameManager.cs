namespace Carretera.Model;

/// <summary>The chosen car as a race sees it: a copy of the showroom car's totals taken when it was chosen.</summary>
public sealed class cocheGameManager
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

    public cocheGameManager(CochesExpositor coche)
    {
        potencia = coche.potencia;
        velocidadMax = coche.velocidadMax;
        manejo = coche.manejo;
        dureza = coche.dureza;
        freno = coche.freno;
        estabilidad = coche.estabilidad;
        nombreModelo = coche.nombreModelo;
        colorModelo = coche.colorModelo;
        instalando = coche.instalando;
    }
}
