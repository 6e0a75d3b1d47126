/*
 * Starts a fresh server process per store and loads it in a closed loop: a client sends its next
 * request only once the last is answered, so a slower server receives fewer requests. Ejecutar
 * runs Correr for one store after the other; Correr owns the server process and hands its address
 * to Carga, which creates the accounts, runs the clients and prints the figures. The client tasks
 * share one HttpClient and two concurrent dictionaries keyed by operation name, which are summed
 * up only after the last client has finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Carretera.Services.Tests;

/// <summary>
/// A bounded load run on loopback against the standalone services host: many clients at once sign
/// in, post scores, commit 4 kB saves and read the leaderboard for a fixed time, on SQLite and then
/// on PostgreSQL when it is installed. Prints requests per second and latency percentiles per operation.
/// </summary>
static class BancoServicios
{
    /// <summary>
    /// The first argument is not read here; the second is the number of clients (200 if absent) and
    /// the third the seconds per store (30 if absent). Text that is not a number throws before
    /// anything is created.
    /// </summary>
    public static int Ejecutar(string[] args)
    {
        int clientes = args.Length > 1 ? int.Parse(args[1]) : 200;
        int segundos = args.Length > 2 ? int.Parse(args[2]) : 30;
        string carpeta = Path.Combine(Path.GetTempPath(), "carretera-bench-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        try
        {
            Console.WriteLine($"# {clientes} clients, {segundos} s per store; sign-in limits raised for the run (one address sends everything)");
            Correr("sqlite", "--sqlite \"" + Path.Combine(carpeta, "bench.db") + "\"", null, clientes, segundos);
            if (!ClusterPostgres.Instalado) Console.WriteLine("postgresql: skipped (not installed)");
            else
            {
                using var pg = new ClusterPostgres();
                Correr("postgresql", "", pg.CadenaConexion, clientes, segundos);
            }
        }
        finally { try { Directory.Delete(carpeta, true); } catch (IOException) { } }
        return 0;
    }

    /// <summary>
    /// A null connection string leaves the environment variable untouched, so the store is then
    /// chosen by the command-line arguments alone.
    /// </summary>
    static void Correr(string almacen, string argumentos, string postgres, int clientes, int segundos)
    {
        int puerto = ClusterPostgres.PuertoLibre();
        string url = "http://127.0.0.1:" + puerto;
        var psi = new ProcessStartInfo("dotnet", "\"" + Path.Combine(AppContext.BaseDirectory, "Carretera.Server.dll") + "\" --url " + url + " " + argumentos
            + " --rooms-port 0 --sign-ins-per-minute 100000000 --accounts-per-hour 100000000 --failures-per-name 100000")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        if (postgres != null) psi.Environment["CARRETERA_POSTGRES"] = postgres;
        using var host = Process.Start(psi);
        try
        {
            // Blocks until the host prints its first line, so no request leaves before it reports
            // that it is listening. Null means it closed its output without printing anything.
            var linea = host.StandardOutput.ReadLine();
            if (linea == null || !linea.Contains("listening")) { Console.WriteLine(almacen + ": the host did not start: " + host.StandardError.ReadToEnd()); return; }
            // Both redirected pipes must keep being drained: once a pipe fills up, the host would
            // block on its next write and the run would stall.
            _ = host.StandardOutput.ReadToEndAsync();
            _ = host.StandardError.ReadToEndAsync();
            Carga(almacen, url, clientes, segundos).GetAwaiter().GetResult();
        }
        finally
        {
            // Waiting for the exit matters because the caller deletes the folder that holds the
            // SQLite file next.
            if (!host.HasExited) { host.Kill(true); host.WaitForExit(); }
        }
    }

    static async Task Carga(string almacen, string url, int clientes, int segundos)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clientes * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
        var tiempos = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        var errores = new ConcurrentDictionary<string, int>();
        // A random suffix keeps account names from clashing with those of another run against the
        // same database.
        string sufijo = Guid.NewGuid().ToString("N")[..6];
        // 4096 letters, a to z repeated, become 5464 characters of Base64 in the request.
        string datos = Convert.ToBase64String(new byte[4096].Select((_, i) => (byte)('a' + i % 26)).ToArray());

        // Accounts first, outside the measured time.
        var tokens = await Task.WhenAll(Enumerable.Range(0, clientes).Select(async i =>
        {
            var r = await AltaCuentas.Crear(http, "/v1/cuentas", "b" + sufijo + i, "clave-de-banco");
            r.EnsureSuccessStatusCode();
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
        }));

        var fin = Stopwatch.StartNew();
        // Times one request and files it under its operation. A failed or timed-out request is
        // counted as an error and its time still enters the percentiles.
        async Task medir(string op, Func<Task<HttpResponseMessage>> peticion)
        {
            var t = Stopwatch.GetTimestamp();
            bool ok;
            try { using var r = await peticion(); ok = r.IsSuccessStatusCode; }
            catch (Exception e) when (e is HttpRequestException || e is TaskCanceledException) { ok = false; }
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            tiempos.GetOrAdd(op, _ => new()).Add(ms);
            if (!ok) errores.AddOrUpdate(op, 1, (_, n) => n + 1);
        }

        await Task.WhenAll(Enumerable.Range(0, clientes).Select(async i =>
        {
            string token = tokens[i];
            long jugado = 0;
            // The clock is checked only between rounds, so a round begun just before the end still
            // completes.
            for (int vuelta = 0; fin.Elapsed.TotalSeconds < segundos; vuelta++)
            {
                // Rounds 0, 10, 20 and so on sign in first, which makes one sign-in for ten of
                // each other operation.
                if (vuelta % 10 == 0)
                {
                    await medir("sign-in", () => http.PostAsJsonAsync("/v1/sesiones", new { nombre = "b" + sufijo + i, clave = "clave-de-banco" }));
                }
                // Builds a new message per call, since HttpClient refuses to send the same one
                // twice.
                HttpRequestMessage conToken(HttpMethod m, string ruta, object cuerpo = null)
                {
                    var p = new HttpRequestMessage(m, ruta);
                    p.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    if (cuerpo != null) p.Content = JsonContent.Create(cuerpo);
                    return p;
                }
                await medir("post-score", () => http.SendAsync(conToken(HttpMethod.Post, "/v1/marcadores/marcador_puntos_division", new { puntos = (i * 37 + vuelta) % 600 })));
                // Played time grows by 1000 before each commit, so a client's saves carry 1000,
                // 2000, 3000.
                jugado += 1000;
                await medir("commit-4kB", () => http.SendAsync(conToken(HttpMethod.Put, "/v1/partidas/ZAoVK", new { datos, tiempoJugadoMs = jugado })));
                await medir("leaderboard", () => http.SendAsync(conToken(HttpMethod.Get, "/v1/marcadores/marcador_puntos_division?cuantos=10")));
            }
        }));
        // Taken after the last client ends, so the rates divide by the time really spent, not by
        // the time asked for.
        double total = fin.Elapsed.TotalSeconds;

        int todas = 0;
        foreach (var op in new[] { "sign-in", "post-score", "commit-4kB", "leaderboard" })
        {
            if (!tiempos.TryGetValue(op, out var bolsa)) continue;
            var orden = bolsa.OrderBy(x => x).ToArray();
            todas += orden.Length;
            // Picks from the sorted times by position: with 250 samples, 0.99 gives 247.5, cut to
            // index 247. The Min keeps the index inside the array.
            double p(double q) => orden[Math.Min(orden.Length - 1, (int)(q * orden.Length))];
            Console.WriteLine($"{almacen} {op}: {orden.Length / total:0} req/s, p50 {p(0.50):0.0} ms, p99 {p(0.99):0.0} ms, errors {errores.GetValueOrDefault(op)}");
        }
        Console.WriteLine($"{almacen} all: {todas / total:0} req/s over {total:0.0} s, errors {errores.Values.Sum()}");
    }
}
