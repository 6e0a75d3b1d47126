/*
 * Turns the bearer token of a request into a signed-in user. HandleAuthenticateAsync looks the
 * token up through Sesiones, leaves the session in HttpContext.Items and builds a principal from
 * its account id and name; endpoints later read that session back with De. When authorization
 * turns away a request that has no user, HandleChallengeAsync answers 401 as a problem document.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Carretera.Services;

/// <summary>Signs a request in from "Authorization: Bearer TOKEN" with the game's session tokens.</summary>
public sealed class AutenticacionSesion(IOptionsMonitor<AuthenticationSchemeOptions> opciones, ILoggerFactory registro, UrlEncoder codificador, Sesiones sesiones, IProblemDetailsService problemas)
    : AuthenticationHandler<AuthenticationSchemeOptions>(opciones, registro, codificador)
{
    public const string Esquema = "Bearer";
    const string ClaveSesion = "carretera.sesion";

    /// <summary>The session of a request that passed <c>RequireAuthorization()</c>.</summary>
    public static Sesion De(HttpContext ctx) => (Sesion)ctx.Items[ClaveSesion];

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string cabecera = Request.Headers.Authorization;
        if (cabecera == null || !cabecera.StartsWith("Bearer ", StringComparison.Ordinal)) return AuthenticateResult.NoResult();
        var s = await sesiones.Buscar(cabecera["Bearer ".Length..].Trim());
        if (s == null) return AuthenticateResult.Fail("unknown, expired or revoked session");
        // De casts what lies under this key, so it has to be set before Success is returned: an
        // authorized endpoint counts on finding it.
        Context.Items[ClaveSesion] = s;
        // Naming the scheme as authentication type makes IsAuthenticated true; without it
        // RequireAuthorization() would refuse the user.
        var identidad = new ClaimsIdentity(new[] { new Claim(ClaimTypes.NameIdentifier, s.CuentaId.ToString()), new Claim(ClaimTypes.Name, s.Nombre) }, Esquema);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identidad), Esquema));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = Esquema;
        await problemas.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = Context,
            ProblemDetails = { Status = 401, Type = Problemas.SinSesion, Title = "Unauthorized", Detail = "not signed in" },
        });
    }
}
