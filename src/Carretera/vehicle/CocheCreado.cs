using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>The parts of a car made from a template, for the code that drives it (player, computer or remote).</summary>
public sealed class CocheCreado : Component
{
    public nombreModelos modelo;
    public Rigidbody rigid;
    /// <summary>The painted body; its renderer takes the colour material.</summary>
    public GameObject body;
    public GameObject puerta1, puerta2;
    public GameObject brakeLights;
    public Transform COM, POR, PORR, PORL;
    /// <summary>Physics wheels front-left, front-right, rear-left, rear-right.</summary>
    public WheelCollider[] ruedas = Array.Empty<WheelCollider>();
    /// <summary>The visible wheels in the same order.</summary>
    public Transform[] modelosRuedas = Array.Empty<Transform>();

    /// <summary>Puts a paint material on the body (and the doors when there are any).</summary>
    public void setColor(Material material)
    {
        if (material == null) return;
        foreach (var o in new[] { body, puerta1, puerta2 })
            if (o?.GetComponent<MeshRenderer>() is MeshRenderer r) r.material = material;
    }
}
