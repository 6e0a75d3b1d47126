namespace Carretera.Multiplayer;

/// <summary>What an online race pays and costs, by room size, division and finishing place.</summary>
public static class PremiosOnline
{
    // Coins and points for 1st..4th in rooms other than two players, one row per division (novato first).
    static readonly (int monedas, int puntos)[][] tabla =
    {
        new[] { (10, 20), (5, 10), (2, 5), (1, 0) },
        new[] { (20, 20), (15, 10), (10, 0), (5, -5) },
        new[] { (30, 25), (20, 15), (10, -5), (5, -10) },
        new[] { (35, 25), (25, 15), (15, -10), (10, -15) },
        new[] { (40, 30), (30, 20), (20, -10), (10, -20) },
        new[] { (50, 30), (35, 20), (25, -15), (15, -25) },
        new[] { (60, 30), (40, 20), (30, -15), (15, -25) },
        new[] { (90, 35), (60, 25), (35, -20), (20, -30) },
        new[] { (120, 40), (80, 30), (50, -25), (35, -35) },
        new[] { (200, 40), (150, 30), (100, -30), (50, -40) },
    };
    static readonly (int, int)[] otraDivision = { (25, 0), (15, 0), (10, 0), (5, 0) };

    /// <summary>Coins and points for <paramref name="posicion"/> in a room of <paramref name="jugadores"/> (the player included).</summary>
    public static (int monedas, int puntos) recompensa(int jugadores, divisiones division, int posicion)
    {
        if (posicion < 1 || posicion > 4) return (0, 0);
        int d = (int)division;
        bool conocida = d >= 1 && d <= 10;
        var fila = conocida ? tabla[d - 1] : otraDivision;
        if (jugadores != 2 || posicion == 1 || posicion == 4) return fila[posicion - 1];
        // Two players: 2nd and 3rd both take the 3rd-place values, except a novato's 2nd.
        if (!conocida) return (10, 0);
        if (division == divisiones.novato && posicion == 2) return (5, 5);
        return fila[2];
    }

    /// <summary>Points lost for a broken car or giving up.</summary>
    public static int penalizacion(divisiones division)
    {
        int d = (int)division;
        return d >= 2 && d <= 10 ? penalizaciones[d - 2] : 0;
    }

    static readonly int[] penalizaciones = { -5, -10, -15, -20, -25, -25, -30, -35, -40 };

    /// <summary>Points after a change; never below 0 (the same floor as offline).</summary>
    public static int puntosTras(int puntos, int cambio) => PremiosCarrera.puntosTras(puntos, cambio);
}
