namespace Carretera.Engine.Physics;

/// <summary>A component told when a collider enters a trigger it takes part in.</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter(Collider other);
}
