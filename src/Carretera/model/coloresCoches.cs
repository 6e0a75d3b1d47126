namespace Carretera.Model;

/// <summary>The thirteen paint colours; a car made in the workshop starts as <see cref="AzulBase"/>.</summary>
public enum coloresCoches
{
    AzulBase = 1,
    Gris = 2,
    Naranja = 3,
    Blanco = 4,
    Rojo = 5,
    Aguamarina = 6,
    AzulOscuro = 7,
    MarronClaro = 8,
    Amarillo = 9,
    Verde = 10,
    Negro = 11,
    AzulClaro = 12,
    Rosa = 13,
}
