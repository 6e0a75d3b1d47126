/*
 * Presents a piece that has just been made: Crear lays out the widgets empty, and iniciar fills
 * them from ManagerTaller.piezaCreada once crearPieza has stored the piece and opened the panel.
 * The picture, names, values and hours depend on the piece alone. The comparison below them also
 * needs the car UiGaraje.CocheElegido finds through the reader, and it is hidden when there is
 * none.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The piece just made: its picture on its rarity colour, the three values it drew, and what it would do for the chosen car.</summary>
public sealed class ManagerPanelResultadosPieza : Component
{
    public Image imagenFondo, imagenPieza;
    public Text nombre, rareza, textoCoche, textoHoras;
    public Text[] textoAtributo = new Text[3], textoValor = new Text[3];
    public BarrasComparadas barras;
    LecturaGaraje lectura;

    public static ManagerPanelResultadosPieza Crear(Image tarjeta)
    {
        var p = tarjeta.gameObject.AddComponent<ManagerPanelResultadosPieza>();
        var c = tarjeta.transform;
        p.imagenFondo = UiGaraje.Imagen(c, "imagenFondo", 0, 40, 80, 176, 176);
        p.imagenPieza = UiGaraje.Imagen(p.imagenFondo.transform, "imagenPieza", 0, 0, 0, 0, 0);
        p.imagenPieza.Fill(14, 14, 14, 14);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 248, 76, 512, 40, Theme.Heading);
        p.rareza = UiGaraje.Texto(c, "Rareza", "", 248, 116, 512, 30, Theme.Body, Theme.TextSecondary);
        // Rows step down by 36 from 152, giving 152, 188 and 224; the last ends at 258, clear of
        // the car line at 276.
        for (int i = 0; i < 3; i++)
        {
            p.textoAtributo[i] = UiGaraje.Texto(c, "textoAtributo" + (i + 1), "", 248, 152 + i * 36, 300, 34);
            p.textoValor[i] = UiGaraje.Texto(c, "textoValor" + (i + 1), "", 560, 152 + i * 36, 120, 34, Theme.Heading - 6, Theme.Accent, TextAlign.Right);
        }
        p.textoCoche = UiGaraje.Texto(c, "textoCoche", "", 40, 276, 720, 26, Theme.Small, Theme.TextSecondary);
        p.barras = BarrasComparadas.Crear(c, "BarrasAntesDespues", 40, 304, 720);
        p.textoHoras = UiGaraje.Texto(c, "textoHoras", "", 40, 488, 720, 28, Theme.Small, Theme.TextSecondary);
        return p;
    }

    public void iniciar()
    {
        var pieza = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.piezaCreada;
        // piezaCreada is set only after a piece has been stored, so null means none has been made
        // yet.
        if (pieza == null) return;
        var est = PiezaNueva.estadisticas(pieza.clave_pieza);
        var val = PiezaNueva.valores(pieza);
        // Names and values are paired by index, so est and val must keep the same order and hold
        // at least three entries.
        for (int i = 0; i < 3; i++)
        {
            UiGaraje.Poner(textoAtributo[i], "est_" + est[i]);
            textoValor[i].text = val[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        imagenFondo.textureId = ManagerSpritesTienda.getFondo(pieza.rareza);
        imagenPieza.textureId = ManagerSpritesTienda.getFotoPieza(pieza.clave_pieza);
        UiGaraje.Poner(nombre, "pieza_" + (int)pieza.clave_pieza);
        UiGaraje.Poner(rareza, "rareza_" + (int)pieza.rareza);
        UiGaraje.Poner(textoHoras, "horasAlMontar", ValoresGenericos.getTiempoInstalacionPieza(pieza.rareza));
        // The reader is reused between calls, but a kept reference can outlive its object, so a
        // destroyed one is replaced too.
        if (lectura == null || lectura.gameObject.IsDestroyed) lectura = LecturaGaraje.De(this);
        var coche = UiGaraje.CocheElegido(lectura);
        // Both parts are switched before the early return, so a comparison left from an earlier
        // piece does not stay visible.
        textoCoche.gameObject.SetActive(coche != null);
        barras.raiz.gameObject.SetActive(coche != null);
        if (coche == null) return;
        UiGaraje.Poner(textoCoche, "antesDespuesEn", new TranslatedArg(NombreModelo.clave(coche.modelo)));
        barras.Poner(AjusteCoche.especificacion(coche), AjusteCoche.especificacion(coche.conPieza(pieza)));
    }
}
