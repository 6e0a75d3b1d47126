using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>
/// What each kind of ground does to a tyre: the share of its road grip it keeps, and how hard the ground
/// drags it back (the share of the wheel's load pulled against it at 10 m/s, growing with the square of the
/// speed). Off the road a car slides sooner and tops out well below its road speed.
/// </summary>
public static class AgarreSuperficie
{
    public static (float agarre, float arrastre) De(Surface s) => s switch
    {
        Surface.Plain or Surface.Asphalt or Surface.Concrete => (1f, 0f),
        Surface.LanePaint => (0.95f, 0f),
        Surface.Kerb or Surface.Pavement => (0.95f, 0f),
        Surface.Rock => (0.8f, 0.02f),
        Surface.Gravel => (0.75f, 0.045f),
        Surface.Grass => (0.65f, 0.05f),
        Surface.Sand => (0.55f, 0.08f),
        Surface.Snow => (0.45f, 0.05f),
        Surface.Water => (0.3f, 0.3f),
        _ => (0.7f, 0f), // roofs, glass, metal and the like: smooth and slippery, but firm
    };
}
