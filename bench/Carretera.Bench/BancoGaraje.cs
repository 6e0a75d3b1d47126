using Carretera;
using Carretera.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>
/// Rebuilding every garage, workshop and shop list after a purchase, with 100 cars, 300 spare pieces
/// and 200 patterns in the save: the whole rebuild, and the part of it that reads the save.
/// </summary>
static class BancoGaraje
{
    public static int Ejecutar()
    {
        Debug.ToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "carretera-bench-garaje-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var loop = new GameLoop();
        try
        {
            Singletons.ResetAll();
            Paths.DataFolder = dir;
            Paths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
            SettingsStore.Open(dir);
            File.Copy(Path.Combine(Paths.AssetsFolder, ManagerBBDD.nombreSemilla), dir + ManagerBBDD.nombreCopia);
            SceneCatalog.RegisterAll(loop.Scenes);
            var bd = ManagerBBDD.Instance;
            loop.Frame(1f / 60f);
            Llenar(bd);
            loop.Scenes.LoadImmediate((int)escenas.escenaMenuPrincipal);
            for (int i = 0; i < 30; i++) loop.Frame(1f / 60f);

            var tienda = GameObject.FindObjectOfType<ManagerTienda>(true);
            tienda.ListaPatronesCaja.AddRange(bd.getPatrones().Take(40));
            var listas = GameObject.FindObjectsOfType<ListaGaraje>(true).ToArray();
            var expositor = GameObject.FindObjectOfType<ManagerCochesExpositor>(true);
            var lectura = LecturaGaraje.De(tienda);
            void reconstruir()
            {
                lectura.Olvidar();
                expositor.construirAhora();
                foreach (var l in listas) l.construirAhora();
            }
            void leer()
            {
                lectura.Olvidar();
                lectura.Coches(); lectura.Patrones();
                foreach (var k in new[] { clavePatron.CajaCambios, clavePatron.Carroceria, clavePatron.Frenos, clavePatron.Motor, clavePatron.Suspension, clavePatron.Transmision }) lectura.Repuestos(k);
            }
            int entradas() => expositor.cochesExpositor.Count + listas.Sum(l => l.Entradas.Count);

            // Warm up until the JIT has stopped recompiling for a second (at most 20 s): on a busy machine its
            // background tier-up lags, and a fixed second timed half-optimised code.
            var calentar = Stopwatch.StartNew();
            long compilados = -1, quietoDesde = 0;
            while (calentar.ElapsedMilliseconds < 20_000)
            {
                reconstruir(); loop.Frame(1f / 60f);
                long ahora = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (ahora != compilados) { compilados = ahora; quietoDesde = calentar.ElapsedMilliseconds; }
                else if (calentar.ElapsedMilliseconds >= 1000 && calentar.ElapsedMilliseconds - quietoDesde >= 1000) break;
            }
            Console.WriteLine($"garaje_calentamiento: {calentar.Elapsed.TotalSeconds:0.0} s");
            const int repeticiones = 40;
            var total = new double[repeticiones];
            var lecturas = new double[repeticiones];
            var reloj = new Stopwatch();
            for (int i = 0; i < repeticiones; i++)
            {
                reloj.Restart();
                leer();
                lecturas[i] = reloj.Elapsed.TotalMilliseconds;
                reloj.Restart();
                reconstruir();
                total[i] = reloj.Elapsed.TotalMilliseconds;
                // The destroyed entries leave the world at the end of a frame, as they would in the game.
                loop.Frame(1f / 60f);
            }
            // A frame in which every list is asked to rebuild, as after a purchase (lists on pages not shown wait
            // for their page), against a frame with nothing to rebuild; run alternately.
            void pedirTodo()
            {
                Listas.reiniciarCoches();
                Listas.reiniciar<ManagerVenderPiezas>(); Listas.reiniciar<ManagerVenderPatrones>();
                Listas.reiniciar<ManagerCrearPiezas>(); Listas.reiniciar<ManagerCrearCoches>(); Listas.reiniciar<ManagerPanelPatronesCogidos>();
            }
            var conCompra = new double[repeticiones];
            var sinCompra = new double[repeticiones];
            for (int i = 0; i < repeticiones; i++)
            {
                reloj.Restart();
                lectura.Olvidar();
                pedirTodo();
                loop.Frame(1f / 60f);
                conCompra[i] = reloj.Elapsed.TotalMilliseconds;
                reloj.Restart();
                loop.Frame(1f / 60f);
                sinCompra[i] = reloj.Elapsed.TotalMilliseconds;
            }
            Array.Sort(conCompra); Array.Sort(sinCompra);
            Array.Sort(total); Array.Sort(lecturas);
            Console.WriteLine($"garaje_entradas: {entradas()} entries");
            Console.WriteLine($"garaje_reconstruir_todo: {total[repeticiones / 2]:0.00} ms (target < 8)");
            Console.WriteLine($"garaje_lectura: {lecturas[repeticiones / 2]:0.00} ms");
            double con = conCompra[repeticiones / 2], sin = sinCompra[repeticiones / 2];
            Console.WriteLine($"garaje_frame_tras_compra: {con:0.00} ms");
            Console.WriteLine($"garaje_frame_sin_compra: {sin:0.00} ms");
            Console.WriteLine($"garaje_frame_ratio: {con / sin:0.00} x");
            return 0;
        }
        finally
        {
            loop.Shutdown();
            Singletons.ResetAll();
            SettingsStore.Open(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // 100 cars, 50 spare pieces of each kind and 200 patterns of every kind.
    static void Llenar(ManagerBBDD bd) => bd.EnTransaccion(u =>
    {
        for (int i = 1; i < 100; i++) u.insertarCoche(new CocheAComprar((nombreModelos)(i % 8 + 1), (coloresCoches)(i % 13 + 1)));
        for (int i = 0; i < 300; i++)
        {
            var r = (rarezaOpciones)(i % 5 + 1);
            var patron = new Patron(r, (clavePatron)(i % 6 + 1), 0, 0);
            u.anadirPieza(PiezaNueva.crear(patron, new[] { i % 40, i % 30, i % 20 }));
        }
        for (int i = 0; i < 200; i++)
        {
            var r = (rarezaOpciones)(i % 5 + 1);
            u.anadirPatron(new Patron(r, (clavePatron)(i % 14 + 1), ValoresGenericos.getPreFabMonedasPatron(r), ValoresGenericos.getPreVentMonedasPatron(r)));
        }
    });
}
