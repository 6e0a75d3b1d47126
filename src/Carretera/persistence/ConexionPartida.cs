using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Carretera.Persistence;

/// <summary>
/// The one connection to the save file and the way every statement runs on it: prepared, stepped,
/// read by column name and released. Reads are open to every section of the store; writes run only
/// through the unit of work of a player action.
/// </summary>
internal sealed class ConexionPartida : IDisposable
{
    readonly SqliteConnection db;
    // Result column names of this connection by query shape; the schema never changes while it is open.
    readonly Dictionary<string, string[]> columnasPorConsulta = new();
    readonly Action<string> alEjecutar;
    readonly Action<SqliteException, string, bool> alFallar;

    /// <param name="alEjecutar">Told the text of every statement of the store just before it runs.</param>
    /// <param name="alFallar">Told every statement that failed, and whether it was a write.</param>
    public ConexionPartida(string ruta, int esperaBloqueoMs, Action<string> alEjecutar, Action<SqliteException, string, bool> alFallar)
    {
        this.alEjecutar = alEjecutar;
        this.alFallar = alFallar;
        var texto = new SqliteConnectionStringBuilder { DataSource = ruta, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        db = new SqliteConnection(texto);
        try
        {
            db.Open();
            // Normal locking: a tool reading the file only makes a statement wait a moment, never fail at once.
            raw.sqlite3_busy_timeout(db.Handle, esperaBloqueoMs);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public static string dec(int v) => v.ToString(CultureInfo.InvariantCulture);
    public static string dec(Enum v) => Convert.ToInt32(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    Sentencia preparar(string sql, bool escritura, bool contar = true)
    {
        if (contar) alEjecutar(sql);
        try { return new Sentencia(db.Handle, sql, columnasPorConsulta); }
        catch (SqliteException e) { alFallar(e, sql, escritura); throw; }
    }

    /// <summary>Runs one write; <paramref name="textos"/> are bound in order to its "?" places.</summary>
    public void ejecutar(string sql, params string[] textos) => ejecutar(sql, true, textos);

    /// <summary>BEGIN, COMMIT and ROLLBACK: plumbing of the unit of work, not statements of the store.</summary>
    public void control(string sql) => ejecutar(sql, false, Array.Empty<string>());

    void ejecutar(string sql, bool contar, string[] textos)
    {
        using var sentencia = preparar(sql, true, contar);
        try
        {
            for (int i = 0; i < textos.Length; i++) sentencia.Ligar(i + 1, textos[i]);
            sentencia.Paso();
        }
        catch (SqliteException e) { alFallar(e, sql, true); throw; }
    }

    /// <summary>Reads through <paramref name="leer"/>; a failure on the way is told like any other.</summary>
    public T leer<T>(string sql, Func<Sentencia, T> leer)
    {
        using var fila = preparar(sql, false);
        try { return leer(fila); }
        catch (SqliteException e) { alFallar(e, sql, false); throw; }
    }

    /// <summary>The value of the column in the last row stepped, or the default when there is none.</summary>
    public int leerEntero(string sql, string columna, int porDefecto) => leer(sql, fila =>
    {
        int valor = porDefecto;
        while (fila.Paso()) valor = fila.Entero(columna);
        return valor;
    });

    public T leerUna<T>(string sql, Func<Sentencia, T> crear) => leer(sql, fila =>
    {
        if (!fila.Paso()) throw new InvalidOperationException("no row for: " + sql);
        return crear(fila);
    });

    public List<T> leerLista<T>(string sql, Func<Sentencia, T> crear) => leer(sql, fila =>
    {
        var lista = new List<T>();
        while (fila.Paso()) lista.Add(crear(fila));
        return lista;
    });

    public bool existeTabla(string nombre) =>
        leerEntero("SELECT count (*) FROM sqlite_master WHERE type='table' AND name='" + nombre + "';", "count (*)", 0) > 0;

    /// <summary>The database's own consistency check; null when the file is sound, otherwise what it found.</summary>
    public string revisar()
    {
        using var fila = new Sentencia(db.Handle, "PRAGMA quick_check;", columnasPorConsulta);
        var hallazgos = new List<string>();
        while (fila.Paso() && hallazgos.Count < 3) hallazgos.Add(fila.Texto(0));
        return hallazgos.Count == 1 && hallazgos[0] == "ok" ? null : "damaged: " + string.Join("; ", hallazgos);
    }

    public void Dispose() => db.Dispose();
}
