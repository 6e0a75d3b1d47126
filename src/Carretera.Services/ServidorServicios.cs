using System.Data.Common;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Carretera.Track;

namespace Carretera.Services;

/// <summary>
/// The game's online services on Kestrel: accounts and sessions, division achievements, the division
/// leaderboard, named saved games per account, best times per route with their ghosts, and the rooms. Every call but account creation, sign-in
/// and the server's own state needs "Authorization: Bearer TOKEN"; a token only ever reaches its own
/// account's data. Failures answer as ProblemDetails whose <c>type</c> is one of <see cref="Problemas"/>.
/// </summary>
public sealed class ServidorServicios : IAsyncDisposable
{
    public const string Identificacion = "carretera-servicios";
    public const string LimiteInicios = "inicio";
    public const string LimiteCuentas = "cuentas";

    readonly OpcionesServicios o;
    readonly MetricasServicios metricas = new();
    WebApplication app;
    Almacen almacen;
    HasherClaves hasher;
    RelaySalas salas;
    // the rooms' own host when they start on demand, and their start once asked for
    IHost hostSalas;
    Task salasPedidas;
    readonly object cerrojoSalas = new();
    ILoggerProvider registro;
    bool AlPedir => o.Salas && o.SalasAlPedirlas && string.IsNullOrWhiteSpace(o.Redis);

    public string Url { get; private set; }
    /// <summary>Cancelled when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Deteniendo => app.Lifetime.ApplicationStopping;
    public string TipoAlmacen => almacen.Tipo;
    /// <summary>The rooms' relay of this server, or null when rooms are off (or, started on demand, not asked for yet).</summary>
    public RelaySalas Salas => salas;
    /// <summary>The rooms' cluster, or null while it is not running.</summary>
    public IGrainFactory Granos => salas == null ? null : (hostSalas?.Services ?? app.Services).GetRequiredService<IGrainFactory>();

    /// <summary>Done once the rooms can be used: at once, unless they start on demand and this is the first ask (it waits for the cluster).</summary>
    public Task SalasListas()
    {
        if (!AlPedir || salas != null) return Task.CompletedTask;
        lock (cerrojoSalas) return salasPedidas ??= arrancarSalas();
    }

