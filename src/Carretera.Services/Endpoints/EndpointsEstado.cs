using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Carretera.Services;

public sealed record RespuestaEstado(string Servicio, string Almacen, int Nodos);

/// <summary>
/// What the server says of itself: <c>/v1/estado</c> for the game (which also finds another copy of
/// the game's embedded services by it), <c>/health/live</c> and <c>/health/ready</c> for an operator.
/// </summary>
public static class EndpointsEstado
{
    public const string Listo = "listo";

    public static void MapEstado(this IEndpointRouteBuilder rutas)
    {
        rutas.MapGet("/v1/estado", estado).WithTags("estado");
        // Live: the process answers. Ready: every check tagged "listo" passes.
        rutas.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = escribir });
        rutas.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains(Listo), ResponseWriter = escribir });
    }

    static async Task<Ok<RespuestaEstado>> estado(ServidorServicios servidor, Almacen almacen, IServiceProvider servicios)
    {
        // How many nodes of the rooms' cluster this one sees (0 when it has no rooms, -1 when the cluster does not answer).
        int nodos = 0;
        if (servidor.Salas != null)
        {
            try { nodos = (await servicios.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetHosts(true)).Count; }
            catch (Exception e) when (e is OrleansException || e is TimeoutException) { nodos = -1; }
        }
        return TypedResults.Ok(new RespuestaEstado(ServidorServicios.Identificacion, almacen.Tipo, nodos));
    }

    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    // Healthy: a plain report. Not: the same report as a problem, like every other failing answer.
    static Task escribir(HttpContext ctx, HealthReport informe)
    {
        var comprobaciones = informe.Entries.ToDictionary(e => e.Key, e => new { estado = e.Value.Status.ToString(), detalle = e.Value.Description ?? e.Value.Exception?.Message });
        if (informe.Status == HealthStatus.Healthy)
        {
            ctx.Response.ContentType = "application/json";
            return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { estado = informe.Status.ToString(), comprobaciones }, json));
        }
        ctx.Response.ContentType = "application/problem+json";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new
        {
            type = Problemas.NoDisponible,
            title = "Service Unavailable",
            status = ctx.Response.StatusCode,
            detail = string.Join("; ", comprobaciones.Where(c => c.Value.estado != nameof(HealthStatus.Healthy)).Select(c => c.Key + ": " + c.Value.detalle)),
            comprobaciones,
        }, json));
    }
}
