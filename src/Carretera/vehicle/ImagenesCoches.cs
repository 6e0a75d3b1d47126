using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>Pictures of a model in a paint, drawn once and kept, for the garage lists and the race screens.</summary>
public static class ImagenesCoches
{
    static readonly ManagerColores paleta = new();

    /// <summary>The picture id of a model painted in a colour (a model outside the list draws the sedan).</summary>
    public static int getImagen(nombreModelos modelo, coloresCoches color)
    {
        if (!Enum.IsDefined(modelo)) modelo = nombreModelos.SEDAN;
        var pintura = paleta.getColor(color);
        return ModelPictures.Get($"coche:{modelo}:{pintura.name}", () => Partes(modelo, pintura.color));
    }

    static IEnumerable<ModelPictures.Part> Partes(nombreModelos modelo, Color pintura)
    {
        var m = MallaCoche.De(modelo);
        var f = m.forma;
        yield return new(m.carroceria, Matrix4x4.Identity, pintura);
        yield return new(m.detalles, Matrix4x4.Identity, Color.White);
        yield return new(m.luces, Matrix4x4.Identity, Color.White, true);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * f.via / 2, z = (i < 2 ? 1 : -1) * f.batalla / 2;
            yield return new(m.rueda, Matrix4x4.CreateTranslation(x, f.radioRueda, z), Color.White);
        }
    }
}
