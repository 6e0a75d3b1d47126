/*
 * Reports the store's readiness by running its own probe on each check and turning any failure but
 * a cancellation into an unhealthy result with the message.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Carretera.Services;

/// <summary>Ready only while the store can be reached and written.</summary>
public sealed class SaludAlmacen(Almacen almacen) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // Cancelling ends only this wait, not the probe, and the exception passes the catch
            // below to the caller.
            await almacen.Probar().WaitAsync(cancellationToken);
            return HealthCheckResult.Healthy(almacen.Tipo + " store written");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy(almacen.Tipo + " store cannot be written: " + e.Message);
        }
    }
}
