using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The card of a made piece: its picture on its rarity colour, its name and its three statistics.</summary>
public static class CartaPieza
{
    public const float Alto = 260;

    public static void Rellenar(Button b, Componente p)
    {
        var (_, _, _, linea) = UiGaraje.Cara(b, ManagerSpritesTienda.getFondo(p.rareza), ManagerSpritesTienda.getFotoPieza(p.clave_pieza), "pieza_" + (int)p.clave_pieza);
        UiGaraje.Poner(linea, "rareza_" + (int)p.rareza);
        var nombres = PiezaNueva.estadisticas(p.clave_pieza);
        var valores = PiezaNueva.valores(p);
        for (int i = 0; i < 3 && i < nombres.Length; i++)
        {
            UiGaraje.Traducido(b.transform, "Est" + (i + 1), "est_" + nombres[i], 12, 186 + i * 22, 100, 22, Theme.Small - 2, Theme.TextSecondary);
            UiGaraje.Texto(b.transform, "Valor" + (i + 1), valores[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 112, 186 + i * 22, 44, 22, Theme.Small - 2, Theme.TextColor, TextAlign.Right);
        }
    }
}
