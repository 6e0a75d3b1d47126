/*
 * Rebuilds the jugador table with its columns in reverse order and checks that getJugador still
 * fills each property from the column of that name.
 */
namespace Carretera.Tests.Persistence;

public class LecturaColumnasTests
{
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
        // Read by position, Nivel would come from versionBD; piezas is the middle column, so its
        // place does not change.
        Assert.Equal((3, 1234, 400), (j.Nivel, j.Monedas, j.Piezas));
    }
}
