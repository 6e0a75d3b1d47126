using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Carretera.Services;

/// <summary>
/// The one writer of a SQLite store. Writes queue here; the writer takes all that are waiting,
/// runs each in a savepoint of one transaction and commits them together, so one sync to disk
/// serves the whole group. A write's task completes only after its group's commit is on disk;
/// a write that fails rolls back alone and the rest of its group still commits.
/// </summary>
sealed class EscritorSqlite : IAsyncDisposable
{
    const int MaxGrupo = 256;

    abstract class Trabajo
    {
        public abstract Task Ejecutar(DbConnection c);
        public abstract void Terminar();
        public abstract void Fallar(Exception e);
    }

    sealed class Trabajo<T>(Func<DbConnection, Task<T>> hacer) : Trabajo
    {
        public readonly TaskCompletionSource<T> Fin = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T resultado;
        Exception error;
        public override async Task Ejecutar(DbConnection c)
        {
            try { resultado = await hacer(c); }
            catch (Exception e) { error = e; throw; }
        }
        public override void Terminar() { if (error != null) Fin.TrySetException(error); else Fin.TrySetResult(resultado); }
        public override void Fallar(Exception e) => Fin.TrySetException(error ?? e);
    }

    readonly string cadena;
    readonly Channel<Trabajo> cola = Channel.CreateUnbounded<Trabajo>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task bucle;
    SqliteConnection conexion;
    // The group's own statements, prepared once per connection: they run twice for every write.
    SqliteCommand empezar, marcar, soltar, deshacer, confirmar;

    public EscritorSqlite(string cadena)
    {
        this.cadena = cadena;
        bucle = Task.Run(escribir);
    }

    public Task<T> Encolar<T>(Func<DbConnection, Task<T>> hacer)
    {
        var t = new Trabajo<T>(hacer);
        if (!cola.Writer.TryWrite(t)) t.Fin.TrySetException(new ObjectDisposedException("the store is closed"));
        return t.Fin.Task;
    }

    static async Task sql(DbConnection c, string texto)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = texto;
        await cmd.ExecuteNonQueryAsync();
    }

    static SqliteCommand preparada(SqliteConnection c, string texto)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = texto;
        cmd.Prepare();
        return cmd;
    }

    async Task abrir()
    {
        var c = new SqliteConnection(cadena);
        await c.OpenAsync();
        // Every commit reaches the disk before its writes are acknowledged.
        await sql(c, "PRAGMA synchronous=FULL;");
        (empezar, marcar, soltar, deshacer, confirmar) = (preparada(c, "BEGIN IMMEDIATE;"), preparada(c, "SAVEPOINT w;"), preparada(c, "RELEASE w;"), preparada(c, "ROLLBACK TO w;"), preparada(c, "COMMIT;"));
        conexion = c;
    }

    async Task cerrar()
    {
        foreach (var cmd in new[] { empezar, marcar, soltar, deshacer, confirmar }) cmd?.Dispose();
        await conexion.DisposeAsync();
        conexion = null;
    }

    async Task escribir()
    {
        var grupo = new List<Trabajo>(MaxGrupo);
        while (await cola.Reader.WaitToReadAsync())
        {
            grupo.Clear();
            while (grupo.Count < MaxGrupo && cola.Reader.TryRead(out var t)) grupo.Add(t);
            try
            {
                if (conexion == null) await abrir();
                empezar.ExecuteNonQuery();
                foreach (var t in grupo)
                {
                    marcar.ExecuteNonQuery();
                    try { await t.Ejecutar(conexion); }
                    catch (Exception) { deshacer.ExecuteNonQuery(); }
                    soltar.ExecuteNonQuery();
                }
                confirmar.ExecuteNonQuery();
                foreach (var t in grupo) t.Terminar();
            }
            catch (Exception e)
            {
                // The connection is in an unknown state (disk full, file gone): the next group opens a fresh one.
                if (conexion != null) { try { await sql(conexion, "ROLLBACK;"); } catch (SqliteException) { } await cerrar(); }
                foreach (var t in grupo) t.Fallar(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        cola.Writer.TryComplete();
        await bucle;
        if (conexion != null) await cerrar();
    }
}