    async Task arrancarSalas()
    {
        try
        {
            var hb = new HostBuilder();
            hb.ConfigureLogging(l =>
            {
                l.ClearProviders();
                if (registro != null) l.AddProvider(registro);
                l.SetMinimumLevel(o.Registro ? LogLevel.Information : LogLevel.Warning);
            });
            hb.ConfigureServices(s => s.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3)));
            hb.UseOrleans(silo => configurarCluster(silo, o));
            hostSalas = hb.Build();
            await hostSalas.StartAsync(app.Lifetime.ApplicationStopping);
            var relay = abrirSalas(hostSalas.Services);
            await relay.Unirse();
            salas = relay;
        }
        catch
        {
            // asked again later, they are tried again
            lock (cerrojoSalas) salasPedidas = null;
            throw;
        }
    }
    /// <summary>The counters the relay and the matchmaking feed for /metrics.</summary>
    public MetricasServicios Metricas => metricas;

    ServidorServicios(OpcionesServicios o) { this.o = o; }

    /// <summary>
    /// Checks the options, prepares the store (proving it can be written) and starts listening. Throws
    /// <see cref="Microsoft.Extensions.Options.OptionsValidationException"/> for wrong options, and the
    /// store's or the socket's own exception when the store cannot be written or the address is taken.
    /// </summary>
    public static async Task<ServidorServicios> Iniciar(OpcionesServicios o, ILoggerProvider registro = null)
    {
        ValidacionOpciones.Comprobar(o);
        var servidor = new ServidorServicios(o);
        try { await servidor.arrancar(registro); }
        catch
        {
            await servidor.DisposeAsync();
            throw;
        }
        return servidor;
    }

    async Task arrancar(ILoggerProvider registro)
    {
        this.registro = registro;
        if (o.Salas && !string.IsNullOrWhiteSpace(o.Redis)) await probarRedis(o.Redis);
        almacen = string.IsNullOrWhiteSpace(o.Postgres) ? Almacen.Sqlite(o.Sqlite, metricas) : Almacen.Postgres(o.Postgres, metricas);
        await almacen.Preparar();
        hasher = new HasherClaves(o);
        metricas.ClavesPendientes = () => hasher.Pendientes;
        var rutas = CatalogoRutas.Leer(o.Mapas);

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

        var s = builder.Services;
        s.AddSingleton(o).AddSingleton(metricas).AddSingleton(almacen).AddSingleton(hasher).AddSingleton(rutas).AddSingleton(this);
        s.AddSingleton<Sesiones>().AddSingleton<FrenoInicios>();
        s.AddProblemDetails(p => p.CustomizeProblemDetails = c =>
        {
            // Answers the framework makes itself (no route, body too large, bad JSON) get the type of their status.
            if (c.ProblemDetails.Type == null || !c.ProblemDetails.Type.StartsWith("urn:carretera:", StringComparison.Ordinal))
                c.ProblemDetails.Type = Problemas.PorEstado(c.ProblemDetails.Status ?? c.HttpContext.Response.StatusCode);
        });
        s.AddAuthentication(AutenticacionSesion.Esquema).AddScheme<AuthenticationSchemeOptions, AutenticacionSesion>(AutenticacionSesion.Esquema, null);
        s.AddAuthorization();
        s.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(LimiteInicios, ctx => RateLimitPartition.GetFixedWindowLimiter(Direccion(ctx),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.IniciosPorMinuto, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            r.AddPolicy(LimiteCuentas, ctx => RateLimitPartition.GetFixedWindowLimiter(Direccion(ctx),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.CuentasPorHora, Window = TimeSpan.FromHours(1), QueueLimit = 0 }));
            r.OnRejected = async (c, _) =>
            {
                metricas.InicioFrenado("direccion");
                if (c.Lease.TryGetMetadata(MetadataName.RetryAfter, out var tras))
                    c.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(tras.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await c.HttpContext.RequestServices.GetRequiredService<IProblemDetailsService>().WriteAsync(new ProblemDetailsContext
                {
                    HttpContext = c.HttpContext,
                    ProblemDetails = { Status = 429, Type = Problemas.DemasiadosIntentos, Title = "Too Many Requests", Detail = "too many requests from this address; try again later" },
                });
            };
        });
        s.ConfigureHttpJsonOptions(j => j.SerializerOptions.PropertyNameCaseInsensitive = true);
        // A node that cannot reach its cluster any more must still stop promptly.
        s.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3));
        var salud = s.AddHealthChecks()
            .AddCheck<SaludAlmacen>("almacen", tags: new[] { EndpointsEstado.Listo }, timeout: TimeSpan.FromSeconds(5))
            .AddCheck<SaludSalas>("salas", tags: new[] { EndpointsEstado.Listo });
        if (o.Salas && !string.IsNullOrWhiteSpace(o.Redis))
        {
            s.AddSingleton<SaludCluster>();
            salud.AddCheck<SaludCluster>("cluster", tags: new[] { EndpointsEstado.Listo }, timeout: TimeSpan.FromSeconds(6));
        }
        s.AddOpenApi(a => a.AddDocumentTransformer(DocumentoOpenApi.Transformar).AddOperationTransformer(DocumentoOpenApi.TransformarOperacion));
        s.AddOpenTelemetry().WithMetrics(m => m.AddAspNetCoreInstrumentation().AddRuntimeInstrumentation().AddMeter(MetricasServicios.Nombre).AddPrometheusExporter());
        var proxies = (o.ProxiesConfiables ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(IPAddress.Parse).ToList();
        if (proxies.Count > 0)
            s.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var p in proxies) f.KnownProxies.Add(p);
            });
        if (o.Salas && !AlPedir) builder.Host.UseOrleans(silo => configurarCluster(silo, o));

        app = builder.Build();
        if (proxies.Count > 0) app.UseForwardedHeaders();
        app.UseExceptionHandler(new ExceptionHandlerOptions { StatusCodeSelector = e => noDisponible(e) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError });
        app.UseStatusCodePages();
        // The scrape is for this machine's collector unless the operator opens it to others.
        app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => ctx.Request.Path == "/metrics"
            && (o.MetricasPublicas || ctx.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)));
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapEstado();
        app.MapCuentas();
        app.MapLogros();
        app.MapMarcadores();
        app.MapPartidas();
        app.MapTiempos();
        app.MapSalas();
        if (rutas.Todas.Count == 0)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("tiempos").LogWarning("no race routes in {mapas}: no time can be posted", o.Mapas);
        app.MapOpenApi();

        if (o.Salas && !AlPedir) salas = abrirSalas(app.Services);
        await app.StartAsync();
        if (salas != null) await salas.Unirse();
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First().Replace("[::]", "127.0.0.1");
    }

    /// <summary>The relay over the cluster whose services are <paramref name="cluster"/>, with the metrics fed from it.</summary>
    RelaySalas abrirSalas(IServiceProvider cluster)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("salas");
        var opciones = new RelaySalas.Opciones
        {
            Puerto = o.PuertoSalas,
            Trabajadores = o.Trabajadores(),
            JugadoresPorTrabajador = o.JugadoresPorTrabajador,
            Escucha = o.DireccionSalas(),
            Publico = o.PublicoSalas ?? (o.DireccionSalas() == "0.0.0.0" ? o.IpNodo ?? "127.0.0.1" : o.DireccionSalas()),
        };
        var emparejador = new EmparejadorOrleans(cluster.GetRequiredService<IGrainFactory>(), cluster.GetRequiredService<IClusterMembershipService>(),
            cluster.GetRequiredService<ILocalSiloDetails>(), log, app.Lifetime.ApplicationStopping);
        var sesiones = app.Services.GetRequiredService<Sesiones>();
        RelaySalas relay;
        // The ports are taken before the cluster starts, so a taken one fails the start at once.
        try { relay = RelaySalas.Abrir(emparejador, sesiones.Nombre, opciones, log); }
        catch (IOException e) when (o.PuertoSalasLibre && o.PuertoSalas != 0)
        {
            // Clients learn the port from the services, so any free one will do.
            log.LogInformation("{m}; the rooms use a free port instead", e.Message);
            opciones.Puerto = 0;
            relay = RelaySalas.Abrir(emparejador, sesiones.Nombre, opciones, log);
        }
        metricas.SalasAbiertas = () => relay.SalasAbiertas;
        metricas.Colas = () => relay.Esperando();
        metricas.Datagramas = () => (relay.Recibidos, relay.Enviados, relay.Descartados, relay.Malformados);
        return relay;
    }

    /// <summary>A store that does not answer or cannot write is the service being unavailable, not the request's fault.</summary>
    static bool noDisponible(Exception e)
    {
        for (; e != null; e = e.InnerException)
            if (e is DbException or TimeoutException or System.Net.Sockets.SocketException or IOException) return true;
        return false;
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

    /// <summary>The client's address (the one a trusted proxy forwarded, when one is configured).</summary>
    public static string Direccion(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";

    public async ValueTask DisposeAsync()
    {
        if (salasPedidas != null) try { await salasPedidas; } catch (Exception) { }
        if (salas != null) await salas.DisposeAsync();
        if (hostSalas != null)
        {
            await hostSalas.StopAsync();
            hostSalas.Dispose();
        }
        // A cluster whose Redis is gone keeps retrying its goodbye for a minute: the node stops without it.
        if (app != null)
        {
            var parada = app.StopAsync();
            if (await Task.WhenAny(parada, Task.Delay(TimeSpan.FromSeconds(3))) == parada) await app.DisposeAsync();
            else app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("servicios").LogWarning("the cluster could not be told this node is leaving; stopping without it");
        }
        hasher?.Dispose();
        if (almacen != null) await almacen.DisposeAsync();
        metricas.Dispose();
    }
}
