/*
 * Guards the seed database that ships with the game. Volcado turns a database into lines of text,
 * first the schema and then the rows, and both tests work on those lines. One compares the shipped
 * file with a database built from seed.sql, so a change to either must be made in both. The other
 * pins the rows a new player starts with.
 */
using Microsoft.Data.Sqlite;

namespace Carretera.Tests.Persistence;

public class SemillaTests
{
    /// <summary>
    /// Order matters: after jugador and coches come the six piece tables, which the second test
    /// picks with Skip(2).Take(6).
    /// </summary>
    static readonly string[] Tablas = { "jugador", "coches", "caja_cambios", "carroceria", "freno", "motor", "suspension", "transmision", "patron" };

    /// <summary>Schema and every row of a database as text, table by table.</summary>
    static List<string> Volcado(string ruta)
    {
        var lineas = new List<string>();
        // Without pooling the file is released on dispose, which lets the first test delete its
        // folder.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ruta, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT type, name, sql FROM sqlite_master ORDER BY type, name;";
            // SQLite stores NULL as the sql of indexes it creates by itself, so that column is
            // checked before it is read.
            using var r = c.ExecuteReader();
            while (r.Read()) lineas.Add(r.GetString(0) + " " + r.GetString(1) + ": " + (r.IsDBNull(2) ? "" : r.GetString(2)));
        }
        foreach (var t in Tablas)
        {
            using var c = db.CreateCommand();
            // A fixed row order keeps two equal databases from giving different lists.
            c.CommandText = "SELECT * FROM " + t + " ORDER BY rowid;";
            using var r = c.ExecuteReader();
            while (r.Read())
                lineas.Add(t + ": " + string.Join(",", Enumerable.Range(0, r.FieldCount).Select(i => r.GetName(i) + "=" + r.GetValue(i))));
        }
        return lineas;
    }

    [Fact]
    public void Shipped_seed_matches_its_sql_text()
    {
        string dir = Path.Combine(Path.GetTempPath(), "carretera-seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string reconstruida = Path.Combine(dir, "ZAVK.db");
            Almacen.Ejecutar(reconstruida, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "db", "seed.sql")));
            Assert.Equal(Volcado(reconstruida), Volcado(Almacen.Semilla));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Seed_holds_the_nine_tables_one_player_the_base_pieces_and_a_starting_car()
    {
        var v = Volcado(Almacen.Semilla);
        // "table motor: CREATE..." split on space and colon gives motor at index 1. Ordinal
        // sorting matches the byte order SQLite uses for names.
        Assert.Equal(Tablas.OrderBy(t => t, StringComparer.Ordinal), v.Where(l => l.StartsWith("table ")).Select(l => l.Split(' ', ':')[1]));
        Assert.Equal("jugador: nivel=1,experiencia=0,monedas=6000,piezas=400,plazas_garaje=2,puntos_division=0,versionBD=1", Assert.Single(v, l => l.StartsWith("jugador: ")));
        foreach (var t in Tablas.Skip(2).Take(6))
        {
            var fila = Assert.Single(v, l => l.StartsWith(t + ": "));
            Assert.StartsWith(t + ": id=1,", fila);
            Assert.Contains(",rareza=1,", fila);
            Assert.EndsWith(",instalada=1", fila);
        }
        // The six piece columns hold 1, the id of the single row in each piece table.
        Assert.Equal("coches: id=1,id_modelo=1,id_color=1,id_caja_cambios=1,id_carroceria=1,id_freno=1,id_motor=1,id_suspension=1,id_transmision=1,instalando=0,pre_ven_monedas=0",
            Assert.Single(v, l => l.StartsWith("coches: ")));
        Assert.DoesNotContain(v, l => l.StartsWith("patron: "));
    }
}
