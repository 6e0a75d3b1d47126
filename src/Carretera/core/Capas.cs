namespace Carretera.Core;

/// <summary>The layer numbers the game's scenes give their objects.</summary>
public static class Capas
{
    public const int Limites = 8;
    public const int CochesIA = 9;
    public const int Camara = 10;
    public const int CheckPoints = 11;
    public const int Jugador = 12;
}
