using System.Numerics;
using Carretera.Engine;

namespace Carretera.Race;

/// <summary>
/// Keeps the free-drive traffic where the player drives: a traffic car far from the player, come to the end of
/// an open road, broken or stuck for good, is moved — out of sight, away from the player and from the other
/// cars — to a stretch of any traffic road the player is about to meet.
/// </summary>
public sealed class TraficoCercano : Component
{
    public List<CochesIAEntorno> coches = new();
    public List<MapaPreparado.CircuitoPreparado> circuitos = new();
    /// <summary>Where the containers of moved cars hang.</summary>
    public GameObject raiz;
    /// <summary>Farther than this from the player a car is of no use where it is, metres.</summary>
    public float lejos = 220f;
    /// <summary>A moved car goes between these distances from the player, metres.</summary>
    public float desde = 70f, hasta = 160f;
    /// <summary>Times a car was moved.</summary>
    public int movidos;
    /// <summary>Told of each move: the car, where it was and where it goes.</summary>
    public Action<CochesIAEntorno, Vector3, Vector3> alMover;

    const float Cada = 0.5f, SinMoverse = 20f, Hueco = 30f, VisibleCerca = 60f;
    float reloj;
    readonly Dictionary<CochesIAEntorno, (Vector3 donde, float desde)> quietos = new();
    Transform jugador;
    int serie;

    public override void Update()
    {
        if ((reloj += Time.deltaTime) < Cada) return;
        reloj = 0;
        jugador ??= GameObject.FindWithTag("PlayerCar")?.transform;
        if (jugador == null) return;
        foreach (var c in coches)
        {
            if (c == null || c.gameObject.IsDestroyed || !Sobra(c)) continue;
            if (VistaJugador.Ve(c.transform.position, VisibleCerca, jugador)) continue;
            if (Sitio() is not var (circ, i)) return; // nowhere out of sight right now: try again later
            var (cont, pos, dir) = ConstructorMapa.Tramo(raiz, circ, i, "Circuito movido " + (++serie));
            alMover?.Invoke(c, c.transform.position, pos);
            var viejo = c.waypointsContainer;
            c.recolocar(cont, circ.abierto, pos, dir);
            if (viejo != null && viejo.name.StartsWith("Circuito movido", StringComparison.Ordinal)) GameObject.Destroy(viejo);
            quietos.Remove(c);
            movidos++;
            return; // one a tick: the traffic thins and fills gradually, not all at once
        }
    }

    bool Sobra(CochesIAEntorno c)
    {
        if (c.alFinal || c.dureza <= 0) return true;
        var p = c.transform.position;
        if (Vector3.Distance(p, jugador.position) > lejos) return true;
        // stuck for good: hardly moved for a long while
        if (!quietos.TryGetValue(c, out var q) || Vector3.Distance(q.donde, p) > 3f) { quietos[c] = (p, Time.time); return false; }
        return Time.time - q.desde > SinMoverse;
    }

    // A point of a traffic road at the right distance, out of sight and clear of the other cars; ahead of the player when it can be.
    (MapaPreparado.CircuitoPreparado, int)? Sitio()
    {
        var j = jugador.position; var delante = jugador.forward;
        (MapaPreparado.CircuitoPreparado, int)? mejor = null;
        float mejorNota = float.MinValue;
        foreach (var circ in circuitos)
            for (int i = 0; i < circ.puntos.Count - (circ.abierto ? 3 : 0); i++)
            {
                var p = ConstructorMapa.PoseTramo(circ, i).posicion;
                float d = Vector3.Distance(p, j);
                if (d < desde || d > hasta || VistaJugador.Ve(p, VisibleCerca, jugador)) continue;
                if (coches.Any(o => o != null && Vector3.Distance(o.transform.position, p) < Hueco)) continue;
                // ahead of the player, and a little of chance so the cars do not all come out at one place
                float nota = Vector3.Dot(Vector3.Normalize(p - j), delante) + (float)Rng.Range(0f, 0.6f);
                if (nota > mejorNota) { mejorNota = nota; mejor = (circ, i); }
            }
        return mejor;
    }
}
