namespace Carretera.Engine.Physics;

/// <summary>A component told when its body starts touching another.</summary>
public interface ICollisionEnter
{
    void OnCollisionEnter(Collision collision);
}
