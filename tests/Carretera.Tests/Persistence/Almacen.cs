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
        // The seed copy runs in the background; on a busy machine it can take seconds, so the wait is on the clock.
        var hasta = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; !copiaExistia && !bd.Abierta && (i < 600 || DateTime.UtcNow < hasta); i++)
        {
            Thread.Sleep(1);
            w.Frames(1);
        }
        return bd;
    }
}
