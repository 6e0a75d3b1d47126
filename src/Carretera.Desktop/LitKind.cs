namespace Carretera.Desktop;

/// <summary>
/// Which build of the lit shader a mesh is drawn with: matte surfaces take the detail texture only,
/// glossy ones (paint, glass, metal) add the sun's highlight and the sky's reflection, water adds
/// moving ripples; glowing ones (lamps, lit windows) are their own light. The software rasteriser
/// runs every branch of a shader, so each costly part lives only in the build that needs it.
/// </summary>
internal enum LitKind
{
    Matte,
    Gloss,
    Water,
    Glow,
}
