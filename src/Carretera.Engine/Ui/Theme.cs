namespace Carretera.Engine.Ui;

/// <summary>The game's one look: palette, type sizes and spacing on the reference canvas.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#14171F");
    public static readonly Color Panel = Color.FromHex("#1F2430");
    public static readonly Color PanelOver3D = Color.FromHex("#1F2430").WithAlpha(0.9f);
    public static readonly Color PanelEdge = Color.FromHex("#2E3545");
    /// <summary>Edges of outlined controls, a step lighter than panel edges so they read as clickable.</summary>
    public static readonly Color PanelEdgeStrong = Color.FromHex("#46506A");
    public static readonly Color TextColor = Color.FromHex("#F2F4F8");
    public static readonly Color TextSecondary = Color.FromHex("#A9B1C2");
    public static readonly Color Accent = Color.FromHex("#FFB900");
    public static readonly Color AccentBlue = Color.FromHex("#72AFFF");
    public static readonly Color Success = Color.FromHex("#3DDC84");
    public static readonly Color Danger = Color.FromHex("#FF5252");

    public const float Small = 16, Body = 20, Heading = 28, Title = 44, Countdown = 96;
    public const float Grid = 8, Padding = 16, Radius = 8;
}
