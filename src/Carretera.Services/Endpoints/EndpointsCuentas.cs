/*
 * Serves account creation, sign-in, and reading and ending the current session. MapCuentas binds
 * the routes: the two POSTs are rate limited, and the two on /sesiones/actual require the session
 * that AutenticacionSesion has already put in the request. crear and entrar check their input
 * first, then wait on HasherClaves, whose ClavesOcupadas becomes a 503 in ocupado, and end with a
 * token from Sesiones.Nueva. Sign-in also goes through FrenoInicios, which is asked before the
 * password is checked and told the outcome afterwards.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Carretera.Services;

public sealed record PeticionCuenta(string Nombre, string Clave);
/// <summary>A new session; <c>IntentosFallidos</c> tells the owner how many wrong passwords were tried on the account since their last sign-in.</summary>
public sealed record RespuestaSesion(string Token, string Nombre, long Expira, long IntentosFallidos = 0);
public sealed record RespuestaSesionActual(string Nombre, long Expira);

/// <summary>Accounts and sessions: create an account, sign in, look at and end the current session.</summary>
public static class EndpointsCuentas
{
    public static void MapCuentas(this IEndpointRouteBuilder rutas)
    {
        var v1 = rutas.MapGroup("/v1").WithTags("cuentas");
        v1.MapPost("/cuentas", crear).RequireRateLimiting(ServidorServicios.LimiteCuentas);
        v1.MapPost("/sesiones", entrar).RequireRateLimiting(ServidorServicios.LimiteInicios);
        v1.MapGet("/sesiones/actual", actual).RequireAuthorization();
        v1.MapDelete("/sesiones/actual", salir).RequireAuthorization();
    }

    /// <summary>
    /// Both ends are inclusive: 8 and 128 pass, 7 and 129 do not. Length counts UTF-16 units, so an
    /// emoji outside the basic plane counts as two.
    /// </summary>
    static bool claveValida(string clave) => clave != null && clave.Length >= 8 && clave.Length <= 128;

    /// <summary>The hashing queue is full: the caller is told to come back once it has cleared, not to wait in it.</summary>
    static ProblemHttpResult ocupado(HttpContext ctx, ClavesOcupadas e, MetricasServicios metricas)
    {
        metricas.ClaveRechazada();
        // Retry-After takes whole seconds, so the wait is rounded up and kept at 1 or more: 2.3 s
        // gives 3, and zero gives 1 instead of inviting an immediate retry.
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(e.Reintentar.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Problemas.Problema(503, Problemas.Ocupado, "too many sign-ins at once; try again in a moment");
    }

    static async Task<Results<Created<RespuestaSesion>, ProblemHttpResult>> crear(PeticionCuenta p, HttpContext ctx, Almacen almacen, HasherClaves hasher, Sesiones sesiones, OpcionesServicios o,
        MetricasServicios metricas)
    {
        // A null body arrives here as a null name; reading p.Clave further down relies on Validar
        // answering null for it.
        var nombre = NombresCuenta.Validar(p?.Nombre);
        if (nombre == null) return Problemas.Mal(Problemas.NombreNoValido, "a name is 3 to 24 characters, with no control, format or unassigned characters");
        if (!claveValida(p.Clave)) return Problemas.Mal(Problemas.ClaveNoValida, "a password is 8 to 128 characters");
        string hash;
        try { hash = await hasher.Hash(p.Clave); }
        catch (ClavesOcupadas e) { return ocupado(ctx, e, metricas); }
        // This one call both claims the name and reports a clash, through a null id with choque
        // saying which kind. A clash therefore shows only after the hash has been paid for.
        var (id, choque) = await almacen.CrearCuenta(nombre, NombresCuenta.Normalizado(nombre), NombresCuenta.Esqueleto(nombre), hash, o.Reloj.GetUtcNow().ToUnixTimeMilliseconds());
        if (id == null)
            return choque == ChoqueNombre.Igual
                ? Problemas.Problema(409, Problemas.NombreOcupado, "that name is taken")
                : Problemas.Problema(409, Problemas.NombreParecido, "that name looks too much like a name that is taken");
        return TypedResults.Created("/v1/sesiones/actual", await sesiones.Nueva(id.Value, nombre));
    }

    static async Task<Results<Ok<RespuestaSesion>, ProblemHttpResult>> entrar(PeticionCuenta p, HttpContext ctx, Almacen almacen, HasherClaves hasher, Sesiones sesiones, FrenoInicios freno,
        MetricasServicios metricas, ILoggerFactory registro)
    {
        var nombre = NombresCuenta.ParaEntrar(p?.Nombre);
        if (nombre == null) return Problemas.Mal(Problemas.NombreNoValido, "no account can have that name");
        // claveValida lets no account be created with more than 128 characters, so a longer
        // password is answered as a wrong one without a turn in the hashing queue.
        if (p.Clave == null || p.Clave.Length > 128) return Problemas.Problema(401, Problemas.Credenciales, "wrong name or password");
        string normalizado = NombresCuenta.Normalizado(nombre);
        string direccion = ServidorServicios.Direccion(ctx);
        // Asked before the account lookup and the hash, so a request held back costs neither. The
        // wait is rounded up: 12.1 s is announced as 13.
        if (await freno.Espera(normalizado, direccion) is TimeSpan espera)
        {
            metricas.InicioFrenado("fallos");
            ctx.Response.Headers.RetryAfter = Math.Ceiling(espera.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Problemas.Problema(429, Problemas.DemasiadosIntentos, "too many wrong passwords from here; try again in " + Math.Ceiling(espera.TotalSeconds) + " s");
        }
        var cuenta = await almacen.BuscarCuenta(normalizado);
        PasswordVerificationResult resultado;
        // An unknown name gives a null cuenta, which is still passed on; it has to come back as
        // Failed, because the success path reads cuenta.Id. Both cases then get the same 401, so
        // the answer does not tell whether the name exists.
        try { resultado = await hasher.Verificar(cuenta, p.Clave); }
        catch (ClavesOcupadas e) { return ocupado(ctx, e, metricas); }
        if (resultado == PasswordVerificationResult.Failed)
        {
            metricas.InicioFallido();
            await freno.Fallo(normalizado, direccion, cuenta != null);
            return Problemas.Problema(401, Problemas.Credenciales, "wrong name or password");
        }
        long intentos = await freno.Acierto(normalizado, direccion);
        if (resultado == PasswordVerificationResult.SuccessRehashNeeded)
        {
            // A hash of an older cost is redone after the answer; if that fails, the next sign-in tries again.
            string clave = p.Clave;
            // Nothing awaits this task, so an exception that left it would go unnoticed; that is
            // why both catches are inside. The old hash stays valid until ActualizarHash replaces
            // it.
            _ = Task.Run(async () =>
            {
                try { await almacen.ActualizarHash(cuenta.Id, await hasher.Hash(clave)); }
                catch (ClavesOcupadas) { }
                catch (Exception e) { registro.CreateLogger("cuentas").LogWarning("a password hash could not be brought up to date: {m}", e.Message); }
            });
        }
        return TypedResults.Ok(await sesiones.Nueva(cuenta.Id, cuenta.Nombre) with { IntentosFallidos = intentos });
    }

    static Ok<RespuestaSesionActual> actual(HttpContext ctx)
    {
        var s = AutenticacionSesion.De(ctx);
        return TypedResults.Ok(new RespuestaSesionActual(s.Nombre, s.Expira));
    }

    static async Task<Results<NoContent, ProblemHttpResult>> salir(HttpContext ctx, Sesiones sesiones, ServidorServicios servidor)
    {
        var sesion = AutenticacionSesion.De(ctx);
        // The session can end between authentication and this call, as when two sign-outs run
        // together; false then gives the same 401 as having no session, and the rooms are not told
        // again.
        if (!await sesiones.Revocar(sesion.TokenHash)) return Problemas.Problema(401, Problemas.SinSesion, "not signed in");
        // Its rooms' connection ends too, on whichever node it is.
        if (servidor.Salas != null) await servidor.Salas.SesionRevocada(sesion.Nombre, sesion.TokenHash);
        return TypedResults.NoContent();
    }
}
