using System.Numerics;

namespace Carretera.Engine.Ui;

public enum DrawKind { Rect, Text, Texture, Line, Circle }

/// <summary>One thing to draw, in canvas units; the host scales it to the window.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Area;
    public Color Color;
    public float Radius;
    /// <summary>Outline thickness; 0 fills.</summary>
    public float Outline;
    public string Text;
    public float FontSize;
    public Vector2 From, To;
    /// <summary>Texture id known to the host (pictures made by the game).</summary>
    public int TextureId;
    public Rect? Clip;
}

/// <summary>The draw commands of one frame's interface, in order.</summary>
public sealed class UiDrawList
{
    public readonly List<DrawCommand> Commands = new();
    Rect? clip;

    public void Clear() => Commands.Clear();
    public Rect? CurrentClip { get => clip; set => clip = value; }

    public void Rect(Rect r, Color c, float radius = 0, float outline = 0) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Rect, Area = r, Color = c, Radius = radius, Outline = outline, Clip = clip });

    /// <summary>A line of text; never smaller than the window can show legibly.</summary>
    public void Text(Rect r, string text, float size, Color c) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Text, Area = r, Text = text, FontSize = MathF.Max(size, Ui.Text.SmallestReadable), Color = c, Clip = clip });

    public void Texture(Rect r, int id, Color tint) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Texture, Area = r, TextureId = id, Color = tint, Clip = clip });

    public void Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Line, From = a, To = b, Outline = thickness, Color = c, Clip = clip });

    public void Circle(Vector2 centre, float radius, Color c, float outline = 0) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Circle, From = centre, Radius = radius, Color = c, Outline = outline, Clip = clip });
}
