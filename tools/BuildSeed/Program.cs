using Microsoft.Data.Sqlite;

// Builds the seed database from its SQL text: BuildSeed <seed.sql> <ZAVK.db>.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: BuildSeed <seed.sql> <output.db>");
    return 2;
}
string sql = File.ReadAllText(args[0]);
string salida = Path.GetFullPath(args[1]);
string temporal = salida + ".new";
File.Delete(temporal);
using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temporal, Pooling = false }.ToString()))
{
    db.Open();
    using var comando = db.CreateCommand();
    comando.CommandText = sql;
    comando.ExecuteNonQuery();
    // A compact file without free pages, so the same text always gives the same bytes.
    comando.CommandText = "VACUUM;";
    comando.ExecuteNonQuery();
}
File.Move(temporal, salida, overwrite: true);
Console.WriteLine("seed database written to " + salida);
return 0;
