using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Carretera;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Microsoft.Data.Sqlite;

namespace Carretera.Bench;

/// <summary>
/// The kill campaign: the game runs headless with a script that repeats one player action, is killed
/// (SIGKILL) at a random moment, started again on the same data folder, and the save is checked:
/// balances against prices, every car on six pieces that exist and are flagged fitted, nothing
/// flagged fitted on no car, the preferences the action keeps in line with the database, and what
/// each action must leave whole. A save-string restore and a race result, which no script reaches in a
/// few seconds, run in a child process of this bench on the game's own code. Prints per action the
/// kills, the torn saves and the kills after which the save was as before the run, then
/// "kills: N, torn: M"; never fails on a figure.
/// </summary>
static class BancoMatanzas
{
    /// <summary>
    /// One repeated action: how its save starts, the script lines for what is still there (or the child
    /// mode that runs it instead of the game), and what is torn after a kill (null when whole).
    /// </summary>
    sealed record Accion(string nombre, string[] preparar, Func<Ronda, IEnumerable<string>> guion, Func<Ronda, string> revisar, string hijo = null, Action<JsonObject> ajustes = null);

    /// <summary>One kill: the folder, its save open, its state when the folder was made, before this run and after the restart.</summary>
    sealed record Ronda(string dir, SqliteConnection db, Estado inicio, Estado antes, Estado ahora, JsonObject prefsAntes, JsonObject prefs);

    sealed record Estado(long monedas, long plata, long puntos, long coches, long patrones, long patronesPieza, long patronesCoche,
        long motores, long frenos, long colorCoche1, long motorCoche1, long acreditadas, long instalando);

    const int monedasIniciales = 1_000_000, plataInicial = 1_000_000, precioMotor = 100, precioPatron = 50, precioFabricar = 150;
    static readonly int precioMonedas = ValoresGenericos.getPiezasComprarMonedas(1000);
    static readonly int precioCocheTienda = ValoresGenericos.getPrecioCoche(nombreModelos.SEDAN);
    static readonly int precioCrearCoche = ValoresGenericos.getPrecioCreacionCoche(rarezaOpciones.Raro);
    static readonly int precioPintura = ValoresGenericos.getPrecioColor(coloresCoches.Rojo);
    const int plataPack = 600;
    static readonly int precioAcelerar = ValoresGenericos.calcularPrecioAceleracion(DateTime.Now, DateTime.Now.AddHours(3.5));
    // A sedan on the six base pieces: the model's sale price and the pieces' own, as the sell list pays it.
    static long precioCoche;
    // The states a save may hold between whole restores of the two strings, in the order restored.
    static HashSet<string> restauradas;

    static string[] Repetir(int n, Func<int, string[]> pasos) => Enumerable.Range(0, n).SelectMany(pasos).ToArray();

    static IEnumerable<long> Ids(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        while (r.Read()) yield return r.GetInt64(0);
    }

    static string[] Filas(int n, string sql) => Enumerable.Range(0, n).Select(_ => sql).ToArray();

    static readonly string[] alTaller = { "wait-clickable botonTaller", "click botonTaller" };
    static string[] enTienda(string pestana) => new[] { "wait-clickable botonTienda", "click botonTienda", "wait-clickable " + pestana, "click " + pestana };

