/*
 * Shows the chosen car's six fitted pieces and lets the player pick which one to change. Crear
 * builds six buttons on a given card, one per entry of tipos, and activar fills them from the
 * database for the car in ManagerTaller.cocheACambiarPieza. The arrays tipos, fondos, textos and
 * botones share one index. Pressing a button hands its piece key to
 * ManagerTaller.setClavePiezaAInstalar.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>The six pieces on the chosen car, each with its three values on its rarity colour and a button to change it.</summary>
public sealed class ManagerPanelDetallesCambiarPieza : Component
{
    /// <summary>
    /// The order fixes the place on the grid and the index in the other arrays; the piece list in
    /// activar follows it too, so a change here needs the same change there.
    /// </summary>
    public static readonly clavePatron[] tipos = { clavePatron.CajaCambios, clavePatron.Carroceria, clavePatron.Frenos, clavePatron.Motor, clavePatron.Suspension, clavePatron.Transmision };
    public readonly Image[] fondos = new Image[6];
    public readonly Text[][] textos = new Text[6][];
    public readonly Button[] botones = new Button[6];
    public Image imagenCoche;

    public static ManagerPanelDetallesCambiarPieza Crear(Image tarjeta)
    {
        var p = tarjeta.gameObject.AddComponent<ManagerPanelDetallesCambiarPieza>();
        var c = tarjeta.transform;
        p.imagenCoche = UiGaraje.Imagen(c, "imagenCoche", 0, 24, 64, 208, 130);
        for (int i = 0; i < 6; i++)
        {
            var k = tipos[i];
            // Three columns and two rows: i = 4 is column 1, row 1, so x = 248 + 288 = 536 and y =
            // 64 + 224 = 288.
            float x = 248 + (i % 3) * 288, y = 64 + (i / 3) * 224;
            var b = UiBuilder.Button(c, "boton" + k, null);
            b.At(x, y, 272, 212);
            p.botones[i] = b;
            p.fondos[i] = UiGaraje.Imagen(b.transform, "fondo" + k, 0, 12, 10, 64, 64);
            UiGaraje.Imagen(p.fondos[i].transform, "Icono", PinturasGaraje.Pieza(k), 4, 4, 56, 56);
            UiGaraje.Traducido(b.transform, "Nombre", "pieza_" + (int)k, 84, 10, 180, 64, Theme.Small, Theme.TextColor).wrap = true;
            // est[j] labels the row where activar later writes valores[j], so the two have to come
            // in the same order.
            var est = PiezaNueva.estadisticas(k);
            p.textos[i] = new Text[3];
            for (int j = 0; j < 3; j++)
            {
                UiGaraje.Traducido(b.transform, "Est" + (j + 1), "est_" + est[j], 12, 86 + j * 28, 180, 26, Theme.Small - 2, Theme.TextSecondary);
                p.textos[i][j] = UiGaraje.Texto(b.transform, "textAtrib" + (j + 1), "", 196, 86 + j * 28, 64, 26, Theme.Small, Theme.TextColor, TextAlign.Right);
            }
            UiGaraje.Traducido(b.transform, "Cambiar", "cambiar", 12, 174, 248, 28, Theme.Small, Theme.Accent, TextAlign.Center);
            // A local of this pass of the loop, so each button's listener keeps its own key.
            var clave = k;
            b.onClick.AddListener(() => GameObject.FindObjectOfType<FXMenu>()?.playBoton());
            b.onClick.AddListener(() => GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.setClavePiezaAInstalar(clave));
        }
        return p;
    }

    public void activar()
    {
        var coche = GameObject.FindObjectOfType<ManagerTaller>(includeInactive: true)?.cocheACambiarPieza;
        if (coche == null) return;
        var bd = ManagerBBDD.Instance;
        imagenCoche.textureId = ManagerSpritesExpositor.getSprite(coche.modelo, coche.color);
        // Entry i has to be the piece of kind tipos[i], because the loop below writes it into the
        // widgets built for that index.
        Componente[] piezas =
        {
            bd.getcajaCambiosCoche(coche.idCajaCambios), bd.getCarroceriaCoche(coche.idCarroceria), bd.getFrenosCoche(coche.idFrenos),
            bd.getMotorCoche(coche.idMotor), bd.getSuspensionCoche(coche.idSuspension), bd.getTransmisionCoche(coche.idTransmision),
        };
        for (int i = 0; i < 6; i++)
        {
            var v = PiezaNueva.valores(piezas[i]);
            for (int j = 0; j < 3; j++) textos[i][j].text = v[j].ToString(System.Globalization.CultureInfo.InvariantCulture);
            fondos[i].textureId = ManagerSpritesTienda.getFondo(piezas[i].rareza);
        }
    }
}
