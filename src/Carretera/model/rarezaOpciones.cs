namespace Carretera.Model;

/// <summary>Rarity of a piece or a pattern, from the most common to the rarest.</summary>
public enum rarezaOpciones
{
    Comun = 1,
    Raro = 2,
    Especial = 3,
    Unico = 4,
    Ilegal = 5,
}
