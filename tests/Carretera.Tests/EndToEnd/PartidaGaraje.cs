using System.Text.Json.Nodes;
using Carretera.Tests.Persistence;
using Microsoft.Data.Sqlite;

namespace Carretera.Tests.EndToEnd;

/// <summary>
/// A data folder with a save made from the shipped seed and changed by SQL, the tutorials already
/// seen, for scripts that play the garage screens in the game executable; the save is read after.
/// </summary>
public sealed class PartidaGaraje : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "carretera-garaje-" + Guid.NewGuid().ToString("N"));
    public string Save => Path.Combine(Dir, "ZAVKingame.db");
    string Ajustes => Path.Combine(Dir, "settings.json");

    public PartidaGaraje(params string[] sql)
    {
        Directory.CreateDirectory(Dir);
        File.Copy(Almacen.Semilla, Save);
        foreach (var s in sql) Almacen.Ejecutar(Save, s);
        foreach (var t in new[] { "TutorialInicial", "TutorialGaraje", "TutorialTaller", "TutorialTienda" }) Preferencia(t, 1);
    }

    JsonObject LeerAjustes() => File.Exists(Ajustes) ? JsonNode.Parse(File.ReadAllText(Ajustes))!.AsObject() : new JsonObject();

    public void Preferencia(string clave, int valor) { var r = LeerAjustes(); r[clave] = new JsonObject { ["t"] = "i", ["v"] = valor }; File.WriteAllText(Ajustes, r.ToJsonString()); }
    public void Preferencia(string clave, string valor) { var r = LeerAjustes(); r[clave] = new JsonObject { ["t"] = "s", ["v"] = valor }; File.WriteAllText(Ajustes, r.ToJsonString()); }
    public string PreferenciaTexto(string clave) => LeerAjustes()[clave]?["v"]?.GetValue<string>();

    /// <summary>The first column of the first row of a query on the save.</summary>
    public long Valor(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + Save + ";Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return Convert.ToInt64(c.ExecuteScalar() ?? 0L);
    }

    public List<long[]> Filas(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + Save + ";Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        using var r = c.ExecuteReader();
        var filas = new List<long[]>();
        while (r.Read()) { var f = new long[r.FieldCount]; for (int i = 0; i < f.Length; i++) f[i] = r.GetInt64(i); filas.Add(f); }
        return filas;
    }

    /// <summary>Runs the lines after the menu has opened, headless, and fails the test on a failed line.</summary>
    public string Jugar(params string[] lineas)
    {
        var g = new Guion().L("wait-visible botonJugar", "expect-scene 2", "wait 0.1").L(lineas).L("wait 0.2", "quit");
        var (code, log) = g.Ejecutar(Dir, "--headless", 120);
        Assert.True(code == 0, log);
        return log;
    }

    public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
}
