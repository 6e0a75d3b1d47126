namespace Carretera.Garage;

/// <summary>The car pictures of every garage list: a model in a colour it is painted in, else the model's base picture.</summary>
public static class ManagerSpritesExpositor
{
    static readonly coloresCoches[] coloresAmbulancia = { coloresCoches.Amarillo, coloresCoches.Verde, coloresCoches.AzulClaro };
    static readonly coloresCoches[] coloresTaxi = { coloresCoches.Blanco, coloresCoches.Rojo, coloresCoches.Verde };
    static readonly coloresCoches[] coloresPolicia = { coloresCoches.Naranja, coloresCoches.Negro, coloresCoches.AzulClaro };

    /// <summary>The colours a model has a picture of its own in, besides its base picture.</summary>
    public static IReadOnlyList<coloresCoches> coloresConImagen(nombreModelos modelo) => modelo switch
    {
        nombreModelos.SEDAN or nombreModelos.TODOCAMINO or nombreModelos.TURISMO or nombreModelos.VAN or nombreModelos.DEPORTIVO =>
            Enum.GetValues<coloresCoches>().Where(c => c != coloresCoches.AzulBase).ToArray(),
        nombreModelos.AMBULANCIA => coloresAmbulancia,
        nombreModelos.TAXI => coloresTaxi,
        nombreModelos.POLICIA => coloresPolicia,
        _ => Array.Empty<coloresCoches>(),
    };

    /// <summary>Model and colour of the picture that stands for a car of <paramref name="modelo"/> painted <paramref name="color"/>.</summary>
    public static (nombreModelos modelo, coloresCoches color) imagenDe(nombreModelos modelo, coloresCoches color)
    {
        if (!Enum.IsDefined(modelo)) return (nombreModelos.SEDAN, coloresCoches.AzulBase);
        return coloresConImagen(modelo).Contains(color) ? (modelo, color) : (modelo, coloresCoches.AzulBase);
    }

    /// <summary>The picture id of the car, drawn from its 3D body.</summary>
    public static int getSprite(nombreModelos modelo, coloresCoches color)
    {
        var (m, c) = imagenDe(modelo, color);
        return ImagenesCoches.getImagen(m, c);
    }
}
