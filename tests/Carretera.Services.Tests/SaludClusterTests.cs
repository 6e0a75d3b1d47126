/*
 * Checks over HTTP that a server node reports ready while its Redis runs and unavailable once that
 * Redis is killed. The test starts Redis first, then the node pointed at it, and polls
 * /health/ready through both changes. The node is killed in the test's own finally block, before
 * xUnit calls Dispose, which stops Redis if it still runs and deletes the folder holding the
 * node's SQLite file.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Carretera.Services.Tests;

/// <summary>A cluster node's readiness follows its Redis: a node in its own process, with a Redis of the test's own.</summary>
public sealed class SaludClusterTests : IDisposable
{
    /// <summary>
    /// Null when neither path exists, which the test turns into a skip, or a failure under CI.
    /// </summary>
    static readonly string redisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "carretera-salud-" + Guid.NewGuid().ToString("N"));
    readonly int puertoRedis = ClusterPostgres.PuertoLibre();
    Process redis;

    public SaludClusterTests() => Directory.CreateDirectory(carpeta);

    /// <summary>
    /// Returns only once Redis accepts a TCP connection, so the node started next finds it
    /// listening.
    /// </summary>
    void arrancarRedis()
    {
        redis = Process.Start(new ProcessStartInfo(redisServer, $"--port {puertoRedis} --bind 127.0.0.1 --save '' --appendonly no") { RedirectStandardOutput = true, RedirectStandardError = true });
        // Both redirected streams are drained, since a child process blocks when a pipe nobody
        // reads fills up.
        redis.BeginOutputReadLine();
        redis.BeginErrorReadLine();
        var fin = Stopwatch.StartNew();
        while (true)
        {
            // The filter retries only within 20 s and while the process lives; otherwise the
            // SocketException leaves the method and fails the test.
            try { using var c = new TcpClient("127.0.0.1", puertoRedis); return; }
            catch (SocketException) when (fin.Elapsed < TimeSpan.FromSeconds(20) && !redis.HasExited) { Thread.Sleep(50); }
        }
    }

    void pararRedis()
    {
        // The test stops Redis midway and Dispose calls this again, so a second call must do
        // nothing.
        if (redis == null) return;
        try { redis.Kill(); redis.WaitForExit(5000); } catch (InvalidOperationException) { }
        redis.Dispose();
        redis = null;
    }

    public void Dispose()
    {
        pararRedis();
        try { Directory.Delete(carpeta, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static async Task<(HttpStatusCode estado, JsonElement cuerpo)> listo(HttpClient http)
    {
        var r = await http.GetAsync("/health/ready");
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement);
    }

    [SkippableFact]
    public async Task Ready_names_redis_and_the_cluster_and_is_unavailable_while_redis_is_down()
    {
        Requisitos.Necesita(redisServer != null, "redis-server is not installed here (the redis-server package)");
        arrancarRedis();
        string url = "http://127.0.0.1:" + ClusterPostgres.PuertoLibre();
        // The Redis port is part of the cluster name too, which ties the name to this test's own
        // Redis.
        using var nodo = ProcesoServidor.Arrancar($"--url {url} --rooms-port 0 --sqlite \"{Path.Combine(carpeta, "s.db")}\" --redis 127.0.0.1:{puertoRedis} --cluster salud{puertoRedis}");
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
            var fin = Stopwatch.StartNew();
            var (estado, cuerpo) = await listo(http);
            // The node joins its cluster a moment after it listens.
            while (estado != HttpStatusCode.OK && fin.Elapsed < TimeSpan.FromSeconds(30)) { await Task.Delay(100); (estado, cuerpo) = await listo(http); }
            Assert.True(estado == HttpStatusCode.OK, cuerpo.ToString());
            Assert.Contains("Redis answers", cuerpo.GetProperty("comprobaciones").GetProperty("cluster").GetProperty("detalle").GetString());

            pararRedis();
            fin.Restart();
            (estado, cuerpo) = await listo(http);
            // The node may notice the loss late, so an OK answer is asked again for up to 30 s;
            // the first other status ends the wait and must be 503.
            while (estado == HttpStatusCode.OK && fin.Elapsed < TimeSpan.FromSeconds(30)) { await Task.Delay(100); (estado, cuerpo) = await listo(http); }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, estado);
            Assert.Equal(Problemas.NoDisponible, cuerpo.GetProperty("type").GetString());
            Assert.Contains("cluster: Redis does not answer", cuerpo.GetProperty("detail").GetString());
            // The store still reports healthy, so the 503 comes from the cluster check and not
            // from a node failing as a whole.
            Assert.Equal("Healthy", cuerpo.GetProperty("comprobaciones").GetProperty("almacen").GetProperty("estado").GetString());
        }
        finally { if (!nodo.HasExited) { nodo.Kill(true); nodo.WaitForExit(); } }
    }
}
