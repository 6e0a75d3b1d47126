using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Carretera.Bench;

/// <summary>
/// The kill campaign: the game runs headless with a script that repeats one garage action, is killed
/// (SIGKILL) at a random moment, started again on the same data folder, and the save is checked:
/// balances against prices, every car on six pieces that exist and are flagged fitted, nothing
/// flagged fitted on no car, the installation and chosen-car preferences in line with the database.
/// Prints "kills: N, torn: M" and never fails on a figure.
/// </summary>
static class BancoMatanzas
{
    /// <summary>One repeated action: how its save starts, the script lines for the ids still there, and what must hold between its balances.</summary>
    sealed record Accion(string nombre, string[] preparar, Func<SqliteConnection, IEnumerable<string>> guion, Func<Estado, Estado, string> balance);

    sealed record Estado(long monedas, long piezas, long coches, long patrones, long motores, long frenos);

    const int monedasIniciales = 1_000_000, plataInicial = 1_000_000, precioMotor = 100, precioPatron = 50, precioFabricar = 150;
    static readonly int precioMonedas = ValoresGenericos.getPiezasComprarMonedas(1000);
    // A sedan on the six base pieces: the model's sale price and the pieces' own, as the sell list pays it.
    static long precioCoche;

    static string[] Repetir(int n, Func<int, string[]> pasos) => Enumerable.Range(0, n).SelectMany(pasos).ToArray();

    static IEnumerable<long> Ids(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        while (r.Read()) yield return r.GetInt64(0);
    }

