/*
 * Times each map in the running process and prints its figures as "name: value" lines. Ejecutar
 * takes the maps in number order, and Medir handles each in two parts: repeated builds for the
 * load time, then one populated world for the step costs. Nuevo and Cerrar bracket each game loop,
 * because the singletons, Paths and the settings store are shared by the whole process, so one
 * loop is closed before the next opens. Ejecutar returns 0 whatever the figures are.
 */
using System.Numerics;
using Carretera;
using Carretera.Bench;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// The four maps headless: how long a map takes to work out and build, and what a physics step costs
/// with the player's car driving and all the map's traffic (the step alone, and with the drivers' code).
/// </summary>
static class BancoMapas
{
    public static int Ejecutar()
    {
        Debug.ToConsole = false;
        for (int m = 1; m <= MapasEscenas.numeroMapas; m++)
            foreach (var linea in Medir(m)) Console.WriteLine(linea);
        return 0;
    }

    /// <summary>
    /// Fills a list instead of yielding, so both parts have run and closed their loops before the
    /// caller prints the first line.
    /// </summary>
    static IEnumerable<string> Medir(int mapa)
    {
        var lineas = new List<string>();
        var cargas = new List<double>();
        // Six builds give five samples, each in a new loop and data folder; the mesh and collider
        // counts come from the first build alone.
        for (int r = 0; r < 6; r++)
        {
            var loop = Nuevo(out var dir);
            try
            {
                var reloj = Stopwatch.StartNew();
                var m = ConstructorMapa.Construir(mapa);
                loop.Frame(Time.FixedStep); // colliders made
                if (r > 0) cargas.Add(reloj.Elapsed.TotalMilliseconds); // the first run pays for compiling
                if (r == 0)
                {
                    var mallas = m.raiz.GetComponentsInChildren<Carretera.Engine.Render.MeshRenderer>().ToList();
                    lineas.Add($"map{mapa}_meshes: {mallas.Count} meshes, {mallas.Sum(x => x.mesh.TriangleCount)} triangles, largest {mallas.Max(x => x.mesh.vertices.Length)} vertices");
                    lineas.Add($"map{mapa}_colliders: {m.raiz.GetComponentsInChildren<MeshCollider>().Count()} ground meshes, {m.preparado.cajas.Count} boxes");
                }
            }
            finally { Cerrar(loop, dir); }
        }
        // The median is known only after the loop, so it is inserted ahead of the counts already
        // in the list.
        lineas.Insert(0, $"map{mapa}_load_median: {BancoVehiculo.Percentil(cargas, 0.5):0} ms");

        var l2 = Nuevo(out var dir2);
        try
        {
            Rng.Reset(7);
            var m = ConstructorMapa.Construir(mapa);
            int coches = 0;
            foreach (var (cont, pos, direccion, abierto) in m.trafico) { CochesTrafico.Crear(null, null, cont, pos, direccion, abierto: abierto); coches++; }
            var jugador = new PlantillaCoche(nombreModelos.SEDAN, false).Instanciar(m.posInicial.position, Quaternion.Identity);
            jugador.GetComponent<KRZ_Inputs>().enabled = false;
            AjusteCoche.aplicar(jugador, AjusteCoche.baseDe(nombreModelos.SEDAN));
            var dt = jugador.GetComponent<KRZ_Drivetrain>();
            dt.carreraComienza = true; dt.inputGas = 0.5f;
            var pw = PhysicsWorld.Get();
            // The warm-up lasts two seconds of real time, so the number of steps before sampling
            // depends on the machine's speed.
            for (var calentar = Stopwatch.StartNew(); calentar.ElapsedMilliseconds < 2000;) l2.Frame(Time.FixedStep);
            var paso = new List<double>(); var conCodigo = new List<double>();
            var reloj = new Stopwatch();
            for (int i = 0; i < 1000; i++)
            {
                reloj.Restart();
                l2.Frame(Time.FixedStep); // exactly one physics step, with every driver's work
                conCodigo.Add(reloj.Elapsed.TotalMilliseconds);
                // This sample is the physics world's own timing, steps plus wheels, while
                // conCodigo holds the stopwatch time of the whole frame.
                paso.Add(pw.LastStepMilliseconds + pw.LastWheelsMilliseconds);
            }
            // The extra one is the player's car, which the traffic loop does not count.
            lineas.Add($"map{mapa}_cars: {coches + 1} cars");
            lineas.Add($"map{mapa}_physics_step_median: {BancoVehiculo.Percentil(paso, 0.5):0.000} ms");
            lineas.Add($"map{mapa}_physics_step_p95: {BancoVehiculo.Percentil(paso, 0.95):0.000} ms");
            lineas.Add($"map{mapa}_step_with_drivers_median: {BancoVehiculo.Percentil(conCodigo, 0.5):0.000} ms");
        }
        finally { Cerrar(l2, dir2); }
        return lineas;
    }

    static GameLoop Nuevo(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "carretera-bench-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Singletons.ResetAll();
        Paths.DataFolder = dir;
        Paths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
        SettingsStore.Open(dir);
        return new GameLoop();
    }

    static void Cerrar(GameLoop loop, string dir)
    {
        loop.Shutdown();
        Singletons.ResetAll();
        // A folder that cannot be deleted because of an IOException is left behind, so the
        // measuring goes on.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
