/*
 * Runs the services server on loopback and checks its HTTP behaviour, with one set of cases for
 * both SQLite and PostgreSQL. PruebasServicios holds the cases and helpers; a subclass supplies
 * the store through AlmacenNuevo, which InitializeAsync calls before each test to fill opciones
 * and start servidor. Both stay null when the store is missing, so a shared case calls
 * NecesitaAlmacen before using them. The server reads time from reloj, which tests move instead of
 * waiting. A case that needs other settings disposes servidor, changes opciones and starts again
 * on the same store.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Carretera.Race;

namespace Carretera.Services.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class RelojManual : TimeProvider
{
    /// <summary>
    /// Starts at the real time and then stands still until a test adds to it. Only GetUtcNow is
    /// overridden, so timers and timestamps taken from this provider still follow the real clock.
    /// </summary>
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
    /// <summary>
    /// Null when there is no store, or when a test has stopped the server without starting another;
    /// such a test sets it to null so DisposeAsync does not dispose it a second time.
    /// </summary>
    protected ServidorServicios servidor;
    protected OpcionesServicios opciones;
    /// <summary>
    /// Clients made by the helpers are collected here, so tests can create them inline and
    /// DisposeAsync closes them.
    /// </summary>
    protected readonly List<HttpClient> clientes = new();

    /// <summary>Options pointing at a fresh, empty store; skips the test when the store is not available here.</summary>
    protected abstract OpcionesServicios AlmacenNuevo();

    public async Task InitializeAsync()
    {
        opciones = AlmacenNuevo();
        // A missing store cannot skip the test from here; it leaves servidor null and
        // NecesitaAlmacen does the skipping inside the test.
        if (opciones == null) return;
        opciones.Reloj = reloj;
        // Small caps keep the oversize cases cheap, and the gap between them matters: a 20 KiB
        // ghost is over the 16 KiB ghost cap, yet its base64 form of about 27 KB fits the 64 KiB
        // body cap, so that refusal comes from the ghost rule and not the body rule.
        opciones.MaxCuerpo = 64 * 1024;
        opciones.MaxFantasma = 16 * 1024;
        servidor = await ServidorServicios.Iniciar(opciones);
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clientes) c.Dispose();
        if (servidor != null) await servidor.DisposeAsync();
    }

    /// <summary>
    /// Has to be the first call of a shared case, since servidor is also null whenever opciones is,
    /// and Cliente would fail on it.
    /// </summary>
    protected void NecesitaAlmacen() => Requisitos.Necesita(opciones != null, "PostgreSQL is not installed here (the postgresql package)");

    /// <summary>
    /// Without a token no Authorization header is sent, which is how the tests act as someone not
    /// signed in.
    /// </summary>
    protected HttpClient Cliente(string token = null)
    {
        var c = new HttpClient { BaseAddress = new Uri(servidor.Url) };
        if (token != null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        clientes.Add(c);
        return c;
    }

    /// <summary>A client whose connections come from this loopback address, as a second machine's would.</summary>
    protected HttpClient ClienteDesde(string ip, string token = null)
    {
        var h = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, cancelar) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free source port, so several clients can share
                    // one address.
                    s.Bind(new IPEndPoint(IPAddress.Parse(ip), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, cancelar);
                    // The stream owns the socket from here on and closes it with itself; until it
                    // exists, the catch below must dispose the socket or a failed connection would
                    // leak it.
                    return new NetworkStream(s, true);
                }
                catch { s.Dispose(); throw; }
            },
        };
        var c = new HttpClient(h) { BaseAddress = new Uri(servidor.Url) };
        if (token != null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        clientes.Add(c);
        return c;
    }

    /// <summary>
    /// Checks status, media type and the problem's type together, because a status alone does not
    /// say which rule refused the request. HttpClient has already buffered the body, so a caller
    /// may read it before or after this.
    /// </summary>
    protected static async Task Problema(HttpResponseMessage r, HttpStatusCode estado, string tipo)
    {
        Assert.Equal(estado, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(tipo, (await Json(r)).GetProperty("type").GetString());
    }

    /// <summary>Polls until the condition holds; fails with <paramref name="porque"/> at the deadline.</summary>
    protected static async Task Esperar(Func<Task<bool>> condicion, TimeSpan limite, string porque)
    {
        // Measured with a real stopwatch and not with reloj, because what is awaited happens in
        // real time. The condition is tried before the deadline is looked at, so it runs at least
        // once, and a slow try can end past the limit.
        var fin = Stopwatch.StartNew();
        while (!await condicion())
        {
            Assert.True(fin.Elapsed < limite, porque + " after " + limite.TotalSeconds + " s");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The document is deliberately not disposed here: the returned element reads from its memory
    /// and would throw afterwards.
    /// </summary>
    protected static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    /// <summary>
    /// Creating an account also signs it in, so the token returned can be used at once. The default
    /// password is the one the sign-in cases repeat.
    /// </summary>
    protected async Task<string> Cuenta(string nombre, string clave = "clave-segura-1")
    {
        var r = await Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre, clave });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await Json(r)).GetProperty("token").GetString();
    }

    /// <summary>
    /// The text travels as base64 of its UTF-8 bytes. The played time decides whether the server
    /// keeps this version, so tests choose it with care. The raw response is returned because
    /// several cases expect a refusal.
    /// </summary>
    protected static Task<HttpResponseMessage> Confirmar(HttpClient c, string partida, string texto, long jugado) =>
        c.PutAsJsonAsync("/v1/partidas/" + partida, new { datos = Convert.ToBase64String(Encoding.UTF8.GetBytes(texto)), tiempoJugadoMs = jugado });

    /// <summary>
    /// Null means there is no such save, while an empty string is a save that was opened but never
    /// committed; tests rely on the difference.
    /// </summary>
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
        // This differs from the taken name by outer spaces and case alone, including the accented
        // Í, so the conflict shows that names are compared in a normalised form.
        Assert.Equal(HttpStatusCode.Conflict, (await anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "  ANA MARÍA ", clave = "otra-clave-9" })).StatusCode);

        var entrar = await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "ana maría", clave = "clave-segura-1" });
        Assert.Equal(HttpStatusCode.OK, entrar.StatusCode);
        var sesion = await Json(entrar);
        // The answer carries the name as it was written at creation, not as typed at this sign-in.
        Assert.Equal("Ana María", sesion.GetProperty("nombre").GetString());
        string t2 = sesion.GetProperty("token").GetString();
        // Each sign-in has a token of its own, which is what lets one session be closed below
        // while the other lives on.
        Assert.NotEqual(t1, t2);

        var c2 = Cliente(t2);
        Assert.Equal(HttpStatusCode.OK, (await c2.GetAsync("/v1/sesiones/actual")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await c2.DeleteAsync("/v1/sesiones/actual")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c2.GetAsync("/v1/partidas")).StatusCode);
        // The other session of the same account is untouched by that sign-out.
        var c1 = Cliente(t1);
        Assert.Equal(HttpStatusCode.OK, (await c1.GetAsync("/v1/partidas")).StatusCode);

        // The clock has not moved since the account was made, so one second past the session's
        // length is enough to expire t1.
        reloj.Ahora += opciones.DuracionSesion + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c1.GetAsync("/v1/partidas")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Cliente("no-es-un-token").GetAsync("/v1/logros")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Cliente().GetAsync("/v1/logros")).StatusCode);
    }

    [SkippableFact]
    public async Task A_guesser_is_slowed_from_its_own_address_while_the_owner_signs_in_from_another_and_is_told()
    {
        NecesitaAlmacen();
        await Cuenta("piloto");
        var guesser = ClienteDesde("127.0.0.2");
        var esperas = new List<double>();
        // Counts wrong passwords that were really checked. With N free tries, tries 0 to N-1 get
        // 401 at once; each of the next three is first held with 429, waits 1, 2 and then 4
        // seconds on the manual clock, and then gets its 401. That gives N + 3 failures and
        // exactly three waits.
        for (int i = 0; i < opciones.FallosPorNombre + 3; i++)
        {
            var r = await guesser.PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "mala-clave-" + i });
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                await Problema(r, HttpStatusCode.TooManyRequests, Problemas.DemasiadosIntentos);
                esperas.Add(r.Headers.RetryAfter.Delta.Value.TotalSeconds);
                // The guesser waits its turn; each wrong try after the free ones doubles the next wait.
                reloj.Ahora += r.Headers.RetryAfter.Delta.Value;
                // A held request was not judged, so the step is taken back and the same password
                // is sent again after the wait.
                i--;
                continue;
            }
            await Problema(r, HttpStatusCode.Unauthorized, Problemas.Credenciales);
        }
        Assert.Equal(new double[] { 1, 2, 4 }, esperas);
        // The last failure started another wait, so even the right password is held from this
        // address; a lucky guess cannot cut the wait short.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "clave-segura-1" })).StatusCode);

        // The owner, from another address, is not held by the guesser's waits and hears of the tries.
        var dueno = await ClienteDesde("127.0.0.1").PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "clave-segura-1" });
        Assert.Equal(HttpStatusCode.OK, dueno.StatusCode);
        // The four requests answered with 429 are not in this number: it counts the passwords that
        // were checked and found wrong.
        Assert.Equal(opciones.FallosPorNombre + 3, (await Json(dueno)).GetProperty("intentosFallidos").GetInt64());
        var otraVez = await ClienteDesde("127.0.0.1").PostAsJsonAsync("/v1/sesiones", new { nombre = "piloto", clave = "clave-segura-1" });
        // A successful sign-in reports the failures and clears them, so a second one right after
        // reports none.
        Assert.Equal(0, (await Json(otraVez)).GetProperty("intentosFallidos").GetInt64());

        // An unknown name is the same wrong answer, never a hint that it does not exist.
        await Problema(await ClienteDesde("127.0.0.3").PostAsJsonAsync("/v1/sesiones", new { nombre = "nadie-asi", clave = "clave-segura-1" }), HttpStatusCode.Unauthorized, Problemas.Credenciales);
    }

    [SkippableFact]
    public async Task Past_the_per_name_ceiling_no_address_may_try_that_name_until_the_window_passes()
    {
        NecesitaAlmacen();
        // The ceiling is read when the server starts, so it is restarted on the same store with a
        // value small enough to reach with six addresses.
        await servidor.DisposeAsync();
        opciones.TechoPorNombre = 6;
        servidor = await ServidorServicios.Iniciar(opciones);
        await Cuenta("famosa");
        // Many addresses, each within its free tries.
        for (int i = 0; i < opciones.TechoPorNombre; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await ClienteDesde("127.0.1." + (i + 1)).PostAsJsonAsync("/v1/sesiones", new { nombre = "famosa", clave = "mala-" + i })).StatusCode);
        // The password is right and this address has no failures of its own, so the refusal can
        // come only from the count kept for the name.
        var r = await ClienteDesde("127.0.0.1").PostAsJsonAsync("/v1/sesiones", new { nombre = "famosa", clave = "clave-segura-1" });
        await Problema(r, HttpStatusCode.TooManyRequests, Problemas.DemasiadosIntentos);
        // One second past the window the earlier failures no longer count, and the same request
        // goes through.
        reloj.Ahora += opciones.VentanaFallos + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await ClienteDesde("127.0.0.1").PostAsJsonAsync("/v1/sesiones", new { nombre = "famosa", clave = "clave-segura-1" })).StatusCode);
    }

    [SkippableFact]
    public async Task Wrong_passwords_count_on_every_node_of_one_store_and_a_revocation_reaches_the_other_node_within_seconds()
    {
        NecesitaAlmacen();
        string token = await Cuenta("viajera");
        // A second node on the same store: one of Sqlite and Postgres is set and the other is
        // null, so copying both picks the right one. It shares the manual clock, runs no rooms,
        // and has a short session cache so that the wait for the revocation stays short.
        await using var otro = await ServidorServicios.Iniciar(new OpcionesServicios { Sqlite = opciones.Sqlite, Postgres = opciones.Postgres, Reloj = reloj, Salas = false, SegundosCacheSesion = 2 });
        // The client is built for servidor and then pointed at the chosen node, which HttpClient
        // allows only before its first request. Both nodes see the same source address, as with
        // one guesser.
        HttpClient en(ServidorServicios s) { var c = ClienteDesde("127.0.0.2"); c.BaseAddress = new Uri(s.Url); return c; }
        // Alternating the nodes gives each about half of the failures, so the refusal that follows
        // shows the count is shared through the store and not kept per node.
        for (int i = 0; i < opciones.FallosPorNombre; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await en(i % 2 == 0 ? servidor : otro).PostAsJsonAsync("/v1/sesiones", new { nombre = "viajera", clave = "mala-" + i })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await en(otro).PostAsJsonAsync("/v1/sesiones", new { nombre = "viajera", clave = "mala-x" })).StatusCode);

        var aqui = Cliente(token);
        var alli = new HttpClient { BaseAddress = new Uri(otro.Url) };
        alli.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        clientes.Add(alli);
        // The other node accepts the token first, so the later refusal is a real change there and
        // not a token it never knew.
        Assert.Equal(HttpStatusCode.OK, (await alli.GetAsync("/v1/sesiones/actual")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await aqui.DeleteAsync("/v1/sesiones/actual")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await aqui.GetAsync("/v1/sesiones/actual")).StatusCode);
        // The node that handled the sign-out refuses at once; the other may take a moment, so it
        // is polled for up to ten real seconds.
        await Esperar(async () => (await alli.GetAsync("/v1/sesiones/actual")).StatusCode == HttpStatusCode.Unauthorized, TimeSpan.FromSeconds(10), "the other node still takes the revoked token");
    }

    [SkippableFact]
    public async Task A_forwarded_address_is_believed_only_from_a_trusted_proxy()
    {
        NecesitaAlmacen();
        await Cuenta("remota");
        // Each call uses a new client from the same loopback address, so the header is the one
        // thing that changes between callers.
        async Task<HttpStatusCode> desde(string reenviada, string clave)
        {
            var p = new HttpRequestMessage(HttpMethod.Post, "/v1/sesiones") { Content = JsonContent.Create(new { nombre = "remota", clave }) };
            p.Headers.Add("X-Forwarded-For", reenviada);
            return (await Cliente().SendAsync(p)).StatusCode;
        }
        // No proxy trusted: a guesser changing the header is still the one address it connects from.
        for (int i = 0; i < opciones.FallosPorNombre; i++) Assert.Equal(HttpStatusCode.Unauthorized, await desde("10.0.0." + i, "mala"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await desde("10.0.0.99", "mala"));

        await servidor.DisposeAsync();
        // Trusts the address these clients connect from. The name already has failures from the
        // loop above, made from that address, so the next sign-in passes only if the forwarded
        // address is what gets judged.
        opciones.ProxiesConfiables = "127.0.0.1";
        servidor = await ServidorServicios.Iniciar(opciones);
        // Behind a trusted proxy, each forwarded address is a client of its own: the owner's is not held.
        Assert.Equal(HttpStatusCode.OK, await desde("10.0.0.100", "clave-segura-1"));
        for (int i = 0; i < opciones.FallosPorNombre; i++) Assert.Equal(HttpStatusCode.Unauthorized, await desde("10.0.1.1", "mala"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await desde("10.0.1.1", "mala"));
        // A neighbour of the held address, on the same name and through the same proxy, is still
        // free to sign in.
        Assert.Equal(HttpStatusCode.OK, await desde("10.0.1.2", "clave-segura-1"));
    }

    [SkippableFact]
    public async Task An_old_password_hash_is_redone_at_the_current_cost_at_the_next_sign_in()
    {
        NecesitaAlmacen();
        await servidor.DisposeAsync();
        // The account is made under a low cost, then the server is restarted with a higher one on
        // the same store, so the stored hash is out of date at the next sign-in.
        opciones.IteracionesClave = 10_000;
        servidor = await ServidorServicios.Iniciar(opciones);
        await Cuenta("antigua");
        await servidor.DisposeAsync();
        opciones.IteracionesClave = 210_000;
        servidor = await ServidorServicios.Iniciar(opciones);
        // Opened beside the running server to read the stored hash, which the test needs to look
        // at directly.
        await using var almacen = string.IsNullOrEmpty(opciones.Postgres) ? Almacen.Sqlite(opciones.Sqlite) : Almacen.Postgres(opciones.Postgres);
        // The framework's format: a version byte, the PRF, then the iteration count, big-endian.
        async Task<int> iteraciones() => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(Convert.FromBase64String((await almacen.BuscarCuenta("antigua")).Hash).AsSpan(5, 4));
        // One version byte and four PRF bytes put the count at byte 5, hence the slice of four
        // bytes from there; 10,000 reads as 00 00 27 10.
        Assert.Equal(10_000, await iteraciones());
        Assert.Equal(HttpStatusCode.OK, (await Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = "antigua", clave = "clave-segura-1" })).StatusCode);
        // Polled because the new hash may be written after the sign-in has been answered.
        await Esperar(async () => await iteraciones() == 210_000, TimeSpan.FromSeconds(30), "the hash was not brought up to date");
        // The rewritten hash must still belong to the same password, which a sign-in after the
        // change proves.
        Assert.Equal(HttpStatusCode.OK, (await Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = "antigua", clave = "clave-segura-1" })).StatusCode);
    }

    [SkippableFact]
    public async Task Every_failure_answers_as_a_problem_with_the_type_of_its_kind()
    {
        NecesitaAlmacen();
        var anon = Cliente();
        var c = Cliente(await Cuenta("grande"));
        string marcador = "/v1/marcadores/" + Catalogo.MarcadorDivision;
        // The requests are kept as functions so they are sent one by one in the loop, in this
        // order. Two need numbers: 65,536 characters become 87,384 in base64, over the body cap,
        // and %2F keeps the slash inside one path segment, so the name rule and not the routing
        // has to refuse it.
        var casos = new (string que, Func<Task<HttpResponseMessage>> peticion, HttpStatusCode estado, string tipo)[]
        {
            ("short name", () => anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "ab", clave = "clave-segura-1" }), HttpStatusCode.BadRequest, Problemas.NombreNoValido),
            ("long name", () => anon.PostAsJsonAsync("/v1/cuentas", new { nombre = new string('x', 25), clave = "clave-segura-1" }), HttpStatusCode.BadRequest, Problemas.NombreNoValido),
            ("tab in name", () => anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "tab\tname", clave = "clave-segura-1" }), HttpStatusCode.BadRequest, Problemas.NombreNoValido),
            ("no name", () => anon.PostAsJsonAsync("/v1/cuentas", new { clave = "clave-segura-1" }), HttpStatusCode.BadRequest, Problemas.NombreNoValido),
            ("short password", () => anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "bueno", clave = "corta" }), HttpStatusCode.BadRequest, Problemas.ClaveNoValida),
            ("no password", () => anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "bueno" }), HttpStatusCode.BadRequest, Problemas.ClaveNoValida),
            ("not json", () => anon.PostAsync("/v1/cuentas", new StringContent("{no json", Encoding.UTF8, "application/json")), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("name taken", () => anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "GRANDE", clave = "clave-segura-1" }), HttpStatusCode.Conflict, Problemas.NombreOcupado),
            ("sign in, invalid name", () => anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "x", clave = "clave-segura-1" }), HttpStatusCode.BadRequest, Problemas.NombreNoValido),
            ("sign in, wrong password", () => anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "grande", clave = "otra-clave-9" }), HttpStatusCode.Unauthorized, Problemas.Credenciales),
            ("no token", () => anon.GetAsync("/v1/logros"), HttpStatusCode.Unauthorized, Problemas.SinSesion),
            ("made-up token", () => Cliente("no-es-un-token").GetAsync("/v1/partidas"), HttpStatusCode.Unauthorized, Problemas.SinSesion),
            ("unknown route", () => c.GetAsync("/v1/no-existe"), HttpStatusCode.NotFound, Problemas.NoEncontrado),
            ("wrong method", () => c.PatchAsync("/v1/partidas/ZAoVK", null), HttpStatusCode.MethodNotAllowed, Problemas.MetodoNoPermitido),
            ("body too large", () => Confirmar(c, "ZAoVK", new string('a', (int)opciones.MaxCuerpo), 10), HttpStatusCode.RequestEntityTooLarge, Problemas.CuerpoDemasiadoGrande),
            ("slash in save name", () => Confirmar(c, "a%2Fb", "x", 1), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("dots in save name", () => Confirmar(c, "..%2F..", "x", 1), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("long save name", () => Confirmar(c, new string('z', 65), "x", 1), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("space in save name", () => Confirmar(c, "con espacio", "x", 1), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("data not base64", () => c.PutAsJsonAsync("/v1/partidas/ZAoVK", new { datos = "@@no base64@@", tiempoJugadoMs = 1 }), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("no such save", () => c.GetAsync("/v1/partidas/nunca"), HttpStatusCode.NotFound, Problemas.NoEncontrado),
            ("negative progress", () => c.PostAsJsonAsync("/v1/logros/logro_iniciado", new { progreso = -1 }), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("unknown achievement", () => c.PostAsJsonAsync("/v1/logros/logro_inventado", new { progreso = 100 }), HttpStatusCode.NotFound, Problemas.NoEncontrado),
            ("negative points", () => c.PostAsJsonAsync(marcador, new { puntos = -5 }), HttpStatusCode.BadRequest, Problemas.DatosNoValidos),
            ("unknown leaderboard", () => c.GetAsync("/v1/marcadores/otro"), HttpStatusCode.NotFound, Problemas.NoEncontrado),
        };
        foreach (var (que, peticion, estado, tipo) in casos)
        {
            var r = await peticion();
            // Plain truth checks with a message are used so that a failure says which case it was.
            Assert.True(r.StatusCode == estado, que + ": " + r.StatusCode);
            Assert.True(r.Content.Headers.ContentType?.MediaType == "application/problem+json", que + ": " + r.Content.Headers.ContentType);
            Assert.True((await Json(r)).GetProperty("type").GetString() == tipo, que + ": " + await r.Content.ReadAsStringAsync());
        }
        // Several refused requests above aimed at this save; none of them may have left it behind.
        Assert.Null(await Leer(c, "ZAoVK"));
    }

    /// <summary>
    /// Written as escapes because most of these characters cannot be seen in an editor. The second
    /// string just labels the case in a failure.
    /// </summary>
    public static TheoryData<string, string> NombresRechazados => new()
    {
        { "ali\u200Bcia", "zero-width space" },
        { "alicia\u202E", "right-to-left override" },
        { "\u2066alicia", "bidi isolate" },
        { "ali\u0378cia", "unassigned" },
        { "ali\uE000cia", "private use" },
        { "ali\u00A0cia", "no-break space" },
        { "ali\uD800cia", "lone surrogate" },
    };

    /// <summary>
    /// Names are shown to other players, so a hidden or reordering character would let one pass for
    /// another; each is refused as an invalid name.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(NombresRechazados))]
    public async Task A_name_with_characters_that_hide_or_reorder_text_is_refused(string nombre, string porque)
    {
        NecesitaAlmacen();
        var r = await Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre, clave = "clave-segura-1" });
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, porque);
        Assert.Equal(Problemas.NombreNoValido, (await Json(r)).GetProperty("type").GetString());
    }

    [SkippableFact]
    public async Task Names_are_kept_composed_and_a_name_that_looks_like_a_taken_one_is_refused()
    {
        NecesitaAlmacen();
        // Sent as e followed by a combining accent (U+0301) and returned as the single character
        // U+00E9, so both ways of typing the name lead to one account.
        var r = await Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre = "Jose\u0301 Luis", clave = "clave-segura-1" });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        Assert.Equal("Jos\u00E9 Luis", (await Json(r)).GetProperty("nombre").GetString());
        await Cuenta("alicia");
        // Two kinds of conflict. NombreOcupado is the same name once case and composition are
        // evened out, such as ALICIA. NombreParecido is a different name that looks alike: a
        // Cyrillic а (U+0430), the digit 1 for i, or a Greek capital iota (U+0399).
        foreach (var (parecido, tipo) in new[]
        {
            ("ALICIA", Problemas.NombreOcupado), ("\u0430licia", Problemas.NombreParecido), ("al1cia", Problemas.NombreParecido), ("AL\u0399CIA", Problemas.NombreParecido),
            ("jos\u00C9 luis", Problemas.NombreOcupado), ("Jos\u00E9 Lu1s", Problemas.NombreParecido),
        })
        {
            var otra = await Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre = parecido, clave = "clave-segura-1" });
            Assert.True(otra.StatusCode == HttpStatusCode.Conflict, parecido);
            Assert.True((await Json(otra)).GetProperty("type").GetString() == tipo, parecido);
        }
        // One more visible character makes a different name, so the likeness rule must not refuse
        // it.
        Assert.Equal(HttpStatusCode.Created, (await Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre = "alicia2", clave = "clave-segura-1" })).StatusCode);
    }

    [SkippableFact]
    public async Task Account_creation_from_one_address_is_rate_limited()
    {
        NecesitaAlmacen();
        var anon = Cliente();
        var estados = new List<HttpStatusCode>();
        // The bound is inclusive to send one request more than the limit. The clock stands still,
        // so they fall within the same hour: the first CuentasPorHora are created and the last
        // gets 429.
        for (int i = 0; i <= opciones.CuentasPorHora; i++)
            estados.Add((await anon.PostAsJsonAsync("/v1/cuentas", new { nombre = "jugador" + i, clave = "clave-segura-1" })).StatusCode);
        Assert.All(estados.Take(opciones.CuentasPorHora), e => Assert.Equal(HttpStatusCode.Created, e));
        Assert.Equal(HttpStatusCode.TooManyRequests, estados[^1]);
    }

    [SkippableFact]
    public async Task A_name_with_sql_in_it_is_stored_and_shown_as_text()
    {
        NecesitaAlmacen();
        // The quote would close a string literal if names were pasted into SQL. It is 24
        // characters long, which the name rule takes, while the 25 of the long-name case are
        // refused.
        const string raro = "'; DROP TABLE cuentas;--";
        var c = Cliente(await Cuenta(raro));
        Assert.Equal(HttpStatusCode.NoContent, (await c.PostAsJsonAsync("/v1/marcadores/" + Catalogo.MarcadorDivision, new { puntos = 300 })).StatusCode);
        // Creating another account afterwards shows that the accounts table still exists and
        // works.
        var otra = Cliente(await Cuenta("normal"));
        var tabla = await Json(await otra.GetAsync("/v1/marcadores/" + Catalogo.MarcadorDivision));
        // Read by another player, so the name has passed through the store and the table
        // unchanged.
        Assert.Equal(raro, tabla.GetProperty("mejores")[0].GetProperty("nombre").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = raro, clave = "clave-segura-1" })).StatusCode);
    }

    [SkippableFact]
    public async Task Achievements_list_all_nine_keep_the_best_progress_follow_the_points_and_belong_to_their_player()
    {
        NecesitaAlmacen();
        var ana = Cliente(await Cuenta("ana"));
        var bea = Cliente(await Cuenta("bea"));
        // A division the points have not reached cannot be unlocked.
        var antes = await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 200.0 });
        // Full progress alone is not enough for a division; the player's points must have reached
        // it.
        await Problema(antes, HttpStatusCode.Conflict, Problemas.LogroSinPuntos);
        Assert.Equal(HttpStatusCode.OK, (await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 40.0 })).StatusCode);
        // The post that reaches a division unlocks it and every one below.
        Assert.Equal(HttpStatusCode.NoContent, (await ana.PostAsJsonAsync("/v1/marcadores/" + Catalogo.MarcadorDivision, new { puntos = 320 })).StatusCode);
        // Accepted now, since the 320 points posted above have reached this division, unlike the
        // same post at the start.
        await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 200.0 });
        // A lower figure after 200 is answered with the stored best, still unlocked, so an
        // out-of-date device cannot take progress away.
        var bajada = await Json(await ana.PostAsJsonAsync("/v1/logros/logro_conocido", new { progreso = 10.0 }));
        Assert.Equal((200.0, true), (bajada.GetProperty("progreso").GetDouble(), bajada.GetProperty("desbloqueado").GetBoolean()));
        await Problema(await bea.PostAsJsonAsync("/v1/logros/logro_dios_de_la_carretera", new { progreso = 200.0 }), HttpStatusCode.Conflict, Problemas.LogroSinPuntos);

        var deAna = (await Json(await ana.GetAsync("/v1/logros"))).EnumerateArray().ToList();
        // The list holds locked achievements too, in the catalogue's order; the ones unlocked are
        // picked out by their flag.
        Assert.Equal(Catalogo.Logros, deAna.Select(l => l.GetProperty("id").GetString()));
        // 320 points reach two divisions: logro_conocido, and logro_iniciado below it, which was
        // never posted itself.
        Assert.Equal(new[] { "logro_iniciado", "logro_conocido" }, deAna.Where(l => l.GetProperty("desbloqueado").GetBoolean()).Select(l => l.GetProperty("id").GetString()));
        // The points and progress belong to ana; bea's list must show nothing unlocked.
        Assert.Empty((await Json(await bea.GetAsync("/v1/logros"))).EnumerateArray().Where(l => l.GetProperty("desbloqueado").GetBoolean()));
    }

    [SkippableFact]
    public async Task Points_beyond_what_the_races_since_the_last_raise_could_give_are_refused()
    {
        NecesitaAlmacen();
        string url = "/v1/marcadores/" + Catalogo.MarcadorDivision;
        var tramposo = Cliente(await Cuenta("tramposo"));
        // Even the largest int has to be refused as a score and not as malformed data, hence 422
        // and not 400.
        await Problema(await tramposo.PostAsJsonAsync(url, new { puntos = int.MaxValue }), (HttpStatusCode)422, Problemas.PuntosImposibles);
        // What offline play can reach is taken at once, from an account of any age.
        Assert.Equal(HttpStatusCode.NoContent, (await tramposo.PostAsJsonAsync(url, new { puntos = PuntosPlausibles.TopeSinServidor })).StatusCode);
        // Right after, one race of buscado at most: +25.
        Assert.Equal((HttpStatusCode)422, (await tramposo.PostAsJsonAsync(url, new { puntos = PuntosPlausibles.TopeSinServidor + 26 })).StatusCode);
        // 25 is the exact edge: 26 was refused just above, and that refusal must not have used up
        // the allowance.
        Assert.Equal(HttpStatusCode.NoContent, (await tramposo.PostAsJsonAsync(url, new { puntos = PuntosPlausibles.TopeSinServidor + 25 })).StatusCode);
        // Ten minutes of racing is thirty races more.
        reloj.Ahora += TimeSpan.FromMinutes(10);
        // Thirty races at up to 25 points are 750 more on top of TopeSinServidor + 25. 4000 is
        // beyond that, while 1200 is within it and is accepted although the larger figure was just
        // refused.
        Assert.Equal((HttpStatusCode)422, (await tramposo.PostAsJsonAsync(url, new { puntos = 4000 })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await tramposo.PostAsJsonAsync(url, new { puntos = 1200 })).StatusCode);
        // A fall and a climb back within the best changes nothing.
        Assert.Equal(HttpStatusCode.NoContent, (await tramposo.PostAsJsonAsync(url, new { puntos = 30 })).StatusCode);

        var tabla = await Json(await tramposo.GetAsync(url));
        // The 30 was answered as a success, yet the table keeps the best score.
        Assert.Equal(1200, tabla.GetProperty("mejores")[0].GetProperty("puntos").GetInt64());
        // The unlocked achievement was never posted; it follows from the points.
        Assert.Contains("logro_perseguido", (await Json(await tramposo.GetAsync("/v1/logros"))).EnumerateArray().Where(l => l.GetProperty("desbloqueado").GetBoolean()).Select(l => l.GetProperty("id").GetString()));
    }

    [SkippableFact]
    public async Task The_leaderboard_gives_the_top_entries_by_best_score_and_the_players_own_rank()
    {
        NecesitaAlmacen();
        string url = "/v1/marcadores/" + Catalogo.MarcadorDivision;
        var jugadores = new Dictionary<string, HttpClient>();
        // The accounts are made before the clock moves, so the three hours that follow count as
        // racing time for each of them.
        foreach (var nombre in new[] { "uno", "dos", "tres", "cuatro", "cinco" }) jugadores[nombre] = Cliente(await Cuenta(nombre));
        // Long enough for any of these scores to be raced honestly.
        reloj.Ahora += TimeSpan.FromHours(3);
        // Posted one second apart so the tie has a definite order: dos reaches 300 before cuatro
        // and is listed first, though both hold the same rank. The zero of cinco is still an
        // entry, with a rank of its own.
        foreach (var (nombre, puntos) in new[] { ("uno", 950), ("dos", 300), ("tres", 5000), ("cuatro", 300), ("cinco", 0) })
        {
            Assert.Equal(HttpStatusCode.NoContent, (await jugadores[nombre].PostAsJsonAsync(url, new { puntos })).StatusCode);
            reloj.Ahora += TimeSpan.FromSeconds(1);
        }
        // A lower score later does not replace the best one.
        await jugadores["uno"].PostAsJsonAsync(url, new { puntos = 10 });

        // Flattens each row to name:points:rank, so one comparison covers order, score and rank.
        async Task<string[]> mejores(string ruta) => (await Json(await jugadores["cuatro"].GetAsync(ruta))).GetProperty("mejores").EnumerateArray()
            .Select(e => e.GetProperty("nombre").GetString() + ":" + e.GetProperty("puntos").GetInt64() + ":" + e.GetProperty("rango").GetInt64()).ToArray();
        var tabla = await Json(await jugadores["cuatro"].GetAsync(url + "?cuantos=4"));
        Assert.Equal(new[] { "tres:5000:1", "uno:950:2", "dos:300:3", "cuatro:300:3" }, await mejores(url + "?cuantos=4"));
        // Ties share the better rank.
        Assert.Equal(3, tabla.GetProperty("propia").GetProperty("rango").GetInt64());
        // A shared rank uses up the places behind it: 1, 2, 3, 3 and then 5, not 4.
        Assert.Equal(5, (await Json(await jugadores["cinco"].GetAsync(url))).GetProperty("propia").GetProperty("rango").GetInt64());
        // A raise, an hour of racing later, moves the player up past those it now beats.
        reloj.Ahora += TimeSpan.FromHours(1);
        Assert.Equal(HttpStatusCode.NoContent, (await jugadores["dos"].PostAsJsonAsync(url, new { puntos = 960 })).StatusCode);
        // 960 is just above the 950 of uno, so dos goes from 3 to 2.
        Assert.Equal(2, (await Json(await jugadores["dos"].GetAsync(url))).GetProperty("propia").GetProperty("rango").GetInt64());
        // Without its tie, cuatro is alone on 300 behind three better scores, and drops from 3 to
        // 4 without having posted anything.
        Assert.Equal(4, (await Json(await jugadores["cuatro"].GetAsync(url))).GetProperty("propia").GetProperty("rango").GetInt64());
        // The top just read shows the raise at once, and so does a raise far below it.
        Assert.Equal(new[] { "tres:5000:1", "dos:960:2", "uno:950:3", "cuatro:300:4" }, await mejores(url + "?cuantos=4"));
        // 200 stays below the top four that was just read, and 600 then enters it past the 300 of
        // cuatro. Both raises must show at once, so a remembered top list must not outlive either
        // of them.
        Assert.Equal(HttpStatusCode.NoContent, (await jugadores["cinco"].PostAsJsonAsync(url, new { puntos = 200 })).StatusCode);
        Assert.Equal(new[] { "tres:5000:1", "dos:960:2", "uno:950:3", "cuatro:300:4", "cinco:200:5" }, await mejores(url));
        Assert.Equal(HttpStatusCode.NoContent, (await jugadores["cinco"].PostAsJsonAsync(url, new { puntos = 600 })).StatusCode);
        Assert.Equal(new[] { "tres:5000:1", "dos:960:2", "uno:950:3", "cinco:600:4" }, await mejores(url + "?cuantos=4"));
        var sinPuntos = Cliente(await Cuenta("seis"));
        // A player who never posted has no row, unlike cinco, whose zero was ranked.
        Assert.Equal(JsonValueKind.Null, (await Json(await sinPuntos.GetAsync(url))).GetProperty("propia").ValueKind);
    }

    /// <summary>
    /// The values default to those of the ghost. An argument replaces what the request claims and
    /// leaves the ghost alone, so a test can make the two disagree; datos replaces the ghost's
    /// bytes altogether.
    /// </summary>
    static Task<HttpResponseMessage> PublicarTiempo(HttpClient c, Fantasma f, int? tiempoMs = null, int? modelo = null, int? mapa = null, int? ruta = null, byte[] datos = null) =>
        c.PutAsJsonAsync("/v1/tiempos/" + (mapa ?? f.mapa) + "/" + (ruta ?? f.ruta),
            new { tiempoMs = tiempoMs ?? f.tiempoMs, modelo = modelo ?? (int)f.modelo, fantasma = Convert.ToBase64String(datos ?? FormatoFantasma.Escribir(f)) });

    [SkippableFact]
    public async Task Best_times_keep_each_players_quickest_run_with_its_ghost_rank_the_route_and_give_any_players_ghost()
    {
        NecesitaAlmacen();
        var jugadores = new Dictionary<string, HttpClient>();
        foreach (var nombre in new[] { "rayo", "brisa", "trueno" }) jugadores[nombre] = Cliente(await Cuenta(nombre));
        // Kept aside because the end of the test compares the downloaded ghost with this very run,
        // byte for byte.
        var rayo = RecorridoSintetico.Correr(1, 0, Carretera.Model.nombreModelos.DEPORTIVO, 45f);
        // The last number is the speed, so rayo at 45 is quickest. The posting order differs from
        // the ranking, so a table sorted by arrival would fail.
        foreach (var (nombre, velocidad) in new[] { ("brisa", 35f), ("rayo", 45f), ("trueno", 30f) })
        {
            var f = nombre == "rayo" ? rayo : RecorridoSintetico.Correr(1, 0, Carretera.Model.nombreModelos.SEDAN, velocidad);
            var r = await PublicarTiempo(jugadores[nombre], f);
            Assert.True(r.StatusCode == HttpStatusCode.OK, nombre + ": " + await r.Content.ReadAsStringAsync());
            Assert.True((await Json(r)).GetProperty("mejorado").GetBoolean());
            reloj.Ahora += TimeSpan.FromSeconds(1);
        }
        // A slower run keeps the quicker one; a quicker one takes its place, ghost and all.
        var lenta = await Json(await PublicarTiempo(jugadores["trueno"], RecorridoSintetico.Correr(1, 0, Carretera.Model.nombreModelos.SEDAN, 20f)));
        // The run at 20 is slower than the stored one at 30; the answer is still a success that
        // reports the kept time's rank.
        Assert.False(lenta.GetProperty("mejorado").GetBoolean());
        Assert.Equal(3, lenta.GetProperty("propia").GetProperty("rango").GetInt64());
        // A quicker run in another model: one route has one ranking across cars, and brisa passes
        // rayo.
        var brisa = RecorridoSintetico.Correr(1, 0, Carretera.Model.nombreModelos.TAXI, 50f);
        Assert.True((await Json(await PublicarTiempo(jugadores["brisa"], brisa))).GetProperty("mejorado").GetBoolean());

        var tabla = await Json(await jugadores["trueno"].GetAsync("/v1/tiempos/1/0"));
        // The run at 30 is generated again to get its time, so this needs
        // RecorridoSintetico.Correr to give the same time for the same arguments.
        Assert.Equal(new[] { "brisa:1:" + brisa.tiempoMs, "rayo:2:" + rayo.tiempoMs, "trueno:3:" + RecorridoSintetico.Correr(1, 0, Carretera.Model.nombreModelos.SEDAN, 30f).tiempoMs },
            tabla.GetProperty("mejores").EnumerateArray().Select(e => e.GetProperty("nombre").GetString() + ":" + e.GetProperty("rango").GetInt64() + ":" + e.GetProperty("tiempoMs").GetInt32()));
        Assert.Equal(3, tabla.GetProperty("propia").GetProperty("rango").GetInt64());
        // Times belong to a route: the same player on route 1 of this map has none.
        Assert.Equal(JsonValueKind.Null, (await Json(await jugadores["rayo"].GetAsync("/v1/tiempos/1/1"))).GetProperty("propia").ValueKind);

        // Another player's ghost comes back as it was posted, found by the name as typed.
        var g = await Json(await jugadores["trueno"].GetAsync("/v1/tiempos/1/0/fantasma?jugador=RAYO"));
        // The name was asked for in capitals and comes back as it was registered.
        Assert.Equal(("rayo", rayo.tiempoMs, (int)Carretera.Model.nombreModelos.DEPORTIVO), (g.GetProperty("jugador").GetString(), g.GetProperty("tiempoMs").GetInt32(), g.GetProperty("modelo").GetInt32()));
        Assert.Equal(FormatoFantasma.Escribir(rayo), Convert.FromBase64String(g.GetProperty("fantasma").GetString()));
        await Problema(await jugadores["rayo"].GetAsync("/v1/tiempos/1/1/fantasma?jugador=brisa"), HttpStatusCode.NotFound, Problemas.NoEncontrado);
    }

    public static IEnumerable<object[]> RecorridosImposibles()
    {
        // The altered runs below each come from a Correr call of their own and not from this one,
        // because their samples and times are changed in place.
        var bueno = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 40f);
        var sedan = (int)Carretera.Model.nombreModelos.SEDAN;
        var rapidisimo = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 95f);
        var otroModelo = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.DEPORTIVO, 40f);
        var salto = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 40f);
        // Moves one sample 60 units along X and leaves its neighbours, so the car leaves its path
        // and returns between two readings. The run must have more than 200 samples.
        salto.coche.muestras[200] = salto.coche.muestras[200] with { posicion = salto.coche.muestras[200].posicion + new System.Numerics.Vector3(60, 0, 0) };
        var sinPuerta = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 40f, saltarPuerta: 3);
        var parcialesFalsos = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 40f);
        // Halves the splits but not the final time, so just the splits disagree with when the car
        // passed the gates.
        parcialesFalsos.parcialesMs = parcialesFalsos.parcialesMs.Select(t => t / 2).ToArray();
        var corto = RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 40f);
        // Three seconds are added to the claimed time while the recording stays as long as it was.
        corto.tiempoMs += 3000;
        var estropeado = FormatoFantasma.Escribir(bueno);
        // Flips one bit in the middle, so the data still starts like a ghost and the refusal has
        // to come from the checksum.
        estropeado[estropeado.Length / 2] ^= 0x40;
        // A null takes the value from the ghost. The last text is a piece of the reason the server
        // must give; many cases share one status and type, so without it a run refused by the
        // wrong rule would pass.
        return new (string caso, Fantasma f, int? tiempo, int? modelo, int? ruta, byte[] datos, int estado, string tipo, string motivo)[]
        {
            ("quicker than the car's top speed allows", rapidisimo, null, null, null, null, 422, Problemas.TiempoImposible, "top speed"),
            ("a time shorter than its ghost", bueno, bueno.tiempoMs - 5000, null, null, null, 422, Problemas.TiempoImposible, "time is"),
            ("a ghost shorter than its time", corto, null, null, null, null, 422, Problemas.TiempoImposible, "lasts"),
            ("the ghost of another car", otroModelo, null, sedan, null, null, 422, Problemas.TiempoImposible, "DEPORTIVO"),
            ("the ghost of another route", bueno, null, null, 1, null, 422, Problemas.TiempoImposible, "route 0"),
            ("a car that jumps", salto, null, null, null, null, 422, Problemas.TiempoImposible, "jumps"),
            ("a gate missed", sinPuerta, null, null, null, null, 422, Problemas.TiempoImposible, "gate 3"),
            ("splits not at the gates", parcialesFalsos, null, null, null, null, 422, Problemas.TiempoImposible, "split"),
            ("an unknown car model", bueno, null, 42, null, null, 422, Problemas.TiempoImposible, "model"),
            ("a damaged ghost", bueno, null, null, null, estropeado, 422, Problemas.FantasmaNoValido, "checksum"),
            ("not a ghost at all", bueno, null, null, null, new byte[] { 1, 2, 3, 4, 5, 6 }, 422, Problemas.FantasmaNoValido, "not a ghost"),
            ("a ghost beyond the size cap", bueno, null, null, null, new byte[20 * 1024], 413, Problemas.CuerpoDemasiadoGrande, "at most"),
            ("an unknown route", bueno, null, null, 77, null, 404, Problemas.NoEncontrado, "route"),
        }.Select(c => new object[] { c.caso, c.f, c.tiempo, c.modelo, c.ruta, c.datos, c.estado, c.tipo, c.motivo });
    }

    [SkippableTheory]
    [MemberData(nameof(RecorridosImposibles))]
    public async Task A_time_that_could_not_have_been_driven_is_refused_with_its_reason(string caso, Fantasma f, int? tiempo, int? modelo, int? ruta, byte[] datos, int estado, string tipo, string motivo)
    {
        NecesitaAlmacen();
        var c = Cliente(await Cuenta("dudoso"));
        var r = await PublicarTiempo(c, f, tiempo, modelo, null, ruta, datos);
        // Read first so the messages below can show the server's answer; the buffered content can
        // be read again by Problema.
        string cuerpo = await r.Content.ReadAsStringAsync();
        Assert.True((int)r.StatusCode == estado, caso + ": " + r.StatusCode + " " + cuerpo);
        await Problema(r, (HttpStatusCode)estado, tipo);
        Assert.True(cuerpo.Contains(motivo, StringComparison.OrdinalIgnoreCase), caso + ": " + cuerpo);
        // A refused time must not leave a row. The honest run after it then shows that the refusal
        // does not bar the player from the route.
        Assert.Empty((await Json(await c.GetAsync("/v1/tiempos/2/0"))).GetProperty("mejores").EnumerateArray());
        // The honest run of the same route is taken.
        Assert.Equal(HttpStatusCode.OK, (await PublicarTiempo(c, RecorridoSintetico.Correr(2, 0, Carretera.Model.nombreModelos.SEDAN, 40f))).StatusCode);
    }

    [SkippableFact]
    public async Task Saved_games_open_commit_list_create_and_delete_and_the_longest_played_version_wins()
    {
        NecesitaAlmacen();
        var c = Cliente(await Cuenta("ahorrador"));
        var abierta = await Json(await c.PostAsync("/v1/partidas/ZAoVK/abrir", null));
        // Opening a name that does not exist creates it empty, with no played time, so a first
        // commit with any longer time wins.
        Assert.Equal((0L, 0), (abierta.GetProperty("tiempoJugadoMs").GetInt64(), abierta.GetProperty("bytes").GetInt32()));
        Assert.Equal("", await Leer(c, "ZAoVK"));

        var r = await Json(await Confirmar(c, "ZAoVK", "partida larga", 5000));
        Assert.True(r.GetProperty("aplicada").GetBoolean());
        // Another device with less played time does not overwrite it; the same time does.
        r = await Json(await Confirmar(c, "ZAoVK", "partida corta", 4000));
        // Losing to a longer played version is not an error: the reply says it was not applied and
        // carries the metadata of the version kept.
        Assert.False(r.GetProperty("aplicada").GetBoolean());
        Assert.Equal(5000, r.GetProperty("metadatos").GetProperty("tiempoJugadoMs").GetInt64());
        Assert.Equal("partida larga", await Leer(c, "ZAoVK"));
        // On equal played time the newcomer wins, so a save can be written again without having
        // played on.
        Assert.True((await Json(await Confirmar(c, "ZAoVK", "igual de larga", 5000))).GetProperty("aplicada").GetBoolean());
        Assert.Equal("igual de larga", await Leer(c, "ZAoVK"));

        foreach (var n in new[] { "otra1", "otra2", "otra3" })
        {
            // One second between creations gives them a definite order for the newest-first list
            // read below.
            reloj.Ahora += TimeSpan.FromSeconds(1);
            Assert.Equal(HttpStatusCode.Created, (await c.PostAsJsonAsync("/v1/partidas", new { nombre = n })).StatusCode);
        }
        Assert.Equal(HttpStatusCode.Conflict, (await c.PostAsJsonAsync("/v1/partidas", new { nombre = "otra1" })).StatusCode);
        var lista = (await Json(await c.GetAsync("/v1/partidas?cuantas=3"))).EnumerateArray().Select(p => p.GetProperty("nombre").GetString()).ToList();
        // Four saves exist by now; the oldest, ZAoVK, is the one the limit of three leaves out.
        Assert.Equal(new[] { "otra3", "otra2", "otra1" }, lista);
        Assert.Equal(HttpStatusCode.NoContent, (await c.DeleteAsync("/v1/partidas/otra3")).StatusCode);
        // The second delete finds nothing and says so.
        Assert.Equal(HttpStatusCode.NotFound, (await c.DeleteAsync("/v1/partidas/otra3")).StatusCode);
        // ZAoVK and the three others, less the one deleted.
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
        // The longer played time is on purpose: if the two accounts shared one save, this would
        // win over the 100 of ana.
        await Confirmar(bea, "ZAoVK", "lo de bea", 999999);
        Assert.Equal(HttpStatusCode.NotFound, (await bea.DeleteAsync("/v1/partidas/otra-de-ana")).StatusCode);
        await bea.DeleteAsync("/v1/partidas/ZAoVK");
        // Bea has by now written and deleted a save of the same name, and neither may have touched
        // this one.
        Assert.Equal("lo de ana", await Leer(ana, "ZAoVK"));
        Assert.Single((await Json(await ana.GetAsync("/v1/partidas"))).EnumerateArray());
    }

    [SkippableFact]
    public async Task A_restarted_server_still_has_every_committed_save()
    {
        NecesitaAlmacen();
        string token = await Cuenta("constante");
        var c = Cliente(token);
        // The played time grows with each version because a smaller one would not be applied.
        for (int i = 1; i <= 3; i++) await Confirmar(c, "ZAoVK", "version " + i, i * 1000);
        await servidor.DisposeAsync();
        servidor = await ServidorServicios.Iniciar(opciones);
        // The old token still works as well, so sessions outlive a restart just as saves do.
        Assert.Equal("version 3", await Leer(Cliente(token), "ZAoVK"));
    }

    [SkippableFact]
    public async Task The_saved_games_cap_holds_under_sixty_parallel_creates()
    {
        NecesitaAlmacen();
        var c = Cliente(await Cuenta("acaparador"));
        var datos = Convert.ToBase64String(Encoding.UTF8.GetBytes("x"));
        // Creates, opens and first commits of new names, all at once.
        var estados = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => (i % 3) switch
        {
            0 => c.PostAsJsonAsync("/v1/partidas", new { nombre = "p" + i }),
            1 => c.PostAsync("/v1/partidas/p" + i + "/abrir", null),
            _ => c.PutAsJsonAsync("/v1/partidas/p" + i, new { datos, tiempoJugadoMs = 1 }),
        }));
        // Twenty requests of each kind aim at sixty different names. Asking for up to 100 makes
        // sure an excess over the cap would show and not be cut off by the page size.
        Assert.Equal(opciones.MaxPartidas, (await Json(await c.GetAsync("/v1/partidas?cuantas=100"))).GetArrayLength());
        // Successes must equal the saves stored: more would mean a request was told yes and lost,
        // fewer that a save was stored behind a refusal.
        Assert.Equal(opciones.MaxPartidas, estados.Count(r => r.IsSuccessStatusCode));
        foreach (var r in estados.Where(r => !r.IsSuccessStatusCode)) await Problema(r, HttpStatusCode.Conflict, Problemas.DemasiadasPartidas);
        // A game that exists may still be written at the cap.
        var existente = (await Json(await c.GetAsync("/v1/partidas?cuantas=1")))[0].GetProperty("nombre").GetString();
        // The cap counts names, so writing to one that is already there must pass even when no new
        // name fits.
        Assert.True((await Json(await Confirmar(c, existente, "otra vez", 5))).GetProperty("aplicada").GetBoolean());
    }

    [SkippableFact]
    public async Task Live_and_ready_answer_and_ready_names_the_store_and_the_relay()
    {
        NecesitaAlmacen();
        var anon = Cliente();
        Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("/health/live")).StatusCode);
        var listo = await anon.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.OK, listo.StatusCode);
        // One entry per check, so an operator can see which part is failing; the top status alone
        // would not say.
        var comprobaciones = (await Json(listo)).GetProperty("comprobaciones");
        Assert.Equal("Healthy", comprobaciones.GetProperty("almacen").GetProperty("estado").GetString());
        Assert.Contains("relay on UDP", comprobaciones.GetProperty("salas").GetProperty("detalle").GetString());
        // The game's own check of the server stays as it was.
        var estado = await Json(await anon.GetAsync("/v1/estado"));
        Assert.Equal((ServidorServicios.Identificacion, servidor.TipoAlmacen), (estado.GetProperty("servicio").GetString(), estado.GetProperty("almacen").GetString()));
    }

    [SkippableFact]
    public async Task The_openapi_document_lists_every_endpoint_with_its_types_and_the_bearer_scheme()
    {
        NecesitaAlmacen();
        var doc = await Json(await Cliente().GetAsync("/openapi/v1.json"));
        var rutas = doc.GetProperty("paths");
        var esperadas = new (string ruta, string metodo, bool sesion)[]
        {
            ("/v1/estado", "get", false), ("/v1/cuentas", "post", false), ("/v1/sesiones", "post", false),
            ("/v1/sesiones/actual", "get", true), ("/v1/sesiones/actual", "delete", true), ("/v1/salas/nodo", "get", true),
            ("/v1/logros", "get", true), ("/v1/logros/{id}", "post", true), ("/v1/marcadores/{id}", "post", true), ("/v1/marcadores/{id}", "get", true),
            ("/v1/partidas", "get", true), ("/v1/partidas", "post", true), ("/v1/partidas/{nombre}/abrir", "post", true),
            ("/v1/partidas/{nombre}", "get", true), ("/v1/partidas/{nombre}", "put", true), ("/v1/partidas/{nombre}", "delete", true),
            ("/v1/tiempos/{mapa}/{ruta}", "put", true), ("/v1/tiempos/{mapa}/{ruta}", "get", true), ("/v1/tiempos/{mapa}/{ruta}/fantasma", "get", true),
        };
        // Compared both ways as sorted lists, so a new endpoint fails this test until it is added
        // to the table above with its method and whether it needs a session.
        Assert.Equal(esperadas.Select(e => e.ruta).Distinct().OrderBy(r => r), rutas.EnumerateObject().Select(p => p.Name).OrderBy(r => r));
        foreach (var (ruta, metodo, sesion) in esperadas)
        {
            var op = rutas.GetProperty(ruta).GetProperty(metodo);
            // Wrong in either direction fails: an open endpoint marked as needing a token, or one
            // that needs it left unmarked.
            Assert.True(op.TryGetProperty("security", out _) == sesion, metodo + " " + ruta + " security");
            // The default response covers the failures, so each operation has to document the
            // problem format there.
            Assert.True(op.GetProperty("responses").GetProperty("default").GetProperty("content").TryGetProperty("application/problem+json", out _), metodo + " " + ruta);
        }
        Assert.Equal("bearer", doc.GetProperty("components").GetProperty("securitySchemes").GetProperty("Bearer").GetProperty("scheme").GetString());
        // Request and response bodies carry their types.
        string esquema(JsonElement e) => e.GetProperty("content").GetProperty("application/json").GetProperty("schema").GetProperty("$ref").GetString();
        // Compared by its ending, because the reference is a path into the document whose last
        // part is the type's name.
        Assert.EndsWith("/PeticionCuenta", esquema(rutas.GetProperty("/v1/sesiones").GetProperty("post").GetProperty("requestBody")));
        Assert.EndsWith("/RespuestaSesion", esquema(rutas.GetProperty("/v1/sesiones").GetProperty("post").GetProperty("responses").GetProperty("200")));
        Assert.EndsWith("/RespuestaConfirmar", esquema(rutas.GetProperty("/v1/partidas/{nombre}").GetProperty("put").GetProperty("responses").GetProperty("200")));
        Assert.EndsWith("/RespuestaMarcador", esquema(rutas.GetProperty("/v1/marcadores/{id}").GetProperty("get").GetProperty("responses").GetProperty("200")));
        Assert.EndsWith("/PeticionTiempo", esquema(rutas.GetProperty("/v1/tiempos/{mapa}/{ruta}").GetProperty("put").GetProperty("requestBody")));
        Assert.EndsWith("/RespuestaTiempos", esquema(rutas.GetProperty("/v1/tiempos/{mapa}/{ruta}").GetProperty("get").GetProperty("responses").GetProperty("200")));
    }

    [SkippableFact]
    public async Task Metrics_show_requests_per_endpoint_store_latency_and_failed_sign_ins()
    {
        NecesitaAlmacen();
        var c = Cliente(await Cuenta("medida"));
        await Confirmar(c, "ZAoVK", "algo", 1);
        // One wrong password, so that the failed sign-in counter has something to show.
        await Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = "medida", clave = "mala-clave" });
        // Kept outside the polling function so the checks below read the same scrape that
        // satisfied it.
        string texto = "";
        // The exporter may serve a scrape it made a moment before; the next one has the requests.
        await Esperar(async () =>
        {
            texto = await Cliente().GetStringAsync("/metrics");
            return texto.Contains("carretera_inicios_fallidos_total") && texto.Contains("http_route=\"/v1/partidas/{nombre}\"");
        }, TimeSpan.FromSeconds(10), "/metrics lacks the requests just made");
        Assert.Contains("http_server_request_duration_seconds_bucket", texto);
        Assert.Contains("carretera_almacen_duracion_seconds_bucket", texto);
        // Store latency is split by operation, and this one comes from the save committed above.
        Assert.Contains("operacion=\"Confirmar\"", texto);
        // What the rooms and the password hashing hold is there from the start, before anyone plays.
        foreach (var nombre in new[] { "carretera_salas_abiertas", "carretera_relay_datagramas_entrada_total", "carretera_relay_datagramas_salida_total",
            "carretera_relay_datagramas_descartados_total", "carretera_claves_pendientes" })
            Assert.Contains("\n" + nombre + "{", texto);
    }

    [SkippableFact]
    public async Task Metrics_are_served_off_this_machine_only_when_the_operator_asks()
    {
        NecesitaAlmacen();
        // Takes the first IPv4 address of an active interface that is not loopback; calling the
        // server through it makes the request look as if it came over the network.
        var propia = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(i => i.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(i => i.GetIPProperties().UnicastAddresses).Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // Without such an address the outside view cannot be tried, so the test is skipped and not
        // failed.
        Requisitos.Necesita(propia != null, "this machine has no network address but the loopback");
        await servidor.DisposeAsync();
        // Listens on all interfaces so the outside address can reach it; port 0 takes a free port,
        // read back from servidor.Url.
        opciones.Url = "http://0.0.0.0:0";
        opciones.Salas = false;
        foreach (bool publicas in new[] { false, true })
        {
            opciones.MetricasPublicas = publicas;
            servidor = await ServidorServicios.Iniciar(opciones);
            int puerto = new Uri(servidor.Url).Port;
            using var fuera = new HttpClient { BaseAddress = new Uri("http://" + propia + ":" + puerto) };
            using var aqui = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + puerto) };
            Assert.Equal(HttpStatusCode.OK, (await aqui.GetAsync("/metrics")).StatusCode);
            var r = await fuera.GetAsync("/metrics");
            // When metrics are not public, an outside caller gets the same answer as for an
            // unknown route, while the loopback client has already been served.
            if (publicas) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            else await Problema(r, HttpStatusCode.NotFound, Problemas.NoEncontrado);
            await servidor.DisposeAsync();
            // The loop has disposed this server itself; leaving it set would make DisposeAsync
            // dispose it again.
            servidor = null;
        }
    }

    [SkippableFact]
    public async Task A_write_that_fails_takes_none_of_the_writes_queued_beside_it_down()
    {
        NecesitaAlmacen();
        // Works on the store directly, since the test needs to queue writes side by side, one of
        // them invalid, which no single request does.
        await using var almacen = string.IsNullOrEmpty(opciones.Postgres) ? Almacen.Sqlite(opciones.Sqlite) : Almacen.Postgres(opciones.Postgres);
        var (id, _) = await almacen.CrearCuenta("grupo", "grupo", NombresCuenta.Esqueleto("grupo"), "hash-bueno", 1);
        // Queued together, so on SQLite they share one group commit; the middle one breaks a NOT NULL.
        var antes = Enumerable.Range(0, 50).Select(i => almacen.GuardarSesion("antes" + i, id.Value, long.MaxValue, 1)).ToList();
        // Started without awaiting, like the writes around it, so the failing one sits between
        // fifty good ones before and fifty after.
        var mala = almacen.ActualizarHash(id.Value, null);
        var despues = Enumerable.Range(0, 50).Select(i => almacen.GuardarSesion("despues" + i, id.Value, long.MaxValue, 1)).ToList();
        // The error must reach the caller whose write was wrong, and the line after shows that it
        // reaches no other.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => mala);
        await Task.WhenAll(antes.Concat(despues));
        // Succeeding is not enough: each of the hundred sessions is read back, in case a rollback
        // took them after they were reported done. They expire at the largest time, so reading at
        // time 0 finds them.
        foreach (var t in Enumerable.Range(0, 50).SelectMany(i => new[] { "antes" + i, "despues" + i }))
            Assert.NotNull(await almacen.BuscarSesion(t, 0));
        // The write that failed has left the old value in place.
        Assert.Equal("hash-bueno", (await almacen.BuscarCuenta("grupo")).Hash);
    }

    /// <summary>Leaves the store readable but not writable, as a read-only file or database would be; undone by <see cref="HacerEscribible"/>.</summary>
    protected abstract void HacerSoloLectura();
    /// <summary>
    /// Called from a finally block once HacerSoloLectura has succeeded, so the store can be cleaned
    /// up even when an assertion fails in between.
    /// </summary>
    protected abstract void HacerEscribible();

    [SkippableFact]
    public async Task A_store_that_cannot_be_written_fails_the_start_with_one_line()
    {
        NecesitaAlmacen();
        // The store needs its tables and some content first, so what fails is writing to an
        // existing store and not creating one.
        await Cuenta("presente");
        await servidor.DisposeAsync();
        // No server is started again in this test, so this keeps DisposeAsync from disposing the
        // old one twice.
        servidor = null;
        HacerSoloLectura();
        try
        {
            var entorno = opciones.Postgres != null ? new Dictionary<string, string> { ["CARRETERA_POSTGRES"] = opciones.Postgres } : null;
            // Run as a process because the exit code and the error output are what an operator
            // sees, and they are what is checked.
            var (salida, lineas, errores) = ProcesoServidor.Ejecutar("--url http://127.0.0.1:0 --no-rooms" + (opciones.Postgres != null ? "" : " --sqlite \"" + opciones.Sqlite + "\""), entorno);
            Assert.Equal(1, salida);
            Assert.DoesNotContain(lineas, l => l.Contains("listening"));
            // One line in all, so neither a stack trace nor a second message may come with it.
            Assert.Single(errores);
            Assert.StartsWith("the services could not start", errores[0]);
        }
        finally { HacerEscribible(); }
    }

    /// <summary>The standalone host in its own process, so it can be killed in the middle of work.</summary>
    static Process Host(OpcionesServicios o, string url)
    {
        // The saves sent to this host hold about 300,000 characters, some 400,000 in base64, so
        // the body limit is raised on the command line; the 64 KiB set in InitializeAsync would
        // refuse them.
        string almacen = o.Postgres != null ? "" : " --sqlite \"" + o.Sqlite + "\"";
        // The connection string goes by the environment, never on a command line others can read.
        var entorno = o.Postgres != null ? new Dictionary<string, string> { ["CARRETERA_POSTGRES"] = o.Postgres } : null;
        // The rooms take any free port: the default one may be held by a game running on this machine.
        return ProcesoServidor.Arrancar("--url " + url + " --rooms-port 0 --max-body 2000000" + almacen, entorno);
    }

    [SkippableFact]
    public async Task A_server_killed_during_commits_leaves_a_whole_save_no_older_than_the_last_confirmed_one()
    {
        NecesitaAlmacen();
        // The account is made by the server in this process; its token also works on the separate
        // host because both use the same store.
        string token = await Cuenta("valiente");
        await servidor.DisposeAsync();
        servidor = null;
        // Chosen beforehand so the same address can be given both to the host and to the client.
        string url = "http://127.0.0.1:" + ClusterPostgres.PuertoLibre();
        var host = Host(opciones, url);
        using var c = new HttpClient { BaseAddress = new Uri(url) };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The number says which version it is and the rest repeats one letter: version 2 is "2:"
        // and 300,000 times c. A save cut short or mixed from two versions cannot equal any of
        // these.
        string version(int i) => i + ":" + new string((char)('a' + i % 26), 300_000);
        // Confirmed before the burst, so there is a save to read back whatever the kill
        // interrupts.
        Assert.Equal(HttpStatusCode.OK, (await Confirmar(c, "ZAoVK", version(1), 1)).StatusCode);

        // Many large commits in flight, then the process dies without warning.
        var envios = Enumerable.Range(2, 30).Select(i => Confirmar(c, "ZAoVK", version(i), i)).ToList();
        // Killed as soon as the first of them is acknowledged, with the rest still on their way.
        await Task.WhenAny(envios);
        // Kills the whole process tree, and the wait makes sure the process has let go of the
        // store before another server opens it.
        host.Kill(true);
        host.WaitForExit();
        int confirmadas = 1;
        foreach (var e in envios)
        {
            // The played time is taken from the reply and not from the request's number, because a
            // commit that lost is also answered as a success: if 9 is stored before 5 arrives, the
            // answer to 5 reports 9. A request cut off by the kill throws and confirms nothing.
            try { if ((await e).IsSuccessStatusCode) confirmadas = Math.Max(confirmadas, (int)(await Json(await e)).GetProperty("metadatos").GetProperty("tiempoJugadoMs").GetInt64()); }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
        }

        servidor = await ServidorServicios.Iniciar(opciones);
        string leida = await Leer(Cliente(token), "ZAoVK");
        // The number before the colon tells which version survived, so the full text can be built
        // again and compared.
        int n = int.Parse(leida[..leida.IndexOf(':')]);
        Assert.Equal(version(n), leida);
        // Newer than confirmed is allowed: a commit can reach the store and the process die before
        // its answer is sent.
        Assert.True(n >= confirmadas, "the save read back (" + n + ") is older than one the server confirmed (" + confirmadas + ")");
    }
}

/// <summary>
/// Runs the shared cases on a SQLite file in a folder of its own per test, and adds a case for the
/// password hashing queue. AlmacenNuevo never returns null here, so that case does not need
/// NecesitaAlmacen.
/// </summary>
public sealed class ServiciosSqliteTests : PruebasServicios, IDisposable
{
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "carretera-svc-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only names the path; this class does not create the folder.
    /// </summary>
    protected override OpcionesServicios AlmacenNuevo() => new() { Sqlite = Path.Combine(carpeta, "servicios.db") };

    // Root writes through file modes, so there the file is made immutable instead.
    static readonly bool raiz = Environment.UserName == "root";

    protected override void HacerSoloLectura()
    {
        // For an ordinary user, taking away the write permission is enough.
        if (!raiz) { File.SetUnixFileMode(opciones.Sqlite, UnixFileMode.UserRead); return; }
        var (ok, salida) = chattr("+i");
        // Some file systems do not take the immutable flag, and chattr may be missing; the test is
        // then skipped, as nothing can be said about the server.
        Requisitos.Necesita(ok, "the file cannot be made immutable here (chattr: " + salida + ")");
    }

    /// <summary>
    /// Must undo the same way it was done: an immutable file cannot be deleted, even by root, so
    /// the folder would be left behind by Dispose.
    /// </summary>
    protected override void HacerEscribible()
    {
        if (!raiz) File.SetUnixFileMode(opciones.Sqlite, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        else chattr("-i");
    }

    (bool, string) chattr(string marca)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", marca + " \"" + opciones.Sqlite + "\"") { RedirectStandardError = true });
            // Read to its end before waiting, so the child cannot block on a full error pipe.
            string e = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, e);
        }
        catch (System.ComponentModel.Win32Exception e) { return (false, e.Message); }
    }

    // The hashing queue is the same whatever the store, so it is tried on one.
    [SkippableFact]
    public async Task Sign_ins_beyond_what_the_hashing_threads_can_clear_are_told_503_at_once_and_are_not_wrong_passwords()
    {
        // The thread count, the allowed wait and the cost take effect at a start, so the server is
        // replaced before any password is hashed.
        await servidor.DisposeAsync();
        // One slow hashing thread and no wait allowed: with one hash running, every other one is refused.
        opciones.HilosClave = 1;
        // Zero means a request is refused as soon as it would have to wait at all, and the high
        // iteration count below makes each hash last long enough for the burst to overlap.
        opciones.EsperaClave = TimeSpan.Zero;
        opciones.IteracionesClave = 1_000_000;
        opciones.Salas = false;
        servidor = await ServidorServicios.Iniciar(opciones);
        // The account's own hash tells the server how long one takes.
        await Cuenta("paciente");
        // Eight requests at once, half signing in and half creating accounts, because both have to
        // hash a password and share the same threads.
        var respuestas = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => i % 2 == 0
            ? Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = "paciente", clave = "clave-segura-1" })
            : Cliente().PostAsJsonAsync("/v1/cuentas", new { nombre = "nuevo" + i, clave = "clave-segura-1" })));
        Assert.All(respuestas, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Created, HttpStatusCode.ServiceUnavailable }));
        var rechazadas = respuestas.Where(r => r.StatusCode == HttpStatusCode.ServiceUnavailable).ToList();
        // Between one and seven refusals are accepted; how many there are depends on timing, so
        // the metric is compared with the number counted here.
        Assert.NotEmpty(rechazadas);
        Assert.True(rechazadas.Count < respuestas.Length, "the first hash of the burst must be let through");
        foreach (var r in rechazadas)
        {
            await Problema(r, HttpStatusCode.ServiceUnavailable, Problemas.Ocupado);
            Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "a refusal says when to come back");
        }
        string texto = "";
        // The exporter may serve a scrape it made a moment before the refusals.
        var fin = Stopwatch.StartNew();
        // The name at the start of a line, labels in braces if any, a space and the exact count,
        // followed by a blank or the line's end, so a count of 7 does not match 70.
        var cuenta = new System.Text.RegularExpressions.Regex(@"^carretera_claves_rechazadas_total(\{[^}]*\})? " + rechazadas.Count + @"(\s|$)", System.Text.RegularExpressions.RegexOptions.Multiline);
        // The scrape is stored while it is tested, so the failure message can show what the last
        // one held.
        while (!cuenta.IsMatch(texto = await Cliente().GetStringAsync("/metrics")))
        {
            Assert.True(fin.Elapsed < TimeSpan.FromSeconds(10), "/metrics does not count the " + rechazadas.Count + " refusals: "
                + string.Join(" | ", texto.Split('\n').Where(l => l.StartsWith("carretera_claves", StringComparison.Ordinal))));
            await Task.Delay(50);
        }
        // Once the queue has cleared the owner signs in, and none of the refusals counted as a wrong password.
        HttpResponseMessage luego = null;
        // The queue may still be busy right after the burst; another 503 means try again, and any
        // other answer ends the wait.
        await Esperar(async () =>
        {
            luego = await Cliente().PostAsJsonAsync("/v1/sesiones", new { nombre = "paciente", clave = "clave-segura-1" });
            return luego.StatusCode != HttpStatusCode.ServiceUnavailable;
        }, TimeSpan.FromSeconds(60), "the hashing queue never cleared");
        Assert.Equal(HttpStatusCode.OK, luego.StatusCode);
        // A refused sign-in was never checked, so it must not show up as a failed try on the
        // account.
        Assert.Equal(0, (await Json(luego)).GetProperty("intentosFallidos").GetInt64());
    }

    /// <summary>
    /// xUnit calls DisposeAsync first, so the server has been stopped before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(carpeta, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One cluster for all the PostgreSQL cases; each case gets a database of its own.</summary>
public sealed class ClusterCompartido : IDisposable
{
    /// <summary>
    /// Null when PostgreSQL is not installed, so that building the fixture does not throw and the
    /// cases can skip themselves.
    /// </summary>
    public ClusterPostgres Cluster { get; } = ClusterPostgres.Instalado ? new ClusterPostgres() : null;
    public void Dispose() => Cluster?.Dispose();
}

/// <summary>
/// Runs the shared cases on PostgreSQL, with one cluster for the class and a new database for each
/// test. xUnit runs the tests of a class one after another, so the case that stops the cluster does
/// not disturb the rest.
/// </summary>
public sealed class ServiciosPostgresTests : PruebasServicios, IClassFixture<ClusterCompartido>
{
    readonly ClusterCompartido compartido;
    public ServiciosPostgresTests(ClusterCompartido c) { compartido = c; }

    protected override OpcionesServicios AlmacenNuevo()
    {
        if (compartido.Cluster == null) return null;
        // Starts with a letter because the name is used unquoted in SQL and a GUID may begin with
        // a digit.
        string bd = "t" + Guid.NewGuid().ToString("N");
        using (var con = new Npgsql.NpgsqlConnection(compartido.Cluster.CadenaConexion))
        {
            con.Open();
            using var cmd = con.CreateCommand();
            // The database name is put into the text because CREATE DATABASE takes no parameters.
            cmd.CommandText = "CREATE DATABASE " + bd + ";";
            cmd.ExecuteNonQuery();
        }
        base_ = bd;
        // Depends on the exact text Database=postgres in ClusterPostgres.CadenaConexion. If that
        // text changed, the replacement would do nothing and the tests would share one database.
        return new OpcionesServicios { Postgres = compartido.Cluster.CadenaConexion.Replace("Database=postgres", "Database=" + bd) };
    }

    /// <summary>
    /// The current test's database, set by AlmacenNuevo and needed later to change its settings.
    /// </summary>
    string base_;

    /// <summary>
    /// Connects to the postgres database and not to the test's own, so the read-only default put on
    /// the latter does not apply to this session and can be taken off again.
    /// </summary>
    void ejecutar(string sql)
    {
        using var con = new Npgsql.NpgsqlConnection(compartido.Cluster.CadenaConexion);
        con.Open();
        using var cmd = con.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A database default applies to sessions opened afterwards, which suits the test: its server
    /// is stopped and the host that follows opens new ones.
    /// </summary>
    protected override void HacerSoloLectura() => ejecutar("ALTER DATABASE " + base_ + " SET default_transaction_read_only = on;");
    protected override void HacerEscribible() => ejecutar("ALTER DATABASE " + base_ + " RESET default_transaction_read_only;");

    [SkippableFact]
    public async Task Ready_is_unavailable_while_postgresql_is_down_and_ready_again_after_and_sign_in_says_which()
    {
        NecesitaAlmacen();
        await Cuenta("paciente");
        var anon = Cliente();
        Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("/health/ready")).StatusCode);
        // Stops the cluster that the whole class shares, so the finally block has to start it
        // again whatever the assertions do.
        compartido.Cluster.Detener();
        try
        {
            var caido = await anon.GetAsync("/health/ready");
            await Problema(caido, HttpStatusCode.ServiceUnavailable, Problemas.NoDisponible);
            Assert.Contains("almacen", (await Json(caido)).GetProperty("detail").GetString());
            // The process itself is well, so it must still count as live; otherwise a supervisor
            // would restart it for an outage that a restart cannot cure.
            Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("/health/live")).StatusCode);
            // The player is told the service is down, not that the password is wrong.
            await Problema(await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "paciente", clave = "clave-segura-1" }), HttpStatusCode.ServiceUnavailable, Problemas.NoDisponible);
        }
        finally
        {
            compartido.Cluster.Arrancar();
            // This process's idle connections died with the server; the next cases start afresh.
            Npgsql.NpgsqlConnection.ClearAllPools();
        }
        // Polled for up to thirty real seconds, as the server may need a moment to connect again.
        await Esperar(async () => (await anon.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK, TimeSpan.FromSeconds(30), "ready did not come back");
        // The same request that got 503 during the outage now succeeds on the same running server,
        // without a restart.
        Assert.Equal(HttpStatusCode.OK, (await anon.PostAsJsonAsync("/v1/sesiones", new { nombre = "paciente", clave = "clave-segura-1" })).StatusCode);
    }
}
