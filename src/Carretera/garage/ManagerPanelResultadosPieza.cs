using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The piece just made: its picture on its rarity colour and the three values it drew.</summary>
public sealed class ManagerPanelResultadosPieza : Component
{
    public Image imagenFondo, imagenPieza;
    public Text nombre, rareza;
    public Text[] textoAtributo = new Text[3], textoValor = new Text[3];

    public static ManagerPanelResultadosPieza Crear(Image tarjeta)
    {
        var p = tarjeta.gameObject.AddComponent<ManagerPanelResultadosPieza>();
        var c = tarjeta.transform;
        p.imagenFondo = UiGaraje.Imagen(c, "imagenFondo", 0, 40, 88, 220, 220);
        p.imagenPieza = UiGaraje.Imagen(p.imagenFondo.transform, "imagenPieza", 0, 0, 0, 0, 0);
        p.imagenPieza.Fill(16, 16, 16, 16);
        p.nombre = UiGaraje.Texto(c, "Nombre", "", 300, 88, 500, 40, Theme.Heading);
        p.rareza = UiGaraje.Texto(c, "Rareza", "", 300, 132, 500, 30, Theme.Body, Theme.TextSecondary);
        for (int i = 0; i < 3; i++)
        {
            p.textoAtributo[i] = UiGaraje.Texto(c, "textoAtributo" + (i + 1), "", 300, 184 + i * 44, 300, 40);
            p.textoValor[i] = UiGaraje.Texto(c, "textoValor" + (i + 1), "", 600, 184 + i * 44, 120, 40, Theme.Heading - 4, Theme.Accent, TextAlign.Right);
        }
        return p;
    }

    public void iniciar()
    {
        var pieza = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.piezaCreada;
        if (pieza == null) return;
        var est = PiezaNueva.estadisticas(pieza.clave_pieza);
        var val = PiezaNueva.valores(pieza);
        for (int i = 0; i < 3; i++)
        {
            UiGaraje.Poner(textoAtributo[i], "est_" + est[i]);
            textoValor[i].text = val[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        imagenFondo.textureId = ManagerSpritesTienda.getFondo(pieza.rareza);
        imagenPieza.textureId = ManagerSpritesTienda.getFotoPieza(pieza.clave_pieza);
        UiGaraje.Poner(nombre, "pieza_" + (int)pieza.clave_pieza);
        UiGaraje.Poner(rareza, "rareza_" + (int)pieza.rareza);
    }
}
