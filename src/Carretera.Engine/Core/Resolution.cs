namespace Carretera.Engine;

/// <summary>A window size or a monitor's video mode, in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public bool FitsIn(Resolution other) => Width <= other.Width && Height <= other.Height;

    public override string ToString() => Width + "×" + Height;
}
