/*
 * Shows a race's live state by polling an OfflineRaceManager, to which it writes nothing back. The
 * place text is re-set only when the number changes, while the map refits the route to its
 * rectangle on every draw. Without a manager the text stays untouched and the map is a bare panel.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>The race's live read-outs: the player's place among the four cars, updated every frame.</summary>
public sealed class HudCarrera : Component
{
    public OfflineRaceManager manager;
    public LocalizedText textoPosicion;
    /// <summary>
    /// Last place written; starting at 0, it lets any other first value through.
    /// </summary>
    int mostrada;

    public override void Update()
    {
        if (manager == null || textoPosicion == null) return;
        int p = manager.posicionEnVivo;
        if (p == mostrada) return;
        mostrada = p;
        textoPosicion.SetKey("carreraPosicionEnVivo", p);
    }
}

/// <summary>A small map of the route: its line seen from above, the finish, and a dot for each car (the player's larger).</summary>
public sealed class MapaRuta : Widget
{
    public OfflineRaceManager manager;
    public Color colorJugador = Theme.Accent;
    public Color colorRival = Theme.AccentBlue;

    public override void Draw(UiDrawList list, float a)
    {
        list.Rect(rect, Theme.PanelOver3D.WithAlpha(0.85f * a), Theme.Radius);
        var prog = manager?.progreso;
        // Min and Max below would throw on an empty list.
        if (prog == null || prog.Puntos.Count < 2) return;
        var pts = prog.Puntos;
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minZ = pts.Min(p => p.Z), maxZ = pts.Max(p => p.Z);
        // The smaller scale fits both axes undistorted; Max(1, …) avoids dividing by zero on a
        // straight route. A 228-wide rect leaves 200, so 1000 units across gives 0.2.
        float margen = 14, escala = MathF.Min((rect.width - 2 * margen) / MathF.Max(1, maxX - minX), (rect.height - 2 * margen) / MathF.Max(1, maxZ - minZ));
        float cx = rect.x + rect.width / 2, cy = rect.y + rect.height / 2, mx = (minX + maxX) / 2, mz = (minZ + maxZ) / 2;
        // Z is subtracted, so larger Z gets smaller y.
        Vector2 M(Vector3 p) => new(cx + (p.X - mx) * escala, cy - (p.Z - mz) * escala);
        for (int i = 0; i + 1 < pts.Count; i++) list.Line(M(pts[i]), M(pts[i + 1]), 4, Theme.TextSecondary.WithAlpha(0.8f * a));
        if (manager.metaRuta != null) list.Circle(M(manager.metaRuta.transform.position), 5, Color.White.WithAlpha(a), 2);
        foreach (var o in manager.Oponentes) list.Circle(M(o.transform.position), 5, colorRival.WithAlpha(a));
        // Drawn last, over any rival's dot.
        if (manager.cocheBaseJugador != null) list.Circle(M(manager.cocheBaseJugador.transform.position), 7, colorJugador.WithAlpha(a));
    }
}
