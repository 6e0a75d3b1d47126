/*
 * Judges readiness in two steps: a ping to Redis, then, only if that answers, a question to the
 * cluster's management grain for its active nodes. The Redis connection is opened on first need,
 * kept for later checks and closed on disposal. Each step has its own time limit and failure
 * message.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Orleans;
using Orleans.Runtime;
using StackExchange.Redis;

namespace Carretera.Services;

/// <summary>On a node of a cluster: ready while its Redis answers and the cluster counts this node among its active ones.</summary>
public sealed class SaludCluster(OpcionesServicios o, IGrainFactory granos, ILocalSiloDetails silo) : IHealthCheck, IAsyncDisposable
{
    readonly SemaphoreSlim conectando = new(1, 1);
    ConnectionMultiplexer redis;

    async Task<IDatabase> baseRedis()
    {
        if (redis != null) return redis.GetDatabase();
        await conectando.WaitAsync();
        try
        {
            var config = ConfigurationOptions.Parse(o.Redis);
            // A Redis that is down now may be back later: keep trying rather than fail for good.
            config.AbortOnConnectFail = false;
            config.ConnectTimeout = 2000;
            // A check that waited at the semaphore may find the connection already made, so ??=
            // keeps it from opening a second one.
            redis ??= await ConnectionMultiplexer.ConnectAsync(config);
            return redis.GetDatabase();
        }
        finally { conectando.Release(); }
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // With AbortOnConnectFail off, connecting can succeed while Redis is down; the ping is
        // what proves it answers.
        try { await (await baseRedis()).PingAsync().WaitAsync(TimeSpan.FromSeconds(2), cancellationToken); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("Redis does not answer: " + e.Message);
        }
        try
        {
            var activos = await granos.GetGrain<IManagementGrain>(0).GetHosts(true).WaitAsync(TimeSpan.FromSeconds(3), cancellationToken);
            // Other active nodes are not enough: with 3 listed and this node's address absent, the
            // result is unhealthy.
            return activos.ContainsKey(silo.SiloAddress)
                ? HealthCheckResult.Healthy("Redis answers; " + activos.Count + " active node(s) in cluster " + o.Cluster)
                : HealthCheckResult.Unhealthy("this node is not an active member of cluster " + o.Cluster);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("the cluster does not answer: " + e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (redis != null) await redis.DisposeAsync();
    }
}
