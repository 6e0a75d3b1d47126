/*
 * Parses hex text into an immutable colour and derives changed copies from it; the constructor and
 * WithAlpha store components unchecked, so values outside 0..1 pass through.
 */
using System.Globalization;

namespace Carretera.Engine;

/// <summary>A colour with components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA"; read in place, so a painter may call it for every pixel.</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.AsSpan().TrimStart('#');
        // Six or seven digits give alpha 1; fewer than six make Slice throw.
        return new Color(Byte(h, 0), Byte(h, 2), Byte(h, 4), h.Length >= 8 ? Byte(h, 6) : 1f);
    }

    static float Byte(ReadOnlySpan<char> h, int i) => int.Parse(h.Slice(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;

    public Color WithAlpha(float alpha) => this with { a = alpha };
    /// <summary>
    /// Brightening saturates per component, so hue can shift: 0.8 and 0.4 doubled become 1 and 0.8.
    /// </summary>
    public Color Scale(float k) => new(Math.Clamp(r * k, 0, 1), Math.Clamp(g * k, 0, 1), Math.Clamp(b * k, 0, 1), a);
    public static Color Lerp(Color x, Color y, float t) { t = MathX.Clamp01(t); return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t); }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Transparent black, so Lerp from White also darkens: halfway is 0.5 in all four components.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
}
