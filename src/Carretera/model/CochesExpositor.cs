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

    /// <summary>The showroom totals of a stored car read with its pieces; the one way a stored car becomes statistics.</summary>
    public static CochesExpositor De(CocheBD coche) => new()
    {
        id = coche.id,
        potencia = coche.getPotenciaTotal(),
        velocidadMax = coche.getVelMaxTotal(),
        manejo = coche.getManejoTotal(),
        dureza = coche.getDurezaTotal(),
        freno = coche.getFrenoTotal(),
        estabilidad = coche.getEstabilidadTotal(),
        nombreModelo = coche.modelo,
        colorModelo = coche.color,
        instalando = coche.instalando,
    };
}
