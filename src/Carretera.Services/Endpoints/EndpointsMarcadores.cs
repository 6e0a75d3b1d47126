/*
 * Takes in and reads back leaderboard points under /v1/marcadores for signed-in players. Both
 * handlers first check the id against Catalogo.Marcadores, then act for the session's account. The
 * store judges whether posted points are believable, and ranks them for reading.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Carretera.Services;

public sealed record PeticionPuntos(long Puntos);
public sealed record RespuestaMarcador(string Marcador, List<EntradaMarcador> Mejores, EntradaMarcador Propia);

/// <summary>The division leaderboard: post the player's points, read the best and the player's own rank.</summary>
public static class EndpointsMarcadores
{
    public static void MapMarcadores(this IEndpointRouteBuilder rutas)
    {
        var g = rutas.MapGroup("/v1/marcadores").WithTags("marcadores").RequireAuthorization();
        g.MapPost("/{id}", publicar);
        g.MapGet("/{id}", leer);
    }

    static async Task<Results<NoContent, ProblemHttpResult>> publicar(string id, PeticionPuntos p, HttpContext ctx, Almacen almacen, OpcionesServicios o)
    {
        if (!Catalogo.Marcadores.Contains(id)) return Problemas.Problema(404, Problemas.NoEncontrado, "unknown leaderboard");
        // Puntos is a long, so 3000000000 still binds and is refused here; the highest value let
        // through is 2147483647.
        if (p == null || p.Puntos < 0 || p.Puntos > int.MaxValue) return Problemas.Mal(Problemas.DatosNoValidos, "points must be from 0");
        // A false result means the store refused the points, and becomes a 422; the time passed is
        // Unix milliseconds.
        if (!await almacen.PublicarPuntos(AutenticacionSesion.De(ctx).CuentaId, id, p.Puntos, o.Reloj.GetUtcNow().ToUnixTimeMilliseconds()))
            return Problemas.Problema(422, Problemas.PuntosImposibles, "more points than the races since the last post could have given");
        return TypedResults.NoContent();
    }

    static async Task<Results<Ok<RespuestaMarcador>, ProblemHttpResult>> leer(string id, int? cuantos, HttpContext ctx, Almacen almacen)
    {
        if (!Catalogo.Marcadores.Contains(id)) return Problemas.Problema(404, Problemas.NoEncontrado, "unknown leaderboard");
        // With no count the reply asks for 10 entries; 0 becomes 1 and 500 becomes 100, rather
        // than an error.
        int n = Math.Clamp(cuantos ?? 10, 1, 100);
        return TypedResults.Ok(new RespuestaMarcador(id, await almacen.Mejores(id, n), await almacen.Propia(AutenticacionSesion.De(ctx).CuentaId, id)));
    }
}
