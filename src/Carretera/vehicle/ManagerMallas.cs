using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>The car templates of the race scenes: the player's car of each model and one driven by someone else.</summary>
public sealed class ManagerMallas : Component
{
    public PlantillaCoche SEDAN = new(nombreModelos.SEDAN, false);
    public PlantillaCoche TODOCAMINO = new(nombreModelos.TODOCAMINO, false);
    public PlantillaCoche TURISMO = new(nombreModelos.TURISMO, false);
    public PlantillaCoche VAN = new(nombreModelos.VAN, false);
    public PlantillaCoche AMBULANCIA = new(nombreModelos.AMBULANCIA, false);
    public PlantillaCoche POLICIA = new(nombreModelos.POLICIA, false);
    public PlantillaCoche TAXI = new(nombreModelos.TAXI, false);
    public PlantillaCoche DEPORTIVO = new(nombreModelos.DEPORTIVO, false);

    public PlantillaCoche IASedan = new(nombreModelos.SEDAN, true);
    public PlantillaCoche IATodocamino = new(nombreModelos.TODOCAMINO, true);
    public PlantillaCoche IATurismo = new(nombreModelos.TURISMO, true);
    public PlantillaCoche IAVan = new(nombreModelos.VAN, true);
    public PlantillaCoche IAAmbulancia = new(nombreModelos.AMBULANCIA, true);
    public PlantillaCoche IAPolicia = new(nombreModelos.POLICIA, true);
    public PlantillaCoche IATaxi = new(nombreModelos.TAXI, true);
    public PlantillaCoche IADeportivo = new(nombreModelos.DEPORTIVO, true);

    /// <summary>The player's template of a model (for the race managers); null outside 1..8.</summary>
    public PlantillaCoche getCocheJugador(nombreModelos modelo) => (int)modelo switch
    {
        1 => SEDAN, 2 => TODOCAMINO, 3 => TURISMO, 4 => VAN, 5 => AMBULANCIA, 6 => POLICIA, 7 => TAXI, 8 => DEPORTIVO,
        _ => null,
    };

    /// <summary>The template of a car driven by someone else; <see cref="IASedan"/> for SEDAN and anything outside 2–8.</summary>
    public PlantillaCoche getCocheByModelo(nombreModelos modelo) => (int)modelo switch
    {
        2 => IATodocamino, 3 => IATurismo, 4 => IAVan, 5 => IAAmbulancia, 6 => IAPolicia, 7 => IATaxi, 8 => IADeportivo,
        _ => IASedan,
    };

    /// <summary>A computer opponent's template: the four basic models twice as often as each rare one.</summary>
    public PlantillaCoche getRandomIA() => Rng.Range(1, 13) switch
    {
        1 or 2 => IASedan,
        3 or 4 => IATurismo,
        5 or 6 => IATodocamino,
        7 or 8 => IAVan,
        9 => IAAmbulancia,
        10 => IATaxi,
        11 => IAPolicia,
        _ => IADeportivo,
    };
}
