using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Carretera.Services;

/// <summary>Ready once the rooms' relay is bound to its port (always, on a server without rooms).</summary>
public sealed class SaludSalas(ServidorServicios servidor, OpcionesServicios o) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(!o.Salas ? HealthCheckResult.Healthy("no rooms on this server")
            : servidor.Salas is { } s ? HealthCheckResult.Healthy("relay on UDP " + o.DireccionSalas() + ":" + s.Puerto)
            : HealthCheckResult.Unhealthy("the rooms' relay is not listening"));
}
