using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Carretera.Persistence;

/// <summary>
/// One prepared SQL statement on the save connection: step it, read integer columns of the current
/// row by name, and finalize it on dispose. Errors come out as <see cref="SqliteException"/>.
/// </summary>
internal sealed class Sentencia : IDisposable
{
    readonly sqlite3 db;
    readonly string sql;
    readonly Dictionary<string, string[]> nombresPorConsulta;
    sqlite3_stmt stmt;
    string[] columnas;

    /// <param name="nombresPorConsulta">The connection's cache of result column names by query shape (the text before its WHERE).</param>
    public Sentencia(sqlite3 db, string sql, Dictionary<string, string[]> nombresPorConsulta)
    {
        this.db = db;
        this.sql = sql;
        this.nombresPorConsulta = nombresPorConsulta;
        int rc = raw.sqlite3_prepare_v2(db, sql, out stmt);
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    /// <summary>Steps once; true when a row is there to read.</summary>
    public bool Paso()
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw Error(rc);
    }

    /// <summary>The integer in the named column of the current row; a missing column, NULL or a non-integer is an error.</summary>
    public int Entero(string columna)
    {
        columnas ??= NombresDeColumnas();
        int k = Array.IndexOf(columnas, columna);
        if (k < 0) throw new SqliteException("no column '" + columna + "' in: " + sql, raw.SQLITE_ERROR);
        int tipo = raw.sqlite3_column_type(stmt, k);
        if (tipo != raw.SQLITE_INTEGER)
            throw new SqliteException("column '" + columna + "' is " + (tipo == raw.SQLITE_NULL ? "NULL" : "not an integer") + " in: " + sql, raw.SQLITE_MISMATCH);
        long valor = raw.sqlite3_column_int64(stmt, k);
        if (valor < int.MinValue || valor > int.MaxValue)
            throw new SqliteException("column '" + columna + "' holds " + valor + ", outside the 32-bit range, in: " + sql, raw.SQLITE_MISMATCH);
        return (int)valor;
    }

    /// <summary>Binds a text to the statement's <paramref name="indice"/>-th "?" (from 1), for values the game does not make itself.</summary>
    public void Ligar(int indice, string texto)
    {
        int rc = raw.sqlite3_bind_text(stmt, indice, texto);
        if (rc != raw.SQLITE_OK) throw Error(rc);
    }

    /// <summary>The text in the named column of the current row.</summary>
    public string Texto(string columna)
    {
        columnas ??= NombresDeColumnas();
        int k = Array.IndexOf(columnas, columna);
        if (k < 0) throw new SqliteException("no column '" + columna + "' in: " + sql, raw.SQLITE_ERROR);
        return Texto(k);
    }

    /// <summary>The text of a column of the current row by position (for the database's own reports).</summary>
    public string Texto(int k) => raw.sqlite3_column_text(stmt, k).utf8_to_string() ?? "";

    string[] NombresDeColumnas()
    {
        int donde = sql.IndexOf(" WHERE", StringComparison.OrdinalIgnoreCase);
        string forma = donde < 0 ? sql : sql[..donde];
        if (nombresPorConsulta.TryGetValue(forma, out var nombres)) return nombres;
        nombres = new string[raw.sqlite3_column_count(stmt)];
        for (int i = 0; i < nombres.Length; i++) nombres[i] = raw.sqlite3_column_name(stmt, i).utf8_to_string();
        nombresPorConsulta[forma] = nombres;
        return nombres;
    }

    SqliteException Error(int rc) => new(raw.sqlite3_errmsg(db).utf8_to_string() + " (" + sql + ")", rc);

    public void Dispose()
    {
        stmt?.Dispose();
        stmt = null;
    }
}
