using Carretera.Engine;

namespace Carretera.Menu;

/// <summary>Remembers the scene wanted next and shows the loading screen, which loads it.</summary>
public sealed class ManagerEscenas : Singleton<ManagerEscenas>
{
    public escenas pantallaCarga = escenas.escenaPantallaCarga;
    public escenas pantallaACargar;

    public void seleccionarEscena(escenas escena)
    {
        // The loading screen cannot load itself; the menu is the safe place to land.
        if (escena == pantallaCarga)
        {
            Debug.LogWarning("the loading screen was asked to load itself; going to the main menu instead");
            escena = escenas.escenaMenuPrincipal;
        }
        pantallaACargar = escena;
        SceneManager.LoadScene((int)pantallaCarga);
    }
}
