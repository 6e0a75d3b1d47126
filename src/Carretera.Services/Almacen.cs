using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Carretera.Services;

public sealed record Cuenta(long Id, string Nombre, string Hash);
public sealed record Sesion(long CuentaId, string Nombre, long Expira);
public sealed record ProgresoLogro(string Logro, double Progreso, long? DesbloqueadoEn);
public sealed record EntradaMarcador(long Rango, string Nombre, long Puntos);
public sealed record MetadatosPartida(string Nombre, string Descripcion, long TiempoJugadoMs, long Version, long Modificada, int Bytes);
public sealed record PartidaLeida(MetadatosPartida Metadatos, byte[] Datos);

/// <summary>
/// The services' storage: accounts, sessions, achievements, scores and saved games. One set of SQL
/// with parameters for SQLite and PostgreSQL; only the table definitions differ.
/// </summary>
public sealed class Almacen : IAsyncDisposable
{
    readonly Func<Task<DbConnection>> abrir;
    readonly string[] esquema;
    // SQLite takes one writer at a time; waiting here is cheaper than retrying on a busy file.
    readonly SemaphoreSlim escritura;
    readonly NpgsqlDataSource fuentePg;

    public string Tipo { get; }

    Almacen(string tipo, Func<Task<DbConnection>> abrir, string[] esquema, SemaphoreSlim escritura, NpgsqlDataSource fuentePg)
    {
        Tipo = tipo; this.abrir = abrir; this.esquema = esquema; this.escritura = escritura; this.fuentePg = fuentePg;
    }

    public static Almacen Sqlite(string ruta)
    {
        var carpeta = Path.GetDirectoryName(Path.GetFullPath(ruta));
        if (!string.IsNullOrEmpty(carpeta)) Directory.CreateDirectory(carpeta);
        string cs = new SqliteConnectionStringBuilder { DataSource = ruta, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Almacen("sqlite", async () =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync();
            return c;
        }, new[]
        {
            "PRAGMA journal_mode=WAL;",
            "CREATE TABLE IF NOT EXISTS cuentas (id INTEGER PRIMARY KEY AUTOINCREMENT, nombre TEXT NOT NULL, normalizado TEXT NOT NULL UNIQUE, hash TEXT NOT NULL, creada INTEGER NOT NULL);",
            "CREATE TABLE IF NOT EXISTS sesiones (token_hash TEXT PRIMARY KEY, cuenta_id INTEGER NOT NULL, expira INTEGER NOT NULL);",
            "CREATE TABLE IF NOT EXISTS logros (cuenta_id INTEGER NOT NULL, logro TEXT NOT NULL, progreso REAL NOT NULL, desbloqueado_en INTEGER, PRIMARY KEY (cuenta_id, logro));",
            "CREATE TABLE IF NOT EXISTS puntuaciones (cuenta_id INTEGER NOT NULL, marcador TEXT NOT NULL, puntos INTEGER NOT NULL, actualizado INTEGER NOT NULL, PRIMARY KEY (cuenta_id, marcador));",
            "CREATE INDEX IF NOT EXISTS puntuaciones_orden ON puntuaciones (marcador, puntos DESC, actualizado);",
            "CREATE TABLE IF NOT EXISTS partidas (cuenta_id INTEGER NOT NULL, nombre TEXT NOT NULL, descripcion TEXT NOT NULL, datos BLOB NOT NULL, tiempo_jugado INTEGER NOT NULL, version INTEGER NOT NULL, modificada INTEGER NOT NULL, PRIMARY KEY (cuenta_id, nombre));",
        }, new SemaphoreSlim(1, 1), null);
    }

