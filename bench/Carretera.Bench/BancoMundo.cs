using System.Numerics;
using Carretera;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// What one frame of the world costs with many cars on the test ground, headless: the whole frame,
/// the physics solver's share, the game code around it, and the bytes allocated per frame.
/// </summary>
static class BancoMundo
{
    public static int Ejecutar()
    {
        Debug.ToConsole = false;
        foreach (int n in new[] { 8, 32, 96 })
            foreach (var linea in Medir(n)) Console.WriteLine(linea);
        return 0;
    }

    static IEnumerable<string> Medir(int coches, int frames = 600)
    {
        string dir = Path.Combine(Path.GetTempPath(), "carretera-bench-world-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var loop = new GameLoop();
        var lineas = new List<string>();
        try
        {
            Singletons.ResetAll();
            Paths.DataFolder = dir;
            Paths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
            SettingsStore.Open(dir);
            SceneCatalog.RegisterAll(loop.Scenes);
            loop.Scenes.LoadImmediate(SceneCatalog.TestDrive);
            // The scene's own cars step aside; the measured ones are all made here from the template.
            foreach (var propio in GameObject.FindGameObjectsWithTag("PlayerCar")) propio.SetActive(false);
            for (int i = 0; i < coches; i++)
            {
                var modelo = (nombreModelos)(i % 8 + 1);
                var pos = new Vector3(-66 + (i % 12) * 12, 0.2f, -56 + (i / 12) * 14);
                var coche = new PlantillaCoche(modelo, false).Instanciar(pos, MathX.Euler(0, i * 37 % 360, 0));
                coche.GetComponent<KRZ_Inputs>().enabled = false;
                AjusteCoche.aplicar(coche, AjusteCoche.baseDe(modelo));
                var dt = coche.GetComponent<KRZ_Drivetrain>();
                dt.carreraComienza = true; dt.inputGas = 0.4f; dt.inputSteering = (i % 3 - 1) * 0.5f;
            }
            var pw = PhysicsWorld.Get();
            // Warm-up: the cars settle and the code reaches its optimised tier before anything is timed.
            var calentar = Stopwatch.StartNew();
            for (int i = 0; i < 120 || calentar.ElapsedMilliseconds < 1500; i++) loop.Frame(1f / 60f);

            var total = new List<double>(frames); var juego = new List<double>(frames); var fisica = new List<double>(frames);
            var bytes = new List<double>(frames);
            var reloj = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                double solverAntes = pw.TotalSolverMilliseconds;
                long antes = GC.GetAllocatedBytesForCurrentThread();
                reloj.Restart();
                loop.Frame(1f / 60f);
                double ms = reloj.Elapsed.TotalMilliseconds;
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - antes);
                double solver = pw.TotalSolverMilliseconds - solverAntes;
                total.Add(ms); fisica.Add(solver); juego.Add(ms - solver);
            }
            // Lookups by type that scenes make every frame: the main camera and the first of a type.
            var busquedas = new List<double>();
            for (int r = 0; r < 200; r++)
            {
                reloj.Restart();
                for (int k = 0; k < 10; k++) { _ = Carretera.Engine.Render.Camera.main; _ = GameObject.FindObjectOfType<KRZ_Dashboard>(); }
                busquedas.Add(reloj.Elapsed.TotalMilliseconds * 1000 / 20);
            }
            lineas.Add($"world_{coches}_objects: {loop.Objects.Count}");
            lineas.Add($"world_{coches}_lookup_median: {Mediana(busquedas):0.00} µs");
            lineas.Add($"world_{coches}_frame_median: {Mediana(total):0.000} ms");
            lineas.Add($"world_{coches}_solver_median: {Mediana(fisica):0.000} ms");
            lineas.Add($"world_{coches}_game_code_median: {Mediana(juego):0.000} ms");
            lineas.Add($"world_{coches}_allocated_per_frame_median: {Mediana(bytes) / 1024:0.0} KiB");
            lineas.Add($"world_{coches}_allocated_per_frame_mean: {bytes.Average() / 1024:0.0} KiB");
        }
        finally
        {
            loop.Shutdown();
            Singletons.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return lineas;
    }

    static double Mediana(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
