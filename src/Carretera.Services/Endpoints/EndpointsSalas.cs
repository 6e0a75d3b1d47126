using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Carretera.Services;

public sealed record RespuestaNodoSalas(string Host, int Puerto);

/// <summary>Where the signed-in player's game reaches the rooms' relay.</summary>
public static class EndpointsSalas
{
    public static void MapSalas(this IEndpointRouteBuilder rutas)
    {
        var g = rutas.MapGroup("/v1/salas").WithTags("salas").RequireAuthorization();
        g.MapGet("/nodo", nodo);
    }

    static Results<Ok<RespuestaNodoSalas>, ProblemHttpResult> nodo(HttpContext ctx, ServidorServicios servidor, OpcionesServicios o)
    {
        var salas = servidor.Salas;
        if (salas == null) return Problemas.Problema(404, Problemas.SinSalas, "this server has no rooms");
        int dos = salas.Direccion.LastIndexOf(':');
        // Listening everywhere with no public name set: the rooms are on the host the game reached these services at.
        string host = o.PublicoSalas == null && o.DireccionSalas() == "0.0.0.0" && !string.IsNullOrEmpty(ctx.Request.Host.Host) ? ctx.Request.Host.Host : salas.Direccion[..dos];
        // The relay's workers take turns with the games that connect.
        return TypedResults.Ok(new RespuestaNodoSalas(host, salas.PuertoParaNuevo()));
    }
}
