using Carretera.Engine;

namespace Carretera.Track;

/// <summary>Marks the object under which a route's waypoints hang, in driving order.</summary>
public sealed class LocalizadorWaypoint : Component
{
}
