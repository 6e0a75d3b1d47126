/*
 * Runs a whole race for each of six seeds and prints the timing, the player's result and each
 * rival's progress. It asserts nothing about the outcome, so its value lies in the printed lines.
 */
namespace Carretera.Tests.Race;

public class HumoTests
{
    [Fact]
    public void Sonda()
    {
        for (int semilla = 1; semilla <= 6; semilla++)
        {
            using var w = new CarreraWorld();
            var m = w.Abrir(semilla: semilla);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var ias = m.Oponentes.Select(o => o.GetComponent<CochesIA>()).ToArray();
            // Waits until the player's race is over and every rival has stopped, or 120 seconds at
            // most.
            float t = w.CorrerHasta(() => m.estado != EstadoCarrera.CuentaAtras && m.estado != EstadoCarrera.Carrera && ias.All(i => i.parado), 120);
            Console.WriteLine($"seed {semilla} t={t} wall={sw.ElapsedMilliseconds}ms estado={m.estado} pos={m.posicionJugador} gates={m.puertas.pasadas} playerD={m.controladorJugador.dureza:0} " +
                string.Join(" | ", ias.Select(i => $"{i.name} c={i.contadorWaypoints}/{i.waypoints.Length} meta={i.enMeta} d={i.dureza:0}")));
        }
    }
}
