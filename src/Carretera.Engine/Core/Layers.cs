namespace Carretera.Engine;

/// <summary>Layer numbers the scenes use, and masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Limits = 8;
    public const int ComputerCars = 9;
    public const int Camera = 10;
    public const int Checkpoints = 11;
    public const int Player = 12;

    public const int AllMask = ~0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
