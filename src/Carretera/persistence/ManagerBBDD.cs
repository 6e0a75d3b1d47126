using System.Collections;
using System.Globalization;
using Carretera.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Carretera.Persistence;

/// <summary>
/// The save database: one connection to the working copy in the data folder for the life of the
/// process, made from the seed on first run. Every statement is one text of fixed SQL and decimal
/// integers; every UPDATE is logged before it runs; writes that change what the player owns ask the
/// cloud save to upload afterwards.
/// </summary>
public sealed class ManagerBBDD : Singleton<ManagerBBDD>
{
    public const string QUERY_SELECT_VERSION_DB = "SELECT versionBD FROM jugador";
    public const string QUERY_UPDATE_VERSION_DB = "UPDATE jugador SET versionBD = {0};";

    public const string nombreSemilla = "ZAVK.db";
    public const string nombreCopia = "/ZAVKingame.db";

    SqliteConnection db;
    // Result column names of this connection by query shape; the schema never changes while it is open.
    readonly Dictionary<string, string[]> columnasPorConsulta = new();

    /// <summary>Trail of the opening sequence; only appended to.</summary>
    public string log = "";

    /// <summary>Raised with the text of every statement just before it runs.</summary>
    public event Action<string> SentenciaEjecutada;

    /// <summary>True while the store holds an open connection to a readable database.</summary>
    public bool Abierta => db != null;

    public string RutaCopia => Paths.DataFolder + nombreCopia;

    /// <summary>Milliseconds a statement waits for another reader or writer of the file to let go before it fails.</summary>
    public const int esperaBloqueoMs = 2000;

    /// <summary>Something about the save the player must be told: a translation key and the detail it shows (a path, an error).</summary>
    public readonly record struct Aviso(string clave, string detalle);

    public const string avisoPartidaIlegible = "avisoPartidaIlegible";
    public const string avisoCarpetaSinEscritura = "avisoCarpetaSinEscritura";
    public const string avisoSinPartida = "avisoSinPartida";
    public const string avisoGuardadoFallido = "avisoGuardadoFallido";

    readonly Queue<Aviso> avisos = new();
    readonly HashSet<string> avisados = new();

    /// <summary>Takes the next notice for the player, if any; each kind is told once, a failed write again once the last one was taken.</summary>
    public bool TomarAviso(out Aviso aviso)
    {
        if (!avisos.TryDequeue(out aviso)) return false;
        if (aviso.clave == avisoGuardadoFallido) avisados.Remove(aviso.clave);
        return true;
    }

    void avisar(string clave, string detalle)
    {
        if (avisados.Add(clave)) avisos.Enqueue(new Aviso(clave, detalle));
    }

    /// <summary>True once the store knows it will have no save this run (damaged, not creatable, folder not writable) and has a notice for it.</summary>
    public bool SinPartida => !Abierta && avisados.Overlaps(avisosSinPartida);

    static readonly string[] avisosSinPartida = { avisoPartidaIlegible, avisoSinPartida, avisoCarpetaSinEscritura };

    /// <summary>True once the save was found damaged: it is left as it is and nothing more is read or written.</summary>
    public bool Danada { get; private set; }

    public override void Start() { StartCoroutine(abrirBaseDeDatos()); }

