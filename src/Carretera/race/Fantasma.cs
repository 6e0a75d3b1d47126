namespace Carretera.Race;

/// <summary>The best run on a route with one car model: the car step by step from the start to the finish, and the time at each gate.</summary>
public sealed class Fantasma
{
    /// <summary>Map number (the map table's row) and route index on it.</summary>
    public int mapa, ruta;
    /// <summary>From the cars' release to the finish line, milliseconds.</summary>
    public int tiempoMs;
    /// <summary>Time at each gate since the release, milliseconds, in the route's order.</summary>
    public int[] parcialesMs = Array.Empty<int>();
    /// <summary>The car, from the release (step 0) to the finish.</summary>
    public GrabacionCoche coche = new();

    public nombreModelos modelo => coche.modelo;
}
