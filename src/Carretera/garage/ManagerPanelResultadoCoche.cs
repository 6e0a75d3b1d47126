/*
 * Lays out the card for a newly made car and fills its picture and name from the pattern
 * ManagerTaller holds in cocheACrear. Crear only builds empty widgets; activar supplies the
 * content, so it has to run again for each car, as crearCoche does right after opening the panel.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The car just made, large, in its first blue.</summary>
public sealed class ManagerPanelResultadoCoche : Component
{
    public Image imagenCoche;
    public Text nombre;

    public static ManagerPanelResultadoCoche Crear(Image tarjeta)
    {
        var p = tarjeta.gameObject.AddComponent<ManagerPanelResultadoCoche>();
        var fondo = UiBuilder.Panel(tarjeta.transform, "FondoCoche", Theme.Background, Theme.Radius, false);
        fondo.At(40, 80, 800, 340);
        p.imagenCoche = UiGaraje.Imagen(fondo.transform, "imagenCoche", 0, 0, 0, 0, 0);
        p.imagenCoche.Anchor(0.5f, 0.5f, 520, 325);
        p.nombre = UiGaraje.Texto(tarjeta.transform, "Nombre", "", 40, 432, 800, 44, Theme.Heading, Theme.Accent, TextAlign.Center);
        return p;
    }

    public void activar()
    {
        var patron = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.cocheACrear;
        // Without a workshop or a chosen pattern the card keeps whatever it showed before.
        if (patron == null) return;
        imagenCoche.textureId = ManagerSpritesTienda.getFotoPieza(patron.clavePatron);
        UiGaraje.Poner(nombre, UiGaraje.ClaveNombre(patron.clavePatron));
    }
}