    static readonly Accion[] acciones =
    {
        new("coin pack", Array.Empty<string>(),
            _ => new[] { "wait-clickable botonTienda", "click botonTienda", "wait-clickable botonMonedas", "click botonMonedas" }
                .Concat(Repetir(300, _ => new[] { "wait-clickable botonMonedas1000", "click botonMonedas1000", "wait-visible PanelNotificacion", "click PanelNotificacion/Tarjeta/botonAceptar" })),
            (a, d) => (d.monedas - a.monedas) * precioMonedas == (a.piezas - d.piezas) * 1000 ? null : "coins and silver disagree"),
        new("sell a spare engine",
            Enumerable.Range(0, 300).Select(_ => "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza,precio_venta,precio_instalacion,tiempo_instalacion,instalada) VALUES (4,5,5,5,1," + precioMotor + ",0,0,0);").ToArray(),
            db => new[] { "wait-clickable botonTaller", "click botonTaller", "click botonVenderPiezas" }
                .Concat(Ids(db, "SELECT id FROM motor WHERE instalada = 0 ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaVenderPiezas/Pieza4_" + id, "click listaVenderPiezas/Pieza4_" + id, "wait-visible PanelConfirmacion", "click butonConfirmar" })),
            (a, d) => d.monedas - a.monedas == (a.motores - d.motores) * precioMotor ? null : "engines sold and coins paid disagree"),
        new("sell a pattern",
            Enumerable.Range(0, 300).Select(_ => "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (1,12,300," + precioPatron + ");").ToArray(),
            db => new[] { "wait-clickable botonTaller", "click botonTaller", "click botonVenderPatrones" }
                .Concat(Ids(db, "SELECT id FROM patron ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaVenderPatrones/Patron" + id, "click listaVenderPatrones/Patron" + id, "wait-visible PanelConfirmacion", "click butonConfirmar" })),
            (a, d) => d.monedas - a.monedas == (a.patrones - d.patrones) * precioPatron ? null : "patterns sold and coins paid disagree"),
        new("make a piece",
            Enumerable.Range(0, 300).Select(_ => "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (1,3," + precioFabricar + ",50);").ToArray(),
            db => new[] { "wait-clickable botonTaller", "click botonTaller" }
                .Concat(Ids(db, "SELECT id FROM patron ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaCrearPiezas/Patron" + id, "click listaCrearPiezas/Patron" + id, "click botonCrearPieza", "wait-visible PanelResultadoPieza", "click PanelResultadoPieza/Tarjeta/botonCerrar" })),
            (a, d) => d.frenos - a.frenos != a.patrones - d.patrones ? "brakes made and patterns used disagree"
                : a.monedas - d.monedas != (a.patrones - d.patrones) * precioFabricar ? "pieces made and coins charged disagree" : null),
        new("sell a car",
            Enumerable.Range(0, 120).Select(_ => "INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno,id_motor,id_suspension,id_transmision) VALUES (1,1,1,1,1,1,1,1);").ToArray(),
            db => new[] { "wait-clickable botonTaller", "click botonTaller", "click botonVenderCoches" }
                .Concat(Ids(db, "SELECT id FROM coches WHERE id > 1 ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaVenderCoches/Coche" + id, "click listaVenderCoches/Coche" + id, "click botonVenderCoche", "wait-visible PanelConfirmacion", "click butonConfirmar" })),
            (a, d) => d.monedas - a.monedas == (a.coches - d.coches) * precioCoche ? null : "cars sold and coins paid disagree"),
    };

    public static int Ejecutar(string[] args)
    {
        int objetivo = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        string raiz = Raiz();
        string dll = Path.Combine(raiz, "src/Carretera.Desktop/bin/Release/net10.0/Carretera.Desktop.dll");
        var build = Process.Start(new ProcessStartInfo("dotnet", "build -c Release -v q --nologo " + Path.Combine(raiz, "src/Carretera.Desktop")) { RedirectStandardOutput = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0 || !File.Exists(dll)) { Console.Error.WriteLine("kills: the game did not build"); return 2; }
        string semilla = Path.Combine(raiz, "assets", "ZAVK.db");
        using (var db = Abrir(semilla))
            precioCoche = new ManagerModelos().getPreVenta(nombreModelos.SEDAN)
                + piezas.Sum(p => Uno(db, "SELECT precio_venta FROM " + p.tabla + " WHERE id = 1;"));

        int trabajadores = Math.Clamp(Environment.ProcessorCount / 3, 2, 5);
        int matanzas = 0, rotas = 0, vacias = 0;
        var porAccion = acciones.ToDictionary(a => a.nombre, _ => (kills: 0, torn: 0));
        var cerrojo = new object();
        var reloj = Stopwatch.StartNew();
        Parallel.For(0, trabajadores, new ParallelOptions { MaxDegreeOfParallelism = trabajadores }, t =>
        {
            var azar = new Random(1000 + t);
            for (int ronda = 0; ; ronda++)
            {
                var accion = acciones[(t + ronda) % acciones.Length];
                string dir = Path.Combine(Path.GetTempPath(), "carretera-kills-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                string bd = Path.Combine(dir, "ZAVKingame.db");
                File.Copy(semilla, bd);
                using (var db = Abrir(bd))
                    Ejecutar(db, new[] { "UPDATE jugador SET monedas = " + monedasIniciales + ", piezas = " + plataInicial + ";" }.Concat(accion.preparar));
                // The tutorials are seen already, so nothing covers the garage.
                File.WriteAllText(Path.Combine(dir, "settings.json"),
                    new JsonObject(new[] { "TutorialInicial", "TutorialGaraje", "TutorialTaller", "TutorialTienda" }
                        .Select(k => KeyValuePair.Create(k, (JsonNode)new JsonObject { ["t"] = "i", ["v"] = 1 }))).ToJsonString());
                var inicio = Leer(bd);
                for (int i = 0; i < 10; i++)
                {
                    lock (cerrojo) { if (matanzas >= objetivo) goto fin; matanzas++; }
                    string guion = Path.Combine(dir, "guion.txt");
                    using (var db = Abrir(bd)) File.WriteAllLines(guion, accion.guion(db).ToList());
                    var antes = Leer(bd);
                    var juego = Juego(dll, dir, "--script " + guion + " --quit-after 600");
                    Thread.Sleep(azar.Next(3000, 14000));
                    try { juego.Kill(); } catch (InvalidOperationException) { }
                    juego.WaitForExit();
                    Juego(dll, dir, "--quit-after 1").WaitForExit(60_000);
                    string fallo = Revisar(dir, bd, inicio, accion);
                    bool cambio = !Leer(bd).Equals(antes);
                    lock (cerrojo)
                    {
                        var (k, m) = porAccion[accion.nombre];
                        porAccion[accion.nombre] = (k + 1, m + (fallo != null ? 1 : 0));
                        if (fallo != null) { rotas++; Console.WriteLine("torn (" + accion.nombre + "): " + fallo + " in " + dir); }
                        if (!cambio) vacias++;
                    }
                    if (fallo != null) break;
                }
                if (File.Exists(bd)) try { Directory.Delete(dir, true); } catch (IOException) { }
            }
            fin:;
        });
        foreach (var (nombre, (k, m)) in porAccion) Console.WriteLine("kills_" + nombre.Replace(' ', '_') + ": " + k + ", torn: " + m);
        Console.WriteLine("kills that landed before the action had changed anything: " + vacias);
        Console.WriteLine("campaign: " + reloj.Elapsed.TotalMinutes.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " min on " + trabajadores + " workers");
        Console.WriteLine("kills: " + matanzas + ", torn: " + rotas);
        return 0;
    }

    static Process Juego(string dll, string dir, string mas)
    {
        var psi = new ProcessStartInfo("dotnet", "\"" + dll + "\" --headless --data-dir \"" + dir + "\" " + mas)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static string Raiz()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Carretera.slnx"))) return d.FullName;
        throw new InvalidOperationException("the bench runs from inside the checkout");
    }

    static SqliteConnection Abrir(string ruta)
    {
        var db = new SqliteConnection("Data Source=" + ruta + ";Pooling=False");
        db.Open();
        return db;
    }

    static void Ejecutar(SqliteConnection db, IEnumerable<string> sentencias)
    {
        using var t = db.BeginTransaction();
        foreach (var sql in sentencias)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        t.Commit();
    }

    static long Uno(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return Convert.ToInt64(c.ExecuteScalar());
    }

    static Estado Leer(string bd)
    {
        using var db = Abrir(bd);
        return new(Uno(db, "SELECT monedas FROM jugador;"), Uno(db, "SELECT piezas FROM jugador;"), Uno(db, "SELECT count(*) FROM coches;"),
            Uno(db, "SELECT count(*) FROM patron;"), Uno(db, "SELECT count(*) FROM motor;"), Uno(db, "SELECT count(*) FROM freno;"));
    }

    static readonly (string tabla, string columna)[] piezas =
        { ("caja_cambios", "id_caja_cambios"), ("carroceria", "id_carroceria"), ("freno", "id_freno"), ("motor", "id_motor"), ("suspension", "id_suspension"), ("transmision", "id_transmision") };

    /// <summary>What is torn in the save after a kill and a restart, or null when it is whole.</summary>
    static string Revisar(string dir, string bd, Estado inicio, Accion accion)
    {
        using var db = Abrir(bd);
        using (var c = db.CreateCommand())
        {
            c.CommandText = "PRAGMA integrity_check;";
            if ((string)c.ExecuteScalar() != "ok") return "integrity check failed";
        }
        foreach (var (tabla, columna) in piezas)
        {
            if (Uno(db, "SELECT count(*) FROM coches c LEFT JOIN " + tabla + " p ON p.id = c." + columna + " WHERE p.id IS NULL OR p.instalada <> 1;") > 0)
                return "a car on a " + tabla + " that is missing or flagged spare";
            if (Uno(db, "SELECT count(*) FROM " + tabla + " p WHERE p.instalada = 1 AND p.id <> 1 AND NOT EXISTS (SELECT 1 FROM coches c WHERE c." + columna + " = p.id);") > 0)
                return "a " + tabla + " flagged fitted on no car";
        }
        if (Uno(db, "SELECT count(*) FROM jugador WHERE monedas < 0 OR piezas < 0;") > 0) return "a negative balance";
        string balance = accion.balance(inicio, Leer(bd));
        if (balance != null) return balance;
        var ajustes = Path.Combine(dir, "settings.json");
        var prefs = File.Exists(ajustes) ? JsonNode.Parse(File.ReadAllText(ajustes)) as JsonObject : new JsonObject();
        foreach (var id in Ids(db, "SELECT id FROM coches WHERE instalando = 1;").ToList())
            if (prefs?["fechaFinInstalacionCoche" + id] == null) return "car " + id + " in installation without its end time";
        if (prefs?["cocheElegido"]?["v"] is JsonValue v && v.GetValue<long>() >= Uno(db, "SELECT count(*) FROM coches;")) return "the chosen car is past the last car";
        if (Uno(db, "SELECT count(*) FROM sqlite_master WHERE name = 'preferencias_pendientes';") > 0
            && Uno(db, "SELECT count(*) FROM preferencias_pendientes;") > 0) return "preferences still pending after a restart";
        return null;
    }
}
