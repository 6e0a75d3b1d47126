using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The card of a made piece: its picture on its rarity colour, its name and its three statistics.</summary>
public static class CartaPieza
{
    public const float Alto = 260;

    public static void Rellenar(Button b, Componente p)
    {
        var (_, _, _, linea) = UiGaraje.Cara(b, ManagerSpritesTienda.getFondo(p.rareza), ManagerSpritesTienda.getFotoPieza(p.clave_pieza), "pieza_" + (int)p.clave_pieza);
        linea.text = UiGaraje.T("rareza_" + (int)p.rareza);
        var nombres = PiezaNueva.estadisticas(p.clave_pieza);
        var valores = PiezaNueva.valores(p);
        // Two columns of three lines keep a list of hundreds of pieces light to rebuild.
        var etiquetas = UiGaraje.Texto(b.transform, "Estadisticas", string.Join("\n", nombres.Select(n => UiGaraje.T("est_" + n))), 12, 186, 110, 66, Theme.Small - 2, Theme.TextSecondary);
        var cifras = UiGaraje.Texto(b.transform, "Valores", string.Join("\n", valores.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))), 112, 186, b.offsetMax.X - b.offsetMin.X - 124, 66, Theme.Small - 2, Theme.TextColor, TextAlign.Right);
        foreach (var t in new[] { etiquetas, cifras }) { t.shrinkToFit = false; t.valign = TextVAlign.Top; t.lineSpacing = 1.15f; }
    }
}
