namespace Carretera.Engine;

/// <summary>The engine's own layer numbers, and masks over layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    public const int AllMask = ~0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
