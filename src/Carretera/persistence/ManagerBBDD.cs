using System.Collections;
using System.Globalization;
using Carretera.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Carretera.Persistence;

/// <summary>
/// The save database: one connection to the working copy in the data folder for the life of the
/// process, made from the seed on first run, checked whole when opened. Reads are open to everyone;
/// every write belongs to one player action (<see cref="Accion"/>), whose writes commit together.
/// The sections of the store (player, cars, pieces, patterns, purchases) hold the SQL.
/// </summary>
public sealed class ManagerBBDD : Singleton<ManagerBBDD>
{
    public const string QUERY_SELECT_VERSION_DB = "SELECT versionBD FROM jugador";
    public const string QUERY_UPDATE_VERSION_DB = "UPDATE jugador SET versionBD = {0};";

    public const string nombreSemilla = "ZAVK.db";
    public const string nombreCopia = "/ZAVKingame.db";

    ConexionPartida conexion;
    internal readonly TablaJugador jugador;
    internal readonly TablasPiezas piezas;
    internal readonly TablaCoches coches;
    internal readonly TablaPatrones patrones;
    internal readonly ComprasAcreditadas compras;
    internal readonly PreferenciasPendientes pendientes;

    public ManagerBBDD()
    {
        jugador = new TablaJugador(con);
        piezas = new TablasPiezas(con);
        coches = new TablaCoches(con, piezas);
        patrones = new TablaPatrones(con);
        compras = new ComprasAcreditadas(con, jugador);
        pendientes = new PreferenciasPendientes(con);
    }

    ConexionPartida con() => conexion ?? throw new InvalidOperationException("the save database is not open; nothing can be read or written");

    /// <summary>Trail of the opening sequence; only appended to.</summary>
    public string log = "";

    /// <summary>Raised with the text of every statement just before it runs.</summary>
    public event Action<string> SentenciaEjecutada;

    /// <summary>True while the store holds an open connection to a readable database.</summary>
    public bool Abierta => conexion != null;

    public string RutaCopia => Paths.DataFolder + nombreCopia;

    /// <summary>Milliseconds a statement waits for another reader or writer of the file to let go before it fails.</summary>
    public const int esperaBloqueoMs = 2000;

    /// <summary>Something about the save the player must be told: a translation key and the detail it shows (a path, an error).</summary>
    public readonly record struct Aviso(string clave, string detalle);

    public const string avisoPartidaIlegible = "avisoPartidaIlegible";
    public const string avisoCarpetaSinEscritura = "avisoCarpetaSinEscritura";
    public const string avisoSinPartida = "avisoSinPartida";
    public const string avisoGuardadoFallido = "avisoGuardadoFallido";
    public const string avisoPartidaVacia = "avisoPartidaVacia";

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
        if (File.Exists(ruta) && !(escribible && apartarVacia(ruta)))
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
    public const string sufijoVacia = ".vacia-";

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

