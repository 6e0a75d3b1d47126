/*
 * Finds the highest request rate a store sustains with a p99 under 50 ms and no errors outside
 * sign-in. Ejecutar runs Correr per store, which starts a server process and passes it to Carga;
 * Carga prepares the accounts, warms up, then calls correr once per rate. Within correr one
 * dedicated thread launches sends at their due times, and enviar, running on the pool, records
 * each outcome in a Medidas made for that rate. Percentiles are computed only after all the sends
 * of a rate have ended, which is what lets Medidas be read without locks.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Carretera.Services.Tests;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

/// <summary>
/// An open-loop load on the standalone services host: requests leave at a constant rate whatever the
/// answers, and each one's latency runs from the moment it was due to leave, so a server that falls
/// behind is charged for the queue it builds. The mix is a game's: post a score 30 %, commit a 4 kB
/// save 20 %, read the leaderboard 30 %, read a save 19 %, sign in 1 % (reported apart: a sign-in is
/// one password hash by design). Rates rise to 16,000 req/s, on SQLite and on PostgreSQL in one run.
/// </summary>
static class BancoServiciosAbierto
{
    /// <summary>
    /// Kept in rising order, because the search for the highest rate that holds stops raising its
    /// result at the first failure.
    /// </summary>
    static readonly int[] tasas = { 250, 500, 1000, 2000, 4000, 8000, 12000, 16000 };
    const int Cuentas = 1000;
    const string Clave = "clave-de-banco";

    /// <summary>
    /// The numeric values index the arrays in Medidas, and Carga treats 0 to 3 as the operations
    /// judged together. Entrar must stay last, at 4, and a new member needs those sizes and ranges
    /// changed too.
    /// </summary>
    enum Op { Puntos, Confirmar, Marcador, LeerPartida, Entrar }

    /// <summary>
    /// Set once in Ejecutar before any load starts, then only read, by elegir.
    /// </summary>
    static bool entradas = true;

    /// <summary>
    /// The first three fields of the Linux load file, or "?" on systems that lack it.
    /// </summary>
    static string carga() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Arguments after the first: seconds per rate, a comma-separated list of rates such as
    /// 500,1000,2000, and the word that drops sign-ins. The result lines are held back and printed
    /// together once the stores are done.
    /// </summary>
    public static int Ejecutar(string[] args)
    {
        int segundos = args.Length > 1 ? int.Parse(args[1]) : 20;
        var lista = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : tasas;
        // "sin-entradas" gives the sign-ins' share to reading saves, to see what the rest costs without the hashes.
        entradas = !(args.Length > 3 && args[3] == "sin-entradas");
        Console.WriteLine($"# open loop, {segundos} s per rate, {Cuentas} accounts, mix: score 30 %, commit 4 kB 20 %, leaderboard 30 %, read save {(entradas ? "19 %, sign-in 1 %" : "20 %, no sign-ins")}");
        Console.WriteLine($"# machine: {Environment.ProcessorCount} cores, load average (1, 5, 15 min) {carga()} at start");
        Console.WriteLine($"password_hash_ms: {hash():0.0}");
        string carpeta = Path.Combine(Path.GetTempPath(), "carretera-bench-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var maximos = new List<string>();
        try
        {
            maximos.Add(Correr("sqlite", "--sqlite \"" + Path.Combine(carpeta, "bench.db") + "\"", null, segundos, lista));
            if (!ClusterPostgres.Instalado) Console.WriteLine("postgresql: skipped (not installed)");
            else
            {
                using var pg = new ClusterPostgres();
                maximos.Add(Correr("postgres", "", pg.CadenaConexion, segundos, lista));
            }
        }
        finally { try { Directory.Delete(carpeta, true); } catch (IOException) { } }
        foreach (var m in maximos) Console.WriteLine(m);
        Console.WriteLine($"# load average at the end {carga()}");
        return 0;
    }

    /// <summary>One hash at the server's cost, median of seven, on this thread alone.</summary>
    static double hash()
    {
        // Takes the iteration count from the services' own default options, so the figure follows
        // the server if that default changes.
        var h = new PasswordHasher<object>(Options.Create(new PasswordHasherOptions { IterationCount = new Carretera.Services.OpcionesServicios().IteracionesClave }));
        var t = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            var r = Stopwatch.StartNew();
            h.HashPassword(null, Clave);
            t.Add(r.Elapsed.TotalMilliseconds);
        }
        t.Sort();
        // Index 3 is the middle of seven sorted times, so a slow first call, still being compiled,
        // does not shift the result.
        return t[3];
    }

    /// <summary>
    /// Returns the store's summary line. The host is killed and waited for even if the load throws,
    /// so the database file is released before the folder is deleted.
    /// </summary>
    static string Correr(string almacen, string argumentos, string postgres, int segundos, int[] lista)
    {
        string url = "http://127.0.0.1:" + ClusterPostgres.PuertoLibre();
        var entorno = postgres == null ? null : new Dictionary<string, string> { ["CARRETERA_POSTGRES"] = postgres };
        // One address sends everything, so the per-address limits are raised for the run.
        using var host = ProcesoServidor.Arrancar("--url " + url + " --no-rooms " + argumentos
            + " --sign-ins-per-minute 100000000 --accounts-per-hour 100000000 --failures-per-name 100000 --failures-per-address 100000 --name-ceiling 100000", entorno);
        try { return Carga(almacen, url, host, segundos, lista).GetAwaiter().GetResult(); }
        finally
        {
            if (!host.HasExited) { host.Kill(true); host.WaitForExit(); }
        }
    }

    /// <summary>
    /// The results of one rate. Many pool tasks write to it at once, so counters go through
    /// Interlocked; the retraso array needs none, as the dispatcher thread is its sole writer.
    /// </summary>
    sealed class Medidas
    {
        public readonly double[][] ms = new double[5][];
        public readonly int[] n = new int[5];
        public readonly int[] errores = new int[5];
        public double[] retraso;
        public int enviadas;
        // Sign-ins the server turned away at once for its hashing being full (503), kept out of the sign-ins' latency.
        public int rechazadas;
        public readonly List<double> msRechazadas = new();
        /// <summary>
        /// Every operation gets room for the full capacity, since the mix is random and no share is
        /// guaranteed. Capacity must be at least the number of requests sent, or Anotar would index
        /// past the end.
        /// </summary>
        public Medidas(int capacidad)
        {
            for (int i = 0; i < 5; i++) ms[i] = new double[capacidad];
            retraso = new double[capacidad];
        }
        public void Rechazada(double latencia)
        {
            // The counter and the list grow together; List is not thread-safe, hence the lock
            // around Add.
            Interlocked.Increment(ref rechazadas);
            lock (msRechazadas) msRechazadas.Add(latencia);
        }
        public void Anotar(Op op, double latencia, bool ok)
        {
            // The increment reserves a slot: the first caller gets 0, the next 1, so two tasks
            // never write to the same one. A slot may be counted before it is filled, so readers
            // must wait for the sends to finish.
            int i = Interlocked.Increment(ref n[(int)op]) - 1;
            ms[(int)op][i] = latencia;
            if (!ok) Interlocked.Increment(ref errores[(int)op]);
        }
    }

    static async Task<string> Carga(string almacen, string url, Process host, int segundos, int[] lista)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionLifetime = TimeSpan.FromMinutes(30), PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };
        string sufijo = Guid.NewGuid().ToString("N")[..6];
        // The zero played time is a marker: later sends replace the text "tiempoJugadoMs":0 with
        // their own value instead of serialising 4 kB again. Base64 contains no quotes, so the
        // saved data cannot match it.
        var datos = new StringContent(JsonSerializer.Serialize(new { datos = Convert.ToBase64String(Enumerable.Range(0, 4096).Select(i => (byte)('a' + i % 26)).ToArray()), tiempoJugadoMs = 0L }));
        string cuerpoConfirmar = await datos.ReadAsStringAsync();
        var tokens = new string[Cuentas];
        var puntos = new long[Cuentas];
        var jugado = new long[Cuentas];

        // Accounts, their first save and score, outside the measured time.
        var preparar = Stopwatch.StartNew();
        // At most 32 accounts are being created at a time, as each creation is expensive for the
        // server.
        using (var limite = new SemaphoreSlim(32))
            await Task.WhenAll(Enumerable.Range(0, Cuentas).Select(async i =>
            {
                await limite.WaitAsync();
                try
                {
                    var r = await AltaCuentas.Crear(http, "/v1/cuentas", "b" + sufijo + i, Clave);
                    r.EnsureSuccessStatusCode();
                    tokens[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
                    // Starting scores run from 0 to 599 and repeat: account 725 starts at 125.
                    puntos[i] = i % 600;
                    (await http.SendAsync(peticion(HttpMethod.Post, "/v1/marcadores/marcador_puntos_division", tokens[i], "{\"puntos\":" + puntos[i] + "}"))).EnsureSuccessStatusCode();
                    (await http.SendAsync(peticion(HttpMethod.Put, "/v1/partidas/ZAoVK", tokens[i], cuerpoConfirmar.Replace("\"tiempoJugadoMs\":0", "\"tiempoJugadoMs\":1")))).EnsureSuccessStatusCode();
                    // Matches the value just committed, so the first measured commit for this
                    // account sends 2.
                    jugado[i] = 1;
                }
                finally { limite.Release(); }
            }));
        Console.WriteLine($"# {almacen}: {Cuentas} accounts ready in {preparar.Elapsed.TotalSeconds:0.0} s");

        // A null token leaves out the authorization header, as sign-in needs; a null body sends no
        // content.
        HttpRequestMessage peticion(HttpMethod m, string ruta, string token, string json = null)
        {
            var p = new HttpRequestMessage(m, ruta);
            if (token != null) p.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (json != null) p.Content = new StringContent(json, Encoding.UTF8, "application/json");
            return p;
        }

        // Sends one request and records it. The time runs from debida, not from the send, so
        // waiting for a pool thread or a free connection counts as latency.
        async Task enviar(Medidas med, Op op, int cuenta, long debida)
        {
            HttpRequestMessage p = op switch
            {
                // One post in ten is a raise of five points, always within one race's worth.
                Op.Puntos => peticion(HttpMethod.Post, "/v1/marcadores/marcador_puntos_division", tokens[cuenta],
                    "{\"puntos\":" + (Random.Shared.Next(10) == 0 ? Interlocked.Add(ref puntos[cuenta], 5) : Interlocked.Read(ref puntos[cuenta])) + "}"),
                Op.Confirmar => peticion(HttpMethod.Put, "/v1/partidas/ZAoVK", tokens[cuenta],
                    cuerpoConfirmar.Replace("\"tiempoJugadoMs\":0", "\"tiempoJugadoMs\":" + Interlocked.Increment(ref jugado[cuenta]))),
                Op.Marcador => peticion(HttpMethod.Get, "/v1/marcadores/marcador_puntos_division?cuantos=10", tokens[cuenta]),
                Op.LeerPartida => peticion(HttpMethod.Get, "/v1/partidas/ZAoVK", tokens[cuenta]),
                _ => peticion(HttpMethod.Post, "/v1/sesiones", null, "{\"nombre\":\"b" + sufijo + cuenta + "\",\"clave\":\"" + Clave + "\"}"),
            };
            bool ok, ocupado = false;
            try
            {
                using var r = await http.SendAsync(p, HttpCompletionOption.ResponseContentRead);
                ok = r.IsSuccessStatusCode;
                // Only a sign-in answered 503 with the busy code in its body is set aside. Any
                // other 503 goes on to Anotar as an error.
                ocupado = op == Op.Entrar && r.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable
                    && (await r.Content.ReadAsStringAsync()).Contains(Carretera.Services.Problemas.Ocupado);
            }
            catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException) { ok = false; }
            if (ocupado) med.Rechazada(Stopwatch.GetElapsedTime(debida).TotalMilliseconds);
            else med.Anotar(op, Stopwatch.GetElapsedTime(debida).TotalMilliseconds, ok);
        }

        // Maps 0 to 99 onto the mix: 0-29 score, 30-49 commit, 50-79 leaderboard, 80-98 read a
        // save, and 99 a sign-in or one more read.
        static Op elegir(int k) => k switch { < 30 => Op.Puntos, < 50 => Op.Confirmar, < 80 => Op.Marcador, < 99 => Op.LeerPartida, _ => entradas ? Op.Entrar : Op.LeerPartida };

        // A short run first, so connections and compiled code are in place before anything is measured.
        await correr(1000, 3, new Medidas(1000 * 3 + 16));

        // Runs one rate for the given seconds and returns the filled Medidas with the average
        // cores used by the bench and by the server.
        async Task<(Medidas med, double cpuBanco, double cpuServidor)> correr(int tasa, int duracion, Medidas med)
        {
            int total = tasa * duracion;
            var pendientes = new Task[total];
            var yo = Process.GetCurrentProcess();
            host.Refresh();
            // Processor times are cumulative, so a reading is taken here and subtracted at the
            // end.
            var cpu0 = (yo.TotalProcessorTime, host.TotalProcessorTime);
            var reloj = Stopwatch.StartNew();
            long inicio = Stopwatch.GetTimestamp();
            // Clock ticks between sends, kept as a double. Each due time is computed from the
            // start as i * tic, so rounding does not build up: at 4000 req/s, request 8000 is due
            // exactly 2 s in.
            double tic = (double)Stopwatch.Frequency / tasa;
            // Seeding with the rate gives both stores the same sequence of operations and accounts
            // at that rate.
            var azar = new Random(tasa);
            // One thread keeps the schedule; the sends run on the pool, so a slow answer never delays the next send.
            var despachador = new Thread(() =>
            {
                for (int i = 0; i < total; i++)
                {
                    long debida = inicio + (long)(i * tic);
                    while (Stopwatch.GetTimestamp() < debida)
                    {
                        // Sleeps only while more than 2 ms remain, because a sleep can overrun;
                        // the last stretch is spun for precision.
                        if (debida - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
                        else Thread.SpinWait(20);
                    }
                    // How late the dispatcher itself was. A high send lag means the bench machine
                    // fell behind, so that rate's latencies are not the server's alone.
                    med.retraso[i] = Stopwatch.GetElapsedTime(debida).TotalMilliseconds;
                    var op = elegir(azar.Next(100));
                    int cuenta = azar.Next(Cuentas);
                    // op, cuenta and debida are declared inside the loop, so each task captures
                    // its own copies.
                    pendientes[i] = Task.Run(() => enviar(med, op, cuenta, debida));
                }
            }) { IsBackground = true, Priority = ThreadPriority.Highest };
            despachador.Start();
            // After the join every slot of pendientes holds a task, which Task.WhenAll requires:
            // it throws on a null one.
            despachador.Join();
            med.enviadas = total;
            await Task.WhenAll(pendientes);
            yo.Refresh();
            host.Refresh();
            // Wall time includes waiting for the last answers. 30 s of processor time over 20 s of
            // wall time reads as 1.5 cores.
            double pared = reloj.Elapsed.TotalSeconds;
            return (med, (yo.TotalProcessorTime - cpu0.Item1).TotalSeconds / pared, (host.TotalProcessorTime - cpu0.Item2).TotalSeconds / pared);
        }

        // Sorts only the first n values, as the arrays are larger than what was recorded and their
        // unused tail is zeros. With n = 5000, q = 0.5 picks index 2500. No samples gives NaN.
        static double pct(double[] v, int n, double q)
        {
            if (n == 0) return double.NaN;
            var orden = v.Take(n).OrderBy(x => x).ToArray();
            return orden[Math.Min(n - 1, (int)(q * n))];
        }

        // If 250 and 500 hold, 1000 fails and 2000 holds, the result is 500, as todasBien never
        // turns true again. Zero means the first rate already failed. Later rates are still run
        // and printed.
        int maximo = 0;
        bool todasBien = true;
        foreach (int tasa in lista)
        {
            var (med, cpuBanco, cpuServidor) = await correr(tasa, segundos, new Medidas(tasa * segundos + 16));
            // Everything but sign-in, together.
            var resto = Enumerable.Range(0, 4).SelectMany(o => med.ms[o].Take(med.n[o])).ToArray();
            int erroresResto = Enumerable.Range(0, 4).Sum(o => med.errores[o]);
            // These four operations decide whether a rate holds; sign-ins are printed but never
            // affect the result. With no samples p99 is NaN, which fails the comparison with 50.
            double p50 = pct(resto, resto.Length, 0.50), p99 = pct(resto, resto.Length, 0.99);
            int e = (int)Op.Entrar;
            Console.WriteLine($"{almacen} {tasa} req/s: p50 {p50:0.00} ms, p99 {p99:0.00} ms, errors {erroresResto} of {resto.Length}"
                + $" | sign-in p50 {pct(med.ms[e], med.n[e], 0.5):0} ms, p99 {pct(med.ms[e], med.n[e], 0.99):0} ms, errors {med.errores[e]} of {med.n[e]} let in"
                + $", busy 503 {med.rechazadas} (p99 {pct(med.msRechazadas.ToArray(), med.rechazadas, 0.99):0.0} ms)"
                + $" | send lag p99 {pct(med.retraso, med.enviadas, 0.99):0.00} ms, bench CPU {cpuBanco:0.00} cores, server CPU {cpuServidor:0.00} cores, load {carga()}");
            foreach (var o in new[] { Op.Puntos, Op.Confirmar, Op.Marcador, Op.LeerPartida })
                Console.WriteLine($"  {o}: p50 {pct(med.ms[(int)o], med.n[(int)o], 0.5):0.00} ms, p99 {pct(med.ms[(int)o], med.n[(int)o], 0.99):0.00} ms, errors {med.errores[(int)o]}");
            // The highest rate that holds, with every lower one holding too.
            if (todasBien && p99 < 50 && erroresResto == 0) maximo = tasa;
            else todasBien = false;
        }
        return $"open_max_rate_p99_50ms_{almacen}: {maximo}";
    }
}
