using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>On a list entry: its button plays the menu's button sound when pressed.</summary>
public sealed class Objetobasepiezasfx : Component
{
    public Button boton;

    public override void Start()
    {
        boton ??= GetComponent<Button>();
        if (boton == null) { Debug.LogWarning("Objetobasepiezasfx on '" + name + "' has no button"); return; }
        boton.onClick.AddListener(funcionBotonSonido);
    }

    public void funcionBotonSonido() => FindObjectOfType<FXMenu>()?.playBoton();
}