    /// <summary>A box bought or opened: its piece patterns all there or none, its car patterns no more than it holds, its price taken.</summary>
    static Accion Caja(string nombre, nombreCaja caja)
    {
        var datos = ValoresGenericos.getDatosCaja(caja)!.Value;
        bool gratis = caja is nombreCaja.CajaMadera or nombreCaja.CajaMetal;
        int precio = gratis ? 0 : ValoresGenericos.getPrecioCaja(caja);
        bool cochesSeguros = datos.probabilidadCocheComun + datos.probabilidadCocheRaro >= 100;
        var abrir = new[]
        {
            "wait-clickable boton" + caja, "click boton" + caja, "wait-clickable botonComprarCaja", "click botonComprarCaja",
            "wait-visible PanelPatronesCogidos", "wait-clickable PanelPatronesCogidos/Tarjeta/botonCerrar", "click PanelPatronesCogidos/Tarjeta/botonCerrar",
        };
        // A free box waits out its interval on the script's clock before each opening.
        var cadaVez = gratis ? abrir.Prepend("clock +" + Espera(caja)).ToArray() : abrir;
        return new(nombre, Array.Empty<string>(),
            r => (gratis ? PasadaLaFecha(r, ClaveFecha(caja)) : Array.Empty<string>()).Concat(enTienda("botonCajas")).Concat(Repetir(300, _ => cadaVez)),
            r =>
            {
                long piezas = r.ahora.patronesPieza - r.inicio.patronesPieza, coches = r.ahora.patronesCoche - r.inicio.patronesCoche;
                if (piezas % datos.numeroPatrones != 0) return piezas + " piece patterns, not whole boxes of " + datos.numeroPatrones;
                long cajas = piezas / datos.numeroPatrones;
                if (coches < 0 || coches > cajas * datos.numeroPatronesCoche || (cochesSeguros && coches != cajas * datos.numeroPatronesCoche))
                    return coches + " car patterns for " + cajas + " boxes";
                if (r.inicio.plata - r.ahora.plata != cajas * precio) return cajas + " boxes and " + (r.inicio.plata - r.ahora.plata) + " silver taken";
                if (gratis)
                {
                    // The opening date is kept with the patterns: one changes in a run exactly when the other does.
                    string clave = ClaveFecha(caja);
                    bool abierta = r.ahora.patronesPieza != r.antes.patronesPieza;
                    bool fecha = r.prefs?[clave]?.ToJsonString() != r.prefsAntes?[clave]?.ToJsonString();
                    if (abierta != fecha) return abierta ? "a box opened and its date not kept" : "a box's date kept and no box opened";
                }
                return null;
            });
    }

    static string ClaveFecha(nombreCaja caja) => caja == nombreCaja.CajaMadera ? "fechaCajonMadera" : "fechaCajonMetal";

    static long Espera(nombreCaja caja) => (long)(caja == nombreCaja.CajaMadera
        ? TimeSpan.FromHours(ValoresGenericos.tiempoParaAbrirCajonMadera) : TimeSpan.FromDays(ValoresGenericos.tiempoParaAbrirCajonMetal)).TotalSeconds + 60;

    /// <summary>A free box stored as opened in an earlier run (with a later clock) is opened again once the script's clock passes its date.</summary>
    static IEnumerable<string> PasadaLaFecha(Ronda r, string clave)
    {
        var texto = r.prefs?[clave]?["v"]?.GetValue<string>();
        if (texto == null || !ValoresGenericos.TryStringToDate(texto, out var fecha)) return Array.Empty<string>();
        long segundos = (long)(fecha - DateTime.Now).TotalSeconds;
        return segundos > 0 ? new[] { "clock +" + segundos } : Array.Empty<string>();
    }

