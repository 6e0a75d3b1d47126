/*
 * Serves the signed-in player's achievements under /v1/logros. Both handlers take the account from
 * the session, check or list ids against Catalogo.Logros, and turn what the store holds into a
 * reply through respuesta, so listed and reported entries follow the same rules.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Carretera.Services;

public sealed record PeticionLogro(double Progreso);
public sealed record RespuestaLogro(string Id, double Progreso, bool Desbloqueado, long? DesbloqueadoEn);

/// <summary>The division achievements of the signed-in player.</summary>
public static class EndpointsLogros
{
    public static void MapLogros(this IEndpointRouteBuilder rutas)
    {
        var g = rutas.MapGroup("/v1/logros").WithTags("logros").RequireAuthorization();
        g.MapGet("", lista);
        g.MapPost("/{id}", reportar);
    }

    /// <summary>
    /// A null row means the store has nothing for that id. Unlocked is worked out from progress
    /// alone: 99.9 is locked, 100 and 250 are unlocked.
    /// </summary>
    static RespuestaLogro respuesta(string id, ProgresoLogro l) =>
        l == null ? new RespuestaLogro(id, 0, false, null) : new RespuestaLogro(id, l.Progreso, l.Progreso >= 100, l.DesbloqueadoEn);

    static async Task<Ok<List<RespuestaLogro>>> lista(HttpContext ctx, Almacen almacen)
    {
        // ToDictionary throws on a repeated key, so the store must give at most one row per
        // achievement.
        var hechos = (await almacen.Logros(AutenticacionSesion.De(ctx).CuentaId)).ToDictionary(l => l.Logro);
        return TypedResults.Ok(Catalogo.Logros.Select(id => respuesta(id, hechos.GetValueOrDefault(id))).ToList());
    }

    static async Task<Results<Ok<RespuestaLogro>, ProblemHttpResult>> reportar(string id, PeticionLogro p, HttpContext ctx, Almacen almacen, OpcionesServicios o)
    {
        if (!Catalogo.Logros.Contains(id)) return Problemas.Problema(404, Problemas.NoEncontrado, "unknown achievement");
        // NaN fails both range comparisons, so only IsFinite stops it.
        if (p == null || !double.IsFinite(p.Progreso) || p.Progreso < 0 || p.Progreso > 1e6) return Problemas.Mal(Problemas.DatosNoValidos, "progress must be a number from 0");
        var l = await almacen.ReportarLogro(AutenticacionSesion.De(ctx).CuentaId, id, p.Progreso, o.Reloj.GetUtcNow().ToUnixTimeMilliseconds());
        // The points post that reaches the division unlocks it; the game need not report it again.
        if (l == null) return Problemas.Problema(409, Problemas.LogroSinPuntos, "the best points on the leaderboard have not reached that division yet");
        return TypedResults.Ok(respuesta(id, l));
    }
}
