using Microsoft.Data.Sqlite;

namespace Carretera.Tests.Persistence;

/// <summary>Working-copy helpers for store tests: a real SQLite file in the test world's data folder.</summary>
static class Almacen
{
    public static string Semilla => Path.Combine(AppContext.BaseDirectory, "assets", "ZAVK.db");

    public static string Copia(TestWorld w) => w.DataDir + "/ZAVKingame.db";

    /// <summary>Puts a copy of the seed in place as if from an earlier run, changed by the given statements.</summary>
    public static void CopiaPrevia(TestWorld w, params string[] cambios)
    {
        File.Copy(Semilla, Copia(w));
        foreach (var sql in cambios) Ejecutar(Copia(w), sql);
    }

    public static void Ejecutar(string ruta, string sql)
    {
        using var db = new SqliteConnection("Data Source=" + ruta + ";Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>Creates the store and runs frames until its opening sequence is over.</summary>
    public static ManagerBBDD Abrir(TestWorld w)
    {
        bool copiaExistia = File.Exists(Copia(w));
        var bd = ManagerBBDD.Instance;
        _ = GPG_CloudSaveSystem.Instance;
        w.Frames(1);
        // The seed is read on a worker thread: wait for the store to settle (open, or sure it has no save), not for a frame count.
        var plazo = System.Diagnostics.Stopwatch.StartNew();
        while (!copiaExistia && !bd.Abierta && !bd.SinPartida)
        {
            if (plazo.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the save database was still opening after 60 s");
            Thread.Sleep(1);
            w.Frames(1);
        }
        return bd;
    }
}
