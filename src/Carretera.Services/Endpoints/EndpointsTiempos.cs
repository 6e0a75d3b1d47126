/*
 * Publishes and reads best times and their ghosts under /v1/tiempos, for routes found in
 * CatalogoRutas. A posted run goes through decoding, the size limit, FormatoFantasma and
 * ComprobacionFantasma in that order, and reaches the store only when all have passed. Reading
 * gives the best times with the player's own entry, or one named player's ghost as base64.
 */
using Carretera.Model;
using Carretera.Race;
using Carretera.Track;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Carretera.Services;

public sealed record PeticionTiempo(int TiempoMs, int Modelo, string Fantasma);
public sealed record RespuestaPublicarTiempo(bool Mejorado, EntradaTiempo Propia);
public sealed record RespuestaTiempos(int Mapa, int Ruta, List<EntradaTiempo> Mejores, EntradaTiempo Propia);
public sealed record RespuestaFantasma(string Jugador, int TiempoMs, int Modelo, string Fantasma);

/// <summary>
/// Best times per route: post a run with its ghost (kept when it beats the player's own), read a route's
/// best times and the player's rank, and fetch any player's ghost of it to race against. A run is checked
/// before it is kept: its ghost must read, belong to the route and car posted and could have been driven.
/// </summary>
public static class EndpointsTiempos
{
    public static void MapTiempos(this IEndpointRouteBuilder rutas)
    {
        // The int constraints below make a segment such as "abc" match no route, while a negative
        // number still reaches the handler and its catalogue check.
        var g = rutas.MapGroup("/v1/tiempos").WithTags("tiempos").RequireAuthorization();
        g.MapPut("/{mapa:int}/{ruta:int}", publicar);
        g.MapGet("/{mapa:int}/{ruta:int}", leer);
        g.MapGet("/{mapa:int}/{ruta:int}/fantasma", fantasma);
    }

    static ProblemHttpResult sinRuta() => Problemas.Problema(404, Problemas.NoEncontrado, "no such route");

    static async Task<Results<Ok<RespuestaPublicarTiempo>, ProblemHttpResult>> publicar(int mapa, int ruta, PeticionTiempo p, HttpContext ctx, Almacen almacen, CatalogoRutas catalogo, OpcionesServicios o)
    {
        // The route is kept, not just tested for null, because the ghost is checked against it
        // further down.
        var r = catalogo.De(mapa, ruta);
        if (r == null) return sinRuta();
        if (p?.Fantasma == null) return Problemas.Mal(Problemas.DatosNoValidos, "a time comes with its ghost");
        byte[] datos;
        try { datos = Convert.FromBase64String(p.Fantasma); }
        catch (FormatException) { return Problemas.Mal(Problemas.DatosNoValidos, "the ghost is not base64"); }
        // The limit is on decoded bytes, not on the text sent: a ghost of 3000 bytes arrives as
        // 4000 base64 characters.
        if (datos.Length > o.MaxFantasma) return Problemas.Problema(413, Problemas.CuerpoDemasiadoGrande, "a ghost is at most " + o.MaxFantasma + " bytes");
        var f = FormatoFantasma.Leer(datos, out string motivo);
        if (f == null) return Problemas.Problema(422, Problemas.FantasmaNoValido, "the ghost cannot be read: " + motivo);
        // Here null means the run is accepted; otherwise the text is the reason sent to the
        // client. The variable is reused, so what Leer left in it is gone.
        motivo = ComprobacionFantasma.Motivo(f, r, (nombreModelos)p.Modelo, p.TiempoMs);
        if (motivo != null) return Problemas.Problema(422, Problemas.TiempoImposible, motivo);
        long cuenta = AutenticacionSesion.De(ctx).CuentaId;
        // The bytes stored are the ones posted, not a rewriting of the parsed ghost. A run that
        // does not improve still answers 200, with Mejorado false. The player's entry is read
        // after this call, so it reflects the outcome.
        bool mejor = await almacen.PublicarTiempo(cuenta, mapa, ruta, p.TiempoMs, p.Modelo, datos, o.Reloj.GetUtcNow().ToUnixTimeMilliseconds());
        return TypedResults.Ok(new RespuestaPublicarTiempo(mejor, await almacen.TiempoPropio(cuenta, mapa, ruta)));
    }

    static async Task<Results<Ok<RespuestaTiempos>, ProblemHttpResult>> leer(int mapa, int ruta, int? cuantos, HttpContext ctx, Almacen almacen, CatalogoRutas catalogo)
    {
        if (catalogo.De(mapa, ruta) == null) return sinRuta();
        // With no count it asks for 10; anything outside 1 to 100 is pulled to the nearer end.
        int n = Math.Clamp(cuantos ?? 10, 1, 100);
        return TypedResults.Ok(new RespuestaTiempos(mapa, ruta, await almacen.MejoresTiempos(mapa, ruta, n), await almacen.TiempoPropio(AutenticacionSesion.De(ctx).CuentaId, mapa, ruta)));
    }

    static async Task<Results<Ok<RespuestaFantasma>, ProblemHttpResult>> fantasma(int mapa, int ruta, string jugador, Almacen almacen, CatalogoRutas catalogo)
    {
        if (catalogo.De(mapa, ruta) == null) return sinRuta();
        // A null from ParaEntrar means the name is unusable and gives a 400-type refusal, kept
        // apart from the 404 for a player with no time.
        string nombre = NombresCuenta.ParaEntrar(jugador);
        if (nombre == null) return Problemas.Mal(Problemas.NombreNoValido, "the player is named by a name of 3 to 24 characters");
        // The lookup uses the normalised name, while the reply carries the name held with the
        // time, so the two may differ.
        var g = await almacen.Fantasma(NombresCuenta.Normalizado(nombre), mapa, ruta);
        return g == null ? Problemas.Problema(404, Problemas.NoEncontrado, "that player has no time on this route")
            : TypedResults.Ok(new RespuestaFantasma(g.Nombre, g.TiempoMs, g.Modelo, Convert.ToBase64String(g.Datos)));
    }
}
