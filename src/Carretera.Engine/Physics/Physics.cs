/*
 * Forwards ray casts to the physics world of the current game loop, which syncs pending collider
 * changes before casting; with no current loop the answer is a miss.
 */
using System.Numerics;

namespace Carretera.Engine.Physics;

/// <summary>Ray casts against the current physics world.</summary>
public static class Physics
{
    /// <summary>Every layer but "ignore raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false, Rigidbody ignore = null)
    {
        hit = default;
        var w = PhysicsWorld.Get();
        return w != null && w.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);
    }

    /// <summary>
    /// Triggers are passed through and no body is ignored, since this overload keeps the other's
    /// defaults for both.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);
}