    IEnumerator abrirBaseDeDatos()
    {
        DontDestroyOnLoad(gameObject);
        log = "";
        string ruta = RutaCopia;
        quitarCopiaAMedias(ruta);
        bool escribible = carpetaEscribible(out var porQue);
        if (!escribible)
        {
            Debug.LogError("the data folder " + Paths.DataFolder + " cannot be written (" + porQue + "); nothing will be saved");
            avisar(avisoCarpetaSinEscritura, Paths.DataFolder);
        }
        if (File.Exists(ruta))
        {
            abrirCopiaExistente(ruta);
            yield break;
        }

        string semilla = Paths.AssetsFolder + "/" + nombreSemilla;
        log += "asset path is: " + semilla;
        var lectura = new FileRequest(semilla);
        while (!lectura.isDone) yield return new WaitForSeconds(0.1f);
        byte[] bytes = lectura.bytes;
        if (bytes == null || bytes.Length == 0)
        {
            Debug.LogError("the seed database " + semilla + " could not be read (" + (lectura.Error ?? "empty file") + "); the game runs without a save database");
            avisar(avisoSinPartida, semilla);
            yield break;
        }
        if (!escribible) yield break;

        try
        {
            Directory.CreateDirectory(Paths.DataFolder);
            // Written aside and moved into place, so a crash mid-copy never leaves a half database that later runs would open.
            string temporal = ruta + sufijoCopiando;
            using (var f = new FileStream(temporal, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                // On disk before the rename, so a power cut cannot leave an empty save under the real name.
                f.Flush(flushToDisk: true);
            }
            File.Move(temporal, ruta, overwrite: false);
            log += "\nCopy database from streaminAssets to persistentDataPath: " + ruta;
            conectar(ruta);
            log += "\nDatabase created! filename: " + ruta;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is SqliteException)
        {
            log += "\nTest Fail with Exception " + e.Message;
            log += "\n\n Did you copy test.db into StreamingAssets ?\n";
            Debug.LogError("the save database could not be created at " + ruta + ": " + e.Message);
            avisar(avisoSinPartida, ruta);
            desconectar();
        }
    }

    public const string sufijoCopiando = ".copiando";

    /// <summary>A copy of the seed cut short by a killed game never became the save: it goes, so it cannot be mistaken for one.</summary>
    static void quitarCopiaAMedias(string ruta)
    {
        var resto = ruta + sufijoCopiando;
        if (!File.Exists(resto)) return;
        try
        {
            File.Delete(resto);
            Debug.LogWarning("removed " + resto + ", left by a copy of the seed that did not finish");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("could not remove the unfinished copy " + resto + ": " + e.Message);
        }
    }

    static bool carpetaEscribible(out string porQue)
    {
        porQue = null;
        try
        {
            Directory.CreateDirectory(Paths.DataFolder);
            var prueba = Path.Combine(Paths.DataFolder, ".escritura-" + Environment.ProcessId);
            using (new FileStream(prueba, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            porQue = e.Message;
            return false;
        }
    }

    void abrirCopiaExistente(string ruta)
    {
        try
        {
            conectar(ruta);
            // A page damaged inside would only show when a screen reads it; check the whole file once, now.
            var revision = revisar();
            if (revision != null) throw new SqliteException(revision, raw.SQLITE_CORRUPT);
            if (DBNeedsUpgrade()) UpgradeDB();
        }
        catch (SqliteException e)
        {
            // A damaged save is kept as it is, so nothing the player owned is lost; the game goes on without it.
            Debug.LogError("the save database " + ruta + " cannot be read (" + e.Message + "); it is left untouched and the game runs without saved data");
            // Only damage is told as damage: a file locked or shut to the game is not broken, and the menu says it could not be opened.
            if (esDano(e)) marcarDanada(ruta);
            else desconectar();
        }
    }

    static bool esDano(SqliteException e) => (e.SqliteErrorCode & 0xff) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    void conectar(string ruta)
    {
        var texto = new SqliteConnectionStringBuilder { DataSource = ruta, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        columnasPorConsulta.Clear();
        db = new SqliteConnection(texto);
        db.Open();
        // Normal locking: a tool reading the file only makes a statement wait a moment, never fail at once.
        raw.sqlite3_busy_timeout(db.Handle, esperaBloqueoMs);
    }

    /// <summary>The database's own consistency check; null when the file is sound, otherwise what it found.</summary>
    string revisar()
    {
        using var fila = new Sentencia(db.Handle, "PRAGMA quick_check;", columnasPorConsulta);
        var hallazgos = new List<string>();
        while (fila.Paso() && hallazgos.Count < 3) hallazgos.Add(fila.Texto(0));
        return hallazgos.Count == 1 && hallazgos[0] == "ok" ? null : "damaged: " + string.Join("; ", hallazgos);
    }

    void marcarDanada(string ruta)
    {
        Danada = true;
        desconectar();
        avisar(avisoPartidaIlegible, ruta);
    }

    /// <summary>A statement failed: a damaged file is told once and closed; a failed write is told so it is never lost silently.</summary>
    void vigilar(SqliteException e, string sql, bool escritura)
    {
        if (esDano(e))
        {
            Debug.LogError("the save database is damaged (" + e.Message + "); it is left untouched from now on");
            marcarDanada(RutaCopia);
        }
        else if (escritura)
        {
            Debug.LogError("a change to the save could not be written (" + e.Message + "): " + sql);
            avisar(avisoGuardadoFallido, e.Message);
        }
    }

    void desconectar()
    {
        db?.Dispose();
        db = null;
    }

    public override void OnDestroy()
    {
        desconectar();
        base.OnDestroy();
    }

    // ---- Statement plumbing ----

    static string dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string dec(Enum v) => Convert.ToInt32(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    internal static int entero(Sentencia fila, string columna) => fila.Entero(columna);

    Sentencia preparar(string sql, bool escritura = false)
    {
        if (db == null) throw new InvalidOperationException("the save database is not open; statement not run: " + sql);
        SentenciaEjecutada?.Invoke(sql);
        try { return new Sentencia(db.Handle, sql, columnasPorConsulta); }
        catch (SqliteException e) { vigilar(e, sql, escritura); throw; }
    }

    void ejecutar(string sql)
    {
        if (db == null)
        {
            Debug.LogError("the save database is not open; this change is not saved: " + sql);
            // Without a save the player has been told why already; each lost change would only repeat it.
            if (!avisados.Overlaps(avisosSinPartida)) avisar(avisoGuardadoFallido, "no save database");
        }
        using var sentencia = preparar(sql, escritura: true);
        try { sentencia.Paso(); }
        catch (SqliteException e) { vigilar(e, sql, true); throw; }
    }

    /// <summary>Reads through <paramref name="leer"/>; a damaged file found on the way is told to the player.</summary>
    T leer<T>(string sql, Func<Sentencia, T> leer)
    {
        using var fila = preparar(sql);
        try { return leer(fila); }
        catch (SqliteException e) { vigilar(e, sql, false); throw; }
    }

    void actualizar(string sql)
    {
        Debug.Log(sql);
        ejecutar(sql);
    }

    int subidasAplazadas;
    bool enTransaccion;

    /// <summary>Raised after a write that changes what the player owns, so the cloud save can upload.</summary>
    public event Action guardadoEnLaNubePedido;

    // Inside a transaction the uploads wait for the commit, so a rolled-back write never reaches the cloud.
    void pedirGuardadoEnLaNube()
    {
        if (enTransaccion) { subidasAplazadas++; return; }
        guardadoEnLaNubePedido?.Invoke();
    }

    /// <summary>Runs <paramref name="trabajo"/> as one transaction: all of its writes stay, or none does (the exception goes on up).</summary>
    public void EnTransaccion(Action trabajo)
    {
        if (enTransaccion) { trabajo(); return; }
        ejecutar("BEGIN IMMEDIATE;");
        enTransaccion = true;
        subidasAplazadas = 0;
        try
        {
            trabajo();
            ejecutar("COMMIT;");
        }
        catch
        {
            enTransaccion = false;
            subidasAplazadas = 0;
            try { ejecutar("ROLLBACK;"); }
            catch (SqliteException e) { Debug.LogError("rolling back the save database failed: " + e.Message); }
            throw;
        }
        enTransaccion = false;
        int subidas = subidasAplazadas;
        subidasAplazadas = 0;
        for (int i = 0; i < subidas; i++) pedirGuardadoEnLaNube();
    }

    /// <summary>The value of the column in the last row stepped, or the default when there is none.</summary>
    int leerEntero(string sql, string columna, int porDefecto) => leer(sql, fila =>
    {
        int valor = porDefecto;
        while (fila.Paso()) valor = entero(fila, columna);
        return valor;
    });

    T leerUna<T>(string sql, Func<Sentencia, T> crear) => leer(sql, fila =>
    {
        if (!fila.Paso()) throw new InvalidOperationException("no row for: " + sql);
        return crear(fila);
    });

    List<T> leerLista<T>(string sql, Func<Sentencia, T> crear) => leer(sql, fila =>
    {
        var lista = new List<T>();
        while (fila.Paso()) lista.Add(crear(fila));
        return lista;
    });

    // ---- Player ----

    /// <summary>A snapshot of the player row; an empty table gives the single-column defaults instead of failing.</summary>
    public Jugador getJugador() => leer("SELECT * FROM jugador ;", fila =>
    {
        if (!fila.Paso())
        {
            Debug.LogError("the jugador table has no row; using the defaults");
            return new Jugador(1, 0, 0, 0, 2, 0);
        }
        return new Jugador(entero(fila, "nivel"), entero(fila, "monedas"), entero(fila, "piezas"),
            entero(fila, "experiencia"), entero(fila, "plazas_garaje"), entero(fila, "versionBD"));
    });

    public int getNivelJugador() => leerEntero("SELECT nivel FROM jugador ;", "nivel", 1);
    public int getExperienciaJugador() => leerEntero("SELECT experiencia FROM jugador ;", "experiencia", 0);
    public int getMonedasJugador() => leerEntero("SELECT monedas FROM jugador ;", "monedas", 0);
    public int getPiezasJugador() => leerEntero("SELECT piezas FROM jugador ;", "piezas", 0);
    public int getPlazasGarajeJugador() => leerEntero("SELECT plazas_garaje FROM jugador ;", "plazas_garaje", 2);
    public int getPuntosDivisionJugador() => leerEntero("SELECT puntos_division FROM jugador ;", "puntos_division", 0);

    public void setNivelJugador(int nivel) => actualizar("UPDATE jugador set nivel = " + dec(nivel) + ";");
    public void setExperienciaJugador(int experiencia) => actualizar("UPDATE jugador set experiencia = " + dec(experiencia) + ";");
    public void setMonedasJugador(int monedas) { actualizar("UPDATE jugador set monedas = " + dec(monedas) + ";"); pedirGuardadoEnLaNube(); }
    public void setPiezasJugador(int piezas) { actualizar("UPDATE jugador set piezas = " + dec(piezas) + ";"); pedirGuardadoEnLaNube(); }
    public void setPlazasGaraje(int plazas) => actualizar("UPDATE jugador set plazas_garaje = " + dec(plazas) + ";");
    public void setPuntosDivisionJugador(int puntos) { actualizar("UPDATE jugador set puntos_division = " + dec(puntos) + ";"); pedirGuardadoEnLaNube(); }

    // ---- Schema version ----

    /// <summary>The stored schema version; an empty player table reads as 0.</summary>
    public int GetVersionActualBD() => leer(QUERY_SELECT_VERSION_DB, fila =>
    {
        if (fila.Paso()) return entero(fila, "versionBD");
        Debug.LogError("the jugador table has no row; its schema version reads as 0");
        return 0;
    });

    public void ActualizarVersionBD(int newVersion) => actualizar(string.Format(CultureInfo.InvariantCulture, QUERY_UPDATE_VERSION_DB, newVersion));

    /// <summary>The schema version this program expects of the save database.</summary>
    public const int DB_Version_Actual = 1;

    public bool DBNeedsUpgrade() => GetVersionActualBD() < DB_Version_Actual;

    /// <summary>No migration exists yet: an older copy is used as it is.</summary>
    public void UpgradeDB() { }

    // ---- Cars ----

    CocheBD leerCoche(Sentencia f) => new(entero(f, "id"), (nombreModelos)entero(f, "id_modelo"), (coloresCoches)entero(f, "id_color"),
        entero(f, "id_caja_cambios"), entero(f, "id_carroceria"), entero(f, "id_freno"), entero(f, "id_motor"),
        entero(f, "id_suspension"), entero(f, "id_transmision"), entero(f, "instalando"), buscarPieza);

    /// <summary>Every car with its six pieces loaded (1 + 6n queries).</summary>
    public List<CocheBD> getCoches() => leerLista("SELECT * FROM coches ;", leerCoche);

    /// <summary>The piece of a kind by id, as the full car constructor needs it.</summary>
    public Componente buscarPieza(clavePatron clave, int id) => clave switch
    {
        clavePatron.CajaCambios => getcajaCambiosCoche(id),
        clavePatron.Carroceria => getCarroceriaCoche(id),
        clavePatron.Frenos => getFrenosCoche(id),
        clavePatron.Motor => getMotorCoche(id),
        clavePatron.Suspension => getSuspensionCoche(id),
        clavePatron.Transmision => getTransmisionCoche(id),
        _ => throw new ArgumentOutOfRangeException(nameof(clave), clave, "not a piece kind"),
    };

    public int existeCochebyID(int id) => leerEntero("SELECT count (*) FROM coches WHERE id= " + dec(id) + ";", "count (*)", 0);

    const string insertCoche = "INSERT INTO coches (id_modelo,id_color,id_caja_cambios,id_carroceria,id_freno, id_motor, id_suspension,id_transmision) VALUES (";

    /// <summary>A car bought or made: stored with the six base pieces.</summary>
    public void insertarCoche(CocheAComprar coche)
    {
        string baseId = dec(ValoresGenericos.idPiezasIniciales);
        ejecutar(insertCoche + dec(coche.nombreModelo) + "," + dec(coche.colorModelo)
            + "," + baseId + "," + baseId + "," + baseId + "," + baseId + "," + baseId + "," + baseId + ");");
        pedirGuardadoEnLaNube();
    }

    /// <summary>A car restored from a save string, under the id it carries.</summary>
    public void insertarCoche(CocheBD coche)
    {
        ejecutar(insertCoche.Replace("(id_modelo,", "(id,id_modelo,") + dec(coche.id) + "," + dec(coche.modelo) + "," + dec(coche.color)
            + "," + dec(coche.idCajaCambios) + "," + dec(coche.idCarroceria) + "," + dec(coche.idFrenos) + "," + dec(coche.idMotor)
            + "," + dec(coche.idSuspension) + "," + dec(coche.idTransmision) + ");");
    }

    public void updateCoche(CocheBD coche) => actualizar("UPDATE coches set id_modelo = " + dec(coche.modelo) + ", id_color = " + dec(coche.color)
        + ", id_caja_cambios = " + dec(coche.idCajaCambios) + ", id_carroceria = " + dec(coche.idCarroceria) + ", id_freno = " + dec(coche.idFrenos)
        + ", id_motor = " + dec(coche.idMotor) + ", id_suspension = " + dec(coche.idSuspension) + ", id_transmision = " + dec(coche.idTransmision)
        + "   where id =" + dec(coche.id) + ";");

    public void cambiarColorCoche(int id, int color) { actualizar("UPDATE coches set id_color = " + dec(color) + " where id =" + dec(id) + ";"); pedirGuardadoEnLaNube(); }

    public void setCajaCambiosCoche(int id, int caja) => ponerPiezaEnCoche(tablaCajaCambios, id, caja);
    public void setCarroceriaCoche(int id, int carroceria) => ponerPiezaEnCoche(tablaCarroceria, id, carroceria);
    public void setFrenosCoche(int id, int frenos) => ponerPiezaEnCoche(tablaFreno, id, frenos);
    public void setMotorCoche(int id, int motor) => ponerPiezaEnCoche(tablaMotor, id, motor);
    public void setSuspensionCoche(int id, int suspension) => ponerPiezaEnCoche(tablaSuspension, id, suspension);
    public void setTransmisionCoche(int id, int transmision) => ponerPiezaEnCoche(tablaTransmision, id, transmision);

    void ponerPiezaEnCoche<T>(TablaPieza<T> t, int idCoche, int idPieza) where T : Componente
    {
        actualizar("UPDATE coches set " + t.columnaCoche + " = " + dec(idPieza) + " where id =" + dec(idCoche) + ";");
        pedirGuardadoEnLaNube();
    }

    public void setPrecioVenta(int id, int precio) => actualizar("UPDATE coches set pre_ven_monedas = " + dec(precio) + " where id =" + dec(id) + ";");
    public void setInstalandoCoche(int id) => actualizar("UPDATE coches set instalando = 1 where id =" + dec(id) + ";");
    public void setFinInstalandoCoche(int id) => actualizar("UPDATE coches set instalando = 0 where id =" + dec(id) + ";");

    /// <summary>Deletes the car row only; its pieces stay.</summary>
    public void borrarCoche(int id) { ejecutar("DELETE FROM coches WHERE id =" + dec(id) + ";"); pedirGuardadoEnLaNube(); }
    public void borrarTodosCoches() => ejecutar("DELETE FROM coches;");

    // ---- Piece tables ----

    static readonly TablaPieza<CajaCambios> tablaCajaCambios = new("caja_cambios",
        "INSERT INTO caja_cambios (clave_pieza,potencia,freno,velMax,rareza, precio_venta, precio_instalacion,tiempo_instalacion, instalada) VALUES (",
        new[] { "potencia", "freno", "velMax" }, "id_caja_cambios",
        (id, k, a, b, c, r, v, pi, ti, i) => new CajaCambios(id, k, a, b, c, r, v, pi, ti, i), p => (p.potencia, p.freno, p.velocidadMaxima));

    static readonly TablaPieza<Carroceria> tablaCarroceria = new("carroceria",
        "INSERT INTO carroceria (clave_pieza,dureza,estabilidad,velMax,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "dureza", "estabilidad", "velMax" }, "id_carroceria",
        (id, k, a, b, c, r, v, pi, ti, i) => new Carroceria(id, k, a, b, c, r, v, pi, ti, i), p => (p.dureza, p.estabilidad, p.velocidadMaxima));

    static readonly TablaPieza<Frenos> tablaFreno = new("freno",
        "INSERT INTO freno (clave_pieza,freno,manejo,estabilidad,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "freno", "manejo", "estabilidad" }, "id_freno",
        (id, k, a, b, c, r, v, pi, ti, i) => new Frenos(id, k, a, b, c, r, v, pi, ti, i), p => (p.freno, p.manejo, p.estabilidad));

    static readonly TablaPieza<Motor> tablaMotor = new("motor",
        "INSERT INTO motor (clave_pieza,potencia,velMax,dureza,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "potencia", "velMax", "dureza" }, "id_motor",
        (id, k, a, b, c, r, v, pi, ti, i) => new Motor(id, k, a, b, c, r, v, pi, ti, i), p => (p.potencia, p.velocidadMaxima, p.dureza));

    static readonly TablaPieza<Suspension> tablaSuspension = new("suspension",
        "INSERT INTO suspension (clave_pieza,dureza,manejo,estabilidad,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "dureza", "manejo", "estabilidad" }, "id_suspension",
        (id, k, a, b, c, r, v, pi, ti, i) => new Suspension(id, k, a, b, c, r, v, pi, ti, i), p => (p.dureza, p.manejo, p.estabilidad));

    static readonly TablaPieza<Transmision> tablaTransmision = new("transmision",
        "INSERT INTO transmision (clave_pieza,manejo,potencia,freno,rareza, precio_venta, precio_instalacion, tiempo_instalacion, instalada) VALUES (",
        new[] { "manejo", "potencia", "freno" }, "id_transmision",
        (id, k, a, b, c, r, v, pi, ti, i) => new Transmision(id, k, a, b, c, r, v, pi, ti, i), p => (p.manejo, p.potencia, p.freno));

    T getPieza<T>(TablaPieza<T> t, int id) where T : Componente => leerUna("SELECT * FROM " + t.tabla + " WHERE id =" + dec(id) + ";", t.Leer);
    List<T> getRepuestos<T>(TablaPieza<T> t) where T : Componente => leerLista("SELECT * FROM " + t.tabla + " WHERE instalada = 0 ;", t.Leer);
    List<T> getTodas<T>(TablaPieza<T> t) where T : Componente => leerLista("SELECT * FROM " + t.tabla + ";", t.Leer);
    int existePieza<T>(TablaPieza<T> t, int id) where T : Componente => leerEntero("SELECT count (*) FROM " + t.tabla + " WHERE id= " + dec(id) + ";", "count (*)", 0);

    /// <summary>A piece made in the workshop: the database gives it a new id, whatever id the record holds.</summary>
    void anadirPieza<T>(TablaPieza<T> t, T p) where T : Componente => insertarPieza(t.insert, p, t);

    /// <summary>A piece restored from a save string, under the id it carries, so the cars that reference it still load.</summary>
    void restaurarPieza<T>(TablaPieza<T> t, T p) where T : Componente =>
        insertarPieza(t.insert.Replace("(clave_pieza,", "(id,clave_pieza,") + dec(p.id) + ",", p, t);

    void insertarPieza<T>(string inicio, T p, TablaPieza<T> t) where T : Componente
    {
        var (s1, s2, s3) = t.Estadisticas(p);
        ejecutar(inicio + dec(p.clave_pieza) + "," + dec(s1) + "," + dec(s2) + "," + dec(s3) + "," + dec(p.rareza)
            + "," + dec(p.precioVenta) + "," + dec(p.precioInstalacion) + "," + dec(p.tiempoInstalacion) + "," + dec(p.instalada) + ");");
        pedirGuardadoEnLaNube();
    }

    /// <summary>Overwrites a piece row but its installation price and time.</summary>
    void updatePieza<T>(TablaPieza<T> t, T p) where T : Componente
    {
        var (s1, s2, s3) = t.Estadisticas(p);
        actualizar("UPDATE " + t.tabla + " set clave_pieza=" + dec(p.clave_pieza) + ", " + t.estadisticas[0] + "=" + dec(s1)
            + ", " + t.estadisticas[1] + "=" + dec(s2) + ", " + t.estadisticas[2] + "=" + dec(s3)
            + ", rareza=" + dec(p.rareza) + ", precio_venta=" + dec(p.precioVenta) + ", instalada=" + dec(p.instalada)
            + "  where id =" + dec(p.id) + ";");
    }

    void setInstalada<T>(TablaPieza<T> t, int id) where T : Componente
    {
        actualizar("UPDATE " + t.tabla + " set instalada = 1 where id =" + dec(id) + ";");
        pedirGuardadoEnLaNube();
    }

    void borrarPieza<T>(TablaPieza<T> t, int id) where T : Componente
    {
        ejecutar("DELETE FROM " + t.tabla + " WHERE id =" + dec(id) + ";");
        pedirGuardadoEnLaNube();
    }

    void borrarTodas<T>(TablaPieza<T> t) where T : Componente => ejecutar("DELETE FROM " + t.tabla + ";");

    public CajaCambios getcajaCambiosCoche(int idCajaCambios) => getPieza(tablaCajaCambios, idCajaCambios);
    public List<CajaCambios> getCajaCambios() => getRepuestos(tablaCajaCambios);
    public List<CajaCambios> getAllCajaCambios() => getTodas(tablaCajaCambios);
    public int existeCajaCambiosByID(int id) => existePieza(tablaCajaCambios, id);
    public void anadirCajaCambio(CajaCambios caja) => anadirPieza(tablaCajaCambios, caja);
    public void restaurarCajaCambio(CajaCambios caja) => restaurarPieza(tablaCajaCambios, caja);
    public void updateCajaCambios(CajaCambios caja) => updatePieza(tablaCajaCambios, caja);
    public void setCajaCambiosInstalada(int id) => setInstalada(tablaCajaCambios, id);
    public void borrarCajaCambio(int id) => borrarPieza(tablaCajaCambios, id);
    public void borrarTodasCajasCambio() => borrarTodas(tablaCajaCambios);

    public Carroceria getCarroceriaCoche(int idCarroceria) => getPieza(tablaCarroceria, idCarroceria);
    public List<Carroceria> getCarrocerias() => getRepuestos(tablaCarroceria);
    public List<Carroceria> getAllCarrocerias() => getTodas(tablaCarroceria);
    public int existeCarroceriaByID(int id) => existePieza(tablaCarroceria, id);
    public void anadirCarroceria(Carroceria pieza) => anadirPieza(tablaCarroceria, pieza);
    public void restaurarCarroceria(Carroceria pieza) => restaurarPieza(tablaCarroceria, pieza);
    public void updateCarroceria(Carroceria pieza) => updatePieza(tablaCarroceria, pieza);
    public void setCarroceriaInstalada(int id) => setInstalada(tablaCarroceria, id);
    public void borrarCarroceria(int id) => borrarPieza(tablaCarroceria, id);
    public void borrarTodasCarrocerias() => borrarTodas(tablaCarroceria);

    public Frenos getFrenosCoche(int idFrenos) => getPieza(tablaFreno, idFrenos);
    public List<Frenos> getFrenos() => getRepuestos(tablaFreno);
    public List<Frenos> getAllFrenos() => getTodas(tablaFreno);
    public int existeFrenoByID(int id) => existePieza(tablaFreno, id);
    public void anadirFrenos(Frenos pieza) => anadirPieza(tablaFreno, pieza);
    public void restaurarFrenos(Frenos pieza) => restaurarPieza(tablaFreno, pieza);
    public void updateFreno(Frenos pieza) => updatePieza(tablaFreno, pieza);
    public void setFrenoInstalada(int id) => setInstalada(tablaFreno, id);
    public void borrarFreno(int id) => borrarPieza(tablaFreno, id);
    public void borrarTodosFrenos() => borrarTodas(tablaFreno);

    public Motor getMotorCoche(int idMotor) => getPieza(tablaMotor, idMotor);
    public List<Motor> getMotores() => getRepuestos(tablaMotor);
    public List<Motor> getAllMotores() => getTodas(tablaMotor);
    public int existeMotorByID(int id) => existePieza(tablaMotor, id);
    public void anadirMotor(Motor pieza) => anadirPieza(tablaMotor, pieza);
    public void restaurarMotor(Motor pieza) => restaurarPieza(tablaMotor, pieza);
    public void updateMotor(Motor _motor) => updatePieza(tablaMotor, _motor);
    public void setMotorInstalada(int idMotor) => setInstalada(tablaMotor, idMotor);
    public void borrarMotor(int id) => borrarPieza(tablaMotor, id);
    public void borrarTodosMotores() => borrarTodas(tablaMotor);

    public Suspension getSuspensionCoche(int idSuspension) => getPieza(tablaSuspension, idSuspension);
    public List<Suspension> getSuspensiones() => getRepuestos(tablaSuspension);
    public List<Suspension> getAllSuspensiones() => getTodas(tablaSuspension);
    public int existeSuspensionByID(int id) => existePieza(tablaSuspension, id);
    public void anadirSuspension(Suspension pieza) => anadirPieza(tablaSuspension, pieza);
    public void restaurarSuspension(Suspension pieza) => restaurarPieza(tablaSuspension, pieza);
    public void updateSuspension(Suspension pieza) => updatePieza(tablaSuspension, pieza);
    public void setSuspensionInstalada(int id) => setInstalada(tablaSuspension, id);
    public void borrarSuspension(int id) => borrarPieza(tablaSuspension, id);
    public void borrarTodosSuspensiones() => borrarTodas(tablaSuspension);

    public Transmision getTransmisionCoche(int idTransmision) => getPieza(tablaTransmision, idTransmision);
    public List<Transmision> getTransmisiones() => getRepuestos(tablaTransmision);
    public List<Transmision> getAllTransmisiones() => getTodas(tablaTransmision);
    public int existeTransmisionByID(int id) => existePieza(tablaTransmision, id);
    public void anadirTransmision(Transmision pieza) => anadirPieza(tablaTransmision, pieza);
    public void restaurarTransmision(Transmision pieza) => restaurarPieza(tablaTransmision, pieza);
    public void updateTransmision(Transmision pieza) => updatePieza(tablaTransmision, pieza);
    public void setTransmisionInstalada(int id) => setInstalada(tablaTransmision, id);
    public void borrarTransmision(int id) => borrarPieza(tablaTransmision, id);
    public void borrarTodasTransmisiones() => borrarTodas(tablaTransmision);

    // ---- Pieces by kind (the workshop and the sell screens work on any of the six) ----

    /// <summary>The pieces of a kind that are on no car, in table order.</summary>
    public List<Componente> getRepuestos(clavePatron clave) => clave switch
    {
        clavePatron.CajaCambios => getCajaCambios().Cast<Componente>().ToList(),
        clavePatron.Carroceria => getCarrocerias().Cast<Componente>().ToList(),
        clavePatron.Frenos => getFrenos().Cast<Componente>().ToList(),
        clavePatron.Motor => getMotores().Cast<Componente>().ToList(),
        clavePatron.Suspension => getSuspensiones().Cast<Componente>().ToList(),
        clavePatron.Transmision => getTransmisiones().Cast<Componente>().ToList(),
        _ => new List<Componente>(),
    };

    /// <summary>Stores a new piece in its kind's table.</summary>
    public void anadirPieza(Componente p)
    {
        switch (p)
        {
            case CajaCambios c: anadirCajaCambio(c); break;
            case Carroceria c: anadirCarroceria(c); break;
            case Frenos c: anadirFrenos(c); break;
            case Motor c: anadirMotor(c); break;
            case Suspension c: anadirSuspension(c); break;
            case Transmision c: anadirTransmision(c); break;
            default: throw new ArgumentException("not a piece of one of the six kinds", nameof(p));
        }
    }

    public void setPiezaCoche(clavePatron clave, int idCoche, int idPieza)
    {
        switch (clave)
        {
            case clavePatron.CajaCambios: setCajaCambiosCoche(idCoche, idPieza); break;
            case clavePatron.Carroceria: setCarroceriaCoche(idCoche, idPieza); break;
            case clavePatron.Frenos: setFrenosCoche(idCoche, idPieza); break;
            case clavePatron.Motor: setMotorCoche(idCoche, idPieza); break;
            case clavePatron.Suspension: setSuspensionCoche(idCoche, idPieza); break;
            case clavePatron.Transmision: setTransmisionCoche(idCoche, idPieza); break;
            default: throw new ArgumentOutOfRangeException(nameof(clave), clave, "not a piece kind");
        }
    }

    public void setPiezaInstalada(clavePatron clave, int id)
    {
        switch (clave)
        {
            case clavePatron.CajaCambios: setCajaCambiosInstalada(id); break;
            case clavePatron.Carroceria: setCarroceriaInstalada(id); break;
            case clavePatron.Frenos: setFrenoInstalada(id); break;
            case clavePatron.Motor: setMotorInstalada(id); break;
            case clavePatron.Suspension: setSuspensionInstalada(id); break;
            case clavePatron.Transmision: setTransmisionInstalada(id); break;
            default: throw new ArgumentOutOfRangeException(nameof(clave), clave, "not a piece kind");
        }
    }

    /// <summary>Whether a piece of the kind with the id is stored.</summary>
    public bool existePieza(clavePatron clave, int id) => clave switch
    {
        clavePatron.CajaCambios => existeCajaCambiosByID(id), clavePatron.Carroceria => existeCarroceriaByID(id), clavePatron.Frenos => existeFrenoByID(id),
        clavePatron.Motor => existeMotorByID(id), clavePatron.Suspension => existeSuspensionByID(id), clavePatron.Transmision => existeTransmisionByID(id),
        _ => 0,
    } > 0;

    public void borrarPieza(clavePatron clave, int id)
    {
        switch (clave)
        {
            case clavePatron.CajaCambios: borrarCajaCambio(id); break;
            case clavePatron.Carroceria: borrarCarroceria(id); break;
            case clavePatron.Frenos: borrarFreno(id); break;
            case clavePatron.Motor: borrarMotor(id); break;
            case clavePatron.Suspension: borrarSuspension(id); break;
            case clavePatron.Transmision: borrarTransmision(id); break;
            default: throw new ArgumentOutOfRangeException(nameof(clave), clave, "not a piece kind");
        }
    }

    /// <summary>Every car with its six pieces, in table order, read with one query per table instead of six per car.</summary>
    public List<CocheBD> getCochesCompletos()
    {
        var piezas = new Dictionary<(clavePatron, int), Componente>();
        void guardar<T>(List<T> lista) where T : Componente { foreach (var p in lista) piezas[(p.clave_pieza, p.id)] = p; }
        guardar(getAllCajaCambios()); guardar(getAllCarrocerias()); guardar(getAllFrenos());
        guardar(getAllMotores()); guardar(getAllSuspensiones()); guardar(getAllTransmisiones());
        // A row whose kind column disagrees with its table is still found by its table's own lookup.
        Componente buscar(clavePatron k, int id) => piezas.TryGetValue((k, id), out var p) && p.GetType() == tipoDe(k) ? p : buscarPieza(k, id);
        return leerLista("SELECT * FROM coches ;", f => new CocheBD(entero(f, "id"), (nombreModelos)entero(f, "id_modelo"), (coloresCoches)entero(f, "id_color"),
            entero(f, "id_caja_cambios"), entero(f, "id_carroceria"), entero(f, "id_freno"), entero(f, "id_motor"),
            entero(f, "id_suspension"), entero(f, "id_transmision"), entero(f, "instalando"), buscar));
    }

    static Type tipoDe(clavePatron k) => k switch
    {
        clavePatron.CajaCambios => typeof(CajaCambios), clavePatron.Carroceria => typeof(Carroceria), clavePatron.Frenos => typeof(Frenos),
        clavePatron.Motor => typeof(Motor), clavePatron.Suspension => typeof(Suspension), _ => typeof(Transmision),
    };

    // ---- Store purchases credited ----

    /// <summary>
    /// Credits the silver of one store purchase and records its transaction in one commit, so a
    /// purchase delivered again (after a crash, or twice by the store) is never credited twice.
    /// False when that transaction was credited before or its id is not a plain token.
    /// </summary>
    public bool acreditarCompra(string transaccion, int piezas)
    {
        if (string.IsNullOrEmpty(transaccion) || transaccion.Length > 64 || !transaccion.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            Debug.LogError("store transaction id \"" + transaccion + "\" is not a plain token; nothing credited");
            return false;
        }
        ejecutar("CREATE TABLE IF NOT EXISTS compras_acreditadas (transaccion TEXT PRIMARY KEY, piezas INTEGER);");
        if (compraAcreditada(transaccion)) return false;
        ejecutar("BEGIN;");
        try
        {
            actualizar("UPDATE jugador set piezas = piezas + " + dec(piezas) + ";");
            ejecutar("INSERT INTO compras_acreditadas (transaccion, piezas) VALUES ('" + transaccion + "'," + dec(piezas) + ");");
            ejecutar("COMMIT;");
        }
        catch
        {
            ejecutar("ROLLBACK;");
            throw;
        }
        pedirGuardadoEnLaNube();
        return true;
    }

    public bool compraAcreditada(string transaccion) =>
        leerEntero("SELECT count (*) FROM sqlite_master WHERE type='table' AND name='compras_acreditadas';", "count (*)", 0) > 0
        && leerEntero("SELECT count (*) FROM compras_acreditadas WHERE transaccion = '" + transaccion.Replace("'", "''") + "';", "count (*)", 0) > 0;

    // ---- Patterns ----

    static Patron leerPatron(Sentencia f) => new(entero(f, "id"), (rarezaOpciones)entero(f, "rareza"), (clavePatron)entero(f, "clave_pieza"),
        entero(f, "pre_fab_monedas"), entero(f, "pre_ven_monedas"));

    public List<Patron> getPatrones() => leerLista("SELECT * FROM patron;", leerPatron);
    public int existePatronByID(int id) => leerEntero("SELECT count (*) FROM patron WHERE id= " + dec(id) + ";", "count (*)", 0);

    public void anadirPatron(Patron patron) => ejecutar("INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES ("
        + dec(patron.rareza) + "," + dec(patron.clavePatron) + "," + dec(patron.precioFabricacionMonedas) + "," + dec(patron.precioVentaMonedas) + ");");

    /// <summary>The contents of a box: one insert per pattern, then a single upload (also for an empty box).</summary>
    public void anadirPatrones(List<Patron> patrones)
    {
        foreach (var p in patrones) anadirPatron(p);
        pedirGuardadoEnLaNube();
    }

    public void updatePatron(Patron patr) => actualizar("UPDATE patron set rareza=" + dec(patr.rareza) + ", clave_pieza=" + dec(patr.clavePatron)
        + ", pre_fab_monedas=" + dec(patr.precioFabricacionMonedas) + ", pre_ven_monedas=" + dec(patr.precioVentaMonedas)
        + "   where id =" + dec(patr.id) + ";");

    public void borrarPatron(int id) { ejecutar("DELETE FROM patron WHERE id =" + dec(id) + ";"); pedirGuardadoEnLaNube(); }
    public void borrarTodosPatrones() => ejecutar("DELETE FROM patron;");
}
