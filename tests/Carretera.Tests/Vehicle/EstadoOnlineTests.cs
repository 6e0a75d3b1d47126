/*
 * Checks the event through which a car's drivetrain publishes its state for an online race. The
 * first test subscribes before calling setOnline(true), drives for one second, then breaks the car
 * and inspects what reached the list. The second covers two cases that must leave the list empty.
 */
using System.Numerics;
using Carretera.Engine;

namespace Carretera.Tests.Vehicle;

/// <summary>What the drivetrain sends in an online race: one update per physics step, and a last one when it breaks.</summary>
public class EstadoOnlineTests
{
    /// <summary>
    /// Plays the car's online participant: the drivetrain passes setOnline on to it and reports its
    /// durezaActual as dureza, so the 42 can be recognised in the sent state.
    /// </summary>
    sealed class Salud : Component, IParticipanteOnline
    {
        public bool online;
        public void setOnline(bool opcion) => online = opcion;
        public float durezaActual => 42f;
    }

    [Fact]
    public void Racing_online_sends_one_update_per_step_and_breaking_sends_a_last_one_with_fixed_flags()
    {
        var enviados = new List<EstadoCoche>();
        {
            using var c = new CocheDePrueba();
            c.dt.enviarEstado += enviados.Add;
            var salud = c.coche.AddComponent<Salud>();
            c.dt.setOnline(true);
            Assert.True(salud.online);
            c.Pisar(gas: 1, giro: 0.5f);
            c.Correr(1f);
            // One second at a fixed step of 0.02 s is 50 steps, hence 50 states.
            Assert.Equal(50, enviados.Count);
            var ultimo = enviados[^1];
            Assert.Equal(960f, ultimo.engine, 1);
            Assert.True(ultimo.steerAngle > 0);
            Assert.Equal(42f, ultimo.dureza);
            Assert.True(ultimo.acelerando);
            Assert.True(ultimo.mVelocity > 1f);
            Assert.True((c.coche.transform.position - ultimo.posicion).Length() < 0.2f, "the position of this step, before the world moved it");

            enviados.Clear();
            c.dt.romperCoche();
            var roto = Assert.Single(enviados);
            Assert.Equal((false, true, false, false, 0f), (roto.acelerando, roto.frenando, roto.dandoMarchaAtras, roto.dandoFrenoMano, roto.mVelocity));
            c.Correr(1f);
            Assert.Single(enviados); // frozen: nothing more leaves
        }
    }

    [Fact]
    public void Offline_or_before_the_start_nothing_is_sent()
    {
        var enviados = new List<EstadoCoche>();
        {
            // The first car races but is not set online, so even breaking it sends nothing; the
            // second is online but its race has not started.
            using (var c = new CocheDePrueba()) { c.dt.enviarEstado += enviados.Add; c.Pisar(gas: 1); c.Correr(0.5f); c.dt.romperCoche(); }
            using (var c = new CocheDePrueba(carrera: false)) { c.dt.enviarEstado += enviados.Add; c.dt.setOnline(true); c.Pisar(gas: 1); c.Correr(0.5f); }
            Assert.Empty(enviados);
        }
    }
}
