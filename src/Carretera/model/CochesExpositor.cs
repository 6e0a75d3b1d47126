namespace Carretera.Model;

/// <summary>The car shown in the garage showroom, with the totals the garage computed for it.</summary>
public class CochesExpositor
{
    /// <summary>The car's id in the save.</summary>
    public int id;
    public int potencia;
    public int velocidadMax;
    public int manejo;
    public int dureza;
    public int freno;
    public int estabilidad;
    public nombreModelos nombreModelo;
    public coloresCoches colorModelo;
    public int instalando;
    /// <summary>Picture id of the car in its paint.</summary>
    public int imagen;

    public CochesExpositor() { }

    /// <summary>The showroom entry of a car: its totals, model, colour and installation flag.</summary>
    public CochesExpositor(CocheBD c)
    {
        id = c.id;
        potencia = c.getPotenciaTotal(); freno = c.getFrenoTotal(); velocidadMax = c.getVelMaxTotal();
        manejo = c.getManejoTotal(); estabilidad = c.getEstabilidadTotal(); dureza = c.getDurezaTotal();
        nombreModelo = c.modelo; colorModelo = c.color; instalando = c.instalando;
    }
}
