/*
 * Checks how the save store behaves when it starts: with no working copy, with no seed, with an
 * earlier copy and with a damaged one, and then what happens to calls on a closed store and after
 * shutdown. A test first makes a TestWorld, then puts the wanted file in its data folder, and only
 * then lets Almacen.Abrir create the ManagerBBDD singleton, because the store decides what to do
 * from the files it finds at that moment. The results are read from the store's own log, the
 * world's log and the bytes on disk.
 */
using Carretera.Engine;

namespace Carretera.Tests.Persistence;

public class AperturaTests
{
    [Fact]
    public void First_run_copies_the_seed_and_logs_the_three_steps()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);

        string ruta = Almacen.Copia(w);
        Assert.True(bd.Abierta);
        Assert.Equal("asset path is: " + Paths.AssetsFolder + "/ZAVK.db"
            + "\nCopy database from streaminAssets to persistentDataPath: " + ruta
            + "\nDatabase created! filename: " + ruta, bd.log);
        // Byte equality holds after the store has opened, so opening must not write to the fresh
        // copy, not even to stamp a version.
        Assert.Equal(File.ReadAllBytes(Almacen.Semilla), File.ReadAllBytes(ruta));
        Assert.Equal((6000, 400, 2, 1), (bd.getMonedasJugador(), bd.getPiezasJugador(), bd.getPlazasGarajeJugador(), bd.GetVersionActualBD()));
        Assert.True(bd.gameObject.Persistent);
    }

    [Fact]
    public void Missing_seed_leaves_the_store_closed_with_only_the_asset_path_in_its_log()
    {
        using var w = new TestWorld();
        // The folder has to be redirected before the first use of ManagerBBDD.Instance, which
        // starts the read. Almacen.Abrir is not used here because this test waits for the error
        // line itself.
        Paths.AssetsFolder = Path.Combine(w.DataDir, "no-assets");
        var bd = ManagerBBDD.Instance;
        // The read runs on another thread: poll in real time until it has been given up.
        var plazo = System.Diagnostics.Stopwatch.StartNew();
        while (!w.Log.Any(l => l.Contains("seed database")))
        {
            Assert.True(plazo.Elapsed < TimeSpan.FromSeconds(60), "the missing seed was not reported within 60 s");
            Thread.Sleep(1);
            w.Frames(1);
        }

        Assert.False(bd.Abierta);
        Assert.Equal("asset path is: " + Paths.AssetsFolder + "/ZAVK.db", bd.log);
        Assert.False(File.Exists(Almacen.Copia(w)));
        Assert.Contains(w.Log, l => l.StartsWith("Error:") && l.Contains("seed database"));
        var e = Assert.Throws<InvalidOperationException>(() => bd.getMonedasJugador());
        Assert.Contains("not open", e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Existing_copy_is_opened_as_it_is_whatever_its_version(int version)
    {
        using var w = new TestWorld();
        // The seed holds version 1, so 2 and 0 lie on either side of it and neither can be
        // mistaken for a fresh copy.
        Almacen.CopiaPrevia(w, "UPDATE jugador SET monedas = 777, versionBD = " + version + ";");

        var bd = Almacen.Abrir(w);

        // The log stays empty because the asset path and copy lines belong to a first run only.
        Assert.Equal("", bd.log);
        Assert.Equal(777, bd.getMonedasJugador());
        Assert.Equal(version, bd.GetVersionActualBD());
        Assert.Equal(version < GameManager.DB_Version_Actual, bd.DBNeedsUpgrade());
        // An older version is only reported through DBNeedsUpgrade; opening must not raise the
        // stored number.
        Assert.DoesNotContain(w.Log, l => l.Contains("UPDATE jugador SET versionBD"));
    }

    public static TheoryData<string, byte[]> Danadas()
    {
        // The three cases fail at different depths: no database at all, a valid header with the
        // later pages gone, and full-length content whose 100-byte SQLite header is blank.
        var semilla = File.ReadAllBytes(Almacen.Semilla);
        return new()
        {
            { "text", "this is not a save file\n"u8.ToArray() },
            { "truncated", semilla.Take(4096).ToArray() },
            { "zeroed header", new byte[100].Concat(semilla.Skip(100)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Danadas))]
    public void Damaged_copy_is_reported_and_kept_untouched(string caso, byte[] contenido)
    {
        using var w = new TestWorld();
        File.WriteAllBytes(Almacen.Copia(w), contenido);

        var bd = Almacen.Abrir(w);
        // Abrir does not wait when a copy already exists, so this gives the store more frames in
        // which a late write or a second error would show.
        w.Run(0.5f);

        Assert.False(bd.Abierta, caso);
        Assert.Contains(w.Log, l => l.StartsWith("Error:") && l.Contains("cannot be read") && l.Contains("left untouched"));
        Assert.DoesNotContain(w.Log, l => l.StartsWith("Exception:"));
        Assert.Throws<InvalidOperationException>(() => bd.setMonedasJugador(5));
        Assert.Equal(contenido, File.ReadAllBytes(Almacen.Copia(w)));
        // The pattern also matches names that extend the save's own, so a journal, backup or
        // half-made copy left beside it fails the test.
        Assert.Equal(new[] { "ZAVKingame.db" }, Directory.GetFiles(w.DataDir, "ZAVKingame*").Select(Path.GetFileName));
    }

    [Fact]
    public void Statement_on_a_closed_store_is_isolated_by_the_frame_that_made_it()
    {
        using var w = new TestWorld();
        File.WriteAllText(Almacen.Copia(w), "garbage");
        Almacen.Abrir(w);
        new GameObject("lector").AddComponent<LeeMonedas>();

        w.Frames(3);

        Assert.Contains(w.Log, l => l == "Error: Update of LeeMonedas on 'lector' failed");
        // Three frames give three attempts: the exception is caught per update and the component
        // stays active for the next frame.
        Assert.Equal(3, LeeMonedas.Intentos);
    }

    sealed class LeeMonedas : Component
    {
        public static int Intentos;
        /// <summary>
        /// The counter is static so the test can read it without the instance; resetting it on
        /// construction keeps counts from an earlier component out.
        /// </summary>
        public LeeMonedas() { Intentos = 0; }
        public override void Update() { Intentos++; ManagerBBDD.Instance.getMonedasJugador(); }
    }

    [Fact]
    public void Destroying_the_store_closes_its_connection_and_ends_the_singleton()
    {
        using var w = new TestWorld();
        var bd = Almacen.Abrir(w);
        Assert.Same(bd, ManagerBBDD.Instance);
        Assert.Equal("(singleton) ManagerBBDD", bd.gameObject.name);

        w.Loop.Shutdown();

        Assert.False(bd.Abierta);
        // After shutdown Instance gives null instead of building a new store, so callers running
        // that late must expect null.
        Assert.Null(ManagerBBDD.Instance);
    }
}
