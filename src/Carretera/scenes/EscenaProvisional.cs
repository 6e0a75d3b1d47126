using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Scenes;

/// <summary>A plain stand-in for a race or free-drive scene still to be built: its name and the way back to the menu.</summary>
public static class EscenaProvisional
{
    public static void Build(escenas escena)
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = UiBuilder.Panel(canvas.transform, "Fondo", Theme.Background, 0, false);
        fondo.Fill();
        int n = (int)escena;
        int mapa = n >= 12 ? n - 11 : (n - 2) / 2;
        var foto = Widget.Create<Image>("Foto", canvas.transform);
        foto.Anchor(0.5f, 0.34f, 512, 288);
        foto.textureId = PlanoMapa.Imagen(mapa);
        foto.cornerRadius = Theme.Radius;
        var titulo = UiBuilder.Translated(canvas.transform, "Titulo", "escena_" + escena, Theme.Title, Theme.TextColor, TextAlign.Center);
        titulo.Anchor(0.5f, 0.62f, 1000, 60);
        var ayuda = UiBuilder.Translated(canvas.transform, "Ayuda", "escenaEnObras", Theme.Body, Theme.TextSecondary, TextAlign.Center);
        ayuda.Anchor(0.5f, 0.71f, 1000, 30);
        var volver = UiBuilder.Button(canvas.transform, "botonVolver", "volverAlMenu", ButtonStyle.Filled);
        volver.Anchor(0.5f, 0.84f, 320, 56);
        volver.isCancel = true;
        volver.onClick.AddListener(() => ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal));
    }
}
