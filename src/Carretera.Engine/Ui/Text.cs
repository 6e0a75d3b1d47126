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

    public override void Draw(UiDrawList list, float inheritedAlpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color.WithAlpha(color.a * inheritedAlpha);
        if (c.a <= 0.001f) return;
        var lines = wrap ? TextMetrics.Wrap(text, fontSize, rect.width) : text.Replace("\r", "").Split('\n').ToList();
        float lineH = fontSize * lineSpacing;
        float total = lineH * lines.Count - (lineH - fontSize);
        float y = valign switch { TextVAlign.Top => rect.y, TextVAlign.Bottom => rect.yMax - total, _ => rect.y + (rect.height - total) / 2 };
        foreach (var line in lines)
        {
            float w = TextMetrics.Measure(line, fontSize).X;
            float x = align switch { TextAlign.Center => rect.x + (rect.width - w) / 2, TextAlign.Right => rect.xMax - w, _ => rect.x };
            list.Text(new Rect(x, y, w, fontSize), line, fontSize, c);
            y += lineH;
        }
    }
}
