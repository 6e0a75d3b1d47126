using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Race;

/// <summary>One gate of the route; its name ends in its 1-based number, and only the gate due next is active.</summary>
public sealed class CheckPoint : Component, ITriggerEnter
{
    public int numPunto;
    public CheckPointsManager manager;

    public override void Awake() => numPunto = numeroDe(name) - 1;

    /// <summary>The number after the first space of a gate's name; 0 when there is none to read.</summary>
    public static int numeroDe(string nombre)
    {
        int i = nombre?.IndexOf(' ') ?? -1;
        if (i >= 0 && int.TryParse(nombre[(i + 1)..].Trim(), out int n)) return n;
        Debug.LogError("checkpoint gate '" + nombre + "' has no number after its name");
        return 0;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject?.tag != "Player" || !gameObject.activeInHierarchy) return;
        (manager ?? gameObject.GetComponentInParent<CheckPointsManager>())?.siguienteCheckPoint(numPunto);
    }
}
