namespace Carretera.Engine.Ui;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text drawn with the game font, aligned and optionally wrapped inside its rectangle.</summary>
public class Text : Widget
{
    public string text = "";
    public float fontSize = 20;
    public Color color = Color.FromHex("#F2F4F8");
    public TextAlign align = TextAlign.Left;
    public TextVAlign valign = TextVAlign.Middle;
    public bool wrap;
    public float lineSpacing = 1.2f;
    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits its rectangle, so no language overflows.</summary>
    public bool shrinkToFit;
    public float minFontSize = 12;

    /// <summary>No text is drawn smaller than this many window pixels, however small the window.</summary>
    public const float MinimumPixels = 11;

    /// <summary>The smallest size in canvas units that still reads at the current window scale.</summary>
    public static float SmallestReadable => MinimumPixels / MathF.Max(0.01f, Canvas.Scale);

    // The last fit and its line widths: a text that did not change is not split, wrapped or measured again each frame.
    (string text, float fontSize, float w, float h, float scale, bool wrap, bool shrink, float min, float spacing) fitKey;
    (float size, List<string> lines) fit;
    readonly List<float> widths = new();

    /// <summary>The size the text is drawn at after shrinking, and its lines.</summary>
    public (float size, List<string> lines) Fit()
    {
        var key = (text, fontSize, rect.width, rect.height, Canvas.Scale, wrap, shrinkToFit, minFontSize, lineSpacing);
        if (fit.lines != null && key == fitKey) return fit;
        fit = Measure();
        fitKey = key;
        widths.Clear();
        foreach (var l in fit.lines) widths.Add(TextMetrics.Measure(l, fit.size).X);
        return fit;
    }

    (float size, List<string> lines) Measure()
    {
        float legible = SmallestReadable;
        float size = MathF.Max(fontSize, legible), floor = MathF.Max(minFontSize, legible);
        while (true)
        {
            var lines = wrap ? TextMetrics.Wrap(text ?? "", size, rect.width) : (text ?? "").Replace("\r", "").Split('\n').ToList();
            if (!shrinkToFit || size <= floor) return (size, lines);
            float lineH = size * lineSpacing;
            float total = lineH * lines.Count - (lineH - size);
            bool fits = total <= rect.height + 0.5f && lines.All(l => TextMetrics.Measure(l, size).X <= rect.width + 0.5f);
            if (fits) return (size, lines);
            size -= 1;
        }
    }

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color.WithAlpha(color.a * inheritedAlpha);
        if (c.a <= 0.001f) return;
        var (size, lines) = Fit();
        float lineH = size * lineSpacing;
        float total = lineH * lines.Count - (lineH - size);
        float y = valign switch { TextVAlign.Top => rect.y, TextVAlign.Bottom => rect.yMax - total, _ => rect.y + (rect.height - total) / 2 };
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float w = widths[li];
            float x = align switch { TextAlign.Center => rect.x + (rect.width - w) / 2, TextAlign.Right => rect.xMax - w, _ => rect.x };
            list.Text(new Rect(x, y, w, size), line, size, c);
            y += lineH;
        }
    }
}
