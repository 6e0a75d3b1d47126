using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Vehicle;

/// <summary>The round speed dial with its needle; <see cref="angulo"/> is the needle's angle in degrees (0 = right, counter-clockwise).</summary>
public sealed class AgujaVelocimetro : Widget
{
    public float angulo = 210f;
    /// <summary>Speed marked at the end of the scale.</summary>
    public int escalaMaxima = 240;

    public override void Draw(UiDrawList list, float a)
    {
        var c = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
        float r = MathF.Min(rect.width, rect.height) / 2;
        list.Circle(c, r, Theme.PanelOver3D.WithAlpha(0.9f * a));
        list.Circle(c, r, Theme.PanelEdge.WithAlpha(a), 3);
        // One tick every 20 km/h, a degree per km/h clockwise from the rest angle.
        for (int v = 0; v <= escalaMaxima; v += 20)
        {
            float ang = (210f - v) * MathX.Deg2Rad;
            var dir = new Vector2(MathF.Cos(ang), -MathF.Sin(ang));
            bool grande = v % 40 == 0;
            list.Line(c + dir * (r - (grande ? 16 : 10)), c + dir * (r - 4), grande ? 3 : 2, (v >= 200 ? Theme.Danger : Theme.TextSecondary).WithAlpha(a));
            if (grande)
            {
                var s = v.ToString();
                float w = TextMetrics.Measure(s, Theme.Small - 4).X;
                var p = c + dir * (r - 30);
                list.Text(new Rect(p.X - w / 2, p.Y - 6, w, 12), s, Theme.Small - 4, Theme.TextSecondary.WithAlpha(a));
            }
        }
        float na = angulo * MathX.Deg2Rad;
        var nd = new Vector2(MathF.Cos(na), -MathF.Sin(na));
        list.Line(c - nd * 10, c + nd * (r - 12), 4, Theme.Accent.WithAlpha(a));
        list.Circle(c, 7, Theme.Accent.WithAlpha(a));
    }
}
