/*
 * A whole quick match is played with ClienteSalasUdp clients against a ServidorSalas, from the
 * search to one player leaving. Partida runs the worlds as in the in-memory tests, but waits that
 * depend on the network use HastaReal. The order in the room is the server's and may differ from
 * the index order, so the test reads it from the first race and looks players up by id.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Tests.Online;

namespace Carretera.Tests.Multiplayer;

/// <summary>The same online race over the real room server on loopback: UDP, session tokens, the server's order.</summary>
public class SalasRealesTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void partida_rapida_por_el_servidor_real_hasta_ver_moverse_a_los_demas_y_romperse_al_irse(int jugadores)
    {
        // Declared before the Partida, so it is disposed after it and the worlds never outlive
        // their server.
        using var servidor = new ServidorSalas();
        var nombres = Enumerable.Range(0, jugadores).Select(i => "piloto" + i).ToList();
        var tokens = nombres.Select(servidor.Token).ToList();
        using var p = new Partida(jugadores, servicio: i => new ClienteSalasUdp(() => Task.FromResult(servidor.Servidor.Url), () => tokens[i])) { Pausa = 1 };
        try
        {
            for (int i = 0; i < jugadores; i++)
            {
                // Each world gets the fixed draws, because any of them may turn out to be first in
                // the room and choose the scene.
                p.En(i, () => Rng.Source = new Partida.TiradasPrimero(0, 3));
                // Frames here run far ahead of the clock; the search must not give up on the network's time.
                p.Mc(i).tiempoBusqueda = 600;
                p.En(i, () => { if (jugadores == 2) MultiplayerController.Instance.startMatchMacking2Players(); else MultiplayerController.Instance.startMatchMacking4Players(); });
            }
            p.HastaReal(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 90, "every race to start over the network");
            var orden = p.Carrera(0).participantes;
            // Sorted, because who comes first is not known beforehand; the loop below then
            // requires the same order in each world.
            Assert.Equal(nombres.OrderBy(n => n), orden.OrderBy(n => n));
            for (int i = 0; i < jugadores; i++)
            {
                Assert.Equal((int)escenas.escenaMapa3Online, p.Escena(i));
                Assert.Equal(orden, p.Carrera(i).participantes);
                Assert.Equal(jugadores - 1, p.Carrera(i).Rivales.Count());
            }

            var inicio = Enumerable.Range(0, jugadores).Select(i => p.Carrera(i).Rivales.ToDictionary(r => r.idJugador, r => r.transform.position)).ToList();
            for (int i = 0; i < jugadores; i++)
                p.En(i, () =>
                {
                    var c = p.Carrera(i);
                    c.cocheBaseJugador.AddComponent<ConductorPrueba>().seguir(c.rutasCarrera[c.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
                });
            p.Pasos(4);
            for (int i = 0; i < jugadores; i++)
                foreach (var r in p.Carrera(i).Rivales)
                    Assert.True(Vector3.Distance(inicio[i][r.idJugador], r.transform.position) > 5f, "on screen " + i + " " + r.idJugador + " did not move");

            // The last in the room's order leaves: its car breaks on every other screen.
            string seVa = orden[^1];
            // The world that holds the last place is found by its participant id, since places and
            // indices need not match.
            int quien = Enumerable.Range(0, jugadores).First(i => p.Mc(i).GetMyParticipantId() == seVa);
            p.En(quien, () => p.Carrera(quien).rendirse());
            // A missing race gives null, which is not true, so it counts as not yet broken.
            p.HastaReal(() => Enumerable.Range(0, jugadores).Where(i => i != quien).All(i => p.Carrera(i)?.Rivales.Single(r => r.idJugador == seVa).cocheroto == true), 30, "the leaver's car to break");
        }
        finally
        {
            // Clients are closed even after a failed assert, and before the server they talk to
            // goes away.
            foreach (var s in p.Servicios) (s as IDisposable)?.Dispose();
        }
    }
}
