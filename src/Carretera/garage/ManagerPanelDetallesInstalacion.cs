/*
 * Compares the chosen car before and after fitting the chosen piece and offers the button that
 * fits it. Crear adds the component and its widgets to a card made by the caller; iniciar fills
 * them from piezaACambiar and cocheACambiarPieza, both held by ManagerTaller, so both have to be
 * set before it runs. Nothing is installed until the button calls cambiarPieza.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>
/// Asks to install the chosen piece: the car's bars now and with the piece, as the race will give
/// them, and how many hours the car will spend in the workshop.
/// </summary>
public sealed class ManagerPanelDetallesInstalacion : Component
{
    public Text textoHoras, nombrePieza, textoCoche;
    public Image imagenFondo, imagenPieza;
    public BarrasComparadas barras;

    public static ManagerPanelDetallesInstalacion Crear(Image tarjeta)
    {
        var p = tarjeta.gameObject.AddComponent<ManagerPanelDetallesInstalacion>();
        var c = tarjeta.transform;
        p.imagenFondo = UiGaraje.Imagen(c, "imagenFondo", 0, 24, 72, 96, 96);
        p.imagenPieza = UiGaraje.Imagen(p.imagenFondo.transform, "imagenPieza", 0, 0, 0, 0, 0);
        p.imagenPieza.Fill(8, 8, 8, 8);
        p.nombrePieza = UiGaraje.Texto(c, "NombrePieza", "", 136, 72, 600, 32, Theme.Body + 2);
        p.textoHoras = UiGaraje.Texto(c, "textoHoras", "", 136, 106, 600, 62, Theme.Body - 2, Theme.TextSecondary);
        p.textoHoras.wrap = true;
        p.textoCoche = UiGaraje.Texto(c, "textoCoche", "", 24, 184, 712, 28, Theme.Small, Theme.TextSecondary);
        p.barras = BarrasComparadas.Crear(c, "BarrasAntesDespues", 24, 214, 712);
        var aceptar = UiBuilder.Button(c, "botonInstalar", "instalar", ButtonStyle.Filled);
        // Both anchors sit on the (1, 1) corner, so the button follows it whatever the card's
        // size. The offsets make it 240 by 56, set 24 in from both edges.
        aceptar.anchorMin = aceptar.anchorMax = new(1, 1);
        aceptar.offsetMin = new(-264, -80); aceptar.offsetMax = new(-24, -24);
        aceptar.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.cambiarPieza());
        return p;
    }

    public void iniciar()
    {
        var taller = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true);
        var pieza = taller?.piezaACambiar;
        if (pieza == null) return;
        imagenFondo.textureId = ManagerSpritesTienda.getFondo(pieza.rareza);
        imagenPieza.textureId = ManagerSpritesTienda.getFotoPieza(pieza.clave_pieza);
        // Two translations share one line, so they are joined here instead of being set through
        // one key.
        nombrePieza.text = UiGaraje.T("pieza_" + (int)pieza.clave_pieza) + " · " + UiGaraje.T("rareza_" + (int)pieza.rareza);
        UiGaraje.Poner(textoHoras, "horasInstalacion", ValoresGenericos.getTiempoInstalacionPieza(pieza.rareza));
        var coche = taller.cocheACambiarPieza;
        // The piece's own lines are filled by now; without a car the caption and the bars keep
        // their earlier content.
        if (coche == null) return;
        UiGaraje.Poner(textoCoche, "antesDespuesEn", new TranslatedArg(NombreModelo.clave(coche.modelo)));
        barras.Poner(AjusteCoche.especificacion(coche), AjusteCoche.especificacion(coche.conPieza(pieza)));
    }
}
