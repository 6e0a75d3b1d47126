using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>Asks the lists of the open screens to rebuild themselves.</summary>
public static class Listas
{
    public static void reiniciar<T>() where T : Component, IListaGaraje
    {
        foreach (var l in GameObject.FindObjectsOfType<T>(includeInactive: true)) l.reiniciarLista();
    }

    /// <summary>Every list that shows the player's cars: showroom, piece changing, painting and selling.</summary>
    public static void reiniciarCoches()
    {
        reiniciar<ManagerCochesExpositor>();
        reiniciar<ManagerCambiarPieza>();
        reiniciar<ManagerCambiarColor>();
        reiniciar<ManagerVenderCoches>();
    }
}
