using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Hosting;
using System.Net;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;

namespace Carretera.Services;

public sealed record PeticionCuenta(string Nombre, string Clave);
public sealed record RespuestaSesion(string Token, string Nombre, long Expira);
public sealed record PeticionLogro(double Progreso);
public sealed record RespuestaLogro(string Id, double Progreso, bool Desbloqueado, long? DesbloqueadoEn);
public sealed record PeticionPuntos(long Puntos);
public sealed record RespuestaMarcador(string Marcador, List<EntradaMarcador> Mejores, EntradaMarcador Propia);
public sealed record PeticionPartida(string Nombre, string Descripcion);
public sealed record PeticionConfirmar(string Datos, long TiempoJugadoMs);
public sealed record RespuestaPartida(MetadatosPartida Metadatos, string Datos);
public sealed record RespuestaConfirmar(bool Aplicada, MetadatosPartida Metadatos);
public sealed record RespuestaError(string Error);

/// <summary>
/// The game's online services on Kestrel: accounts and sessions, division achievements, the division
/// leaderboard and named saved games per account. Every call but account creation and sign-in
/// needs "Authorization: Bearer TOKEN"; a token only ever reaches its own account's data.
/// </summary>
public sealed class ServidorServicios : IAsyncDisposable
{
    public const string Identificacion = "carretera-servicios";

    readonly WebApplication app;
    readonly Almacen almacen;
    readonly OpcionesServicios o;
    readonly PasswordHasher<Cuenta> hasher = new();
    readonly ConcurrentDictionary<string, (int fallos, DateTimeOffset desde)> fallos = new();
    // Checked against when a name does not exist, so an unknown name costs as long as a wrong password.
    readonly string hashFicticio;
    RelaySalas salas;

    public string Url { get; private set; }
    /// <summary>Cancelled when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Deteniendo => app.Lifetime.ApplicationStopping;
    public string TipoAlmacen => almacen.Tipo;
    /// <summary>The rooms' relay of this server, or null when rooms are off.</summary>
    public RelaySalas Salas => salas;

    ServidorServicios(WebApplication app, Almacen almacen, OpcionesServicios o)
    {
        this.app = app; this.almacen = almacen; this.o = o;
        hashFicticio = hasher.HashPassword(null, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
    }

    /// <summary>Prepares the store and starts listening; throws when the address is taken or the store cannot be opened.</summary>
    public static async Task<ServidorServicios> Iniciar(OpcionesServicios o, ILoggerProvider registro = null)
    {
        if (o.Salas && !string.IsNullOrWhiteSpace(o.Redis)) await probarRedis(o.Redis);
        var almacen = string.IsNullOrWhiteSpace(o.Postgres) ? Almacen.Sqlite(o.Sqlite) : Almacen.Postgres(o.Postgres);
        await almacen.Preparar();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(ServidorServicios).Assembly.GetName().Name, Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (registro != null) builder.Logging.AddProvider(registro);
        builder.Logging.SetMinimumLevel(o.Registro ? LogLevel.Information : LogLevel.Warning);
        builder.WebHost.UseKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = o.MaxCuerpo;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.WebHost.UseUrls(o.Url);
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy("inicio", ctx => RateLimitPartition.GetFixedWindowLimiter(direccion(ctx),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.IniciosPorMinuto, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            r.AddPolicy("cuentas", ctx => RateLimitPartition.GetFixedWindowLimiter(direccion(ctx),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.CuentasPorHora, Window = TimeSpan.FromHours(1), QueueLimit = 0 }));
        });
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNameCaseInsensitive = true);
        // A node that cannot reach its cluster any more must still stop promptly.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3));
        if (o.Salas) builder.Host.UseOrleans(silo => configurarCluster(silo, o));

