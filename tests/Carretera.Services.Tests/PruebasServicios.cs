using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Carretera.Services.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class RelojManual : TimeProvider
{
    public DateTimeOffset Ahora = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Ahora;
}

/// <summary>
/// The services' behaviour over real HTTP on loopback. Each store (SQLite, PostgreSQL) runs the same
/// cases through a subclass that says how to make a fresh empty store.
/// </summary>
public abstract class PruebasServicios : IAsyncLifetime
{
    protected readonly RelojManual reloj = new();
    protected ServidorServicios servidor;
    protected OpcionesServicios opciones;
    readonly List<HttpClient> clientes = new();

    /// <summary>Options pointing at a fresh, empty store; skips the test when the store is not available here.</summary>
    protected abstract OpcionesServicios AlmacenNuevo();

    public async Task InitializeAsync()
    {
        opciones = AlmacenNuevo();
        if (opciones == null) return;
        opciones.Reloj = reloj;
        opciones.MaxCuerpo = 64 * 1024;
        servidor = await ServidorServicios.Iniciar(opciones);
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clientes) c.Dispose();
        if (servidor != null) await servidor.DisposeAsync();
    }

    protected void NecesitaAlmacen() => Skip.If(opciones == null, "PostgreSQL is not installed here (the postgresql package)");

    protected HttpClient Cliente(string token = null)
    {
        var c = new HttpClient { BaseAddress = new Uri(servidor.Url) };
        if (token != null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        clientes.Add(c);
        return c;
    }

    protected static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    protected async Task<string> Cuenta(string nombre, string clave = "clave-segura-1")
    {
        var r = await Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre, clave });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await Json(r)).GetProperty("token").GetString();
    }

    protected static Task<HttpResponseMessage> Confirmar(HttpClient c, string partida, string texto, long jugado) =>
        c.PutAsJsonAsync("/v1/partidas/" + partida, new { datos = Convert.ToBase64String(Encoding.UTF8.GetBytes(texto)), tiempoJugadoMs = jugado });

    protected static async Task<string> Leer(HttpClient c, string partida)
    {
        var r = await c.GetAsync("/v1/partidas/" + partida);
        if (r.StatusCode == HttpStatusCode.NotFound) return null;
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return Encoding.UTF8.GetString(Convert.FromBase64String((await Json(r)).GetProperty("datos").GetString()));
    }

    [SkippableFact]
    public async Task An_account_signs_in_and_out_and_a_revoked_or_expired_token_is_refused()
    {
        NecesitaAlmacen();
        string t1 = await Cuenta("Ana María");
        var anon = Cliente();
        Assert.Equal(HttpStatusCode.Conflict, (await anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "  ANA MARÍA ", clave = "otra-clave-9" })).StatusCode);

        var entrar = await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "ana maría", clave = "clave-segura-1" });
        Assert.Equal(HttpStatusCode.OK, entrar.StatusCode);
        var sesion = await Json(entrar);
        Assert.Equal("Ana María", sesion.GetProperty("nombre").GetString());
        string t2 = sesion.GetProperty("token").GetString();
        Assert.NotEqual(t1, t2);

        var c2 = Cliente(t2);
        Assert.Equal(HttpStatusCode.OK, (await c2.GetAsync("/v1/sesiones/actual")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await c2.DeleteAsync("/v1/sesiones/actual")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c2.GetAsync("/v1/partidas")).StatusCode);
        // The other session of the same account is untouched by that sign-out.
        var c1 = Cliente(t1);
        Assert.Equal(HttpStatusCode.OK, (await c1.GetAsync("/v1/partidas")).StatusCode);

        reloj.Ahora += opciones.DuracionSesion + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c1.GetAsync("/v1/partidas")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Cliente("no-es-un-token").GetAsync("/v1/logros")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Cliente().GetAsync("/v1/logros")).StatusCode);
    }

    [SkippableFact]
    public async Task Wrong_passwords_are_refused_and_repeated_tries_lock_the_name_for_a_while()
    {
        NecesitaAlmacen();
        await Cuenta("piloto");
        var anon = Cliente();
        for (int i = 0; i < opciones.FallosPorNombre; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "mala-clave-" + i })).StatusCode);
        // Locked: even the right password waits for the window to pass.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "clave-segura-1" })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "nadie-asi", clave = "clave-segura-1" })).StatusCode);
        reloj.Ahora += opciones.VentanaFallos + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "clave-segura-1" })).StatusCode);
    }

    [SkippableFact]
    public async Task Bad_account_input_and_oversize_bodies_are_refused()
    {
        NecesitaAlmacen();
        var anon = Cliente();
        foreach (var (nombre, clave) in new[] { ("ab", "clave-segura-1"), (new string('x', 25), "clave-segura-1"), ("tab\tname", "clave-segura-1"), ("bueno", "corta"), ("bueno", null), (null, "clave-segura-1") })
            Assert.Equal(HttpStatusCode.BadRequest, (await anon.PostAsJsonAsync("/v1/cuentas", new { nombre, clave })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await anon.PostAsync("/v1/cuentas", new StringContent("{no json", Encoding.UTF8, "application/json"))).StatusCode);

        var c = Cliente(await Cuenta("grande"));
        var enorme = await Confirmar(c, "ZAoVK", new string('a', (int)opciones.MaxCuerpo), 10);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, enorme.StatusCode);
        Assert.Null(await Leer(c, "ZAoVK"));
        foreach (var nombre in new[] { "a%2Fb", "..%2F..", new string('z', 65), "con espacio" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Confirmar(c, nombre, "x", 1)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PutAsJsonAsync("/v1/partidas/ZAoVK", new { datos = "@@no base64@@", tiempoJugadoMs = 1 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsJsonAsync("/v1/logros/logro_iniciado", new { progreso = -1 })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.PostAsJsonAsync("/v1/logros/logro_inventado", new { progreso = 100 })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostAsJsonAsync("/v1/marcadores/" + Catalogo.MarcadorDivision, new { puntos = -5 })).StatusCode);
    }

    [SkippableFact]
    public async Task Account_creation_from_one_address_is_rate_limited()
    {
        NecesitaAlmacen();
        var anon = Cliente();
        var estados = new List<HttpStatusCode>();
        for (int i = 0; i <= opciones.CuentasPorHora; i++)
            estados.Add((await anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "jugador" + i, clave = "clave-segura-1" })).StatusCode);
        Assert.All(estados.Take(opciones.CuentasPorHora), e => Assert.Equal(HttpStatusCode.Created, e));
        Assert.Equal(HttpStatusCode.TooManyRequests, estados[^1]);
    }

    [SkippableFact]
    public async Task A_name_with_sql_in_it_is_stored_and_shown_as_text()
    {
        NecesitaAlmacen();
        const string raro = "'; DROP TABLE cuentas;--";
        var c = Cliente(await Cuenta(raro));
        Assert.Equal(HttpStatusCode.NoContent, (await c.PostAsJsonAsync("/v1/marcadores/" + Catalogo.MarcadorDivision, new { puntos = 300 })).StatusCode);
        var otra = Cliente(await Cuenta("normal"));
        var tabla = await Json(await otra.GetAsync("/v1/marcadores/" + Catalogo.MarcadorDivision));
        Assert.Equal(raro, tabla.GetProperty("mejores")[0].GetProperty("nombre").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = raro, clave = "clave-segura-1" })).StatusCode);
    }

    [SkippableFact]
    public async Task Achievements_list_all_nine_keep_the_best_progress_and_belong_to_their_player()
    {
        NecesitaAlmacen();
        var ana = Cliente(await Cuenta("ana"));
        var bea = Cliente(await Cuenta("bea"));
        await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 40.0 });
        await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 200.0 });
        var bajada = await Json(await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 10.0 }));
        Assert.Equal((200.0, true), (bajada.GetProperty("progreso").GetDouble(), bajada.GetProperty("desbloqueado").GetBoolean()));
        await bea.PostAsJsonAsync("/v1/logros/logro_dios_de_la_carretera", new { progreso = 200.0 });

        var deAna = (await Json(await ana.GetAsync("/v1/logros"))).EnumerateArray().ToList();
        Assert.Equal(Catalogo.Logros, deAna.Select(l => l.GetProperty("id").GetString()));
        Assert.Equal(new[] { "logro_conocido" }, deAna.Where(l => l.GetProperty("desbloqueado").GetBoolean()).Select(l => l.GetProperty("id").GetString()));
        var deBea = (await Json(await bea.GetAsync("/v1/logros"))).EnumerateArray().ToList();
        Assert.Equal(new[] { "logro_dios_de_la_carretera" }, deBea.Where(l => l.GetProperty("desbloqueado").GetBoolean()).Select(l => l.GetProperty("id").GetString()));
    }

    [SkippableFact]
    public async Task The_leaderboard_gives_the_top_entries_by_best_score_and_the_players_own_rank()
    {
        NecesitaAlmacen();
        string url = "/v1/marcadores/" + Catalogo.MarcadorDivision;
        var jugadores = new Dictionary<string, HttpClient>();
        foreach (var (nombre, puntos) in new[] { ("uno", 950), ("dos", 300), ("tres", 5000), ("cuatro", 300), ("cinco", 0) })
        {
            jugadores[nombre] = Cliente(await Cuenta(nombre));
            Assert.Equal(HttpStatusCode.NoContent, (await jugadores[nombre].PostAsJsonAsync(url, new { puntos })).StatusCode);
            reloj.Ahora += TimeSpan.FromSeconds(1);
        }
        // A lower score later does not replace the best one.
        await jugadores["uno"].PostAsJsonAsync(url, new { puntos = 10 });

        var tabla = await Json(await jugadores["cuatro"].GetAsync(url + "?cuantos=4"));
        Assert.Equal(new[] { "tres:5000:1", "uno:950:2", "dos:300:3", "cuatro:300:3" },
            tabla.GetProperty("mejores").EnumerateArray().Select(e => e.GetProperty("nombre").GetString() + ":" + e.GetProperty("puntos").GetInt64() + ":" + e.GetProperty("rango").GetInt64()));
        // Ties share the better rank.
        Assert.Equal(3, tabla.GetProperty("propia").GetProperty("rango").GetInt64());
        var sinPuntos = Cliente(await Cuenta("seis"));
        Assert.Equal(JsonValueKind.Null, (await Json(await sinPuntos.GetAsync(url))).GetProperty("propia").ValueKind);
        Assert.Equal(HttpStatusCode.NotFound, (await sinPuntos.GetAsync("/v1/marcadores/otro")).StatusCode);
    }

    [SkippableFact]
    public async Task Saved_games_open_commit_list_create_and_delete_and_the_longest_played_version_wins()
    {
        NecesitaAlmacen();
        var c = Cliente(await Cuenta("ahorrador"));
        var abierta = await Json(await c.PostAsync("/v1/partidas/ZAoVK/abrir", null));
        Assert.Equal((0L, 0), (abierta.GetProperty("tiempoJugadoMs").GetInt64(), abierta.GetProperty("bytes").GetInt32()));
        Assert.Equal("", await Leer(c, "ZAoVK"));

        var r = await Json(await Confirmar(c, "ZAoVK", "partida larga", 5000));
        Assert.True(r.GetProperty("aplicada").GetBoolean());
        // Another device with less played time does not overwrite it; the same time does.
        r = await Json(await Confirmar(c, "ZAoVK", "partida corta", 4000));
        Assert.False(r.GetProperty("aplicada").GetBoolean());
        Assert.Equal(5000, r.GetProperty("metadatos").GetProperty("tiempoJugadoMs").GetInt64());
        Assert.Equal("partida larga", await Leer(c, "ZAoVK"));
        Assert.True((await Json(await Confirmar(c, "ZAoVK", "igual de larga", 5000))).GetProperty("aplicada").GetBoolean());
        Assert.Equal("igual de larga", await Leer(c, "ZAoVK"));

        foreach (var n in new[] { "otra1", "otra2", "otra3" })
        {
            reloj.Ahora += TimeSpan.FromSeconds(1);
            Assert.Equal(HttpStatusCode.Created, (await c.PostAsJsonAsync("/v1/partidas", new { nombre = n })).StatusCode);
        }
        Assert.Equal(HttpStatusCode.Conflict, (await c.PostAsJsonAsync("/v1/partidas", new { nombre = "otra1" })).StatusCode);
        var lista = (await Json(await c.GetAsync("/v1/partidas?cuantas=3"))).EnumerateArray().Select(p => p.GetProperty("nombre").GetString()).ToList();
        Assert.Equal(new[] { "otra3", "otra2", "otra1" }, lista);
        Assert.Equal(HttpStatusCode.NoContent, (await c.DeleteAsync("/v1/partidas/otra3")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.DeleteAsync("/v1/partidas/otra3")).StatusCode);
        Assert.Equal(4 - 1, (await Json(await c.GetAsync("/v1/partidas?cuantas=10"))).GetArrayLength());
    }

    [SkippableFact]
    public async Task One_players_token_never_reaches_another_players_saves()
    {
        NecesitaAlmacen();
        var ana = Cliente(await Cuenta("ana"));
        var bea = Cliente(await Cuenta("bea"));
        await Confirmar(ana, "ZAoVK", "lo de ana", 100);

        // The same name under another token is that player's own game.
        Assert.Null(await Leer(bea, "ZAoVK"));
        await Confirmar(bea, "ZAoVK", "lo de bea", 999999);
        Assert.Equal(HttpStatusCode.NotFound, (await bea.DeleteAsync("/v1/partidas/otra-de-ana")).StatusCode);
        await bea.DeleteAsync("/v1/partidas/ZAoVK");
        Assert.Equal("lo de ana", await Leer(ana, "ZAoVK"));
        Assert.Single((await Json(await ana.GetAsync("/v1/partidas"))).EnumerateArray());
    }

    [SkippableFact]
    public async Task A_restarted_server_still_has_every_committed_save()
    {
        NecesitaAlmacen();
        string token = await Cuenta("constante");
        var c = Cliente(token);
        for (int i = 1; i <= 3; i++) await Confirmar(c, "ZAoVK", "version " + i, i * 1000);
        await servidor.DisposeAsync();
        servidor = await ServidorServicios.Iniciar(opciones);
        Assert.Equal("version 3", await Leer(Cliente(token), "ZAoVK"));
    }

    /// <summary>The standalone host in its own process, so it can be killed in the middle of work.</summary>
    static Process Host(OpcionesServicios o, string url)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Carretera.Server.dll");
        string almacen = o.Postgres != null ? "" : " --sqlite \"" + o.Sqlite + "\"";
        // The rooms take any free port: the default one may be held by a game running on this machine.
        var psi = new ProcessStartInfo("dotnet", "\"" + dll + "\" --url " + url + " --rooms-port 0 --max-body 2000000" + almacen)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The connection string goes by the environment, never on a command line others can read.
        if (o.Postgres != null) psi.Environment["CARRETERA_POSTGRES"] = o.Postgres;
        var p = Process.Start(psi);
        // The cluster may write a note or two before the listening line.
        var leidas = new List<string>();
        var fin = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var linea = p.StandardOutput.ReadLineAsync();
            if (!linea.Wait(fin - DateTime.UtcNow > TimeSpan.Zero ? fin - DateTime.UtcNow : TimeSpan.Zero) || linea.Result == null || leidas.Count > 20)
            {
                p.Kill(true);
                throw new InvalidOperationException("the services host did not start: " + string.Join(" | ", leidas) + " " + p.StandardError.ReadToEnd());
            }
            leidas.Add(linea.Result);
            if (linea.Result.Contains("listening")) break;
        }
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    [SkippableFact]
    public async Task A_server_killed_during_commits_leaves_a_whole_save_no_older_than_the_last_confirmed_one()
    {
        NecesitaAlmacen();
        string token = await Cuenta("valiente");
        await servidor.DisposeAsync();
        servidor = null;
        string url = "http://127.0.0.1:" + ClusterPostgres.PuertoLibre();
        var host = Host(opciones, url);
        using var c = new HttpClient { BaseAddress = new Uri(url) };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string version(int i) => i + ":" + new string((char)('a' + i % 26), 300_000);
        Assert.Equal(HttpStatusCode.OK, (await Confirmar(c, "ZAoVK", version(1), 1)).StatusCode);

        // Many large commits in flight, then the process dies without warning.
        var envios = Enumerable.Range(2, 30).Select(i => Confirmar(c, "ZAoVK", version(i), i)).ToList();
        await Task.Delay(150);
        host.Kill(true);
        host.WaitForExit();
        int confirmadas = 1;
        foreach (var e in envios)
        {
            try { if ((await e).IsSuccessStatusCode) confirmadas = Math.Max(confirmadas, (int)(await Json(await e)).GetProperty("metadatos").GetProperty("tiempoJugadoMs").GetInt64()); }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
        }

        servidor = await ServidorServicios.Iniciar(opciones);
        string leida = await Leer(Cliente(token), "ZAoVK");
        int n = int.Parse(leida[..leida.IndexOf(':')]);
        Assert.Equal(version(n), leida);
        Assert.True(n >= confirmadas, "the save read back (" + n + ") is older than one the server confirmed (" + confirmadas + ")");
    }
}

