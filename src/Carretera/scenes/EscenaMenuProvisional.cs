/*
 * Sets up a canvas with a plain background and hands the rest to a MenuProvisional component on
 * that same canvas. Its Start reads balance, division and cars from ManagerBBDD and writes them
 * out through Linea as fixed text. Nothing refreshes afterwards, so a later change in the data
 * does not show until the scene is built again.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>A plain main menu until the real one exists: the player's balance and garage.</summary>
public static class EscenaMenuProvisional
{
    public static void Build()
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("Fondo", canvas.transform);
        fondo.Fill(); fondo.color = Theme.Background;
        canvas.gameObject.AddComponent<MenuProvisional>();
    }
}

/// <summary>Reads the store once the menu opens and lists what the player has.</summary>
public sealed class MenuProvisional : Component
{
    /// <summary>
    /// The widgets are parented to this component's own transform, so it has to sit on the canvas
    /// object, as Build arranges.
    /// </summary>
    public override void Start()
    {
        var bd = ManagerBBDD.Instance;
        int puntos = bd.getPuntosDivisionJugador();
        var division = ValoresGenericos.getDivisionJugador();
        var cabecera = Widget.Create<Image>("Cabecera", transform);
        cabecera.At(32, 32, 1216, 96); cabecera.color = Theme.Panel; cabecera.cornerRadius = Theme.Radius;
        Linea("textoMonedas", cabecera.transform, 24, 16, "Monedas: " + bd.getMonedasJugador(), Theme.Heading, Theme.Accent);
        Linea("textoPiezas", cabecera.transform, 344, 16, "Plata: " + bd.getPiezasJugador(), Theme.Heading, Theme.AccentBlue);
        Linea("textoPuntosDivision", cabecera.transform, 664, 16, "Puntos: " + puntos, Theme.Heading, Theme.TextColor);
        Linea("textoDivision", cabecera.transform, 24, 56, "División: " + division.ToString().Replace('_', ' '), Theme.Body, Theme.TextSecondary);

        var lista = Widget.Create<Image>("Garaje", transform);
        lista.At(32, 152, 1216, 536); lista.color = Theme.Panel; lista.cornerRadius = Theme.Radius;
        Linea("TituloGaraje", lista.transform, 24, 16, "Tu garaje", Theme.Heading, Theme.TextColor);
        float y = 64;
        int n = 0;
        foreach (var coche in bd.getCoches())
        {
            var fila = $"{coche.Modelo}  ·  {coche.Color}  ·  potencia {coche.getPotenciaTotal()}  ·  freno {coche.getFrenoTotal()}  ·  vel. máx. {coche.getVelMaxTotal()}  ·  manejo {coche.getManejoTotal()}  ·  estabilidad {coche.getEstabilidadTotal()}  ·  dureza {coche.getDurezaTotal()}";
            Linea("Coche" + (++n), lista.transform, 24, y, fila, Theme.Body, Theme.TextColor);
            y += 36;
            // Rows start at 64 and step by 36, so the thirteenth lies at 496 and the loop stops
            // after it. Further cars are left out, as they would run past the 536-high panel.
            if (y > 500) break;
        }
        if (n == 0) Linea("SinCoches", lista.transform, 24, y, "No tienes coches", Theme.Body, Theme.TextSecondary);
    }

    /// <summary>
    /// Places one line of text. The width ends at 1168 whatever the x, leaving 48 free in the
    /// 1216-wide panels, and the height is 1.3 times the font size.
    /// </summary>
    static void Linea(string nombre, Transform padre, float x, float y, string texto, float size, Color color)
    {
        var t = Widget.Create<Text>(nombre, padre);
        t.At(x, y, 1168 - x, size * 1.3f);
        t.text = texto; t.fontSize = size; t.color = color;
    }
}