        var app = builder.Build();
        var servidor = new ServidorServicios(app, almacen, o);
        app.UseRateLimiter();
        servidor.mapear();
        try
        {
            if (o.Salas)
            {
                var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("salas");
                var opciones = new RelaySalas.Opciones
                {
                    Puerto = o.PuertoSalas,
                    Trabajadores = o.TrabajadoresSalas,
                    Escucha = o.EscuchaSalas,
                    Publico = o.PublicoSalas ?? (o.EscuchaSalas == "0.0.0.0" ? o.IpNodo ?? "127.0.0.1" : o.EscuchaSalas),
                };
                var emparejador = new EmparejadorOrleans(app.Services.GetRequiredService<IGrainFactory>(), app.Services.GetRequiredService<IClusterMembershipService>(),
                    app.Services.GetRequiredService<ILocalSiloDetails>(), log, app.Lifetime.ApplicationStopping);
                // The ports are taken before the cluster starts, so a taken one fails the start at once.
                try { servidor.salas = RelaySalas.Abrir(emparejador, servidor.nombreDeToken, opciones, log); }
                catch (IOException e) when (o.PuertoSalasLibre && o.PuertoSalas != 0)
                {
                    // Clients learn the port from the services, so any free one will do.
                    log.LogInformation("{m}; the rooms use a free port instead", e.Message);
                    opciones.Puerto = 0;
                    servidor.salas = RelaySalas.Abrir(emparejador, servidor.nombreDeToken, opciones, log);
                }
            }
            await app.StartAsync();
            if (servidor.salas != null) await servidor.salas.Unirse();
        }
        catch
        {
            if (servidor.salas != null) await servidor.salas.DisposeAsync();
            await app.DisposeAsync();
            await almacen.DisposeAsync();
            throw;
        }
        servidor.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First().Replace("[::]", "127.0.0.1");
        return servidor;
    }

    // Checked before the cluster starts: unreachable, the clustering would fail deep inside the host.
    static async Task probarRedis(string conexion)
    {
        StackExchange.Redis.ConfigurationOptions c;
        try { c = StackExchange.Redis.ConfigurationOptions.Parse(conexion); }
        catch (ArgumentException e) { throw new ArgumentException("the Redis connection string is not valid (" + e.Message + ")"); }
        c.AbortOnConnectFail = true;
        c.ConnectTimeout = 3000;
        c.ConnectRetry = 1;
        // The connection string may hold a password: only the endpoints are told.
        string donde = string.Join(", ", c.EndPoints.Select(e => e.ToString()));
        try { await using var r = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(c, TextWriter.Null); }
        catch (StackExchange.Redis.RedisException e) { throw new IOException("Redis at " + donde + " could not be reached (" + e.GetType().Name + ")"); }
    }

    static void configurarCluster(ISiloBuilder silo, OpcionesServicios o)
    {
        silo.Services.AddSingleton(o);
        int puertoSilo = o.PuertoSilo == 0 ? puertoLibre() : o.PuertoSilo;
        int puertoPasarela = o.PuertoPasarela == 0 ? puertoLibre() : o.PuertoPasarela;
        if (string.IsNullOrWhiteSpace(o.Redis))
            silo.UseLocalhostClustering(puertoSilo, puertoPasarela, null, "carretera", o.Cluster + "-" + puertoSilo);
        else
        {
            silo.UseRedisClustering(o.Redis);
            silo.Configure<ClusterOptions>(c => { c.ClusterId = o.Cluster; c.ServiceId = "carretera"; });
            // A node killed without a word is declared dead within seconds, so its players can queue again.
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                m.ProbeTimeout = TimeSpan.FromSeconds(1);
                m.NumMissedProbesLimit = 3;
                m.TableRefreshTimeout = TimeSpan.FromSeconds(5);
            });
            silo.Configure<EndpointOptions>(e =>
            {
                e.AdvertisedIPAddress = IPAddress.Parse(o.IpNodo);
                e.SiloPort = puertoSilo;
                e.GatewayPort = puertoPasarela;
            });
        }
    }

    static int puertoLibre()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    static string direccion(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";

    public async ValueTask DisposeAsync()
    {
        if (salas != null) await salas.DisposeAsync();
        // A cluster whose Redis is gone keeps retrying its goodbye for a minute: the node stops without it.
        var parada = app.StopAsync();
        if (await Task.WhenAny(parada, Task.Delay(TimeSpan.FromSeconds(3))) != parada)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("servicios").LogWarning("the cluster could not be told this node is leaving; stopping without it");
            await almacen.DisposeAsync();
            return;
        }
        await app.DisposeAsync();
        await almacen.DisposeAsync();
    }

    long ahora() => o.Reloj.GetUtcNow().ToUnixTimeMilliseconds();

    static IResult error(int estado, string texto) => Results.Json(new RespuestaError(texto), statusCode: estado);

    // ---- Validation ----

    /// <summary>Names are shown to other players: 3 to 24 characters, no control characters, outer spaces dropped.</summary>
    static string validarNombre(string nombre, out string normalizado)
    {
        normalizado = null;
        if (nombre == null) return null;
        nombre = nombre.Trim().Normalize(NormalizationForm.FormC);
        int largo = new StringInfo(nombre).LengthInTextElements;
        if (largo < 3 || largo > 24 || nombre.Any(ch => char.IsControl(ch) || ch == '\u2028' || ch == '\u2029')) return null;
        normalizado = nombre.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        return nombre;
    }

    static bool claveValida(string clave) => clave != null && clave.Length >= 8 && clave.Length <= 128;

    static bool nombrePartidaValido(string n) => n != null && n.Length >= 1 && n.Length <= 64 && n.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-' || ch == '.');

    // ---- Sessions ----

    // What a session is known by in the store and the cluster: its token never leaves the node that saw it.
    internal static string hashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    async Task<RespuestaSesion> nuevaSesion(long cuenta, string nombre)
    {
        string token = Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
        long expira = o.Reloj.GetUtcNow().Add(o.DuracionSesion).ToUnixTimeMilliseconds();
        await almacen.GuardarSesion(hashToken(token), cuenta, expira);
        return new RespuestaSesion(token, nombre, expira);
    }

    static string Base64UrlEncode(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static string tokenDe(HttpContext ctx)
    {
        string cabecera = ctx.Request.Headers.Authorization;
        if (cabecera == null || !cabecera.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = cabecera["Bearer ".Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>The account name a session token belongs to, or null when it is unknown or expired.</summary>
    async Task<string> nombreDeToken(string token) => token is { Length: > 0 and <= 128 } ? (await almacen.BuscarSesion(hashToken(token), ahora()))?.Nombre : null;

    async Task<Sesion> sesion(HttpContext ctx)
    {
        var token = tokenDe(ctx);
        return token == null ? null : await almacen.BuscarSesion(hashToken(token), ahora());
    }

    bool bloqueado(string normalizado)
    {
        if (!fallos.TryGetValue(normalizado, out var f)) return false;
        if (o.Reloj.GetUtcNow() - f.desde > o.VentanaFallos) { fallos.TryRemove(normalizado, out _); return false; }
        return f.fallos >= o.FallosPorNombre;
    }

    void anotarFallo(string normalizado)
    {
        var t = o.Reloj.GetUtcNow();
        fallos.AddOrUpdate(normalizado, _ => (1, t), (_, f) => t - f.desde > o.VentanaFallos ? (1, t) : (f.fallos + 1, f.desde));
    }

    // ---- Endpoints ----

    void mapear()
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/estado", async () =>
        {
            // How many nodes of the rooms' cluster this one sees (0 when it has no rooms).
            int nodos = 0;
            if (salas != null)
            {
                try { nodos = (await app.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetHosts(true)).Count; }
                catch (Exception e) when (e is OrleansException || e is TimeoutException) { nodos = -1; }
            }
            return Results.Json(new { servicio = Identificacion, almacen = almacen.Tipo, nodos });
        });

        v1.MapPost("/cuentas", async (PeticionCuenta p) =>
        {
            var nombre = validarNombre(p?.Nombre, out var normalizado);
            if (nombre == null) return error(400, "name must be 3 to 24 characters without control characters");
            if (!claveValida(p.Clave)) return error(400, "password must be 8 to 128 characters");
            var id = await almacen.CrearCuenta(nombre, normalizado, hasher.HashPassword(null, p.Clave), ahora());
            if (id == null) return error(409, "that name is taken");
            return Results.Json(await nuevaSesion(id.Value, nombre), statusCode: 201);
        }).RequireRateLimiting("cuentas");

        v1.MapPost("/sesiones", async (PeticionCuenta p) =>
        {
            var nombre = validarNombre(p?.Nombre, out var normalizado);
            if (nombre == null || p.Clave == null || p.Clave.Length > 128) return error(401, "wrong name or password");
            if (bloqueado(normalizado)) return error(429, "too many failed sign-ins for this name; try again later");
            var cuenta = await almacen.BuscarCuenta(normalizado);
            var resultado = hasher.VerifyHashedPassword(cuenta, cuenta?.Hash ?? hashFicticio, p.Clave);
            if (cuenta == null || resultado == PasswordVerificationResult.Failed)
            {
                anotarFallo(normalizado);
                return error(401, "wrong name or password");
            }
            fallos.TryRemove(normalizado, out _);
            if (resultado == PasswordVerificationResult.SuccessRehashNeeded) await almacen.ActualizarHash(cuenta.Id, hasher.HashPassword(cuenta, p.Clave));
            return Results.Json(await nuevaSesion(cuenta.Id, cuenta.Nombre));
        }).RequireRateLimiting("inicio");

        v1.MapGet("/sesiones/actual", async (HttpContext ctx) =>
            await sesion(ctx) is { } s ? Results.Json(new { nombre = s.Nombre, expira = s.Expira }) : error(401, "not signed in"));

        v1.MapDelete("/sesiones/actual", async (HttpContext ctx) =>
        {
            var token = tokenDe(ctx);
            if (token == null) return error(401, "not signed in");
            var revocada = await almacen.BuscarSesion(hashToken(token), ahora());
            if (await almacen.RevocarSesion(hashToken(token)) == 0) return error(401, "not signed in");
            // Its rooms' connection ends too, on whichever node it is.
            if (salas != null && revocada != null) await salas.SesionRevocada(revocada.Nombre, hashToken(token));
            return Results.NoContent();
        });

        // Where this player's game reaches the rooms' relay.
        v1.MapGet("/salas/nodo", async (HttpContext ctx) =>
        {
            if (await sesion(ctx) is null) return error(401, "not signed in");
            if (salas == null) return error(404, "this server has no rooms");
            int dos = salas.Direccion.LastIndexOf(':');
            // Listening everywhere with no public name set: the rooms are on the host the game reached these services at.
            string host = o.PublicoSalas == null && o.EscuchaSalas == "0.0.0.0" && !string.IsNullOrEmpty(ctx.Request.Host.Host) ? ctx.Request.Host.Host : salas.Direccion[..dos];
            return Results.Json(new { host, puerto = salas.PuertoParaNuevo() });
        });

        v1.MapGet("/logros", async (HttpContext ctx) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            var hechos = (await almacen.Logros(s.CuentaId)).ToDictionary(l => l.Logro);
            return Results.Json(Catalogo.Logros.Select(id => hechos.TryGetValue(id, out var l)
                ? new RespuestaLogro(id, l.Progreso, l.Progreso >= 100, l.DesbloqueadoEn)
                : new RespuestaLogro(id, 0, false, null)).ToList());
        });

        v1.MapPost("/logros/{id}", async (HttpContext ctx, string id, PeticionLogro p) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!Catalogo.Logros.Contains(id)) return error(404, "unknown achievement");
            if (p == null || !double.IsFinite(p.Progreso) || p.Progreso < 0 || p.Progreso > 1e6) return error(400, "progress must be a number from 0");
            var l = await almacen.ReportarLogro(s.CuentaId, id, p.Progreso, ahora());
            return Results.Json(new RespuestaLogro(id, l.Progreso, l.Progreso >= 100, l.DesbloqueadoEn));
        });

        v1.MapPost("/marcadores/{id}", async (HttpContext ctx, string id, PeticionPuntos p) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!Catalogo.Marcadores.Contains(id)) return error(404, "unknown leaderboard");
            if (p == null || p.Puntos < 0 || p.Puntos > int.MaxValue) return error(400, "points must be from 0");
            await almacen.PublicarPuntos(s.CuentaId, id, p.Puntos, ahora());
            return Results.NoContent();
        });

        v1.MapGet("/marcadores/{id}", async (HttpContext ctx, string id, int? cuantos) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!Catalogo.Marcadores.Contains(id)) return error(404, "unknown leaderboard");
            int n = Math.Clamp(cuantos ?? 10, 1, 100);
            return Results.Json(new RespuestaMarcador(id, await almacen.Mejores(id, n), await almacen.Propia(s.CuentaId, id)));
        });

        v1.MapGet("/partidas", async (HttpContext ctx, int? cuantas) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            return Results.Json(await almacen.Partidas(s.CuentaId, Math.Clamp(cuantas ?? 3, 1, o.MaxPartidas)));
        });

        v1.MapPost("/partidas", async (HttpContext ctx, PeticionPartida p) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!nombrePartidaValido(p?.Nombre)) return error(400, "saved game names are 1 to 64 letters, digits, '_', '-' or '.'");
            string descripcion = p.Descripcion ?? p.Nombre;
            if (descripcion.Length > 200 || descripcion.Any(char.IsControl)) return error(400, "description too long or with control characters");
            if (await almacen.ContarPartidas(s.CuentaId) >= o.MaxPartidas) return error(409, "too many saved games");
            return await almacen.CrearPartida(s.CuentaId, p.Nombre, descripcion, ahora()) ? Results.StatusCode(201) : error(409, "a saved game of that name exists");
        });

        // Opening creates the game when it does not exist yet, as the game's one save needs.
        v1.MapPost("/partidas/{nombre}/abrir", async (HttpContext ctx, string nombre) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!nombrePartidaValido(nombre)) return error(400, "bad saved game name");
            var leida = await almacen.LeerPartida(s.CuentaId, nombre);
            if (leida == null)
            {
                if (await almacen.ContarPartidas(s.CuentaId) >= o.MaxPartidas) return error(409, "too many saved games");
                await almacen.CrearPartida(s.CuentaId, nombre, nombre, ahora());
                leida = await almacen.LeerPartida(s.CuentaId, nombre);
            }
            return Results.Json(leida.Metadatos);
        });

        v1.MapGet("/partidas/{nombre}", async (HttpContext ctx, string nombre) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!nombrePartidaValido(nombre)) return error(400, "bad saved game name");
            var leida = await almacen.LeerPartida(s.CuentaId, nombre);
            return leida == null ? error(404, "no such saved game") : Results.Json(new RespuestaPartida(leida.Metadatos, Convert.ToBase64String(leida.Datos)));
        });

        v1.MapPut("/partidas/{nombre}", async (HttpContext ctx, string nombre, PeticionConfirmar p) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!nombrePartidaValido(nombre)) return error(400, "bad saved game name");
            if (p?.Datos == null || p.TiempoJugadoMs < 0) return error(400, "data and played time are needed");
            byte[] datos;
            try { datos = Convert.FromBase64String(p.Datos); }
            catch (FormatException) { return error(400, "data is not base64"); }
            var existente = await almacen.LeerPartida(s.CuentaId, nombre);
            if (existente == null && await almacen.ContarPartidas(s.CuentaId) >= o.MaxPartidas) return error(409, "too many saved games");
            bool aplicada = await almacen.Confirmar(s.CuentaId, nombre, existente?.Metadatos.Descripcion ?? nombre, datos, p.TiempoJugadoMs, ahora());
            return Results.Json(new RespuestaConfirmar(aplicada, (await almacen.LeerPartida(s.CuentaId, nombre)).Metadatos));
        });

        v1.MapDelete("/partidas/{nombre}", async (HttpContext ctx, string nombre) =>
        {
            if (await sesion(ctx) is not { } s) return error(401, "not signed in");
            if (!nombrePartidaValido(nombre)) return error(400, "bad saved game name");
            return await almacen.BorrarPartida(s.CuentaId, nombre) ? Results.NoContent() : error(404, "no such saved game");
        });
    }
}
