namespace Carretera.Track;

/// <summary>Layers of the map's own objects.</summary>
public static class CapasMapa
{
    /// <summary>Ground and road surfaces: wheels stand on them, the drivers' obstacle rays pass over them.</summary>
    public const int Suelo = 13;
}
