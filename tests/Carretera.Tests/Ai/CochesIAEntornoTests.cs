/*
 * Drives one AI traffic car in a simulated world, frame by frame, and checks its cruising speed,
 * its braking at a waypoint, the order in which it visits waypoints and its retreat from a wall.
 * Each test creates the TestWorld first, then the ground, the circuit and the car, and advances
 * them with w.Loop.Frame. The loops watch the car's public state after each frame and are bounded
 * by a step count, so a car that never does what is expected ends in a failed assertion and not in
 * a hang.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Tests.Vehicle;

namespace Carretera.Tests.Ai;

public sealed class CochesIAEntornoTests
{
    /// <summary>A waypoint container at <paramref name="origen"/> with children at the given points.</summary>
    static GameObject Circuito(Vector3 origen, params Vector3[] puntos)
    {
        var c = new GameObject("Circuito");
        c.transform.position = origen;
        foreach (var p in puntos)
        {
            var w = new GameObject("Punto");
            w.transform.SetParent(c.transform);
            w.transform.position = p;
        }
        return c;
    }

    /// <summary>
    /// Converts m/s to km/h: 13.9 m/s gives about 50.
    /// </summary>
    static float Kmh(CochesIAEntorno ia) => ia.rigid.velocity.Length() * 3.6f;

    [Fact]
    public void En_una_recta_se_queda_en_50_y_tras_un_waypoint_a_48_frena_por_debajo_de_24()
    {
        using var w = new TestWorld();
        CocheDePrueba.Suelo();
        var circ = Circuito(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 1500), new Vector3(0, 0.5f, 3000));
        var ia = CochesTrafico.Crear(null, null, circ, new Vector3(0, 0.4f, 0), Vector3.UnitZ);
        float maximo = 0;
        // Runs 2000 steps but takes the peak only after step 1000, so the pull-away does not count
        // towards it.
        for (int i = 0; i < 50 * 40; i++) { w.Loop.Frame(Time.FixedStep); if (i > 50 * 20) maximo = MathF.Max(maximo, Kmh(ia)); }
        Assert.InRange(Kmh(ia), 46f, 51.5f);
        Assert.InRange(maximo, 48f, 52f);
        Assert.False(ia.cogiendoCurva);

        // a waypoint just ahead, reached near 48 km/h: it brakes until its speed has halved
        ia.currentWaypoint.position = ia.transform.position + ia.transform.forward * 5f;
        // alLlegar at zero also means that the corner has not begun; the loop below relies on that
        // to know when it may stop.
        float minimo = float.MaxValue, alLlegar = 0;
        bool frenoVisto = false;
        for (int i = 0; i < 50 * 6; i++)
        {
            // Read before the frame, so that the change from false to true marks the single step
            // in which the waypoint was reached.
            bool antes = ia.cogiendoCurva;
            w.Loop.Frame(Time.FixedStep);
            if (!antes && ia.cogiendoCurva) alLlegar = ia.currentSpeed;
            if (ia.cogiendoCurva) { frenoVisto |= ia.brakeLights.activeSelf; minimo = MathF.Min(minimo, Kmh(ia)); }
            if (alLlegar > 0 && !ia.cogiendoCurva) break;
        }
        Assert.InRange(alLlegar, 44f, 52f);
        Assert.True(frenoVisto, "brake lights while slowing for the corner");
        // Both limits must hold. Arriving at 46 the car has to drop below 23.5, half plus 0.5;
        // arriving at 52 the fixed 24.5 is the tighter one.
        Assert.True(minimo < 24.5f && minimo < alLlegar * 0.5f + 0.5f, $"slowed only to {minimo} from {alLlegar}");
        Assert.False(ia.cogiendoCurva);
    }

    [Fact]
    public void Tras_el_ultimo_waypoint_va_al_contenedor_y_vuelve_al_primero()
    {
        using var w = new TestWorld();
        CocheDePrueba.Suelo();
        // a square loop of 60 m sides; the container is the corner the car starts beside
        var circ = Circuito(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 60), new Vector3(60, 0.5f, 60), new Vector3(60, 0.5f, 0));
        var ia = CochesTrafico.Crear(null, null, circ, new Vector3(0, 0.4f, -12), Vector3.UnitZ);
        var visitados = new List<string>();
        Transform ultimo = null;
        for (int i = 0; i < 50 * 120 && visitados.Count < 9; i++)
        {
            w.Loop.Frame(Time.FixedStep);
            // Only a change of target is recorded, and the null start makes the first target count
            // as one. The container is recognised by identity and written as C; the others are
            // written as rounded X,Z.
            if (ia.currentWaypoint != ultimo) { ultimo = ia.currentWaypoint; visitados.Add(ultimo == circ.transform ? "C" : ultimo.position.X.ToString("0") + "," + ultimo.position.Z.ToString("0")); }
        }
        // first target is the first child; the second lap runs through the container again
        Assert.Equal(new[] { "0,60", "60,60", "60,0", "C", "0,60", "60,60", "60,0", "C", "0,60" }, visitados.Take(9).ToArray());
    }

    [Fact]
    public void Contra_un_muro_frena_da_marcha_atras_hasta_tener_8_m_libres_y_sigue()
    {
        using var w = new TestWorld();
        CocheDePrueba.Suelo();
        var muro = new GameObject("Muro") { layer = Capas.Limites };
        muro.transform.position = new Vector3(0, 1, 40);
        // The wall is 1 m thick and centred on z = 40, so its near face is at z = 39.5.
        muro.AddComponent<Carretera.Engine.Physics.BoxCollider>().size = new Vector3(30, 2, 1);
        // The only child waypoint lies beyond the wall, so the route leads the car straight at it.
        var circ = Circuito(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 300));
        var ia = CochesTrafico.Crear(null, null, circ, new Vector3(0, 0.4f, 0), Vector3.UnitZ);
        bool atras = false, haciaAtras = false, deNuevo = false;
        for (int i = 0; i < 50 * 30 && !deNuevo; i++)
        {
            w.Loop.Frame(Time.FixedStep);
            bool enAtras = ia.miEstado == ia.backState;
            // Being in the back state is not enough: the velocity must also point backwards along
            // the car by more than 0.5 m/s at least once.
            if (enAtras) { atras = true; haciaAtras |= Vector3.Dot(ia.rigid.velocity, ia.transform.forward) < -0.5f; }
            if (atras && !enAtras)
            {
                deNuevo = true;
                // Checked on the first frame out of the back state. POR at z = 32 leaves 39.5 - 32
                // = 7.5 m, the least accepted, half a metre under the nominal 8.
                Assert.True(40 - 0.5f - ia.POR.position.Z >= 7.5f, $"drove again {40 - ia.POR.position.Z} m from the wall");
            }
        }
        Assert.True(atras && haciaAtras && deNuevo, $"back {atras}, reversing {haciaAtras}, forward again {deNuevo}");
        Assert.True(ia.dureza > 0);
    }
}
