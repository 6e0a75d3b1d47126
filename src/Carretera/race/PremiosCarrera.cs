namespace Carretera.Race;

/// <summary>What a race pays and costs: coins and division points by division and finishing place, and the penalty for a broken or abandoned car.</summary>
public static class PremiosCarrera
{
    /// <summary>Coins and division-point change for finishing in <paramref name="posicion"/> (1..4; anything else pays nothing).</summary>
    public static (int monedas, int puntos) recompensa(divisiones division, int posicion)
    {
        if (posicion < 1 || posicion > 4) return (0, 0);
        var tabla = division switch
        {
            divisiones.conocido => new[] { (30, 25), (20, 15), (10, -5), (0, -10) },
            divisiones.iniciado => new[] { (20, 20), (15, 10), (10, 0), (0, -5) },
            divisiones.novato => new[] { (10, 20), (5, 10), (2, 5), (0, 0) },
            _ => new[] { (25, 0), (15, 0), (10, 0), (0, 0) },
        };
        return tabla[posicion - 1];
    }

    /// <summary>Division points lost when the car breaks or the player gives up.</summary>
    public static int penalizacion(divisiones division) => division switch
    {
        divisiones.conocido => -10,
        divisiones.iniciado => -5,
        _ => 0,
    };

    /// <summary>Points after a change; never below 0.</summary>
    public static int puntosTras(int puntos, int cambio) => (int)Math.Clamp((long)puntos + cambio, 0, int.MaxValue);
}
