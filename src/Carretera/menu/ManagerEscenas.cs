using Carretera.Engine;

namespace Carretera;

/// <summary>Remembers the scene wanted next and shows the loading screen, which loads it.</summary>
public sealed class ManagerEscenas : Singleton<ManagerEscenas>
{
    public escenas pantallaCarga = escenas.escenaPantallaCarga;
    public escenas pantallaACargar;

    public void seleccionarEscena(escenas escena)
    {
        pantallaACargar = escena;
        SceneManager.LoadScene((int)pantallaCarga);
    }
}
