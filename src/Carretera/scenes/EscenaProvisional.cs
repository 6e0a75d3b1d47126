/*
 * Shows the map's picture and name, a line of help and a single button that asks ManagerEscenas
 * for the main menu. The map and mode passed to Build only choose the picture and the title.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>A plain stand-in for a map scene that could not be built: its name and the way back to the menu.</summary>
public static class EscenaProvisional
{
    public static void Build(int mapa, modoDeJuego modo)
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = UiBuilder.Panel(canvas.transform, "Fondo", Theme.Background, 0, false);
        fondo.Fill();
        var foto = Widget.Create<Image>("Foto", canvas.transform);
        foto.Anchor(0.5f, 0.34f, 512, 288);
        foto.textureId = PlanoMapa.Imagen(mapa);
        foto.cornerRadius = Theme.Radius;
        var titulo = UiBuilder.Label(canvas.transform, "Titulo", "", Theme.Title, Theme.TextColor, TextAlign.Center);
        // Falls back to the bare number when the map has no entry or no name. The cast gives both
        // sides of ?? a common type, since one may be an int.
        object nombre = MapasEscenas.De(mapa)?.Nombre ?? (object)mapa;
        // Modes other than the two offline ones take the online title.
        titulo.gameObject.AddComponent<LocalizedText>().SetKey(modo == modoDeJuego.offlineLibre ? "escenaLibre" : modo == modoDeJuego.offlineRace ? "escenaCarrera" : "escenaOnline", nombre);
        titulo.Anchor(0.5f, 0.62f, 1000, 60);
        var ayuda = UiBuilder.Translated(canvas.transform, "Ayuda", "escenaEnObras", Theme.Body, Theme.TextSecondary, TextAlign.Center);
        ayuda.Anchor(0.5f, 0.71f, 1000, 30);
        var volver = UiBuilder.Button(canvas.transform, "botonVolver", "volverAlMenu", ButtonStyle.Filled);
        volver.Anchor(0.5f, 0.84f, 320, 56);
        volver.isCancel = true;
        volver.onClick.AddListener(() => ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal));
    }
}
