/*
 * Keeps a player's named saved games under /v1/partidas. Handlers that take a name check it with
 * nombreValido before touching the store, and act only on the session's account. The store's
 * result codes are then turned into HTTP answers, with shared helpers for the common refusals.
 * Saved data travels as base64 in JSON and is handed to the store as bytes.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Carretera.Services;

public sealed record PeticionPartida(string Nombre, string Descripcion);
public sealed record PeticionConfirmar(string Datos, long TiempoJugadoMs);
public sealed record RespuestaPartida(MetadatosPartida Metadatos, string Datos);
/// <summary>
/// Aplicada tells the client whether its commit took effect; the status is 200 either way, so the
/// flag must be read.
/// </summary>
public sealed record RespuestaConfirmar(bool Aplicada, MetadatosPartida Metadatos);

/// <summary>The signed-in player's named saved games: list, create, open, read, commit and delete.</summary>
public static class EndpointsPartidas
{
    public static void MapPartidas(this IEndpointRouteBuilder rutas)
    {
        var g = rutas.MapGroup("/v1/partidas").WithTags("partidas").RequireAuthorization();
        g.MapGet("", lista);
        g.MapPost("", crear);
        g.MapPost("/{nombre}/abrir", abrir);
        g.MapGet("/{nombre}", leer);
        g.MapPut("/{nombre}", confirmar);
        g.MapDelete("/{nombre}", borrar);
    }

    /// <summary>
    /// Only ASCII letters and digits count, so "año" is refused. The characters allowed need no
    /// percent-encoding, which lets crear join the name straight into the Location path.
    /// </summary>
    static bool nombreValido(string n) => n != null && n.Length >= 1 && n.Length <= 64 && n.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-' || ch == '.');

    static ProblemHttpResult malNombre() => Problemas.Mal(Problemas.DatosNoValidos, "saved game names are 1 to 64 letters, digits, '_', '-' or '.'");
    static ProblemHttpResult llena(OpcionesServicios o) => Problemas.Problema(409, Problemas.DemasiadasPartidas, "an account holds at most " + o.MaxPartidas + " saved games");
    static ProblemHttpResult noHay() => Problemas.Problema(404, Problemas.NoEncontrado, "no such saved game");
    static long ahora(OpcionesServicios o) => o.Reloj.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// With no count it asks for 3, and larger counts stop at MaxPartidas. Math.Clamp throws when
    /// its upper bound is below its lower one, so MaxPartidas must be at least 1.
    /// </summary>
    static async Task<Ok<List<MetadatosPartida>>> lista(int? cuantas, HttpContext ctx, Almacen almacen, OpcionesServicios o) =>
        TypedResults.Ok(await almacen.Partidas(AutenticacionSesion.De(ctx).CuentaId, Math.Clamp(cuantas ?? 3, 1, o.MaxPartidas)));

    static async Task<Results<Created<MetadatosPartida>, ProblemHttpResult>> crear(PeticionPartida p, HttpContext ctx, Almacen almacen, OpcionesServicios o)
    {
        // A missing body gives a null name and ends here, so p can be used without a check below.
        if (!nombreValido(p?.Nombre)) return malNombre();
        string descripcion = p.Descripcion ?? p.Nombre;
        // Length counts UTF-16 units, and a line break or tab is a control character, so a
        // description has to be a single line.
        if (descripcion.Length > 200 || descripcion.Any(char.IsControl)) return Problemas.Mal(Problemas.DatosNoValidos, "description too long or with control characters");
        var (r, m) = await almacen.CrearPartida(AutenticacionSesion.De(ctx).CuentaId, p.Nombre, descripcion, ahora(o), o.MaxPartidas);
        // The last arm answers "full" for every result but Creada and Existe; a new ResultadoCrear
        // value would need its own arm.
        return r switch
        {
            ResultadoCrear.Creada => TypedResults.Created("/v1/partidas/" + p.Nombre, m),
            ResultadoCrear.Existe => Problemas.Problema(409, Problemas.PartidaExiste, "a saved game of that name exists"),
            _ => llena(o),
        };
    }

    // Opening creates the game when it does not exist yet, as the game's one save needs.
    static async Task<Results<Ok<MetadatosPartida>, ProblemHttpResult>> abrir(string nombre, HttpContext ctx, Almacen almacen, OpcionesServicios o)
    {
        if (!nombreValido(nombre)) return malNombre();
        long cuenta = AutenticacionSesion.De(ctx).CuentaId;
        var m = await almacen.Metadatos(cuenta, nombre);
        if (m != null) return TypedResults.Ok(m);
        // Another request may create the game after the lookup above. Existe is therefore taken as
        // success, and the metadata that came back with it is sent; only SinSitio is refused. The
        // name doubles as the description.
        var (r, creada) = await almacen.CrearPartida(cuenta, nombre, nombre, ahora(o), o.MaxPartidas);
        return r == ResultadoCrear.SinSitio ? llena(o) : TypedResults.Ok(creada);
    }

    static async Task<Results<Ok<RespuestaPartida>, ProblemHttpResult>> leer(string nombre, HttpContext ctx, Almacen almacen)
    {
        if (!nombreValido(nombre)) return malNombre();
        var leida = await almacen.LeerPartida(AutenticacionSesion.De(ctx).CuentaId, nombre);
        return leida == null ? noHay() : TypedResults.Ok(new RespuestaPartida(leida.Metadatos, Convert.ToBase64String(leida.Datos)));
    }

    static async Task<Results<Ok<RespuestaConfirmar>, ProblemHttpResult>> confirmar(string nombre, PeticionConfirmar p, HttpContext ctx, Almacen almacen, OpcionesServicios o)
    {
        if (!nombreValido(nombre)) return malNombre();
        // A missing body and missing data are both caught by the null test, and a played time of 0
        // is accepted.
        if (p?.Datos == null || p.TiempoJugadoMs < 0) return Problemas.Mal(Problemas.DatosNoValidos, "data and played time are needed");
        byte[] datos;
        try { datos = Convert.FromBase64String(p.Datos); }
        catch (FormatException) { return Problemas.Mal(Problemas.DatosNoValidos, "data is not base64"); }
        var (r, m) = await almacen.Confirmar(AutenticacionSesion.De(ctx).CuentaId, nombre, datos, p.TiempoJugadoMs, ahora(o), o.MaxPartidas);
        // Only SinSitio becomes an error. Any other result is a 200 carrying the store's metadata,
        // with Aplicada true just for ResultadoConfirmar.Aplicada.
        return r == ResultadoConfirmar.SinSitio ? llena(o) : TypedResults.Ok(new RespuestaConfirmar(r == ResultadoConfirmar.Aplicada, m));
    }

    static async Task<Results<NoContent, ProblemHttpResult>> borrar(string nombre, HttpContext ctx, Almacen almacen)
    {
        if (!nombreValido(nombre)) return malNombre();
        // A false result from the store becomes a 404, so deleting the same game twice answers 204
        // and then 404.
        return await almacen.BorrarPartida(AutenticacionSesion.De(ctx).CuentaId, nombre) ? TypedResults.NoContent() : noHay();
    }
}
