namespace Carretera.Garage;

/// <summary>A car of the sell list: its totals and the coins it sells for, fixed when the list was built.</summary>
public sealed class CochesAVender
{
    public int id;
    public float potencia, velocidadMax, manejo, dureza, freno, estabilidad;
    public int precioVender;
    public int imagen;
    public nombreModelos nombreModelo;
    public coloresCoches colorModelo;
    /// <summary>What the race would give this car, for its bars.</summary>
    public EspecificacionCoche fisica;

    public CochesAVender(CocheBD c)
    {
        id = c.id;
        potencia = c.getPotenciaTotal(); freno = c.getFrenoTotal(); velocidadMax = c.getVelMaxTotal();
        manejo = c.getManejoTotal(); estabilidad = c.getEstabilidadTotal(); dureza = c.getDurezaTotal();
        precioVender = c.getPrecioTotal();
        nombreModelo = c.modelo; colorModelo = c.color;
        imagen = ManagerSpritesExpositor.getSprite(c.modelo, c.color);
        fisica = AjusteCoche.especificacion(c);
    }
}
