/*
 * Checks what ManagerBBDD does at start with a save it cannot use, in two groups. Files altered by
 * the SQL in Casos must be reported through TomarAviso and stay closed to writes. A file of zero
 * bytes must be moved aside and replaced, after which writes work. Both tests put the file in
 * place before ManagerBBDD opens it, since the checks happen during opening.
 */
namespace Carretera.Tests.Persistence;

/// <summary>Saves the database can still open but the game cannot use: told as damaged at start, left byte for byte, and never written.</summary>
public class PartidasDanadasTests
{
    // SQLite keeps a value's own type in an INTEGER column; only NOT NULL has to go for the NULL case.
    static readonly string[] sinNotNull = { "CREATE TABLE j2 AS SELECT * FROM jugador;", "DROP TABLE jugador;", "ALTER TABLE j2 RENAME TO jugador;" };

    /// <summary>
    /// Pairs a label, shown if the Danada check fails, with the SQL that spoils the save. The two
    /// range cases lie past the limits of an int: 3000000000 is above 2147483647.
    /// </summary>
    public static TheoryData<string, string[]> Casos() => new()
    {
        { "empty jugador table", new[] { "DELETE FROM jugador;" } },
        { "dropped table", new[] { "DROP TABLE patron;" } },
        { "text in an integer column", new[] { "UPDATE jugador SET monedas = 'mucho';" } },
        { "a real in an integer column", new[] { "UPDATE jugador SET puntos_division = 2.5;" } },
        { "NULL in an integer column", sinNotNull.Append("UPDATE jugador SET monedas = NULL;").ToArray() },
        { "past the 32-bit range", new[] { "UPDATE jugador SET monedas = 3000000000;" } },
        { "below the 32-bit range", new[] { "UPDATE jugador SET piezas = -3000000000;" } },
        { "text in a piece column", new[] { "UPDATE motor SET potencia = 'x';" } },
        { "text in a pattern column", new[] { "INSERT INTO patron (rareza,clave_pieza,pre_fab_monedas,pre_ven_monedas) VALUES (1,4,'caro',50);" } },
        { "car on a missing piece", new[] { "UPDATE coches SET id_motor = 99;" } },
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void An_openable_save_the_game_cannot_use_is_told_as_damaged_and_left_as_it_is(string caso, string[] cambios)
    {
        using var w = new TestWorld();
        Almacen.CopiaPrevia(w, cambios);
        // Must be read before opening, so that a write made by the opening itself would show in
        // the last comparison.
        var antes = File.ReadAllBytes(Almacen.Copia(w));

        var bd = Almacen.Abrir(w);

        Assert.True(bd.Danada, caso);
        Assert.False(bd.Abierta);
        Assert.True(bd.TomarAviso(out var aviso));
        Assert.Equal((ManagerBBDD.avisoPartidaIlegible, Almacen.Copia(w)), (aviso.clave, aviso.detalle));
        Assert.False(bd.Accion(u => u.setMonedasJugador(5)));
        // The notice was consumed by the first TomarAviso, and the refused Accion above must not
        // have queued another.
        Assert.False(bd.TomarAviso(out _));
        Assert.Equal(antes, File.ReadAllBytes(Almacen.Copia(w)));
    }

    [Fact]
    public void An_empty_file_is_set_aside_and_a_new_save_is_made_from_the_seed()
    {
        using var w = new TestWorld();
        File.WriteAllBytes(Almacen.Copia(w), Array.Empty<byte>());

        var bd = ManagerBBDD.Instance;
        // Opening advances with the frames, so the loop pumps them until the manager has either
        // opened or given up, with 60 seconds as the limit against a hang.
        var plazo = System.Diagnostics.Stopwatch.StartNew();
        while (!bd.Abierta && !bd.SinPartida && plazo.Elapsed < TimeSpan.FromSeconds(60)) w.Frames(1);

        Assert.True(bd.Abierta);
        Assert.Equal(File.ReadAllBytes(Almacen.Semilla).Length, new FileInfo(Almacen.Copia(w)).Length);
        // The name continues after sufijoVacia, hence the wildcard; Single also rules out a second
        // copy.
        var aparte = Assert.Single(Directory.GetFiles(w.DataDir, "ZAVKingame.db" + ManagerBBDD.sufijoVacia + "*"));
        Assert.Equal(0, new FileInfo(aparte).Length);
        Assert.True(bd.TomarAviso(out var aviso));
        Assert.Equal((ManagerBBDD.avisoPartidaVacia, aparte), (aviso.clave, aviso.detalle));
        Assert.True(bd.Accion(u => u.setMonedasJugador(5)));
    }
}
