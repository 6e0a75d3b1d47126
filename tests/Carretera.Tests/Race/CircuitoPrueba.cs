/*
 * Builds the oval's whole scene in code: ground, asphalt, walls, route, finish and pond. Linea
 * turns a distance along the lap into a point and a heading, and Construir uses it to place what
 * follows the track, while the grid and the pond have fixed coordinates. The oval is centred on
 * the origin, with straights at z = -40 and z = 40 and a half circle at each end. Distances beyond
 * a lap wrap round, which lets the waypoints run on past the start. Hijo hangs each part of the
 * route under its parent.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Tests.Race;

/// <summary>
/// A flat walled oval with one race route on it, laid out as every race map lays out its routes: the
/// route with its grid, waypoints and numbered gates, a finish line and a pond. Races run on it until a map is built.
/// </summary>
public static class CircuitoPrueba
{
    /// <summary>
    /// Radio is measured to the centre line and Ancho is the full width, so the bends' asphalt runs
    /// from 32 m to 48 m from their centre.
    /// </summary>
    public const float Recta = 160f, Radio = 40f, Ancho = 16f;

    /// <summary>A point of the centre line, <paramref name="s"/> metres from the start line (heading +X on the south straight), and its heading.</summary>
    public static (Vector3 punto, Vector3 rumbo) Linea(float s)
    {
        float vuelta = 2 * Recta + 2 * MathF.PI * Radio;
        // The remainder keeps the sign of s in C#, so a lap is added and the remainder taken
        // again: -10 becomes about 561.3 on a lap of 571.3.
        s = ((s % vuelta) + vuelta) % vuelta;
        float x0 = -Recta / 2;
        if (s < Recta) return (new Vector3(x0 + s, 0, -Radio), Vector3.UnitX);
        s -= Recta;
        float arco = MathF.PI * Radio;
        if (s < arco)
        {
            // Arc length over radius gives the angle, from -90 degrees up. Halfway round the angle
            // is 0, which gives the point (120, 0, 0) heading +Z.
            float a = -MathF.PI / 2 + s / Radio;
            return (new Vector3(Recta / 2 + Radio * MathF.Cos(a), 0, Radio * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
        s -= arco;
        if (s < Recta) return (new Vector3(Recta / 2 - s, 0, Radio), -Vector3.UnitX);
        s -= Recta;
        // The west bend starts at +90 degrees; halfway round it gives (-120, 0, 0) heading -Z, and
        // it ends where the south straight begins.
        float b = MathF.PI / 2 + s / Radio;
        return (new Vector3(-Recta / 2 + Radio * MathF.Cos(b), 0, Radio * MathF.Sin(b)), new Vector3(-MathF.Sin(b), 0, MathF.Cos(b)));
    }

    /// <summary>
    /// About 571.3 m. Linea computes the same sum for its wrap, so the two have to change together.
    /// </summary>
    public static float Vuelta => 2 * Recta + 2 * MathF.PI * Radio;

    public static void Construir()
    {
        RenderSettings.Reset();
        new GameObject("Sol").AddComponent<Light>();
        var mb = new MeshBuilder();
        const float h = 400;
        mb.Quad(new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), Color.FromHex("#5E8C4A"));
        var suelo = new GameObject("Suelo") { tag = "Carretera" };
        suelo.AddComponent<MeshRenderer>().mesh = mb.ToMesh("suelo");
        var col = suelo.AddComponent<MeshCollider>();
        // The same corners as the drawn quad, wound so that the surface faces up. The asphalt gets
        // no collider, so cars roll on this one.
        col.vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) };
        col.triangles = new[] { 0, 1, 2, 0, 2, 3 };

        // Asphalt ribbon and the walls on both edges, in short straight pieces.
        var asfalto = new MeshBuilder();
        var muros = new MeshBuilder();
        var paredes = new GameObject("Muros") { layer = Capas.Limites };
        // Pieces of about 5.95 m: in the bends each is a chord that strays some 0.11 m from the
        // true arc.
        int n = 96;
        for (int i = 0; i < n; i++)
        {
            // The last piece ends a full lap on, back at the first piece's start, which closes the
            // ring.
            float s0 = Vuelta * i / n, s1 = Vuelta * (i + 1) / n;
            var (p0, r0) = Linea(s0); var (p1, r1) = Linea(s1);
            // The heading turned a quarter towards the infield: for +X on the south straight it
            // gives +Z. So lado = 1 is the inner wall and -1 the outer one.
            var l0 = new Vector3(-r0.Z, 0, r0.X); var l1 = new Vector3(-r1.Z, 0, r1.X);
            // Two centimetres of lift keep the asphalt from being drawn in the same plane as the
            // ground.
            var y = Vector3.UnitY * 0.02f;
            asfalto.Quad(p0 - l0 * Ancho / 2 + y, p0 + l0 * Ancho / 2 + y, p1 + l1 * Ancho / 2 + y, p1 - l1 * Ancho / 2 + y, Color.FromHex("#3A3D44"));
            foreach (float lado in new[] { -1f, 1f })
            {
                var a = p0 + l0 * lado * (Ancho / 2 + 0.5f); var b = p1 + l1 * lado * (Ancho / 2 + 0.5f);
                // The extra 0.6 m makes neighbouring pieces overlap, which closes the wedge that
                // would open between them on the outside of a bend.
                var centro = (a + b) / 2; var largo = Vector3.Distance(a, b) + 0.6f;
                // Yaw is 0 along +Z and 90 along +X, because the box's long side is its local Z.
                float rumbo = MathF.Atan2(b.X - a.X, b.Z - a.Z) * MathX.Rad2Deg;
                var m = new GameObject("Muro") { layer = Capas.Limites, tag = "Muro" };
                m.transform.SetParent(paredes.transform);
                m.transform.position = centro;
                m.transform.rotation = MathX.Euler(0, rumbo, 0);
                var bc = m.AddComponent<BoxCollider>();
                bc.center = new Vector3(0, 0.6f, 0); bc.size = new Vector3(1, 1.2f, largo);
                // All the walls are drawn as one mesh on an unmoved parent, so each box is written
                // in world position. Rotation before translation repeats the collider's pose; the
                // two must stay equal or cars would hit walls where none are seen.
                muros.Transform = Matrix4x4.CreateRotationY(rumbo * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(centro);
                muros.Box(new Vector3(0, 0.6f, 0), new Vector3(1, 1.2f, largo), i % 2 == 0 ? Color.FromHex("#D9DDE3") : Color.FromHex("#C8453C"));
            }
        }
        var pista = new GameObject("Asfalto");
        pista.AddComponent<MeshRenderer>().mesh = asfalto.ToMesh("asfalto");
        paredes.AddComponent<MeshRenderer>().mesh = muros.ToMesh("muros");

        var ruta = new GameObject("Ruta 1");
        ruta.AddComponent<Ruta>().posicion = 1;
        var parrilla = Hijo(ruta, "PosicionesInicio", Vector3.Zero);
        parrilla.AddComponent<MarcadorPosicionesInicio>();
        float x0 = -Recta / 2;
        int k = 0;
        // Front row first: places 1 and 2 at x = -56, places 3 and 4 ten metres behind, each 3.5 m
        // to a side of the centre line.
        foreach (var (dx, dz) in new[] { (24f, -3.5f), (24f, 3.5f), (14f, -3.5f), (14f, 3.5f) })
            Hijo(parrilla, "Plaza " + (++k), new Vector3(x0 + dx, 0.3f, -Radio + dz));

        var way = Hijo(ruta, "Waypoints", Vector3.Zero);
        way.AddComponent<LocalizadorWaypoint>();
        float inicio = 24f;
        // Straights get one point each; the bends get points on their outer side, since drivers turn for a point well before it.
        var marcas = new List<(float s, float fuera)> { (60, 0), (Recta - 10, 0) };
        for (int i = 1; i <= 5; i++) marcas.Add((Recta + MathF.PI * Radio * i / 6, 4));
        marcas.Add((Recta + MathF.PI * Radio + 20, 0)); marcas.Add((Recta + MathF.PI * Radio + Recta / 2, 0)); marcas.Add((2 * Recta + MathF.PI * Radio - 10, 0));
        for (int i = 1; i <= 5; i++) marcas.Add((2 * Recta + MathF.PI * Radio + MathF.PI * Radio * i / 6, 4));
        // These lie beyond a full lap, the last two past the finish at Vuelta + 36, so a driver
        // still has a point to aim at while crossing it.
        marcas.Add((Vuelta + 10, 0)); marcas.Add((Vuelta + 40, 0)); marcas.Add((Vuelta + 70, 0));
        k = 0;
        foreach (var (s, fuera) in marcas)
        {
            var (p, r) = Linea(s);
            // This offset is the heading turned away from the infield, so 4 m puts a bend's point
            // at radius 44.
            var w = Hijo(way, "Waypoint " + (++k), p + new Vector3(r.Z, 0, -r.X) * fuera + Vector3.UnitY * 0.5f);
            // the bends' points are marked with the radius a driver takes round them, as the maps mark theirs
            if (fuera > 0) w.AddComponent<Curva>().radio = ConstructorRutas.RadioTomado(Radio, Ancho);
        }

        var puertas = Hijo(ruta, "Puertas", Vector3.Zero);
        k = 0;
        // In driving order: about 84 m, the middle of the east bend (223), the middle of the north
        // straight (366) and the middle of the west bend (509).
        foreach (var s in new[] { inicio + 60, Recta + MathF.PI * Radio / 2, Recta + MathF.PI * Radio + Recta / 2, 2 * Recta + MathF.PI * Radio * 1.5f })
        {
            var (p, r) = Linea(s);
            var g = Hijo(puertas, "Puerta " + (++k), p);
            g.layer = Capas.CheckPoints;
            g.transform.rotation = MathX.Euler(0, MathF.Atan2(r.X, r.Z) * MathX.Rad2Deg, 0);
            var bc = g.AddComponent<BoxCollider>();
            // Two metres wider than the road, so each end reaches into a wall and no gap is left
            // to pass the gate by.
            bc.isTrigger = true; bc.center = new Vector3(0, 1.5f, 0); bc.size = new Vector3(Ancho + 2, 3, 2);
        }

        // Wraps to 36 m, which is 12 m ahead of the front row: cars also go over the line just
        // after the start. The road runs along X here, so the box needs no turning and is long in
        // Z.
        var (pm, _) = Linea(Vuelta + 36);
        var meta = Hijo(ruta, "Meta", pm);
        meta.tag = "Meta"; meta.layer = Capas.CheckPoints;
        var mc = meta.AddComponent<BoxCollider>();
        mc.isTrigger = true; mc.center = new Vector3(0, 1.5f, 0); mc.size = new Vector3(2, 3, Ancho + 2);
        var franja = new MeshBuilder();
        // Eight stripes of 2 m fill the width. They are relative to the finish object, which
        // carries the mesh, unlike the walls' world positions.
        for (int i = 0; i < 8; i++)
            franja.Box(new Vector3(0, 0.03f, -Ancho / 2 + Ancho * (i + 0.5f) / 8), new Vector3(1.6f, 0.02f, Ancho / 8), i % 2 == 0 ? Color.White : Color.FromHex("#1B1B20"));
        meta.AddComponent<MeshRenderer>().mesh = franja.ToMesh("meta");

        // A pond in the infield: driving into it breaks the car.
        var agua = new GameObject("Estanque") { tag = "Agua" };
        agua.transform.position = new Vector3(0, 0, 0);
        var ac = agua.AddComponent<BoxCollider>();
        ac.isTrigger = true; ac.center = new Vector3(0, 0.5f, 0); ac.size = new Vector3(60, 1, 20);
        var estanque = new MeshBuilder();
        estanque.Box(new Vector3(0, 0.01f, 0), new Vector3(60, 0.02f, 20), Color.FromHex("#3A78B8"));
        agua.AddComponent<MeshRenderer>().mesh = estanque.ToMesh("agua");
    }

    static GameObject Hijo(GameObject padre, string nombre, Vector3 pos)
    {
        var g = new GameObject(nombre);
        g.transform.SetParent(padre.transform);
        // Set after the parent, as a world position, so callers can pass points from Linea as they
        // are.
        g.transform.position = pos;
        return g;
    }
}
