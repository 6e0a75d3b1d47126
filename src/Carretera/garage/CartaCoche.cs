/*
 * Adds a car's picture, model name and second line as children of a button the caller has already
 * made.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The card of a car: its picture in its paint, its model and a second line.</summary>
public static class CartaCoche
{
    /// <summary>
    /// The contents keep 8 units off each side of ancho, so 168 leaves 152 for them.
    /// </summary>
    public static Text Rellenar(Button b, CocheBD c, float ancho = 168)
    {
        var fondo = UiBuilder.Panel(b.transform, "imagenFondo", Theme.Background, Theme.Radius, false);
        fondo.At(8, 8, ancho - 16, 116);
        var foto = UiGaraje.Imagen(fondo.transform, "imageCoche", ManagerSpritesExpositor.getSprite(c.modelo, c.color), 0, 0, 0, 0);
        foto.Fill(4, 8, 4, 8);
        UiGaraje.Fijo(b.transform, "Nombre", NombreModelo.clave(c.modelo), 8, 128, ancho - 16, 28, Theme.Body - 2, Theme.TextColor, TextAlign.Center);
        var linea = UiGaraje.Fijo(b.transform, "Linea", "color_" + (int)c.color, 8, 158, ancho - 16, 28, Theme.Small, Theme.TextSecondary, TextAlign.Center);
        // Starts as the colour name; returned so the caller can change it.
        return linea;
    }
}
