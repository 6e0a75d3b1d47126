using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Carretera.Services;

public sealed record Cuenta(long Id, string Nombre, string Hash);
public sealed record Sesion(long CuentaId, string Nombre, long Expira, string TokenHash = null);
public sealed record ProgresoLogro(string Logro, double Progreso, long? DesbloqueadoEn);
public sealed record EntradaMarcador(long Rango, string Nombre, long Puntos);
public sealed record MetadatosPartida(string Nombre, string Descripcion, long TiempoJugadoMs, long Version, long Modificada, int Bytes);
public sealed record PartidaLeida(MetadatosPartida Metadatos, byte[] Datos);
public sealed record EntradaTiempo(long Rango, string Nombre, int TiempoMs, int Modelo);
public sealed record FantasmaGuardado(string Nombre, int TiempoMs, int Modelo, byte[] Datos);

/// <summary>What became of a commit: written, kept as it was (the stored one was played longer), or refused for the cap.</summary>
public enum ResultadoConfirmar { Aplicada, Anterior, SinSitio }

/// <summary>Why a name could not be had: that very name, or one that looks like it.</summary>
public enum ChoqueNombre { Ninguno, Igual, Parecido }

/// <summary>What became of a new saved game: made, already there, or refused for the cap.</summary>
public enum ResultadoCrear { Creada, Existe, SinSitio }

/// <summary>
/// The services' storage: accounts, sessions, achievements, scores and saved games. One set of SQL
/// with parameters for SQLite and PostgreSQL; only the table definitions differ. SQLite writes go
/// through one writer that commits them in groups; PostgreSQL ones through a pool of prepared connections.
/// </summary>
public sealed class Almacen : IAsyncDisposable
{
    readonly bool pg;
    readonly string cadenaSqlite;
    readonly NpgsqlDataSource fuentePg;
    readonly EscritorSqlite escritor;
    readonly MetricasServicios metricas;
    readonly CimaMarcadores cima = new();

    public string Tipo => pg ? "postgresql" : "sqlite";

    Almacen(string cadenaSqlite, NpgsqlDataSource fuentePg, MetricasServicios metricas)
    {
        pg = fuentePg != null;
        this.cadenaSqlite = cadenaSqlite;
        this.fuentePg = fuentePg;
        this.metricas = metricas;
        if (!pg) escritor = new EscritorSqlite(cadenaSqlite);
    }

