using System.Numerics;
using Carretera.Engine;

namespace Carretera.Race;

/// <summary>
/// How far along the route each car is, in metres along the line from the grid through the waypoints;
/// the player's figure stops at the next gate still to pass, so a skipped gate gains nothing.
/// </summary>
public sealed class ProgresoRuta
{
    readonly Vector3[] puntos;
    readonly float[] acumulado;
    readonly float[] puertas;
    readonly CheckPointsManager cadena;
    readonly Dictionary<GameObject, (int tramo, float metros)> cars = new();

    public float Largo => acumulado[^1];
    public IReadOnlyList<Vector3> Puntos => puntos;

    public ProgresoRuta(IReadOnlyList<Transform> parrilla, Transform waypoints, CheckPointsManager cadena)
    {
        var lista = new List<Vector3>();
        if (parrilla.Count > 0) lista.Add(parrilla.Aggregate(Vector3.Zero, (a, t) => a + t.position) / parrilla.Count);
        lista.AddRange(waypoints.Children.Select(t => t.position));
        if (lista.Count < 2) lista.Add(lista.Count == 0 ? Vector3.UnitZ : lista[0] + Vector3.UnitZ);
        puntos = lista.ToArray();
        acumulado = new float[puntos.Length];
        for (int i = 1; i < puntos.Length; i++) acumulado[i] = acumulado[i - 1] + Plano(puntos[i] - puntos[i - 1]).Length();
        this.cadena = cadena;
        puertas = cadena?.checkpoints.Select(g => Proyectar(g.transform.position, 0, puntos.Length - 1).metros).ToArray() ?? Array.Empty<float>();
    }

    static Vector3 Plano(Vector3 v) => new(v.X, 0, v.Z);

    (int tramo, float metros) Proyectar(Vector3 p, int desde, int hasta)
    {
        float mejor = float.MaxValue; (int, float) res = (desde, acumulado[Math.Clamp(desde, 0, puntos.Length - 1)]);
        for (int i = Math.Max(0, desde); i < Math.Min(hasta, puntos.Length - 1); i++)
        {
            var a = Plano(puntos[i]); var b = Plano(puntos[i + 1]); var q = Plano(p);
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            float d = Vector3.DistanceSquared(a + ab * t, q);
            if (d < mejor) { mejor = d; res = (i, acumulado[i] + t * ab.Length()); }
        }
        return res;
    }

    /// <summary>Moves each car's figure on: it looks a few segments back and ahead of where the car was, so a loop's far side is never mistaken for it.</summary>
    public void Actualizar(GameObject jugador, IEnumerable<GameObject> oponentes)
    {
        foreach (var c in oponentes.Append(jugador))
        {
            if (c == null) continue;
            cars.TryGetValue(c, out var antes);
            var ahora = Proyectar(c.transform.position, antes.tramo - 1, antes.tramo + 3);
            if (c == jugador && cadena != null && cadena.pasadas < puertas.Length) ahora.metros = MathF.Min(ahora.metros, puertas[cadena.pasadas] + 5f);
            cars[c] = ahora;
        }
    }

    /// <summary>Metres along the route last worked out for a car.</summary>
    public float De(GameObject coche) => cars.TryGetValue(coche, out var v) ? v.metros : 0f;
}
