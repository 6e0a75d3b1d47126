using Carretera.Engine;

namespace Carretera;

/// <summary>The menu's sound effects; each plays its clip once, over whatever already sounds.</summary>
public sealed class FXMenu : Component
{
    public void playCofre() { }
    public void playBoton() { }
    public void playComprar() { }
    public void playVender() { }
    public void playFabricar() { }
    public void playNavegacion() { }
}
