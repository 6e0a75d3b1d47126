/*
 * Runs the store against locks held by a second connection and against damaged or half-written
 * files, and checks both the data and the notice for the player. A notice waits in the store until
 * TomarAviso takes it, which also removes it, so a second call returns false; the main menu shows
 * it in a panel. The tests keep two failures apart: a locked file is a passing problem, while a
 * damaged one closes the store for good and is left unchanged on disk.
 */
using Carretera.Engine;
using Carretera.Tests.Ui;
using Microsoft.Data.Sqlite;

namespace Carretera.Tests.Persistence;

/// <summary>The save under damage and under other readers: what the store does and what the player is told.</summary>
public class DanosYBloqueosTests
{
    [Fact]
    public void Another_reader_of_the_file_delays_a_write_but_does_not_lose_it()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        bd.setMonedasJugador(10);

        using var otro = new SqliteConnection("Data Source=" + Almacen.Copia(w) + ";Pooling=False");
        otro.Open();
        // A tool reading the save while the game runs sees what the game wrote.
        using (var c = otro.CreateCommand()) { c.CommandText = "SELECT monedas FROM jugador;"; Assert.Equal(10L, c.ExecuteScalar()); }
        // A deferred transaction takes no lock until its first read, so the SELECT that follows is
        // what really holds the file.
        var lectura = otro.BeginTransaction(deferred: true);
        using (var c = otro.CreateCommand()) { c.Transaction = lectura; c.CommandText = "SELECT monedas FROM jugador;"; c.ExecuteScalar(); }
        // The read lock is let go after 300 ms from another thread, while the write below is
        // already waiting for it. The write has to retry instead of failing at once.
        var suelta = Task.Run(() => { Thread.Sleep(300); lectura.Commit(); });

        bd.setMonedasJugador(25);