public sealed class ServiciosSqliteTests : PruebasServicios, IDisposable
{
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "carretera-svc-" + Guid.NewGuid().ToString("N"));

    protected override OpcionesServicios AlmacenNuevo() => new() { Sqlite = Path.Combine(carpeta, "servicios.db") };

    public void Dispose()
    {
        try { Directory.Delete(carpeta, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One cluster for all the PostgreSQL cases; each case gets a database of its own.</summary>
public sealed class ClusterCompartido : IDisposable
{
    public ClusterPostgres Cluster { get; } = ClusterPostgres.Instalado ? new ClusterPostgres() : null;
    public void Dispose() => Cluster?.Dispose();
}

public sealed class ServiciosPostgresTests : PruebasServicios, IClassFixture<ClusterCompartido>
{
    readonly ClusterCompartido compartido;
    public ServiciosPostgresTests(ClusterCompartido c) { compartido = c; }

    protected override OpcionesServicios AlmacenNuevo()
    {
        if (compartido.Cluster == null) return null;
        string bd = "t" + Guid.NewGuid().ToString("N");
        using (var con = new Npgsql.NpgsqlConnection(compartido.Cluster.CadenaConexion))
        {
            con.Open();
            using var cmd = con.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + bd + ";";
            cmd.ExecuteNonQuery();
        }
        return new OpcionesServicios { Postgres = compartido.Cluster.CadenaConexion.Replace("Database=postgres", "Database=" + bd) };
    }
}
