using Microsoft.Data.Sqlite;

namespace Carretera.Tests.Persistence;

public class LecturaColumnasTests
{
    [Theory]
    [InlineData("UPDATE jugador SET monedas = NULL;", "NULL")]
    [InlineData("UPDATE jugador SET monedas = 'mucho';", "not an integer")]
    [InlineData("UPDATE jugador SET monedas = 2.5;", "not an integer")]
    public void A_column_that_is_not_an_integer_is_an_error_not_a_zero(string cambio, string motivo)
    {
        using var w = new TestWorld();
        // SQLite keeps the value's own type in an INTEGER column; NOT NULL has to go for the NULL case.
        Almacen.CopiaPrevia(w, "CREATE TABLE j2 AS SELECT * FROM jugador;", "DROP TABLE jugador;", "ALTER TABLE j2 RENAME TO jugador;", cambio);
        var bd = Almacen.Abrir(w);
        var e = Assert.Throws<SqliteException>(() => bd.getMonedasJugador());
        Assert.Contains(motivo, e.Message);
        Assert.Equal(400, bd.getPiezasJugador());
    }

    [Fact]
    public void Columns_are_read_by_name_whatever_their_order_in_the_table()
    {
        using var w = new TestWorld();
        Almacen.CopiaPrevia(w,
            "CREATE TABLE j2 (versionBD INTEGER, puntos_division INTEGER, plazas_garaje INTEGER, piezas INTEGER, monedas INTEGER, experiencia INTEGER, nivel INTEGER);",
            "INSERT INTO j2 SELECT versionBD, puntos_division, plazas_garaje, piezas, monedas, experiencia, nivel FROM jugador;",
            "DROP TABLE jugador;", "ALTER TABLE j2 RENAME TO jugador;", "UPDATE jugador SET monedas = 1234, nivel = 3;");
        var bd = Almacen.Abrir(w);
        var j = bd.getJugador();
        Assert.Equal((3, 1234, 400), (j.Nivel, j.Monedas, j.Piezas));
    }
}
