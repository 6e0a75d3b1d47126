/*
 * Feeds seeded noise straight into the multiplayer controller's receive method, with no network in
 * between, and inspects the remote car after each datagram. Fuzz wires up a race with one rival,
 * then works in batches: Malformado makes a datagram, the controller takes it, and the counters
 * record exceptions, applied updates and non-finite state. A frame runs between batches, outside
 * the timing. The exit code depends on exceptions and non-finite values, not on speed.
 */
using System.Buffers.Binary;
using System.Numerics;
using Carretera.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Carretera.Bench;

/// <summary>Malformed room datagrams against one game's controller and a remote car: what got through, what crashed, whether a NaN reached the car.</summary>
public static class BancoCocheRemoto
{
    /// <summary>
    /// Returns 0 when nothing threw and the car stayed finite, otherwise 1. The loop steps by whole
    /// batches, so total should be a multiple of 10,000, as the default is.
    /// </summary>
    public static int Fuzz(int total = 100_000)
    {
        Debug.ToConsole = false;
        var loop = new GameLoop();
        using var _ = loop.Enter();
        Singletons.ResetAll();
        Rng.Reset(99);
        var mc = MultiplayerController.Instance;
        var gestor = new GameObject("OnlineRaceManager");
        // The manager stays inactive until its rival car is assigned, so it does not become active
        // half wired.
        gestor.SetActive(false);
        var carrera = gestor.AddComponent<OnlineRaceManager>();
        var coche = new PlantillaCoche(nombreModelos.SEDAN, true).Instanciar(new Vector3(0, 1, 0), Quaternion.Identity);
        var remoto = CochesMultiplayer.Montar(coche);
        remoto.idJugador = "rival"; remoto.durezaMax = 200; remoto.freno = 4000;
        coche.SetActive(true);
        carrera.scriptCocheIA1 = remoto;
        gestor.SetActive(true);
        mc.onlineRaceMan = carrera;
        loop.Frame(Time.FixedStep);

        // The fixed seed makes a failing run repeatable.
        var azar = new Random(2026);
        int excepciones = 0, nanEnCoche = 0, aceptados = 0;
        float ultimoContador = carrera.ultimoNumMensajeJugador1;
        var tiempos = new List<double>();
        var reloj = new Stopwatch();
        const int lote = 10_000;
        for (int hecho = 0; hecho < total; hecho += lote)
        {
            reloj.Restart();
            for (int i = 0; i < lote; i++)
            {
                var d = Malformado(azar);
                // One datagram in four comes from a sender that is not the rival in this race.
                try { mc.OnRealTimeMessageReceived(azar.Next(2) == 0, azar.Next(4) == 0 ? "otro" : "rival", d); }
                catch (Exception) { excepciones++; }
                // An update counts as applied when the last message number changes.
                if (carrera.ultimoNumMensajeJugador1 != ultimoContador) { aceptados++; ultimoContador = carrera.ultimoNumMensajeJugador1; }
                var t = remoto.transform;
                // Checked after every datagram, so a bad value that stays in the car is counted
                // again each time.
                if (!Finito(t.position) || !float.IsFinite(t.rotation.X) || !float.IsFinite(t.rotation.Y) || !float.IsFinite(t.rotation.Z) || !float.IsFinite(t.rotation.W) || !float.IsFinite(remoto.dureza) || !float.IsFinite(remoto._lastKnownVel)) nanEnCoche++;
            }
            // Microseconds per datagram, including making and checking it: a batch of 20 ms gives
            // 2.
            tiempos.Add(reloj.Elapsed.TotalMilliseconds * 1000.0 / lote);
            loop.Frame(Time.FixedStep);
        }
        tiempos.Sort();
        Console.WriteLine($"fuzz_datagramas: {total}");
        Console.WriteLine($"fuzz_excepciones: {excepciones}");
        Console.WriteLine($"fuzz_nan_en_coche: {nanEnCoche}");
        Console.WriteLine($"fuzz_updates_aplicados: {aceptados}");
        Console.WriteLine($"fuzz_entregas_pendientes: {mc.entregasPendientes}");
        Console.WriteLine($"fuzz_us_por_datagrama_mediana: {tiempos[tiempos.Count / 2]:0.000}");
        return excepciones == 0 && nanEnCoche == 0 ? 0 : 1;
    }

    static bool Finito(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Random lengths and bytes, right-length messages of each kind full of noise, and well-formed updates with one number spoiled.
    static byte[] Malformado(Random r)
    {
        // Values 3 and 4 both fall to the default, so two datagrams in five are nearly valid
        // updates.
        switch (r.Next(5))
        {
            case 0:
            {
                var b = new byte[r.Next(0, 80)];
                r.NextBytes(b);
                return b;
            }
            case 1:
            {
                byte tipo = (new byte[] { 0x55, 0x43, 0x53 })[r.Next(3)];
                // One byte short, exact or one byte long; the minimum of 2 below leaves room for
                // the two header bytes.
                int largo = MensajesSala.LargoDe(tipo) + (r.Next(3) - 1);
                var b = new byte[Math.Max(2, largo)];
                r.NextBytes(b);
                b[0] = 1; b[1] = tipo;
                return b;
            }
            case 2:
            {
                // 54 is the two header bytes plus 13 four-byte numbers, the same layout the
                // default case spoils.
                var b = new byte[54];
                r.NextBytes(b);
                b[0] = 1; b[1] = 0x55;
                return b;
            }
            default:
            {
                var l = new List<byte>();
                MensajesSala.EscribirUpdate(l, new MensajeUpdate { pos = new Vector3(r.Next(-500, 500), 1, r.Next(-500, 500)), rot = Quaternion.Identity, dureza = 100, numMensaje = r.Next(0, 1000) });
                var b = l.ToArray();
                float[] malos = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -float.NaN };
                // Overwrites one of the 13 numbers, at offset 2, 6 and so on up to 50.
                BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(2 + 4 * r.Next(0, 13)), malos[r.Next(malos.Length)]);
                return b;
            }
        }
    }
}
