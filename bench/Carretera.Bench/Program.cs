/*
 * Picks a benchmark from the first argument and returns its exit code; with no argument it runs
 * "store", which times getCoches on saves of 10, 100 and 1000 cars. Modes with their own class
 * return at once, and the two vehicle modes share a printing loop.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Carretera.Bench;
using Carretera;
using Carretera.Engine;

// Prints "name: value unit" lines; never fails on a time.
string modo = args.Length > 0 ? args[0] : "store";
if (modo == "audio") return BancoAudio.Ejecutar();
if (modo == "garaje") return BancoGaraje.Ejecutar();
if (modo == "compras") return BancoCompras.Ejecutar();
if (modo == "world") return BancoMundo.Ejecutar();
if (modo == "maps") return BancoMapas.Ejecutar();
if (modo == "services") return BancoServicios.Ejecutar(args);
if (modo == "services-open") return BancoServiciosAbierto.Ejecutar(args);
if (modo == "rooms") return BancoSalas.Ejecutar(args);
if (modo == "matchmaking") return BancoEmparejamiento.Ejecutar(args);
if (modo == "fuzz") return BancoCocheRemoto.Fuzz();
if (modo == "kills") return BancoMatanzas.Ejecutar(args);
if (modo == "kills-child") return BancoMatanzas.Hijo(args);
if (modo is "handling" or "physics")
{
    Debug.ToConsole = false;
    // The lines come from lazy iterators, so each one prints as soon as its measurement is done.
    foreach (var linea in modo == "handling" ? BancoVehiculo.handling() : BancoVehiculo.physics()) Console.WriteLine(linea);
    return 0;
}
if (modo != "store")
{
    // Goes to standard error with exit code 2, leaving standard output for measurements.
    Console.Error.WriteLine("usage: Carretera.Bench store|handling|physics|audio|world|maps|garaje|compras|services [CLIENTS] [SECONDS]|services-open [SECONDS] [RATE,RATE…] [sin-entradas]|rooms [SECONDS [WORKERS [ROOMS,ROOMS…]]|fuzz|placement [SECONDS [WORKERS [ROOMS,ROOMS… [PLAYERS]]]]]|matchmaking [PLAYERS [SECONDS]]|fuzz|kills [N [ACTION,ACTION…]]");
    return 2;
}

Debug.ToConsole = false;
foreach (int n in new[] { 10, 100, 1000 })
    Console.WriteLine($"getCoches_{n}: {MedianaGetCoches(n):0.000} ms");
return 0;

static double MedianaGetCoches(int coches)
{
    using var partida = new PartidaBanco();
    var bd = partida.bd;
    // The seed already holds one car.
    bd.EnTransaccion(u =>
    {
        // Starts at 1 because of the seed's car, so 10 cars need nine inserts. Models cycle
        // through 8 values and colours through 13.
        for (int i = 1; i < coches; i++) u.insertarCoche(new CocheAComprar((nombreModelos)(i % 8 + 1), (coloresCoches)(i % 13 + 1)));
    });
    if (bd.getCoches().Count != coches) throw new InvalidOperationException("car count mismatch");

    // Larger saves get fewer timed runs, to keep the whole bench short.
    int repeticiones = coches >= 1000 ? 15 : coches >= 100 ? 60 : 300;
    // Warm up for half a second so the timed runs see fully compiled code, not the first tiers.
    for (var calentar = Stopwatch.StartNew(); calentar.ElapsedMilliseconds < 500;) bd.getCoches();
    var tiempos = new double[repeticiones];
    var reloj = new Stopwatch();
    for (int i = 0; i < repeticiones; i++)
    {
        reloj.Restart();
        bd.getCoches();
        tiempos[i] = reloj.Elapsed.TotalMilliseconds;
    }
    Array.Sort(tiempos);
    // With 15 runs this is the exact middle, index 7; with 60 or 300 it is the upper of the two
    // middle values.
    return tiempos[repeticiones / 2];
}
