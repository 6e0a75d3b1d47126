using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>Asks to install the chosen piece, saying how many hours the car will spend in the workshop.</summary>
public sealed class ManagerPanelDetallesInstalacion : Component
{
    public Text textoHoras;
    public Image imagenFondo, imagenPieza;

    public static ManagerPanelDetallesInstalacion Crear(Image tarjeta)
    {
        var p = tarjeta.gameObject.AddComponent<ManagerPanelDetallesInstalacion>();
        var c = tarjeta.transform;
        p.imagenFondo = UiGaraje.Imagen(c, "imagenFondo", 0, 24, 72, 120, 120);
        p.imagenPieza = UiGaraje.Imagen(p.imagenFondo.transform, "imagenPieza", 0, 0, 0, 0, 0);
        p.imagenPieza.Fill(8, 8, 8, 8);
        p.textoHoras = UiGaraje.Texto(c, "textoHoras", "", 164, 72, 412, 120, Theme.Body + 2);
        p.textoHoras.wrap = true;
        var aceptar = UiBuilder.Button(c, "botonInstalar", "instalar", ButtonStyle.Filled);
        aceptar.anchorMin = aceptar.anchorMax = new(1, 1);
        aceptar.offsetMin = new(-264, -80); aceptar.offsetMax = new(-24, -24);
        aceptar.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.cambiarPieza());
        return p;
    }

    public void iniciar()
    {
        var pieza = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.piezaACambiar;
        if (pieza == null) return;
        imagenFondo.textureId = ManagerSpritesTienda.getFondo(pieza.rareza);
        imagenPieza.textureId = ManagerSpritesTienda.getFotoPieza(pieza.clave_pieza);
        UiGaraje.Poner(textoHoras, "horasInstalacion", ValoresGenericos.getTiempoInstalacionPieza(pieza.rareza));
    }
}
