using Carretera.Engine;

namespace Carretera.Garage;

/// <summary>On a list's view: tells the lists that fill it when the view is shown again.</summary>
public sealed class AlMostrar : Component
{
    public override void OnEnable()
    {
        foreach (var l in GameObject.FindObjectsOfType<ListaGaraje>(includeInactive: true))
            if (l.vista != null && l.vista.gameObject == gameObject) l.alMostrarse();
    }
}