    public static Almacen Sqlite(string ruta, MetricasServicios metricas = null)
    {
        var carpeta = Path.GetDirectoryName(Path.GetFullPath(ruta));
        if (!string.IsNullOrEmpty(carpeta)) Directory.CreateDirectory(carpeta);
        string cs = new SqliteConnectionStringBuilder { DataSource = ruta, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Almacen(cs, null, metricas);
    }

    public static Almacen Postgres(string cadenaConexion, MetricasServicios metricas = null)
    {
        var b = new NpgsqlConnectionStringBuilder(cadenaConexion);
        // Statements the services run again and again are prepared once per pooled connection.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        if (b.AutoPrepareMinUsages == new NpgsqlConnectionStringBuilder().AutoPrepareMinUsages) b.AutoPrepareMinUsages = 2;
        return new Almacen(null, NpgsqlDataSource.Create(b.ConnectionString), metricas);
    }

    string[] esquema => pg ? new[]
    {
        "CREATE TABLE IF NOT EXISTS cuentas (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, nombre TEXT NOT NULL, normalizado TEXT NOT NULL UNIQUE, hash TEXT NOT NULL, creada BIGINT NOT NULL);",
        "CREATE TABLE IF NOT EXISTS sesiones (token_hash TEXT PRIMARY KEY, cuenta_id BIGINT NOT NULL, expira BIGINT NOT NULL);",
        "CREATE TABLE IF NOT EXISTS logros (cuenta_id BIGINT NOT NULL, logro TEXT NOT NULL, progreso DOUBLE PRECISION NOT NULL, desbloqueado_en BIGINT, PRIMARY KEY (cuenta_id, logro));",
        "CREATE TABLE IF NOT EXISTS puntuaciones (cuenta_id BIGINT NOT NULL, marcador TEXT NOT NULL, puntos BIGINT NOT NULL, actualizado BIGINT NOT NULL, PRIMARY KEY (cuenta_id, marcador));",
        "CREATE TABLE IF NOT EXISTS niveles (marcador TEXT NOT NULL, puntos BIGINT NOT NULL, jugadores BIGINT NOT NULL, PRIMARY KEY (marcador, puntos));",
        "CREATE INDEX IF NOT EXISTS puntuaciones_orden ON puntuaciones (marcador, puntos DESC, actualizado);",
        "CREATE TABLE IF NOT EXISTS partidas (cuenta_id BIGINT NOT NULL, nombre TEXT NOT NULL, descripcion TEXT NOT NULL, datos BYTEA NOT NULL, tiempo_jugado BIGINT NOT NULL, version BIGINT NOT NULL, modificada BIGINT NOT NULL, PRIMARY KEY (cuenta_id, nombre));",
        "CREATE TABLE IF NOT EXISTS salud (id INTEGER PRIMARY KEY, en BIGINT NOT NULL);",
        "CREATE TABLE IF NOT EXISTS intentos (clave TEXT PRIMARY KEY, fallos BIGINT NOT NULL, ultimo BIGINT NOT NULL);",
        "ALTER TABLE cuentas ADD COLUMN IF NOT EXISTS esqueleto TEXT;",
        "CREATE TABLE IF NOT EXISTS tiempos (cuenta_id BIGINT NOT NULL, mapa INTEGER NOT NULL, ruta INTEGER NOT NULL, tiempo_ms INTEGER NOT NULL, modelo INTEGER NOT NULL, fantasma BYTEA NOT NULL, actualizado BIGINT NOT NULL, PRIMARY KEY (cuenta_id, mapa, ruta));",
        "CREATE INDEX IF NOT EXISTS tiempos_orden ON tiempos (mapa, ruta, tiempo_ms, actualizado);",
    } : new[]
    {
        "PRAGMA journal_mode=WAL;",
        "CREATE TABLE IF NOT EXISTS cuentas (id INTEGER PRIMARY KEY AUTOINCREMENT, nombre TEXT NOT NULL, normalizado TEXT NOT NULL UNIQUE, hash TEXT NOT NULL, creada INTEGER NOT NULL);",
        "CREATE TABLE IF NOT EXISTS sesiones (token_hash TEXT PRIMARY KEY, cuenta_id INTEGER NOT NULL, expira INTEGER NOT NULL);",
        "CREATE TABLE IF NOT EXISTS logros (cuenta_id INTEGER NOT NULL, logro TEXT NOT NULL, progreso REAL NOT NULL, desbloqueado_en INTEGER, PRIMARY KEY (cuenta_id, logro));",
        "CREATE TABLE IF NOT EXISTS puntuaciones (cuenta_id INTEGER NOT NULL, marcador TEXT NOT NULL, puntos INTEGER NOT NULL, actualizado INTEGER NOT NULL, PRIMARY KEY (cuenta_id, marcador));",
        "CREATE TABLE IF NOT EXISTS niveles (marcador TEXT NOT NULL, puntos INTEGER NOT NULL, jugadores INTEGER NOT NULL, PRIMARY KEY (marcador, puntos));",
        "CREATE INDEX IF NOT EXISTS puntuaciones_orden ON puntuaciones (marcador, puntos DESC, actualizado);",
        "CREATE TABLE IF NOT EXISTS partidas (cuenta_id INTEGER NOT NULL, nombre TEXT NOT NULL, descripcion TEXT NOT NULL, datos BLOB NOT NULL, tiempo_jugado INTEGER NOT NULL, version INTEGER NOT NULL, modificada INTEGER NOT NULL, PRIMARY KEY (cuenta_id, nombre));",
        "CREATE TABLE IF NOT EXISTS salud (id INTEGER PRIMARY KEY, en INTEGER NOT NULL);",
        "CREATE TABLE IF NOT EXISTS intentos (clave TEXT PRIMARY KEY, fallos INTEGER NOT NULL, ultimo INTEGER NOT NULL);",
        "CREATE TABLE IF NOT EXISTS tiempos (cuenta_id INTEGER NOT NULL, mapa INTEGER NOT NULL, ruta INTEGER NOT NULL, tiempo_ms INTEGER NOT NULL, modelo INTEGER NOT NULL, fantasma BLOB NOT NULL, actualizado INTEGER NOT NULL, PRIMARY KEY (cuenta_id, mapa, ruta));",
        "CREATE INDEX IF NOT EXISTS tiempos_orden ON tiempos (mapa, ruta, tiempo_ms, actualizado);",
    };

    /// <summary>Makes the tables and proves the store can be written; throws when it cannot.</summary>
    public async Task Preparar()
    {
        await using (var c = await abrir())
            foreach (var sql in esquema) await ejecutar(c, sql);
        await escribir(async c =>
        {
            if (!pg && (await filas(c, "SELECT COUNT(*) FROM pragma_table_info('cuentas') WHERE name = 'esqueleto';", r => r.GetInt64(0))).First() == 0)
                await ejecutar(c, "ALTER TABLE cuentas ADD COLUMN esqueleto TEXT;");
            // Accounts from before the look-alike check get their skeleton; of older look-alikes the first keeps it plain.
            var sinEsqueleto = await filas(c, "SELECT id, nombre FROM cuentas WHERE esqueleto IS NULL ORDER BY id;", r => (id: r.GetInt64(0), nombre: r.GetString(1)));
            var vistos = new HashSet<string>((await filas(c, "SELECT esqueleto FROM cuentas WHERE esqueleto IS NOT NULL;", r => r.GetString(0))));
            foreach (var (id, nombre) in sinEsqueleto)
            {
                string e = NombresCuenta.Esqueleto(nombre);
                if (!vistos.Add(e)) e += "#" + id;
                await ejecutar(c, "UPDATE cuentas SET esqueleto = @e WHERE id = @c;", ("@e", e), ("@c", id));
            }
            await ejecutar(c, "CREATE UNIQUE INDEX IF NOT EXISTS cuentas_esqueleto ON cuentas (esqueleto);");
            // A store from before the rank table gets it filled once from the scores.
            if ((await filas(c, "SELECT COUNT(*) FROM niveles;", r => r.GetInt64(0))).First() == 0)
                await ejecutar(c, "INSERT INTO niveles (marcador, puntos, jugadores) SELECT marcador, puntos, COUNT(*) FROM puntuaciones GROUP BY marcador, puntos;");
            return 0;
        });
        await Probar();
    }

    /// <summary>Writes one row, so a store that can be read but not written is found out.</summary>
    public Task Probar() => escribir(c => ejecutar(c, "INSERT INTO salud (id, en) VALUES (1, @t) ON CONFLICT (id) DO UPDATE SET en = excluded.en;",
        ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));

    public async ValueTask DisposeAsync()
    {
        if (escritor != null) await escritor.DisposeAsync();
        if (fuentePg != null) await fuentePg.DisposeAsync();
        else SqliteConnection.ClearAllPools();
    }

    // ---- Plumbing ----

    async Task<DbConnection> abrir()
    {
        if (pg) return await fuentePg.OpenConnectionAsync();
        var c = new SqliteConnection(cadenaSqlite);
        await c.OpenAsync();
        return c;
    }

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

    static async Task<List<T>> filas<T>(DbConnection c, string sql, Func<DbDataReader, T> crear, params (string, object)[] parametros)
    {
        await using var cmd = comando(c, sql, parametros);
        await using var r = await cmd.ExecuteReaderAsync();
        var lista = new List<T>();
        while (await r.ReadAsync()) lista.Add(crear(r));
        return lista;
    }

    async Task<T> leer<T>(Func<DbConnection, Task<T>> trabajo, [CallerMemberName] string operacion = null)
    {
        long t = Stopwatch.GetTimestamp();
        try
        {
            await using var c = await abrir();
            return await trabajo(c);
        }
        finally { metricas?.Almacen(operacion, Stopwatch.GetElapsedTime(t)); }
    }

    /// <summary>
    /// One write, whole or not at all. On PostgreSQL it runs in a transaction of its own; on SQLite
    /// it joins the writer's next group, which the one writer already keeps apart from every other.
    /// </summary>
    async Task<T> escribir<T>(Func<DbConnection, Task<T>> trabajo, [CallerMemberName] string operacion = null)
    {
        long t = Stopwatch.GetTimestamp();
        try
        {
            if (!pg) return await escritor.Encolar(trabajo);
            await using var c = await abrir();
            await using var tx = await c.BeginTransactionAsync();
            var r = await trabajo(c);
            await tx.CommitAsync();
            return r;
        }
        finally { metricas?.Almacen(operacion, Stopwatch.GetElapsedTime(t)); }
    }

    /// <summary>Holds the account's row until the write ends, so two writes of one account that count its rows never pass each other.</summary>
    async Task cerrarCuenta(DbConnection c, long cuenta)
    {
        if (pg) await ejecutar(c, "SELECT 1 FROM cuentas WHERE id = @c FOR UPDATE;", ("@c", cuenta));
    }

    // ---- Accounts and sessions ----

    /// <summary>The new account's id, or null and why when the name or its look-alike is taken.</summary>
    public Task<(long? id, ChoqueNombre choque)> CrearCuenta(string nombre, string normalizado, string esqueleto, string hash, long ahora) => escribir(async c =>
    {
        var ids = await filas(c, "INSERT INTO cuentas (nombre, normalizado, esqueleto, hash, creada) VALUES (@n, @k, @e, @h, @t) ON CONFLICT DO NOTHING RETURNING id;",
            r => r.GetInt64(0), ("@n", nombre), ("@k", normalizado), ("@e", esqueleto), ("@h", hash), ("@t", ahora));
        if (ids.Count > 0) return (ids[0], ChoqueNombre.Ninguno);
        bool igual = (await filas(c, "SELECT 1 FROM cuentas WHERE normalizado = @k;", r => 1, ("@k", normalizado))).Count > 0;
        return ((long?)null, igual ? ChoqueNombre.Igual : ChoqueNombre.Parecido);
    });

    public Task<Cuenta> BuscarCuenta(string normalizado) => leer(async c =>
        (await filas(c, "SELECT id, nombre, hash FROM cuentas WHERE normalizado = @k;", r => new Cuenta(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("@k", normalizado))).FirstOrDefault());

    public Task ActualizarHash(long cuenta, string hash) => escribir(c => ejecutar(c, "UPDATE cuentas SET hash = @h WHERE id = @c;", ("@h", hash), ("@c", cuenta)));

    public Task GuardarSesion(string tokenHash, long cuenta, long expira, long ahora) => escribir(async c =>
    {
        // Expired sessions go when new ones come, so the table does not grow without end.
        await ejecutar(c, "DELETE FROM sesiones WHERE cuenta_id = @c AND expira < @t;", ("@c", cuenta), ("@t", ahora));
        return await ejecutar(c, "INSERT INTO sesiones (token_hash, cuenta_id, expira) VALUES (@h, @c, @e);", ("@h", tokenHash), ("@c", cuenta), ("@e", expira));
    });

    public Task<Sesion> BuscarSesion(string tokenHash, long ahora) => leer(async c =>
        (await filas(c, "SELECT s.cuenta_id, u.nombre, s.expira FROM sesiones s JOIN cuentas u ON u.id = s.cuenta_id WHERE s.token_hash = @h AND s.expira > @t;",
            r => new Sesion(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("@h", tokenHash), ("@t", ahora))).FirstOrDefault());

    public Task<int> RevocarSesion(string tokenHash) => escribir(c => ejecutar(c, "DELETE FROM sesiones WHERE token_hash = @h;", ("@h", tokenHash)));

    // ---- Failed sign-ins ----

    public Task<Dictionary<string, (long fallos, long ultimo)>> Intentos(string[] claves) => leer(async c =>
        (await filas(c, "SELECT clave, fallos, ultimo FROM intentos WHERE clave IN (" + string.Join(", ", claves.Select((_, i) => "@k" + i)) + ");",
            r => (clave: r.GetString(0), fallos: r.GetInt64(1), ultimo: r.GetInt64(2)), claves.Select((k, i) => ("@k" + i, (object)k)).ToArray()))
        .ToDictionary(f => f.clave, f => (f.fallos, f.ultimo)));

    /// <summary>One more failure on each key; a key with no failure for its window starts again from one.</summary>
    public Task AnotarFallos((string clave, long ventanaMs)[] claves, long ahora) => escribir(async c =>
    {
        foreach (var (clave, ventana) in claves)
            await ejecutar(c, "INSERT INTO intentos (clave, fallos, ultimo) VALUES (@k, 1, @t) ON CONFLICT (clave) DO UPDATE "
                + "SET fallos = CASE WHEN excluded.ultimo - intentos.ultimo > @v THEN 1 ELSE intentos.fallos + 1 END, ultimo = excluded.ultimo;",
                ("@k", clave), ("@t", ahora), ("@v", ventana));
        // Counts long past their window go now and then, so addresses seen once do not stay for good.
        if (Random.Shared.Next(100) == 0)
            await ejecutar(c, "DELETE FROM intentos WHERE ultimo < @t AND clave NOT LIKE 'a:%';", ("@t", ahora - (long)TimeSpan.FromDays(2).TotalMilliseconds));
        return 0;
    });

    /// <summary>Drops a count and gives what the second key held (its count, 0 when it had none) as it drops it too.</summary>
    public Task<long> OlvidarIntentos(string clave, string claveLeida) => escribir(async c =>
    {
        await ejecutar(c, "DELETE FROM intentos WHERE clave = @k;", ("@k", clave));
        return (await filas(c, "DELETE FROM intentos WHERE clave = @k RETURNING fallos;", r => r.GetInt64(0), ("@k", claveLeida))).FirstOrDefault();
    });

    // ---- Achievements ----

    const string guardarLogro = "INSERT INTO logros (cuenta_id, logro, progreso, desbloqueado_en) VALUES (@c, @l, @p, @d) "
        + "ON CONFLICT (cuenta_id, logro) DO UPDATE SET progreso = CASE WHEN excluded.progreso > logros.progreso THEN excluded.progreso ELSE logros.progreso END, "
        + "desbloqueado_en = COALESCE(logros.desbloqueado_en, excluded.desbloqueado_en);";

    /// <summary>
    /// Keeps the highest progress reported; the unlock time is the first report at 100 or more.
    /// Null when the report would unlock a division achievement the player's best points have not reached.
    /// </summary>
    public Task<ProgresoLogro> ReportarLogro(long cuenta, string logro, double progreso, long ahora) => escribir(async c =>
    {
        if (progreso >= 100 && Catalogo.PuntosDeLogro(logro) is long necesarios)
        {
            long mejor = (await filas(c, "SELECT puntos FROM puntuaciones WHERE cuenta_id = @c AND marcador = @m;", r => r.GetInt64(0),
                ("@c", cuenta), ("@m", Catalogo.MarcadorDivision))).FirstOrDefault();
            if (mejor < necesarios) return null;
        }
        await ejecutar(c, guardarLogro, ("@c", cuenta), ("@l", logro), ("@p", progreso), ("@d", progreso >= 100 ? ahora : null));
        return (await filas(c, "SELECT logro, progreso, desbloqueado_en FROM logros WHERE cuenta_id = @c AND logro = @l;", leerLogro, ("@c", cuenta), ("@l", logro))).First();
    });

    static ProgresoLogro leerLogro(DbDataReader r) => new(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetInt64(2));

    public Task<List<ProgresoLogro>> Logros(long cuenta) => leer(c =>
        filas(c, "SELECT logro, progreso, desbloqueado_en FROM logros WHERE cuenta_id = @c;", leerLogro, ("@c", cuenta)));

    // ---- Leaderboard ----

    /// <summary>
    /// Keeps the player's best score on the board. A raise beyond what the races that fit in the time
    /// since the last raise can give (<see cref="PuntosPlausibles"/>) is refused: false. A division's
    /// achievement unlocks with the points that reach it.
    /// </summary>
    public async Task<bool> PublicarPuntos(long cuenta, string marcador, long puntos, long ahora)
    {
        // Most posts repeat the best already kept: a read tells, and nothing is locked or written for them.
        if (await leer(c => mejor(c, cuenta, marcador, false)) is { puntos: long ya } && ya >= puntos) return true;
        bool hecha = await escribir(async c =>
        {
            var antes = await mejor(c, cuenta, marcador, true);
            if (antes.puntos >= puntos) return true;
            if (puntos > PuntosPlausibles.Maximo(antes.puntos ?? 0, TimeSpan.FromMilliseconds(ahora - antes.desde))) return false;
            await ejecutar(c, "INSERT INTO puntuaciones (cuenta_id, marcador, puntos, actualizado) VALUES (@c, @m, @p, @t) "
                + "ON CONFLICT (cuenta_id, marcador) DO UPDATE SET puntos = excluded.puntos, actualizado = excluded.actualizado;",
                ("@c", cuenta), ("@m", marcador), ("@p", puntos), ("@t", ahora));
            // The rank table counts players per score; rows are touched lowest score first, so two raises never wait on each other in a circle.
            if (antes.puntos is long viejos)
                await ejecutar(c, "UPDATE niveles SET jugadores = jugadores - 1 WHERE marcador = @m AND puntos = @p;", ("@m", marcador), ("@p", viejos));
            await ejecutar(c, "INSERT INTO niveles (marcador, puntos, jugadores) VALUES (@m, @p, 1) ON CONFLICT (marcador, puntos) DO UPDATE SET jugadores = niveles.jugadores + 1;",
                ("@m", marcador), ("@p", puntos));
            if (marcador == Catalogo.MarcadorDivision)
                foreach (var (logro, necesarios) in Catalogo.LogrosDivision)
                    if (puntos >= necesarios && (antes.puntos ?? 0) < necesarios)
                        await ejecutar(c, guardarLogro, ("@c", cuenta), ("@l", logro), ("@p", 100.0), ("@d", ahora));
            return true;
        });
        if (hecha) cima.Subida(marcador, puntos);
        return hecha;
    }

    /// <summary>The player's best on a board (null when none) and when it was last raised (the account's creation when never).</summary>
    async Task<(long? puntos, long desde)> mejor(DbConnection c, long cuenta, string marcador, bool cerrar) =>
        (await filas(c, "SELECT c.creada, p.puntos, p.actualizado FROM cuentas c LEFT JOIN puntuaciones p ON p.cuenta_id = c.id AND p.marcador = @m WHERE c.id = @c"
            + (cerrar && pg ? " FOR UPDATE OF c;" : ";"),
            r => (r.IsDBNull(1) ? (long?)null : r.GetInt64(1), r.IsDBNull(2) ? r.GetInt64(0) : r.GetInt64(2)), ("@m", marcador), ("@c", cuenta))).First();

    /// <summary>The best scores; players with the same points share the better rank.</summary>
    public async Task<List<EntradaMarcador>> Mejores(string marcador, int cuantos)
    {
        if (cima.Leer(marcador, cuantos) is { } guardada) return guardada;
        long version = cima.Version;
        var lista = await mejoresDelAlmacen(marcador, cuantos);
        cima.Guardar(marcador, cuantos, lista, version);
        return lista;
    }

    Task<List<EntradaMarcador>> mejoresDelAlmacen(string marcador, int cuantos) => leer(async c =>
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
    }, nameof(Mejores));

    /// <summary>The player's rank (1 = best; ties share the better rank) and points, or null when not on the board.</summary>
    public Task<EntradaMarcador> Propia(long cuenta, string marcador) => leer(async c =>
        (await filas(c, "SELECT u.nombre, p.puntos, CAST(COALESCE((SELECT SUM(n.jugadores) FROM niveles n WHERE n.marcador = p.marcador AND n.puntos > p.puntos), 0) AS BIGINT) "
            + "FROM puntuaciones p JOIN cuentas u ON u.id = p.cuenta_id WHERE p.marcador = @m AND p.cuenta_id = @c;",
            r => new EntradaMarcador(r.GetInt64(2) + 1, r.GetString(0), r.GetInt64(1)), ("@m", marcador), ("@c", cuenta))).FirstOrDefault());

    // ---- Best times per route ----

    /// <summary>Keeps the run, ghost and all, when it beats the player's time kept for the route (or there is none); whether it did.</summary>
    public Task<bool> PublicarTiempo(long cuenta, int mapa, int ruta, int tiempoMs, int modelo, byte[] fantasma, long ahora) => escribir(async c =>
        (await filas(c, "INSERT INTO tiempos (cuenta_id, mapa, ruta, tiempo_ms, modelo, fantasma, actualizado) VALUES (@c, @m, @r, @t, @mo, @f, @a) "
            + "ON CONFLICT (cuenta_id, mapa, ruta) DO UPDATE SET tiempo_ms = excluded.tiempo_ms, modelo = excluded.modelo, fantasma = excluded.fantasma, actualizado = excluded.actualizado "
            + "WHERE excluded.tiempo_ms < tiempos.tiempo_ms RETURNING tiempo_ms;",
            r => r.GetInt32(0), ("@c", cuenta), ("@m", mapa), ("@r", ruta), ("@t", tiempoMs), ("@mo", modelo), ("@f", fantasma), ("@a", ahora))).Count > 0);

    /// <summary>The best times of a route, quickest first; equal times share the better rank and the one set first stands first.</summary>
    public Task<List<EntradaTiempo>> MejoresTiempos(int mapa, int ruta, int cuantos) => leer(async c =>
    {
        var mejores = await filas(c, "SELECT u.nombre, t.tiempo_ms, t.modelo FROM tiempos t JOIN cuentas u ON u.id = t.cuenta_id WHERE t.mapa = @m AND t.ruta = @r "
            + "ORDER BY t.tiempo_ms, t.actualizado, t.cuenta_id LIMIT @n;",
            r => (nombre: r.GetString(0), tiempo: r.GetInt32(1), modelo: r.GetInt32(2)), ("@m", mapa), ("@r", ruta), ("@n", cuantos));
        var lista = new List<EntradaTiempo>();
        for (int i = 0; i < mejores.Count; i++)
        {
            long rango = i > 0 && mejores[i].tiempo == mejores[i - 1].tiempo ? lista[i - 1].Rango : i + 1;
            lista.Add(new EntradaTiempo(rango, mejores[i].nombre, mejores[i].tiempo, mejores[i].modelo));
        }
        return lista;
    });

    /// <summary>The player's time on a route with its rank (1 + the players quicker), or null when the player has none.</summary>
    public Task<EntradaTiempo> TiempoPropio(long cuenta, int mapa, int ruta) => leer(async c =>
        (await filas(c, "SELECT u.nombre, t.tiempo_ms, t.modelo, CAST((SELECT COUNT(*) FROM tiempos o WHERE o.mapa = t.mapa AND o.ruta = t.ruta AND o.tiempo_ms < t.tiempo_ms) AS BIGINT) "
            + "FROM tiempos t JOIN cuentas u ON u.id = t.cuenta_id WHERE t.cuenta_id = @c AND t.mapa = @m AND t.ruta = @r;",
            r => new EntradaTiempo(r.GetInt64(3) + 1, r.GetString(0), r.GetInt32(1), r.GetInt32(2)), ("@c", cuenta), ("@m", mapa), ("@r", ruta))).FirstOrDefault());

    /// <summary>The ghost of a player's best run on a route, by the player's name key, or null.</summary>
    public Task<FantasmaGuardado> Fantasma(string normalizado, int mapa, int ruta) => leer(async c =>
        (await filas(c, "SELECT u.nombre, t.tiempo_ms, t.modelo, t.fantasma FROM tiempos t JOIN cuentas u ON u.id = t.cuenta_id WHERE u.normalizado = @k AND t.mapa = @m AND t.ruta = @r;",
            r => new FantasmaGuardado(r.GetString(0), r.GetInt32(1), r.GetInt32(2), (byte[])r.GetValue(3)), ("@k", normalizado), ("@m", mapa), ("@r", ruta))).FirstOrDefault());

    // ---- Saved games ----

    const string columnasMetadatos = "nombre, descripcion, tiempo_jugado, version, modificada, length(datos)";

    static MetadatosPartida leerMetadatos(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), (int)r.GetInt64(5));

    // A new name goes in only while the account holds fewer than the cap; one that exists may always be written.
    const string conSitio = " WHERE EXISTS (SELECT 1 FROM partidas WHERE cuenta_id = @c AND nombre = @n) OR (SELECT COUNT(*) FROM partidas WHERE cuenta_id = @c) < @max";

    public Task<List<MetadatosPartida>> Partidas(long cuenta, int cuantas) => leer(c =>
        filas(c, "SELECT " + columnasMetadatos + " FROM partidas WHERE cuenta_id = @c ORDER BY modificada DESC, nombre LIMIT @n;", leerMetadatos, ("@c", cuenta), ("@n", cuantas)));

    public Task<MetadatosPartida> Metadatos(long cuenta, string nombre) => leer(c => metadatos(c, cuenta, nombre));

    static async Task<MetadatosPartida> metadatos(DbConnection c, long cuenta, string nombre) =>
        (await filas(c, "SELECT " + columnasMetadatos + " FROM partidas WHERE cuenta_id = @c AND nombre = @n;", leerMetadatos, ("@c", cuenta), ("@n", nombre))).FirstOrDefault();

    public Task<PartidaLeida> LeerPartida(long cuenta, string nombre) => leer(async c =>
        (await filas(c, "SELECT " + columnasMetadatos + ", datos FROM partidas WHERE cuenta_id = @c AND nombre = @n;",
            r => new PartidaLeida(leerMetadatos(r), (byte[])r.GetValue(6)), ("@c", cuenta), ("@n", nombre))).FirstOrDefault());

    /// <summary>Creates an empty saved game unless one of that name exists or the account is at its cap.</summary>
    public Task<(ResultadoCrear resultado, MetadatosPartida metadatos)> CrearPartida(long cuenta, string nombre, string descripcion, long ahora, int maximo) => escribir(async c =>
    {
        await cerrarCuenta(c, cuenta);
        var creada = (await filas(c, "INSERT INTO partidas (cuenta_id, nombre, descripcion, datos, tiempo_jugado, version, modificada) SELECT @c, @n, @d, @b, 0, 0, @t"
            + " WHERE (SELECT COUNT(*) FROM partidas WHERE cuenta_id = @c) < @max ON CONFLICT (cuenta_id, nombre) DO NOTHING RETURNING " + columnasMetadatos + ";",
            leerMetadatos, ("@c", cuenta), ("@n", nombre), ("@d", descripcion), ("@b", Array.Empty<byte>()), ("@t", ahora), ("@max", maximo))).FirstOrDefault();
        if (creada != null) return (ResultadoCrear.Creada, creada);
        var existente = await metadatos(c, cuenta, nombre);
        return existente != null ? (ResultadoCrear.Existe, existente) : (ResultadoCrear.SinSitio, null);
    });

    /// <summary>
    /// Writes new content unless the stored version has been played longer (the longest played time
    /// wins; a tie goes to the newer commit). One statement, so a crash leaves either version whole;
    /// the metadata comes back from the write itself.
    /// </summary>
    public Task<(ResultadoConfirmar resultado, MetadatosPartida metadatos)> Confirmar(long cuenta, string nombre, byte[] datos, long tiempoJugadoMs, long ahora, int maximo) => escribir(async c =>
    {
        await cerrarCuenta(c, cuenta);
        var escrita = (await filas(c, "INSERT INTO partidas (cuenta_id, nombre, descripcion, datos, tiempo_jugado, version, modificada) SELECT @c, @n, @n, @b, @j, 1, @t" + conSitio
            + " ON CONFLICT (cuenta_id, nombre) DO UPDATE SET datos = excluded.datos, tiempo_jugado = excluded.tiempo_jugado, version = partidas.version + 1, modificada = excluded.modificada"
            + " WHERE partidas.tiempo_jugado <= excluded.tiempo_jugado RETURNING " + columnasMetadatos + ";",
            leerMetadatos, ("@c", cuenta), ("@n", nombre), ("@b", datos), ("@j", tiempoJugadoMs), ("@t", ahora), ("@max", maximo))).FirstOrDefault();
        if (escrita != null) return (ResultadoConfirmar.Aplicada, escrita);
        var guardada = await metadatos(c, cuenta, nombre);
        return guardada != null ? (ResultadoConfirmar.Anterior, guardada) : (ResultadoConfirmar.SinSitio, null);
    });

    public Task<bool> BorrarPartida(long cuenta, string nombre) => escribir(async c =>
        await ejecutar(c, "DELETE FROM partidas WHERE cuenta_id = @c AND nombre = @n;", ("@c", cuenta), ("@n", nombre)) > 0);
}