        suelta.Wait();
        Assert.Equal(25, bd.getMonedasJugador());
        // A write that was only delayed must not leave a notice.
        Assert.False(bd.TomarAviso(out _));
    }

    [Fact]
    public void A_write_that_still_fails_is_logged_and_the_player_is_told()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        int antes = bd.getMonedasJugador();
        using var otro = new SqliteConnection("Data Source=" + Almacen.Copia(w) + ";Pooling=False");
        otro.Open();
        using (var c = otro.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE;"; c.ExecuteNonQuery(); }

        // The action cannot even begin while the other program holds the file.
        Assert.False(bd.Accion(u => u.setMonedasJugador(99)));

        Assert.Contains(w.Log, l => l.StartsWith("Error:") && l.Contains("could not be written") && l.Contains("database is locked"));
        // The first call takes the notice and the next finds none, so the player is told once per
        // failure.
        Assert.True(bd.TomarAviso(out var aviso));
        Assert.Equal(ManagerBBDD.avisoGuardadoFallido, aviso.clave);
        Assert.False(bd.TomarAviso(out _));
        // The exclusive lock also keeps the store from reading, so it must be released before the
        // coins can be compared.
        using (var c = otro.CreateCommand()) { c.CommandText = "ROLLBACK;"; c.ExecuteNonQuery(); }
        Assert.Equal(antes, bd.getMonedasJugador());
    }

    [Fact]
    public void The_32_bit_limits_themselves_read_back()
    {
        using var w = new TestWorld();
        // SQLite integers can be wider than an int, so this checks that the two extreme values
        // themselves still count as in range.
        Almacen.CopiaPrevia(w, "UPDATE jugador SET monedas = 2147483647, piezas = -2147483648;");
        var bd = Almacen.Abrir(w);
        Assert.Equal((int.MaxValue, int.MinValue), (bd.getMonedasJugador(), bd.getPiezasJugador()));
    }

    /// <summary>A working copy with one page overwritten by random bytes: page 1 holds the header, the rest a table each.</summary>
    static byte[] Danar(TestWorld w, int pagina)
    {
        File.Copy(Almacen.Semilla, Almacen.Copia(w));
        var bytes = File.ReadAllBytes(Almacen.Copia(w));
        // Seeding with the page number gives the same bytes on every run, so a failing case can be
        // repeated.
        var azar = new Random(pagina);
        // Pages count from 1 and are 4096 bytes long: page 3 covers bytes 8192 to 12287. On page 1
        // the first 100 bytes are spared, so the file still has a valid SQLite header and the
        // damage has to be found further in.
        int desde = (pagina - 1) * 4096 + (pagina == 1 ? 100 : 0);
        for (int i = desde; i < pagina * 4096; i++) bytes[i] = (byte)azar.Next(256);
        File.WriteAllBytes(Almacen.Copia(w), bytes);
        return bytes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(10)]
    public void A_save_damaged_inside_is_found_at_start_told_once_and_left_as_it_is(int pagina)
    {
        using var w = new TestWorld();
        var antes = Danar(w, pagina);

        var bd = Almacen.Abrir(w);

        Assert.False(bd.Abierta);
        Assert.True(bd.Danada);
        Assert.True(bd.TomarAviso(out var aviso));
        Assert.Equal((ManagerBBDD.avisoPartidaIlegible, Almacen.Copia(w)), (aviso.clave, aviso.detalle));
        // A write on the closed store throws to its caller but must not queue another notice, as
        // the next line checks.
        Assert.Throws<InvalidOperationException>(() => bd.setMonedasJugador(1));
        Assert.False(bd.TomarAviso(out _));
        Assert.Equal(antes, File.ReadAllBytes(Almacen.Copia(w)));
    }

    [Fact]
    public void A_save_held_locked_by_another_program_at_start_is_not_called_damaged()
    {
        using var w = new TestWorld();
        // No statements are given, so the copy equals the seed and can be compared with it byte
        // for byte at the end.
        Almacen.CopiaPrevia(w);
        using var otro = new SqliteConnection("Data Source=" + Almacen.Copia(w) + ";Pooling=False");
        otro.Open();
        using (var c = otro.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE;"; c.ExecuteNonQuery(); }

        var bd = Almacen.Abrir(w);

        Assert.False(bd.Abierta);
        // The store stays closed here too, so Danada is what tells a locked save from a damaged
        // one, and no notice about an unreadable save may appear.
        Assert.False(bd.Danada);
        Assert.False(bd.TomarAviso(out _));
        Assert.Equal(File.ReadAllBytes(Almacen.Semilla), File.ReadAllBytes(Almacen.Copia(w)));
    }

    [Fact]
    public void The_main_menu_shows_the_damaged_save_notice_once()
    {
        using var ui = new UiWorld();
        var w = ui.World;
        SceneCatalog.RegisterAll(w.Loop.Scenes);
        Danar(w, 3);
        // The store opens before the menu is loaded, so the notice is already waiting when the
        // menu first looks for it.
        Almacen.Abrir(w);

        w.Loop.Scenes.LoadImmediate((int)escenas.escenaMenuPrincipal);
        w.Frames(3);

        var paneles = GameObject.FindObjectsOfType<PanelMensajes>().Where(p => p.gameObject.name == "PanelAvisoPartida").ToList();
        var panel = Assert.Single(paneles);
        Assert.Contains("No se ha podido leer tu partida", panel.TextoContenido.text);
        Assert.Contains(Almacen.Copia(w), panel.TextoContenido.text);
        panel.botonAceptar.onClick.Invoke();
        w.Frames(3);
        // After the panel is accepted, further frames must not bring it back. Destroyed panels are
        // filtered out because the search may still return them.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<PanelMensajes>(), p => p.gameObject.name == "PanelAvisoPartida" && !p.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_seed_copy_cut_short_by_a_killed_game_is_removed_and_the_copy_made_again()
    {
        using var w = new TestWorld();
        var resto = Almacen.Copia(w) + ManagerBBDD.sufijoCopiando;
        // Only the unfinished file with the copying suffix exists, not the save itself, so the
        // store must treat this as a first run and not open the 100 bytes as a save.
        File.WriteAllBytes(resto, new byte[100]);

        var bd = Almacen.Abrir(w);

        Assert.True(bd.Abierta);
        Assert.False(File.Exists(resto));
        Assert.Equal(File.ReadAllBytes(Almacen.Semilla), File.ReadAllBytes(Almacen.Copia(w)));
    }
}