    public static Almacen Postgres(string cadenaConexion)
    {
        var fuente = NpgsqlDataSource.Create(cadenaConexion);
        return new Almacen("postgresql", async () => await fuente.OpenConnectionAsync(), new[]
        {
            "CREATE TABLE IF NOT EXISTS cuentas (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, nombre TEXT NOT NULL, normalizado TEXT NOT NULL UNIQUE, hash TEXT NOT NULL, creada BIGINT NOT NULL);",
            "CREATE TABLE IF NOT EXISTS sesiones (token_hash TEXT PRIMARY KEY, cuenta_id BIGINT NOT NULL, expira BIGINT NOT NULL);",
            "CREATE TABLE IF NOT EXISTS logros (cuenta_id BIGINT NOT NULL, logro TEXT NOT NULL, progreso DOUBLE PRECISION NOT NULL, desbloqueado_en BIGINT, PRIMARY KEY (cuenta_id, logro));",
            "CREATE TABLE IF NOT EXISTS puntuaciones (cuenta_id BIGINT NOT NULL, marcador TEXT NOT NULL, puntos BIGINT NOT NULL, actualizado BIGINT NOT NULL, PRIMARY KEY (cuenta_id, marcador));",
            "CREATE INDEX IF NOT EXISTS puntuaciones_orden ON puntuaciones (marcador, puntos DESC, actualizado);",
            "CREATE TABLE IF NOT EXISTS partidas (cuenta_id BIGINT NOT NULL, nombre TEXT NOT NULL, descripcion TEXT NOT NULL, datos BYTEA NOT NULL, tiempo_jugado BIGINT NOT NULL, version BIGINT NOT NULL, modificada BIGINT NOT NULL, PRIMARY KEY (cuenta_id, nombre));",
        }, null, fuente);
    }

    public async Task Preparar()
    {
        await using var c = await abrir();
        foreach (var sql in esquema) await ejecutar(c, sql);
    }

    public async ValueTask DisposeAsync()
    {
        if (fuentePg != null) await fuentePg.DisposeAsync();
        if (Tipo == "sqlite") SqliteConnection.ClearAllPools();
    }

    // ---- Plumbing ----

