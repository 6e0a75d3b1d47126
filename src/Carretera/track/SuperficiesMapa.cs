using Carretera.Engine;

namespace Carretera.Track;

/// <summary>What a map's ground is made of, by the name its data gives it.</summary>
public static class SuperficiesMapa
{
    public static readonly IReadOnlyDictionary<string, Surface> Suelos = new Dictionary<string, Surface>
    {
        ["hierba"] = Surface.Grass,
        ["arena"] = Surface.Sand,
        ["grava"] = Surface.Gravel,
        ["hormigon"] = Surface.Concrete,
        ["nieve"] = Surface.Snow,
        ["roca"] = Surface.Rock,
    };
}
