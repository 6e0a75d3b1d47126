/*
 * Checks where the server's options come from and which source wins, mostly by running the
 * standalone host through ProcesoServidor and reading its exit code and output, and once by
 * calling OpcionesServicios.Leer in this process. xUnit builds a new instance for each test, so
 * each has a folder of its own for SQLite files, which Dispose removes.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace Carretera.Services.Tests;

/// <summary>How an operator configures the standalone host: the file beside it, CARRETERA__ variables and the command line.</summary>
public sealed class OpcionesServidorTests : IDisposable
{
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "carretera-opc-" + Guid.NewGuid().ToString("N"));

    public OpcionesServidorTests() => Directory.CreateDirectory(carpeta);

    public void Dispose()
    {
        try { Directory.Delete(carpeta, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (salida, lineas, _) = ProcesoServidor.Ejecutar("--help");
        Assert.Equal(0, salida);
        // The name must start the line and be followed by a space, so a mention inside another
        // option's description does not count.
        foreach (var opcion in new[] { "--url", "--sqlite", "--postgres", "--session-days", "--sign-ins-per-minute", "--failures-per-name", "--failures-per-address", "--name-ceiling",
            "--trusted-proxies", "--accounts-per-hour", "--max-body", "--log-requests", "--public-metrics", "--rooms-port", "--rooms-listen", "--rooms-public", "--no-rooms",
            "--redis", "--cluster", "--silo-port", "--gateway-port", "--node-address" })
            Assert.Contains(lineas, l => l.StartsWith(opcion + " ", StringComparison.Ordinal));
        Assert.Contains(lineas, l => l.Contains("CARRETERA__"));
    }

    [Fact]
    public void Each_wrong_value_is_told_on_a_line_of_its_own_and_the_start_fails()
    {
        // Five values are wrong here, but just two, abc and mucho, fail to parse as whole numbers,
        // so the first run reports those two. The second run leaves them out and the remaining
        // three appear.
        var (salida, lineas, errores) = ProcesoServidor.Ejecutar("--rooms-port abc --session-days 0 --url nada --rooms-listen 0.0.0.x --sqlite \"" + Path.Combine(carpeta, "s.db") + "\"",
            new Dictionary<string, string> { ["CARRETERA__MAXCUERPO"] = "mucho" });
        Assert.Equal(1, salida);
        Assert.Empty(lineas);
        // The values that cannot even be read are told first; the others once those are right.
        Assert.Equal(new[] { "Carretera:MaxCuerpo: 'mucho' is not a whole number", "Carretera:PuertoSalas: 'abc' is not a whole number" }, errores.OrderBy(e => e));

        (salida, _, errores) = ProcesoServidor.Ejecutar("--session-days 0 --url nada --rooms-listen 0.0.0.x --sqlite \"" + Path.Combine(carpeta, "s.db") + "\"");
        Assert.Equal(1, salida);
        Assert.Equal(3, errores.Length);
        Assert.Contains(errores, e => e.StartsWith("Carretera:Url: 'nada'"));
        Assert.Contains(errores, e => e.StartsWith("Carretera:DiasSesion: 0 "));
        Assert.Contains(errores, e => e.StartsWith("Carretera:EscuchaSalas: '0.0.0.x'"));

        (salida, _, errores) = ProcesoServidor.Ejecutar("--no-such-flag 3");
        // Exit code 2 sets a flag the host does not know apart from a known option with a bad
        // value, which gives 1.
        Assert.Equal(2, salida);
        Assert.Equal(new[] { "unknown option '--no-such-flag' (--help lists the options)" }, errores);
    }

    [Fact]
    public async Task Variables_set_what_the_file_does_not_the_command_line_wins_and_a_sqlite_file_wins_over_the_postgres_variable()
    {
        int porEntorno = ClusterPostgres.PuertoLibre(), porLinea = ClusterPostgres.PuertoLibre();
        // The PostgreSQL variable names port 1 and a made-up user, so a host that chose it over
        // --sqlite could not report a working sqlite store.
        var entorno = new Dictionary<string, string>
        {
            ["CARRETERA__URL"] = "http://127.0.0.1:" + porEntorno,
            ["CARRETERA__SALAS"] = "false",
            ["CARRETERA_POSTGRES"] = "Host=127.0.0.1;Port=1;Username=nadie",
        };
        // The first pass gives no --url, so the host must answer at the variable's port; the
        // second must move it to porLinea. The request goes to the expected port, so a wrong
        // precedence shows as a failed connection.
        foreach (var (linea, puerto) in new[] { ("", porEntorno), (" --url http://127.0.0.1:" + porLinea, porLinea) })
        {
            using var p = ProcesoServidor.Arrancar("--sqlite \"" + Path.Combine(carpeta, "s.db") + "\"" + linea, entorno);
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + puerto) };
                var estado = await http.GetFromJsonAsync<RespuestaEstado>("/v1/estado");
                Assert.Equal(("sqlite", 0), (estado.Almacen, estado.Nodos));
            }
            finally { p.Kill(true); p.WaitForExit(); }
        }
    }

    [Fact]
    public void The_file_beside_the_server_binds_and_the_secret_variables_fill_what_it_leaves_out()
    {
        // The in-memory entries take the place of environment variables and hold just the two
        // connection strings, so the asserted address, port and SQLite name must come from the
        // file.
        var o = OpcionesServicios.Leer(new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))
            .AddInMemoryCollection(new Dictionary<string, string> { ["CARRETERA_POSTGRES"] = "Host=db", ["CARRETERA_REDIS"] = "redis:6379" })
            .Build());
        Assert.Equal(("http://127.0.0.1:47650", 47650, "carretera-servicios.db"), (o.Url, o.PuertoSalas, o.Sqlite));
        Assert.Equal(("Host=db", "redis:6379"), (o.Postgres, o.Redis));
        // The values as shipped must pass validation; the next line shows that the same check does
        // refuse a zero cap.
        ValidacionOpciones.Comprobar(o);
        Assert.Throws<OptionsValidationException>(() => ValidacionOpciones.Comprobar(new OpcionesServicios { MaxPartidas = 0 }));
    }
}