    /// <summary>
    /// An empty file holds no save at all (its making never finished, or the disk lost it): it is kept
    /// aside under another name and a new save is made from the seed. True when it was moved.
    /// </summary>
    bool apartarVacia(string ruta)
    {
        try
        {
            if (new FileInfo(ruta).Length != 0) return false;
            var aparte = ruta + sufijoVacia + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            File.Move(ruta, aparte, overwrite: false);
            Debug.LogError("the save database " + ruta + " is an empty file; it is kept as " + aparte + " and a new save is made from the seed");
            avisar(avisoPartidaVacia, aparte);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Debug.LogError("the empty save database " + ruta + " could not be set aside: " + e.Message);
            return false;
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
            // A page damaged inside, or a table emptied or broken by another program, would only show when a screen reads it; check the whole save once, now.
            var revision = conexion.revisar() ?? revisarContenido();
            if (revision != null) throw new SqliteException(revision, raw.SQLITE_CORRUPT);
            if (DBNeedsUpgrade()) UpgradeDB();
            pendientes.aplicar(pendientes.quedan());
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

    static readonly string[] tablas = { "jugador", "coches", "patron", "caja_cambios", "carroceria", "freno", "motor", "suspension", "transmision" };

    /// <summary>What makes a sound file unusable as a save (a table gone or empty, a value that is not a number, a car on a missing piece); null when there is none.</summary>
    string revisarContenido()
    {
        var falta = tablas.FirstOrDefault(t => !conexion.existeTabla(t));
        if (falta != null) return "table " + falta + " is missing";
        if (conexion.leerEntero("SELECT count (*) FROM jugador;", "count (*)", 0) == 0) return "the jugador table has no row";
        try
        {
            // Every row the game reads, read once: a text or NULL where a number belongs, or a piece a car lacks, shows here.
            getJugador();
            getPuntosDivisionJugador();
            getPatrones();
            getCochesCompletos();
            return null;
        }
        catch (Exception e) when (e is SqliteException || e is InvalidOperationException)
        {
            return e.Message;
        }
    }

    static bool esDano(SqliteException e) => (e.SqliteErrorCode & 0xff) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    void conectar(string ruta) =>
        conexion = new ConexionPartida(ruta, esperaBloqueoMs, sql => SentenciaEjecutada?.Invoke(sql), vigilar);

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
        conexion?.Dispose();
        conexion = null;
    }

    public override void OnDestroy()
    {
        desconectar();
        base.OnDestroy();
    }

    // ---- Actions ----

    UnidadDeTrabajo unidad;

    /// <summary>Raised once after an action that changed what the player owns has committed, so the cloud save can upload.</summary>
    public event Action guardadoEnLaNubePedido;

    int fallarEn, escriturasContadas;

    /// <summary>Test seam: the k-th write from now on (a commit counts as one) fails as a full disk would; 0 for none.</summary>
    public int FallarEnEscritura
    {
        get => fallarEn;
        set { fallarEn = value; escriturasContadas = 0; FalloInyectado = false; }
    }

    /// <summary>Set once the write chosen by <see cref="FallarEnEscritura"/> was reached and made to fail.</summary>
    public bool FalloInyectado { get; private set; }

    internal void contarEscritura(string sql)
    {
        if (fallarEn == 0 || ++escriturasContadas != fallarEn) return;
        fallarEn = 0;
        FalloInyectado = true;
        throw new SqliteException("write " + escriturasContadas + " made to fail: " + sql, raw.SQLITE_IOERR);
    }

    /// <summary>
    /// Runs one player action: every write of <paramref name="cuerpo"/> commits together, or none does
    /// and false comes back (logged, and the player told). Called inside another action, it is part of
    /// that one. A damaged save or none at all runs nothing.
    /// </summary>
    public bool Accion(Action<UnidadDeTrabajo> cuerpo)
    {
        if (unidad != null) { cuerpo(unidad); return true; }
        try
        {
            EnTransaccion(cuerpo);
            return true;
        }
        catch (Exception e) when (e is SqliteException || e is InvalidOperationException)
        {
            Debug.LogError("this change to the save was not made, nothing of it was kept: " + e.Message);
            if (Abierta) avisar(avisoGuardadoFallido, e.Message);
            return false;
        }
    }

    /// <summary>As <see cref="Accion"/>, but a failure goes on up to the caller (the save-string restore, tests).</summary>
    public void EnTransaccion(Action<UnidadDeTrabajo> cuerpo)
    {
        if (unidad != null) { cuerpo(unidad); return; }
        var c = conexion;
        if (c == null)
        {
            Debug.LogError("the save database is not open; this change is not saved");
            // Without a save the player has been told why already; each lost change would only repeat it.
            if (!avisados.Overlaps(avisosSinPartida)) avisar(avisoGuardadoFallido, "no save database");
            throw new InvalidOperationException("the save database is not open; this change is not saved");
        }
        var u = new UnidadDeTrabajo(this, c);
        c.control("BEGIN IMMEDIATE;");
        unidad = u;
        try
        {
            cuerpo(u);
            u.contar("COMMIT;");
            c.control("COMMIT;");
        }
        catch
        {
            unidad = null;
            u.terminar();
            // A connection closed on the way (damage found) has rolled back by closing.
            if (conexion == c)
            {
                try { c.control("ROLLBACK;"); }
                catch (SqliteException e) { Debug.LogError("rolling back the save database failed: " + e.Message); }
            }
            throw;
        }
        unidad = null;
        u.terminar();
        pendientes.aplicar(u.preferencias);
        if (u.pideSubida) guardadoEnLaNubePedido?.Invoke();
    }

    // ---- Player ----

    public Jugador getJugador() => jugador.getJugador();
    public int getNivelJugador() => jugador.getNivelJugador();
    public int getExperienciaJugador() => jugador.getExperienciaJugador();
    public int getMonedasJugador() => jugador.getMonedasJugador();
    public int getPiezasJugador() => jugador.getPiezasJugador();
    public int getPlazasGarajeJugador() => jugador.getPlazasGarajeJugador();
    public int getPuntosDivisionJugador() => jugador.getPuntosDivisionJugador();

    // ---- Schema version ----

    public int GetVersionActualBD() => jugador.GetVersionActualBD();

    /// <summary>The schema version this program expects of the save database.</summary>
    public const int DB_Version_Actual = 1;

    public bool DBNeedsUpgrade() => GetVersionActualBD() < DB_Version_Actual;

    /// <summary>No migration exists yet: an older copy is used as it is.</summary>
    public void UpgradeDB() { }

    // ---- Cars ----

    public List<CocheBD> getCoches() => coches.getCoches();
    public List<CocheBD> getCochesCompletos() => coches.getCochesCompletos();
    public int existeCochebyID(int id) => coches.existeCochebyID(id);

    // ---- Pieces ----

    public CajaCambios getcajaCambiosCoche(int idCajaCambios) => piezas.getPieza(TablasPiezas.cajaCambios, idCajaCambios);
    public List<CajaCambios> getCajaCambios() => piezas.getRepuestos(TablasPiezas.cajaCambios);
    public List<CajaCambios> getAllCajaCambios() => piezas.getTodas(TablasPiezas.cajaCambios);
    public int existeCajaCambiosByID(int id) => piezas.existePieza(TablasPiezas.cajaCambios, id);

    public Carroceria getCarroceriaCoche(int idCarroceria) => piezas.getPieza(TablasPiezas.carroceria, idCarroceria);
    public List<Carroceria> getCarrocerias() => piezas.getRepuestos(TablasPiezas.carroceria);
    public List<Carroceria> getAllCarrocerias() => piezas.getTodas(TablasPiezas.carroceria);
    public int existeCarroceriaByID(int id) => piezas.existePieza(TablasPiezas.carroceria, id);

    public Frenos getFrenosCoche(int idFrenos) => piezas.getPieza(TablasPiezas.freno, idFrenos);
    public List<Frenos> getFrenos() => piezas.getRepuestos(TablasPiezas.freno);
    public List<Frenos> getAllFrenos() => piezas.getTodas(TablasPiezas.freno);
    public int existeFrenoByID(int id) => piezas.existePieza(TablasPiezas.freno, id);

    public Motor getMotorCoche(int idMotor) => piezas.getPieza(TablasPiezas.motor, idMotor);
    public List<Motor> getMotores() => piezas.getRepuestos(TablasPiezas.motor);
    public List<Motor> getAllMotores() => piezas.getTodas(TablasPiezas.motor);
    public int existeMotorByID(int id) => piezas.existePieza(TablasPiezas.motor, id);

    public Suspension getSuspensionCoche(int idSuspension) => piezas.getPieza(TablasPiezas.suspension, idSuspension);
    public List<Suspension> getSuspensiones() => piezas.getRepuestos(TablasPiezas.suspension);
    public List<Suspension> getAllSuspensiones() => piezas.getTodas(TablasPiezas.suspension);
    public int existeSuspensionByID(int id) => piezas.existePieza(TablasPiezas.suspension, id);

    public Transmision getTransmisionCoche(int idTransmision) => piezas.getPieza(TablasPiezas.transmision, idTransmision);
    public List<Transmision> getTransmisiones() => piezas.getRepuestos(TablasPiezas.transmision);
    public List<Transmision> getAllTransmisiones() => piezas.getTodas(TablasPiezas.transmision);
    public int existeTransmisionByID(int id) => piezas.existePieza(TablasPiezas.transmision, id);

    /// <summary>The piece of a kind by id, as the full car constructor needs it.</summary>
    public Componente buscarPieza(clavePatron clave, int id) => piezas.buscarPieza(clave, id);
    /// <summary>The pieces of a kind that are on no car, in table order.</summary>
    public List<Componente> getRepuestos(clavePatron clave) => piezas.getRepuestos(clave);
    /// <summary>Whether a piece of the kind with the id is stored.</summary>
    public bool existePieza(clavePatron clave, int id) => piezas.existePieza(clave, id);

    // ---- Patterns ----

    public List<Patron> getPatrones() => patrones.getPatrones();
    public int existePatronByID(int id) => patrones.existePatronByID(id);

    // ---- Store purchases credited ----

    public bool compraAcreditada(string transaccion) => compras.compraAcreditada(transaccion);
}