    static DbCommand comando(DbConnection c, string sql, params (string nombre, object valor)[] parametros)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (nombre, valor) in parametros)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = nombre;
            p.Value = valor ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task<int> ejecutar(DbConnection c, string sql, params (string, object)[] parametros)
    {
        await using var cmd = comando(c, sql, parametros);
        return await cmd.ExecuteNonQueryAsync();
    }

    async Task<T> leer<T>(Func<DbConnection, Task<T>> trabajo)
    {
        await using var c = await abrir();
        return await trabajo(c);
    }

    async Task<T> escribir<T>(Func<DbConnection, Task<T>> trabajo)
    {
        if (escritura != null) await escritura.WaitAsync();
        try
        {
            await using var c = await abrir();
            return await trabajo(c);
        }
        finally { escritura?.Release(); }
    }

    static async Task<List<T>> filas<T>(DbConnection c, string sql, Func<DbDataReader, T> crear, params (string, object)[] parametros)
    {
        await using var cmd = comando(c, sql, parametros);
        await using var r = await cmd.ExecuteReaderAsync();
        var lista = new List<T>();
        while (await r.ReadAsync()) lista.Add(crear(r));
        return lista;
    }

    // ---- Accounts and sessions ----

    /// <summary>The new account's id, or null when the name is taken.</summary>
    public Task<long?> CrearCuenta(string nombre, string normalizado, string hash, long ahora) => escribir(async c =>
    {
        var ids = await filas(c, "INSERT INTO cuentas (nombre, normalizado, hash, creada) VALUES (@n, @k, @h, @t) ON CONFLICT (normalizado) DO NOTHING RETURNING id;",
            r => r.GetInt64(0), ("@n", nombre), ("@k", normalizado), ("@h", hash), ("@t", ahora));
        return ids.Count == 0 ? (long?)null : ids[0];
    });

    public Task<Cuenta> BuscarCuenta(string normalizado) => leer(async c =>
        (await filas(c, "SELECT id, nombre, hash FROM cuentas WHERE normalizado = @k;", r => new Cuenta(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("@k", normalizado))).FirstOrDefault());

    public Task ActualizarHash(long cuenta, string hash) => escribir(c => ejecutar(c, "UPDATE cuentas SET hash = @h WHERE id = @c;", ("@h", hash), ("@c", cuenta)));

    public Task GuardarSesion(string tokenHash, long cuenta, long expira) => escribir(async c =>
    {
        // Expired sessions go when new ones come, so the table does not grow without end.
        await ejecutar(c, "DELETE FROM sesiones WHERE cuenta_id = @c AND expira < @t;", ("@c", cuenta), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        return await ejecutar(c, "INSERT INTO sesiones (token_hash, cuenta_id, expira) VALUES (@h, @c, @e);", ("@h", tokenHash), ("@c", cuenta), ("@e", expira));
    });

    public Task<Sesion> BuscarSesion(string tokenHash, long ahora) => leer(async c =>
        (await filas(c, "SELECT s.cuenta_id, u.nombre, s.expira FROM sesiones s JOIN cuentas u ON u.id = s.cuenta_id WHERE s.token_hash = @h AND s.expira > @t;",
            r => new Sesion(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("@h", tokenHash), ("@t", ahora))).FirstOrDefault());

    public Task<int> RevocarSesion(string tokenHash) => escribir(c => ejecutar(c, "DELETE FROM sesiones WHERE token_hash = @h;", ("@h", tokenHash)));

    // ---- Achievements ----

    /// <summary>Keeps the highest progress reported; the unlock time is the first report at 100 or more.</summary>
    public Task<ProgresoLogro> ReportarLogro(long cuenta, string logro, double progreso, long ahora) => escribir(async c =>
    {
        await ejecutar(c, "INSERT INTO logros (cuenta_id, logro, progreso, desbloqueado_en) VALUES (@c, @l, @p, @d) "
            + "ON CONFLICT (cuenta_id, logro) DO UPDATE SET progreso = CASE WHEN excluded.progreso > logros.progreso THEN excluded.progreso ELSE logros.progreso END, "
            + "desbloqueado_en = COALESCE(logros.desbloqueado_en, excluded.desbloqueado_en);",
            ("@c", cuenta), ("@l", logro), ("@p", progreso), ("@d", progreso >= 100 ? ahora : null));
        return (await filas(c, "SELECT logro, progreso, desbloqueado_en FROM logros WHERE cuenta_id = @c AND logro = @l;", leerLogro, ("@c", cuenta), ("@l", logro))).First();
    });

    static ProgresoLogro leerLogro(DbDataReader r) => new(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetInt64(2));

    public Task<List<ProgresoLogro>> Logros(long cuenta) => leer(c =>
        filas(c, "SELECT logro, progreso, desbloqueado_en FROM logros WHERE cuenta_id = @c;", leerLogro, ("@c", cuenta)));

    // ---- Leaderboard ----

    /// <summary>Keeps the player's best score on the board.</summary>
    public Task PublicarPuntos(long cuenta, string marcador, long puntos, long ahora) => escribir(c => ejecutar(c,
        "INSERT INTO puntuaciones (cuenta_id, marcador, puntos, actualizado) VALUES (@c, @m, @p, @t) "
        + "ON CONFLICT (cuenta_id, marcador) DO UPDATE SET puntos = excluded.puntos, actualizado = excluded.actualizado WHERE excluded.puntos > puntuaciones.puntos;",
        ("@c", cuenta), ("@m", marcador), ("@p", puntos), ("@t", ahora)));

    /// <summary>The best scores; players with the same points share the better rank.</summary>
    public Task<List<EntradaMarcador>> Mejores(string marcador, int cuantos) => leer(async c =>
    {
        var mejores = await filas(c, "SELECT u.nombre, p.puntos FROM puntuaciones p JOIN cuentas u ON u.id = p.cuenta_id WHERE p.marcador = @m ORDER BY p.puntos DESC, p.actualizado, p.cuenta_id LIMIT @n;",
            r => (nombre: r.GetString(0), puntos: r.GetInt64(1)), ("@m", marcador), ("@n", cuantos));
        var lista = new List<EntradaMarcador>();
        for (int i = 0; i < mejores.Count; i++)
        {
            long rango = i > 0 && mejores[i].puntos == mejores[i - 1].puntos ? lista[i - 1].Rango : i + 1;
            lista.Add(new EntradaMarcador(rango, mejores[i].nombre, mejores[i].puntos));
        }
        return lista;
    });

    /// <summary>The player's rank (1 = best; ties share the better rank) and points, or null when not on the board.</summary>
    public Task<EntradaMarcador> Propia(long cuenta, string marcador) => leer(async c =>
    {
        var propia = (await filas(c, "SELECT u.nombre, p.puntos FROM puntuaciones p JOIN cuentas u ON u.id = p.cuenta_id WHERE p.marcador = @m AND p.cuenta_id = @c;",
            r => (r.GetString(0), r.GetInt64(1)), ("@m", marcador), ("@c", cuenta))).FirstOrDefault();
        if (propia.Item1 == null) return null;
        var delante = (await filas(c, "SELECT COUNT(*) FROM puntuaciones WHERE marcador = @m AND puntos > @p;", r => r.GetInt64(0), ("@m", marcador), ("@p", propia.Item2))).First();
        return new EntradaMarcador(delante + 1, propia.Item1, propia.Item2);
    });

    // ---- Saved games ----

    const string columnasPartida = "nombre, descripcion, tiempo_jugado, version, modificada, datos";

    static MetadatosPartida leerMetadatos(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), ((byte[])r.GetValue(5)).Length);

    public Task<List<MetadatosPartida>> Partidas(long cuenta, int cuantas) => leer(c =>
        filas(c, "SELECT " + columnasPartida + " FROM partidas WHERE cuenta_id = @c ORDER BY modificada DESC, nombre LIMIT @n;", leerMetadatos, ("@c", cuenta), ("@n", cuantas)));

    public Task<int> ContarPartidas(long cuenta) => leer(async c =>
        (int)(await filas(c, "SELECT COUNT(*) FROM partidas WHERE cuenta_id = @c;", r => r.GetInt64(0), ("@c", cuenta))).First());

    public Task<PartidaLeida> LeerPartida(long cuenta, string nombre) => leer(async c =>
        (await filas(c, "SELECT " + columnasPartida + " FROM partidas WHERE cuenta_id = @c AND nombre = @n;",
            r => new PartidaLeida(leerMetadatos(r), (byte[])r.GetValue(5)), ("@c", cuenta), ("@n", nombre))).FirstOrDefault());

    /// <summary>Creates an empty saved game; false when one of that name exists.</summary>
    public Task<bool> CrearPartida(long cuenta, string nombre, string descripcion, long ahora) => escribir(async c =>
        await ejecutar(c, "INSERT INTO partidas (cuenta_id, nombre, descripcion, datos, tiempo_jugado, version, modificada) VALUES (@c, @n, @d, @b, 0, 0, @t) ON CONFLICT (cuenta_id, nombre) DO NOTHING;",
            ("@c", cuenta), ("@n", nombre), ("@d", descripcion), ("@b", Array.Empty<byte>()), ("@t", ahora)) > 0);

    /// <summary>
    /// Writes new content unless the stored version has been played longer (the longest played time
    /// wins; a tie goes to the newer commit). One statement, so a crash leaves either version whole.
    /// </summary>
    public Task<bool> Confirmar(long cuenta, string nombre, string descripcion, byte[] datos, long tiempoJugadoMs, long ahora) => escribir(async c =>
        await ejecutar(c, "INSERT INTO partidas (cuenta_id, nombre, descripcion, datos, tiempo_jugado, version, modificada) VALUES (@c, @n, @d, @b, @j, 1, @t) "
            + "ON CONFLICT (cuenta_id, nombre) DO UPDATE SET datos = excluded.datos, tiempo_jugado = excluded.tiempo_jugado, version = partidas.version + 1, modificada = excluded.modificada "
            + "WHERE partidas.tiempo_jugado <= excluded.tiempo_jugado;",
            ("@c", cuenta), ("@n", nombre), ("@d", descripcion), ("@b", datos), ("@j", tiempoJugadoMs), ("@t", ahora)) > 0);

    public Task<bool> BorrarPartida(long cuenta, string nombre) => escribir(async c =>
        await ejecutar(c, "DELETE FROM partidas WHERE cuenta_id = @c AND nombre = @n;", ("@c", cuenta), ("@n", nombre)) > 0);
}
