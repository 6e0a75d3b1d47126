/*
 * Checks that a traffic car far away is brought near the player only to a place the player cannot
 * see. The test builds a straight road, one car on it, a player and a camera, hands car, circuit
 * and root to TraficoCercano, and runs frames until it counts a move or 180 have passed. The same
 * scene is run with the camera towards the road and away from it.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;
using Carretera.Tests.Vehicle;

namespace Carretera.Tests.Race;

public sealed class TraficoCercanoTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Un_coche_lejano_se_trae_cerca_del_jugador_solo_donde_no_se_ve(bool camaraHaciaLaCarretera)
    {
        using var w = new TestWorld();
        CocheDePrueba.Suelo();
        // a straight traffic road 100 m ahead of the player, crossing its view
        var circ = new MapaPreparado.CircuitoPreparado();
        // Both lists grow together, one direction per point: 41 points, 20 m apart.
        for (int x = -400; x <= 400; x += 20) { circ.puntos.Add(new Vector3(x, 0.5f, 100)); circ.direcciones.Add(Vector3.UnitX); }
        var raiz = new GameObject("Trafico");
        var (cont, pos, dir) = ConstructorMapa.Tramo(raiz, circ, 1, "Circuito 1");
        var lejano = CochesTrafico.Crear(null, null, cont, pos, dir);
        var jugador = new GameObject("Jugador") { tag = "PlayerCar" };
        var camara = new GameObject("Camara") { tag = "MainCamera" };
        camara.AddComponent<Camera>().farClipPlane = 600;
        camara.transform.position = new Vector3(0, 3, -6);
        // A turn of 0 looks along +Z to the road, 180 turns its back on it.
        camara.transform.rotation = MathX.Euler(0, camaraHaciaLaCarretera ? 0 : 180, 0);
        var trafico = new GameObject("TraficoCercano").AddComponent<TraficoCercano>();
        trafico.coches.Add(lejano); trafico.circuitos.Add(circ); trafico.raiz = raiz;
        Vector3? llega = null;
        trafico.alMover = (_, _, hasta) => llega = hasta;
        // Stopping at the first move keeps the count at 1 and leaves the car no time to drive away
        // from where it was put.
        for (int i = 0; i < 180 && trafico.movidos == 0; i++) w.Frames(1);
        if (camaraHaciaLaCarretera)
        {
            // every place near enough is in sight: the car stays where it is, far away
            Assert.Equal(0, trafico.movidos);
            return;
        }
        Assert.Equal(1, trafico.movidos);
        Assert.NotNull(llega);
        Assert.InRange(Vector3.Distance(llega.Value, jugador.transform.position), trafico.desde, trafico.hasta);
        Assert.False(VistaJugador.Ve(llega.Value, 60f, jugador.transform));
        Assert.True(Vector3.Distance(lejano.transform.position, llega.Value) < 5f, "the car is not where it was sent");
    }
}
