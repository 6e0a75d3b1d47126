using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera;

/// <summary>A plain stand-in for a scene still to be built: its name and the way back to the menu.</summary>
public static class EscenaProvisional
{
    public static void Build(escenas escena)
    {
        var canvas = Canvas.CreateRoot("MainCanvas", "MainCanvas");
        var fondo = Widget.Create<Image>("Fondo", canvas.transform);
        fondo.Fill(); fondo.color = Theme.Background;
        var titulo = Widget.Create<Text>("Titulo", canvas.transform);
        titulo.Anchor(0.5f, 0.45f, 900, 60); titulo.text = escena.ToString(); titulo.fontSize = Theme.Title; titulo.align = TextAlign.Center;
        var ayuda = Widget.Create<Text>("Ayuda", canvas.transform);
        ayuda.Anchor(0.5f, 0.55f, 900, 30); ayuda.text = "Esc: volver al menú"; ayuda.color = Theme.TextSecondary; ayuda.align = TextAlign.Center;
        new GameObject("Volver").AddComponent<VolverAlMenu>();
    }
}

/// <summary>Escape goes back to the main menu through the loading screen.</summary>
public sealed class VolverAlMenu : Component
{
    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East))
            ManagerEscenas.Instance.seleccionarEscena(escenas.escenaMenuPrincipal);
    }
}
