using Carretera.Engine;

namespace Carretera.Track;

/// <summary>Marks one route of a map: its start slots, its waypoints and its start-grid orientation.</summary>
public sealed class Ruta : Component
{
    /// <summary>Start-grid orientation: 0, 1, 2 or 3 for 0°, 90°, 180°, −90°.</summary>
    public int posicion;
}
