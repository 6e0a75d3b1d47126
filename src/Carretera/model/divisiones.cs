namespace Carretera.Model;

/// <summary>The ten divisions of the player's ranking, lowest first.</summary>
public enum divisiones
{
    novato = 1,
    iniciado = 2,
    conocido = 3,
    buscado = 4,
    perseguido = 5,
    profesional_de_la_carretera = 6,
    maestro_de_la_carretera = 7,
    principe_de_la_carretera = 8,
    rey_de_la_carretera = 9,
    dios_de_la_carretera = 10,
}