    static readonly Accion[] acciones =
    {
        new("coin pack", Array.Empty<string>(),
            _ => enTienda("botonMonedas").Concat(Repetir(300, _ => new[] { "wait-clickable botonMonedas1000", "click botonMonedas1000", "wait-visible PanelNotificacion", "click PanelNotificacion/Tarjeta/botonAceptar" })),
            r => (r.ahora.monedas - r.inicio.monedas) * precioMonedas == (r.inicio.plata - r.ahora.plata) * 1000 ? null : "coins and silver disagree"),
        new("sell a spare engine",
            Filas(900, "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza,precio_venta,precio_instalacion,tiempo_instalacion,instalada) VALUES (4,5,5,5,1," + precioMotor + ",0,0,0);"),
            r => alTaller.Append("click botonVenderPiezas")
                .Concat(Ids(r.db, "SELECT id FROM motor WHERE instalada = 0 ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaVenderPiezas/Pieza4_" + id, "click listaVenderPiezas/Pieza4_" + id, "wait-visible PanelConfirmacion", "click butonConfirmar" })),
            r => r.ahora.monedas - r.inicio.monedas == (r.inicio.motores - r.ahora.motores) * precioMotor ? null : "engines sold and coins paid disagree"),
        new("sell a pattern",
            Filas(900, "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (1,12,300," + precioPatron + ");"),
            r => alTaller.Append("click botonVenderPatrones")
                .Concat(Ids(r.db, "SELECT id FROM patron ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaVenderPatrones/Patron" + id, "click listaVenderPatrones/Patron" + id, "wait-visible PanelConfirmacion", "click butonConfirmar" })),
            r => r.ahora.monedas - r.inicio.monedas == (r.inicio.patrones - r.ahora.patrones) * precioPatron ? null : "patterns sold and coins paid disagree"),
        new("make a piece",
            Filas(900, "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (1,3," + precioFabricar + ",50);"),
            r => alTaller.Concat(Ids(r.db, "SELECT id FROM patron ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaCrearPiezas/Patron" + id, "click listaCrearPiezas/Patron" + id, "click botonCrearPieza", "wait-visible PanelResultadoPieza", "click PanelResultadoPieza/Tarjeta/botonCerrar" })),
            r => r.ahora.frenos - r.inicio.frenos != r.inicio.patrones - r.ahora.patrones ? "brakes made and patterns used disagree"
                : r.inicio.monedas - r.ahora.monedas != (r.inicio.patrones - r.ahora.patrones) * precioFabricar ? "pieces made and coins charged disagree" : null),
        new("make a car",
            Filas(900, "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (2," + (int)clavePatron.Sedan + ",300,100);"),
            r => alTaller.Append("click botonCrearCoches").Concat(Ids(r.db, "SELECT id FROM patron ORDER BY id;").Where((_, i) => i % 3 == 0).ToList().SelectMany(id => new[]
                    { "wait-clickable listaCrearCoches/Patron" + id, "click listaCrearCoches/Patron" + id, "wait-clickable botonCrearCoche", "click botonCrearCoche", "wait-visible PanelResultadoCoche", "click PanelResultadoCoche/Tarjeta/botonCerrar" })),
            r => r.inicio.patrones - r.ahora.patrones != 3 * (r.ahora.coches - r.inicio.coches) ? "cars made and patterns used disagree"
                : r.inicio.monedas - r.ahora.monedas != (r.ahora.coches - r.inicio.coches) * precioCrearCoche ? "cars made and coins charged disagree" : null),
        new("sell a car",
            Filas(360, "INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno,id_motor,id_suspension,id_transmision) VALUES (1,1,1,1,1,1,1,1);"),
            r => alTaller.Append("click botonVenderCoches")
                .Concat(Ids(r.db, "SELECT id FROM coches WHERE id > 1 ORDER BY id;").ToList().SelectMany(id => new[]
                    { "wait-clickable listaVenderCoches/Coche" + id, "click listaVenderCoches/Coche" + id, "click botonVenderCoche", "wait-visible PanelConfirmacion", "click butonConfirmar" })),
            r => r.ahora.monedas - r.inicio.monedas == (r.inicio.coches - r.ahora.coches) * precioCoche ? null : "cars sold and coins paid disagree"),
        new("buy a car", Array.Empty<string>(),
            _ => enTienda("botonCochesTienda").Concat(Repetir(300, _ => new[]
                { "wait-clickable OfertaSEDAN", "click OfertaSEDAN", "wait-clickable botonComprarCoche", "click botonComprarCoche", "wait-visible PanelNotificacion", "click PanelNotificacion/Tarjeta/botonAceptar" })),
            r => r.inicio.plata - r.ahora.plata == (r.ahora.coches - r.inicio.coches) * precioCocheTienda ? null : "cars bought and silver taken disagree"),
        // Common engines end their installation at once, so the same car takes the next one straight away.
        new("fit a piece",
            Filas(900, "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza,precio_venta,precio_instalacion,tiempo_instalacion,instalada) VALUES (4,5,5,5,1,100,100,0,0);"),
            r => alTaller.Append("click botonCambiarPiezas").Concat(Ids(r.db, "SELECT id FROM motor WHERE instalada = 0 ORDER BY id;").ToList().SelectMany(id => new[]
                {
                    "wait-clickable listaCambiarPieza/Coche1", "click listaCambiarPieza/Coche1", "wait-visible PanelCambiarPieza", "click PanelCambiarPieza/Tarjeta/botonMotor",
                    "wait-clickable listaPiezasInstalar/Pieza" + id, "click listaPiezasInstalar/Pieza" + id, "wait-visible PanelInstalacion", "click botonInstalar", "wait-hidden PanelInstalacion",
                })),
            r =>
            {
                // The engines were made in id order and fitted in it: those before the car's are gone, those after it spare.
                long puesto = r.ahora.motorCoche1;
                var sobran = Ids(r.db, "SELECT id FROM motor WHERE id > 1 AND id < " + puesto + ";").ToList();
                if (sobran.Count > 0) return "engine " + sobran[0] + " replaced on the car and still in the save";
                if (Uno(r.db, "SELECT count(*) FROM motor WHERE id > " + puesto + " AND instalada <> 0;") > 0) return "an engine after the car's flagged fitted";
                if (Uno(r.db, "SELECT count(*) FROM motor WHERE id = 1;") != 1) return "the shared starting engine is gone";
                return null;
            }),
        // A hundred cars in the workshop with three and a half hours to go: ten silver each to finish now.
        new("finish an installation now",
            Filas(100, "INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno,id_motor,id_suspension,id_transmision,instalando) VALUES (1,1,1,1,1,1,1,1,1);"),
            r => new[] { "wait-clickable botonGaraje", "click botonGaraje" }.Concat(Ids(r.db, "SELECT id FROM coches WHERE instalando = 1 ORDER BY id;").ToList().SelectMany(id =>
                new[] { "wait-clickable botonCochePrimero", "click botonCochePrimero" }.Concat(Enumerable.Repeat("click botonCocheSiguiente", (int)id - 1)).Concat(new[]
                { "wait-clickable Expositor/Coche" + id + "/Instalando/botonAcelerar", "click Expositor/Coche" + id + "/Instalando/botonAcelerar", "wait-visible PanelConfirmacion", "click butonConfirmar" }))),
            r => r.inicio.plata - r.ahora.plata == precioAcelerar * (r.inicio.instalando - r.ahora.instalando) ? null
                : (r.inicio.instalando - r.ahora.instalando) + " installations finished and " + (r.inicio.plata - r.ahora.plata) + " silver taken",
            ajustes: a =>
            {
                string fin = ValoresGenericos.DateToString(DateTime.Now.AddHours(3.5));
                for (int id = 2; id <= 101; id++) a["fechaFinInstalacionCoche" + id] = new JsonObject { ["t"] = "s", ["v"] = fin };
            }),
        new("paint", Array.Empty<string>(),
            _ => alTaller.Append("click botonPintar").Concat(Repetir(300, i => new[]
                { "wait-clickable listaPintar/Coche1", "click listaPintar/Coche1", "wait-visible PanelColores", "click ColoresAElegir/color" + (i % 2 == 0 ? "Rojo" : "Rosa"), "wait-clickable botonAplicarPintura", "click botonAplicarPintura", "wait-hidden PanelColores" })),
            r =>
            {
                long pagado = r.antes.monedas - r.ahora.monedas;
                if (pagado % precioPintura != 0 || pagado < 0) return pagado + " coins taken for paint at " + precioPintura;
                long veces = pagado / precioPintura;
                long color = veces == 0 ? r.antes.colorCoche1 : veces % 2 == 1 ? (long)coloresCoches.Rojo : (long)coloresCoches.Rosa;
                return r.ahora.colorCoche1 == color ? null : veces + " paintings paid and the car is colour " + r.ahora.colorCoche1;
            }),
        Caja("silver box", nombreCaja.CajaBlindada),
        Caja("luxury box", nombreCaja.CajaLujo),
        Caja("illegal box", nombreCaja.CajaIlegal),
        Caja("free wooden box", nombreCaja.CajaMadera),
        Caja("free metal box", nombreCaja.CajaMetal),
        new("silver pack through the checkout", Array.Empty<string>(),
            _ => enTienda("botonPlata").Concat(Repetir(300, _ => new[]
                { "wait-clickable botonPlata600", "click botonPlata600", "wait-visible PanelCompra", "wait-clickable botonPagar", "click botonPagar", "wait-visible PanelNotificacion", "click PanelNotificacion/Tarjeta/botonAceptar" })),
            r =>
            {
                if (r.ahora.plata - r.inicio.plata != plataPack * r.ahora.acreditadas) return (r.ahora.plata - r.inicio.plata) + " silver for " + r.ahora.acreditadas + " packs credited";
                var pendientes = Path.Combine(r.dir, "compras.json");
                return File.Exists(pendientes) && JsonNode.Parse(File.ReadAllText(pendientes)) is JsonArray a && a.Count > 0 ? a.Count + " purchases still pending after a start" : null;
            }),
        new("restore a save string", Array.Empty<string>(), null,
            r => restauradas.Contains(Restaurable(r.dir, r.db)) ? null : "the save is neither of the strings nor the save before them", hijo: "restaurar"),
        new("race result", Array.Empty<string>(), null,
            r =>
            {
                // The races run one after another from the folder's start: the save must be after a whole number of them.
                var (monedas, puntos) = (r.inicio.monedas, r.inicio.puntos);
                for (int i = 0; i < 1_000_000 && monedas <= r.ahora.monedas; i++)
                {
                    if (monedas == r.ahora.monedas && puntos == r.ahora.puntos) return null;
                    (monedas, puntos) = TrasCarrera(monedas, puntos);
                }
                return "coins " + r.ahora.monedas + " and points " + r.ahora.puntos + " after no whole number of races";
            }, hijo: "carrera"),
    };

    /// <summary>The place the child takes in each race: first, but last while in the third division, so the points go up and down.</summary>
    static int Puesto(long puntos) => ValoresGenericos.getDivisionPorPuntos((int)puntos) == divisiones.conocido ? 4 : 1;

    static (long, long) TrasCarrera(long monedas, long puntos)
    {
        var (m, p) = PremiosCarrera.recompensa(ValoresGenericos.getDivisionPorPuntos((int)puntos), Puesto(puntos));
        return (Math.Min(int.MaxValue, monedas + m), PremiosCarrera.puntosTras((int)puntos, p));
    }

    public static int Ejecutar(string[] args)
    {
        int objetivo = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        var soloEstas = args.Length > 2 ? args[2].Split(',').ToHashSet() : null;
        var elegidas = acciones.Where(a => soloEstas == null || soloEstas.Contains(a.nombre.Replace(' ', '_'))).ToArray();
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
        var (cadenaA, cadenaB) = Cadenas();

        int trabajadores = Math.Clamp(Environment.ProcessorCount / 3, 2, 5);
        int matanzas = 0, rotas = 0, vacias = 0;
        var porAccion = elegidas.ToDictionary(a => a.nombre, _ => (kills: 0, torn: 0, vacias: 0));
        var cerrojo = new object();
        var reloj = Stopwatch.StartNew();
        Parallel.For(0, trabajadores, new ParallelOptions { MaxDegreeOfParallelism = trabajadores }, t =>
        {
            var azar = new Random(1000 + t);
            for (int ronda = 0; ; ronda++)
            {
                var accion = elegidas[(t + ronda * trabajadores) % elegidas.Length];
                string dir = Path.Combine(Path.GetTempPath(), "carretera-kills-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                string bd = Path.Combine(dir, "ZAVKingame.db");
                File.Copy(semilla, bd);
                using (var db = Abrir(bd))
                    Ejecutar(db, new[] { "UPDATE jugador SET monedas = " + monedasIniciales + ", piezas = " + plataInicial + ";" }.Concat(accion.preparar));
                // The tutorials are seen already, so nothing covers the garage.
                var ajustes = new JsonObject(new[] { "TutorialInicial", "TutorialGaraje", "TutorialTaller", "TutorialTienda" }
                    .Select(k => KeyValuePair.Create(k, (JsonNode)new JsonObject { ["t"] = "i", ["v"] = 1 })));
                accion.ajustes?.Invoke(ajustes);
                File.WriteAllText(Path.Combine(dir, "settings.json"), ajustes.ToJsonString());
                // The restart reaches the menu, so what the start does with a save (pending purchases, ended installations) is done.
                string reinicio = Path.Combine(dir, "reinicio.txt");
                File.WriteAllLines(reinicio, new[] { "wait-visible botonJugar", "wait 1", "quit" });
                File.WriteAllText(Path.Combine(dir, "cadena-a.txt"), cadenaA);
                File.WriteAllText(Path.Combine(dir, "cadena-b.txt"), cadenaB);
                var inicio = Leer(bd);
                bool rota = false, basta = false;
                // A workshop action takes some 50 ms, so the rows made for a folder last for three runs.
                for (int i = 0; i < 3 && !rota; i++)
                {
                    lock (cerrojo) { basta = matanzas >= objetivo; if (basta) break; matanzas++; }
                    string antesTodo = Volcado(bd);
                    var antes = Leer(bd);
                    var prefsAntes = Ajustes(dir);
                    (Process, ManualResetEventSlim) juego;
                    if (accion.hijo != null) juego = Hijo(accion.hijo, dir);
                    else
                    {
                        string guion = Path.Combine(dir, "guion.txt");
                        using (var db = Abrir(bd)) File.WriteAllLines(guion, accion.guion(new Ronda(dir, db, inicio, antes, antes, prefsAntes, prefsAntes)).ToList());
                        juego = Juego(dll, dir, "--script " + guion + " --quit-after 600");
                    }
                    // The kill lands at a random moment once the game is up, whatever the start took on a busy machine.
                    var (proceso, listo) = juego;
                    listo.Wait(60_000);
                    Thread.Sleep(azar.Next(0, 10_000));
                    try { proceso.Kill(); } catch (InvalidOperationException) { }
                    proceso.WaitForExit();
                    Juego(dll, dir, "--script " + reinicio + " --quit-after 60").Item1.WaitForExit(90_000);
                    string fallo;
                    using (var db = Abrir(bd)) fallo = Revisar(new Ronda(dir, db, inicio, antes, Leer(bd), prefsAntes, Ajustes(dir)), accion);
                    bool cambio = Volcado(bd) != antesTodo;
                    lock (cerrojo)
                    {
                        var (k, m, v) = porAccion[accion.nombre];
                        porAccion[accion.nombre] = (k + 1, m + (fallo != null ? 1 : 0), v + (cambio ? 0 : 1));
                        if (fallo != null) { rotas++; Console.WriteLine("torn (" + accion.nombre + "): " + fallo + " in " + dir); }
                        if (!cambio) vacias++;
                    }
                    rota = fallo != null;
                }
                // A torn save stays for a look.
                if (!rota) try { Directory.Delete(dir, true); } catch (IOException) { }
                if (basta) return;
            }
        });
        Console.WriteLine("action | kills | torn | kills with the save as before the run");
        foreach (var (nombre, (k, m, v)) in porAccion) Console.WriteLine(nombre + " | " + k + " | " + m + " | " + v);
        Console.WriteLine("kills with the save as before the run: " + vacias);
        Console.WriteLine("campaign: " + reloj.Elapsed.TotalMinutes.ToString("0.0", CultureInfo.InvariantCulture) + " min on " + trabajadores + " workers");
        Console.WriteLine("kills: " + matanzas + ", torn: " + rotas);
        return 0;
    }

    const string hijoListo = "kills-child ready";

    static (Process, ManualResetEventSlim) Juego(string dll, string dir, string mas) => Lanzar("\"" + dll + "\" --headless --data-dir \"" + dir + "\" " + mas);

    static (Process, ManualResetEventSlim) Hijo(string modo, string dir) => Lanzar("\"" + Path.Combine(AppContext.BaseDirectory, "Carretera.Bench.dll") + "\" kills-child " + modo + " \"" + dir + "\"");

    /// <summary>Starts a process; the event is set once it is up (the game's menu loaded, or the child ready).</summary>
    static (Process, ManualResetEventSlim) Lanzar(string argumentos)
    {
        var psi = new ProcessStartInfo("dotnet", argumentos) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var p = Process.Start(psi)!;
        var listo = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data != null && (e.Data.StartsWith("scene 2 ") || e.Data == hijoListo)) listo.Set(); };
        p.Exited += (_, _) => listo.Set();
        p.EnableRaisingEvents = true;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, listo);
    }

    // ---- The child: an action no script reaches quickly, repeated on the game's code until killed ----

    /// <summary>kills-child restaurar|carrera DIR: opens the folder's save as the game does and repeats the action for good.</summary>
    public static int Hijo(string[] args)
    {
        string modo = args[1], dir = args[2];
        using var partida = Partida(dir);
        Console.WriteLine(hijoListo);
        if (modo == "restaurar")
        {
            var cadenas = new[] { File.ReadAllText(Path.Combine(dir, "cadena-a.txt")), File.ReadAllText(Path.Combine(dir, "cadena-b.txt")) };
            // The string the save holds now (told by its coins, the string's field 13) is not restored first.
            int primera = cadenas[0].Split(' ')[13] == partida.bd.getMonedasJugador().ToString(CultureInfo.InvariantCulture) ? 1 : 0;
            for (int i = primera; ; i++) bdConversor.Instance.fromStringtoBD(cadenas[i % 2]);
        }
        var gm = GameManager.Instance;
        while (true)
        {
            gm.modoDeJuego = modoDeJuego.offlineRace;
            gm.cocheExpositor = AjusteCoche.baseDe(nombreModelos.SEDAN, coloresCoches.Rojo);
            partida.loop.Scenes.LoadImmediate((int)escenas.escenaMapa1OfflineCarrera);
            partida.loop.Frame(Time.FixedStep);
            var carrera = GameObject.FindObjectOfType<OfflineRaceManager>(true);
            carrera.finalizarCarrera(Puesto(partida.bd.getPuntosDivisionJugador()));
        }
    }

    /// <summary>The game's world on an existing data folder: settings, scenes and the store opened there.</summary>
    sealed class PartidaEn : IDisposable
    {
        public readonly GameLoop loop = new();
        public ManagerBBDD bd;
        public void Dispose()
        {
            loop.Shutdown();
            Singletons.ResetAll();
            SettingsStore.Open(null);
        }
    }

    static PartidaEn Partida(string dir)
    {
        Debug.ToConsole = false;
        var p = new PartidaEn();
        Singletons.ResetAll();
        Paths.DataFolder = dir;
        Paths.AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");
        SettingsStore.Open(dir);
        Input.Reset();
        AudioMixer.Reset();
        Analytics.SetFile(null);
        SceneCatalog.RegisterAll(p.loop.Scenes);
        p.bd = ManagerBBDD.Instance;
        p.loop.Frame(Time.FixedStep);
        return p;
    }

    // ---- Save strings ----

    /// <summary>Two other devices' saves, with gaps in their ids and a car on engine 7; and every state whole restores of them leave.</summary>
    static (string, string) Cadenas()
    {
        Debug.ToConsole = false;
        string Hacer(Action<ManagerBBDD> preparar, Action<ManagerPlayerPrefs> prefs)
        {
            using var partida = new PartidaBanco(escenas: true);
            preparar(partida.bd);
            prefs(ManagerPlayerPrefs.Instance);
            return bdConversor.Instance.fromBDtoString();
        }
        var motor = new Motor(clavePatron.Motor, 30, 30, 30, rarezaOpciones.Especial, 300, 300, 3, 0);
        string a = Hacer(bd => bd.EnTransaccion(u =>
        {
            u.setMonedasJugador(5_000); u.setPiezasJugador(300); u.setPuntosDivisionJugador(40);
            for (int i = 0; i < 6; i++) u.anadirMotor(motor);
            for (int i = 2; i < 7; i++) u.borrarMotor(i);
            u.setMotorInstalada(7);
            u.insertarCoche(new CocheAComprar(nombreModelos.VAN, coloresCoches.Verde));
            u.setMotorCoche(2, 7);
            for (int i = 0; i < 4; i++) u.anadirPatron(new Patron(rarezaOpciones.Raro, clavePatron.Frenos, 300, 100));
            u.borrarPatron(2);
        }), p => p.setTiempoRecibidoCajaMadera("05/06/2024 10:11:12"));
        // The second device went on from the first's save, so neither leaves a piece of the other's fitted on no car.
        string b = Hacer(bd =>
        {
            bdConversor.Instance.fromStringtoBD(a);
            bd.EnTransaccion(u =>
            {
                u.setMonedasJugador(123_456); u.setPiezasJugador(999); u.setPuntosDivisionJugador(250);
                for (int i = 0; i < 3; i++) u.anadirFrenos(new Frenos(clavePatron.Frenos, 20, 20, 20, rarezaOpciones.Raro, 200, 200, 1, 0));
                u.borrarFreno(2);
                u.setFrenoInstalada(4);
                u.insertarCoche(new CocheAComprar(nombreModelos.TAXI, coloresCoches.Blanco));
                u.setFrenosCoche(3, 4);
                u.cambiarColorCoche(2, (int)coloresCoches.Negro);
                u.anadirPatron(new Patron(rarezaOpciones.Unico, clavePatron.Taxi, 600, 200));
            });
        }, p => p.setTiempoRecibidoCajaMadera("07/08/2025 01:02:03"));

        // The child restores them in turn, never the one the save holds: the states after each whole restore.
        using var partida = new PartidaBanco(escenas: true);
        restauradas = new HashSet<string> { Restaurable(partida.dir) };
        for (int i = 0; i < 6; i++)
        {
            bdConversor.Instance.fromStringtoBD(i % 2 == 0 ? a : b);
            restauradas.Add(Restaurable(partida.dir));
        }
        return (a, b);
    }

    /// <summary>What a restore writes, as another program reads it: the player row, cars, patterns and pieces, and the preferences it keeps.</summary>
    static string Restaurable(string dir, SqliteConnection abierta = null)
    {
        var db = abierta ?? Abrir(Path.Combine(dir, "ZAVKingame.db"));
        try
        {
            var sb = new StringBuilder();
            foreach (var t in new[] { "jugador", "coches", "patron" }.Concat(piezas.Select(p => p.tabla)))
            {
                sb.Append("# ").AppendLine(t);
                using var c = db.CreateCommand();
                c.CommandText = "SELECT * FROM " + t + " ORDER BY 1;";
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    for (int i = 0; i < r.FieldCount; i++) sb.Append(r.GetValue(i)).Append('|');
                    sb.AppendLine();
                }
            }
            var prefs = Ajustes(dir);
            // The division flags are left out: the menu sets them on a first arrival, after any restore.
            foreach (var k in new[] { "fechaCajonMadera", "fechaCajonMetal" })
                sb.Append(k).Append('=').AppendLine(prefs?[k]?["v"]?.ToJsonString());
            return sb.ToString();
        }
        finally { if (abierta == null) db.Dispose(); }
    }

    // ---- The save as another program reads it ----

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

    static JsonObject Ajustes(string dir)
    {
        var ajustes = Path.Combine(dir, "settings.json");
        try { return File.Exists(ajustes) ? JsonNode.Parse(File.ReadAllText(ajustes)) as JsonObject : null; }
        catch (System.Text.Json.JsonException) { return null; }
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
        bool compras = Uno(db, "SELECT count(*) FROM sqlite_master WHERE name = 'compras_acreditadas';") > 0;
        return new(Uno(db, "SELECT monedas FROM jugador;"), Uno(db, "SELECT piezas FROM jugador;"), Uno(db, "SELECT puntos_division FROM jugador;"),
            Uno(db, "SELECT count(*) FROM coches;"), Uno(db, "SELECT count(*) FROM patron;"),
            Uno(db, "SELECT count(*) FROM patron WHERE clave_pieza BETWEEN 1 AND 6;"), Uno(db, "SELECT count(*) FROM patron WHERE clave_pieza > 6;"),
            Uno(db, "SELECT count(*) FROM motor;"), Uno(db, "SELECT count(*) FROM freno;"),
            Uno(db, "SELECT id_color FROM coches WHERE id = 1;"), Uno(db, "SELECT id_motor FROM coches WHERE id = 1;"),
            compras ? Uno(db, "SELECT count(*) FROM compras_acreditadas;") : 0, Uno(db, "SELECT count(*) FROM coches WHERE instalando = 1;"));
    }

    /// <summary>Every row of every table but the pending preferences, to tell whether a run changed anything.</summary>
    static string Volcado(string bd)
    {
        using var db = Abrir(bd);
        var sb = new StringBuilder();
        foreach (var t in Tablas(db))
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT * FROM \"" + t + "\";";
            using var r = c.ExecuteReader();
            while (r.Read()) { for (int i = 0; i < r.FieldCount; i++) sb.Append(r.GetValue(i)).Append('|'); sb.AppendLine(); }
        }
        return sb.ToString();
    }

    static List<string> Tablas(SqliteConnection db)
    {
        var l = new List<string>();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name <> 'preferencias_pendientes' ORDER BY name;";
        using var r = c.ExecuteReader();
        while (r.Read()) l.Add(r.GetString(0));
        return l;
    }

    static readonly (string tabla, string columna)[] piezas =
        { ("caja_cambios", "id_caja_cambios"), ("carroceria", "id_carroceria"), ("freno", "id_freno"), ("motor", "id_motor"), ("suspension", "id_suspension"), ("transmision", "id_transmision") };

    /// <summary>What is torn in the save after a kill and a restart, or null when it is whole.</summary>
    static string Revisar(Ronda r, Accion accion)
    {
        var db = r.db;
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
            if (Uno(db, "SELECT count(*) FROM (SELECT " + columna + " FROM coches WHERE " + columna + " <> 1 GROUP BY " + columna + " HAVING count(*) > 1);") > 0)
                return "a " + tabla + " fitted on two cars";
        }
        if (Uno(db, "SELECT count(*) FROM jugador WHERE monedas < 0 OR piezas < 0;") > 0) return "a negative balance";
        string propio = accion.revisar(r);
        if (propio != null) return propio;
        foreach (var id in Ids(db, "SELECT id FROM coches WHERE instalando = 1;").ToList())
            if (r.prefs?["fechaFinInstalacionCoche" + id] == null) return "car " + id + " in installation without its end time";
        if (r.prefs?["cocheElegido"]?["v"] is JsonValue v && v.GetValue<long>() >= Uno(db, "SELECT count(*) FROM coches;")) return "the chosen car is past the last car";
        if (Uno(db, "SELECT count(*) FROM sqlite_master WHERE name = 'preferencias_pendientes';") > 0
            && Uno(db, "SELECT count(*) FROM preferencias_pendientes;") > 0) return "preferences still pending after a restart";
        return null;
    }
}
