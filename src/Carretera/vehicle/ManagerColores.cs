using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>The paint of each of the thirteen colours, and a random one for the computer's cars.</summary>
public sealed class ManagerColores : Component
{
    public Material Color_1 = Pintura("AzulBase", "#2F6BD8");
    public Material Color_2 = Pintura("Gris", "#8E949E");
    public Material Color_3 = Pintura("Naranja", "#FF8A1F");
    public Material Color_4 = Pintura("Blanco", "#F2F3F0");
    public Material Color_5 = Pintura("Rojo", "#D7262B");
    public Material Color_6 = Pintura("Aguamarina", "#3CD6C0");
    public Material Color_7 = Pintura("AzulOscuro", "#1C2D6E");
    public Material Color_8 = Pintura("MarronClaro", "#B98A5B");
    public Material Color_9 = Pintura("Amarillo", "#F6D20A");
    public Material Color_10 = Pintura("Verde", "#2EA84E");
    public Material Color_11 = Pintura("Negro", "#1B1B20");
    public Material Color_12 = Pintura("AzulClaro", "#7CC6FF");
    public Material Color_13 = Pintura("Rosa", "#FF80C0");

    static Material Pintura(string nombre, string hex) => new(nombre, Color.FromHex(hex));

    /// <summary>The paint of a colour; <see cref="Color_1"/> for anything outside 2–13.</summary>
    public Material getColor(coloresCoches color) => (int)color switch
    {
        2 => Color_2, 3 => Color_3, 4 => Color_4, 5 => Color_5, 6 => Color_6, 7 => Color_7,
        8 => Color_8, 9 => Color_9, 10 => Color_10, 11 => Color_11, 12 => Color_12, 13 => Color_13,
        _ => Color_1,
    };

    /// <summary>Each of the thirteen paints with the same chance.</summary>
    public Material getRandomColor() => getColor((coloresCoches)(Rng.Range(0, 13) + 1));
}
