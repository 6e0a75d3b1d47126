using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>Measures text in canvas units. The window host installs the real font's metrics; headless runs use an estimate.</summary>
public static class TextMetrics
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static Func<string, float, Vector2> Measure { get; set; } = Estimate;

    public static Vector2 Estimate(string text, float size) => new(text.Length * size * 0.52f, size);

    /// <summary>Splits text into lines that fit <paramref name="width"/>, breaking at spaces (and at explicit newlines).</summary>
    public static List<string> Wrap(string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var para in (text ?? "").Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size).X > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
