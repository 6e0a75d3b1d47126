/*
 * Checks that player actions on the save are all or nothing, by making a chosen database write
 * fail and comparing text dumps of the whole save. Casos maps a name to a function that builds a
 * world and the action to run in it; the theory repeats that action, failing one write later each
 * time, until it goes through. Partida produces the dumps, reading the database and settings file
 * directly and not through the game's managers. Two further tests cover a payment whose credit
 * failed and preferences left waiting in the database.
 */
using System.Text;
using Carretera.Engine;
using Carretera.Tests.Menu;
using Carretera.Tests.Race;
using Microsoft.Data.Sqlite;

namespace Carretera.Tests.Persistence;

/// <summary>Every player action that writes: a write that fails anywhere in it leaves the save, preferences included, as it was.</summary>
public class AccionesEnterasTests
{
    /// <summary>A world with the action's screen open and its save set up, the store, and the action itself (one that runs only once in its world is set up anew for each try).</summary>
    sealed record Preparada(IDisposable mundo, TestWorld w, ManagerBBDD bd, Action accion, bool unaVez = false, Action<Action> en = null)
    {
        /// <summary>Runs <paramref name="a"/> in the action's world (one of two games for an online race).</summary>
        public void En(Action a) { if (en == null) a(); else en(a); }
    }

    /// <summary>
    /// Prepares the save before opening the menu, so the screens open on the prepared data, and
    /// asks for the action only afterwards, so accion can already look up objects and rows. The
    /// 100000 of each balance is there for actions that spend.
    /// </summary>
    static Preparada Menu(Action<MenuWorld> preparar, Func<MenuWorld, Action> accion)
    {
        var m = new MenuWorld();
        m.Bd.EnTransaccion(u =>
        {
            u.setMonedasJugador(100000);
            u.setPiezasJugador(100000);
        });
        preparar(m);
        m.AbrirMenu(150);
        m.Frames(3);
        return new(m, m.World, m.Bd, accion(m));
    }

    /// <summary>
    /// Includes inactive objects, so a manager is found even when its panel is not showing.
    /// </summary>
    static T Hallar<T>() where T : Component => GameObject.FindObjectOfType<T>(includeInactive: true);
    static ManagerTienda Tienda => Hallar<ManagerTienda>();
    static ManagerTaller Taller => Hallar<ManagerTaller>();

    /// <summary>
    /// The box is built inside the lambda, so each retry buys a new Caja and not one left over from
    /// a failed try.
    /// </summary>
    static Action Caja(nombreCaja caja) => () => { Tienda.cajaAComprar = new Caja(caja); Tienda.comprarCaja(); };

    // The car on the base pieces gets engine 2 fitted; the action then fits engine 3 in its place, deleting 2.
    static void MotorPuesto(MenuWorld m) => m.Bd.EnTransaccion(u =>
    {
        u.anadirMotor(new Motor(clavePatron.Motor, 10, 10, 10, rarezaOpciones.Raro, 200, 200, 1, 1));
        u.anadirMotor(new Motor(clavePatron.Motor, 20, 20, 20, rarezaOpciones.Unico, 400, 400, 5, 0));
        u.setMotorCoche(1, 2);
    });

    /// <summary>
    /// Everything is looked up and assigned again on each run, because the same action is retried
    /// after failed tries. Engine 3 is the second one added by MotorPuesto, so this case depends on
    /// that preparation.
    /// </summary>
    static Action CambiarMotor => () =>
    {
        var t = Taller;
        t.cocheACambiarPieza = ManagerBBDD.Instance.getCoches()[0];
        t.setClavePiezaAInstalar(clavePatron.Motor);
        t.piezaACambiar = ManagerBBDD.Instance.getMotorCoche(3);
        t.cambiarPieza();
    };

    static void UnPatron(MenuWorld m, clavePatron clave, int cuantos = 1) =>
        m.Bd.EnTransaccion(u => { for (int i = 0; i < cuantos; i++) u.anadirPatron(new Patron(rarezaOpciones.Raro, clave, 300, 100)); });

    static void OtroCoche(MenuWorld m) => m.Bd.insertarCoche(new CocheAComprar(nombreModelos.VAN, coloresCoches.Rojo));

    /// <summary>
    /// The values are functions, so a world is built only when its case runs, and can be built
    /// again for actions that work once per world.
    /// </summary>
    static readonly Dictionary<string, Func<Preparada>> Casos = new()
    {
        ["wooden box"] = () => Menu(_ => { }, _ => Caja(nombreCaja.CajaMadera)),
        ["metal box"] = () => Menu(_ => { }, _ => Caja(nombreCaja.CajaMetal)),
        ["paid box"] = () => Menu(_ => { }, _ => Caja(nombreCaja.CajaIlegal)),
        ["advert box"] = () => Menu(_ => { }, _ => () => Tienda.comprarCajaPublicidad()),
        ["buy a car"] = () => Menu(_ => { }, _ => () => { Tienda.cocheAComprar = new CocheAComprar(nombreModelos.TAXI, coloresCoches.Blanco); Tienda.comprarCoche(); }),
        ["coin pack"] = () => Menu(_ => { }, _ => () => Tienda.comprarMonedas(3000)),
        ["silver pack through the checkout"] = () => Menu(_ => { }, _ => () => TiendaLocal.Instance.Pagar(ConfiguracionServicios.ProductoPlata(600))),
        ["make a piece"] = () => Menu(m => UnPatron(m, clavePatron.Frenos), m => () => Taller.crearPieza(m.Bd.getPatrones()[0])),
        ["make a car"] = () => Menu(m => UnPatron(m, clavePatron.Sedan, 4), m => () => Taller.crearCoche(m.Bd.getPatrones()[0])),
        ["fit a piece"] = () => Menu(MotorPuesto, _ => CambiarMotor),
        ["finish an installation now"] = () => Menu(m =>
        {
            // Puts car 1 in the middle of an installation that ends three hours from now, so that
            // acelerar has something to finish.
            m.Bd.EnTransaccion(u => u.setInstalandoCoche(1));
            ManagerPlayerPrefs.Instance.setTiempoInstalacionCoche(1, ValoresGenericos.DateToString(Clock.Now.AddHours(3)));
        }, _ => () => Hallar<ObjetoBaseGarajeInstalando>().acelerar()),
        ["sell a car"] = () => Menu(OtroCoche, m => () => { Tienda.cocheAVender = new CochesAVender(m.Bd.getCochesCompletos()[1]); Tienda.venderCocheCuerpo(); }),
        ["sell a piece"] = () => Menu(MotorPuesto, m => () => Hallar<ManagerVenderPiezas>().borrar(m.Bd.getMotores()[0])),
        ["sell a pattern"] = () => Menu(m => UnPatron(m, clavePatron.Taxi), m => () => Hallar<ManagerVenderPatrones>().borrarPatron(m.Bd.getPatrones()[0])),
        ["paint"] = () => Menu(_ => { }, m => () =>
        {
            Taller.cocheACambiarColor = CochesExpositor.De(m.Bd.getCochesCompletos()[0]);
            Taller.colorAPintar = coloresCoches.Verde;
            Taller.cambiarColor();
        }),
        ["restore a save string"] = () => Menu(OtroCoche, m =>
        {
            // The string is built once, during set-up, and the action only loads it. Fields are
            // separated by spaces, which is why the date is written with an underscore: a space
            // would shift every index used below.
            var cadena = bdConversor.Instance.fromBDtoString().Replace("01/01/2000_12:12:12", "05/06/2024_10:11:12");
            // Another device's save: other balances, a pattern and an engine this one lacks, under id 7.
            var f = cadena.Split(' ');
            (f[1], f[12], f[13], f[14], f[16]) = ("1", "5", "6", "700", "4.2.4.300.100-");
            // Appended with +=, so the engines already in the field stay and the new one follows
            // them; the dash closes the record, as in the pattern field above.
            f[20] += "7.4.9.9.9.2.200.0-";
            cadena = string.Join(" ", f);
            // The injected failure can surface here as a SqliteException. It is swallowed so that
            // the test goes on to compare the save, since an exception leaving the action would
            // end the theory.
            return () => { try { bdConversor.Instance.fromStringtoBD(cadena); } catch (SqliteException) { } };
        }),
        ["race result"] = () =>
        {
            var c = new CarreraWorld();
            var carrera = c.Abrir(150, conductor: false);
            return new(c, c.World, c.Bd, () => carrera.finalizarCarrera(1), unaVez: true);
        },
        ["online race result"] = () =>
        {
            var p = new Carretera.Tests.Multiplayer.Partida(2);
            // Set inside game 0 and before matchmaking starts, so the rolls are in place for
            // everything that follows.
            p.En(0, () => Rng.Source = new Carretera.Tests.Multiplayer.Partida.TiradasPrimero(0, 1));
            p.En(0, () => MultiplayerController.Instance.startMatchMacking2Players());
            p.En(1, () => MultiplayerController.Instance.startMatchMacking2Players());
            p.Hasta(() => p.Todos(i => p.Carrera(i)?.estado == EstadoCarrera.Carrera), 30, "the race");
            // World and store are those of game 0, so the action has to run inside that game too;
            // that is what en does. The race can be finished only once, hence unaVez.
            return new(p, p.Mundos[0].World, p.Mundos[0].Bd, () => p.Carrera(0).finalizarCarrera(1), unaVez: true, en: a => p.En(0, a));
        },
    };

    /// <summary>
    /// Passes only the names as test data; each test looks its case up in Casos, so no world is
    /// created while tests are being listed.
    /// </summary>
    public static TheoryData<string> Nombres() => new(Casos.Keys);

    [Theory]
    [MemberData(nameof(Nombres))]
    public void A_write_that_fails_anywhere_in_an_action_leaves_the_save_as_it_was(string caso)
    {
        var p = Casos[caso]();
        try
        {
            // Each pass makes write k fail. An action with three writes fails at k = 1, 2 and 3,
            // then goes through at k = 4, which is the pass that leaves the loop.
            for (int k = 1; ; k++)
            {
                Assert.True(k < 200, "the action never finished");
                // The first pass uses the world built before the loop. Other actions keep the same
                // world throughout, which works because each failed try must leave the save
                // unchanged for the next.
                if (p.unaVez && k > 1)
                {
                    p.mundo.Dispose();
                    p = Casos[caso]();
                }
                // Taken after any rebuild, so it always describes the world the action is about to
                // run in.
                string antes = Partida(p.w);
                int subidas = 0;
                p.En(() => subidas = GPG_CloudSaveSystem.Instance.Solicitudes);
                p.bd.FallarEnEscritura = k;
                p.En(p.accion);
                if (p.bd.FalloInyectado)
                {
                    Assert.Equal(antes, Partida(p.w));
                    continue;
                }
                // Past its last write the action goes through whole, and asks the cloud for one upload.
                p.bd.FallarEnEscritura = 0;
                // Going through at k = 1 would mean that no write was ever reached, and the case
                // would have proved nothing.
                Assert.True(k > 1, "the action wrote nothing");
                Assert.NotEqual(antes, Partida(p.w));
                p.En(() => Assert.Equal(subidas + 1, GPG_CloudSaveSystem.Instance.Solicitudes));
                break;
            }
        }
        finally { p.mundo.Dispose(); }
    }

    [Fact]
    public void A_silver_pack_whose_credit_could_not_be_stored_stays_pending_and_is_credited_once_later()
    {
        // No action is needed, as the test makes the payment itself; Menu only supplies the world
        // and its balances.
        var p = Menu(_ => { }, _ => null);
        using var _m = p.mundo;
        var bd = p.bd;
        int antes = bd.getPiezasJugador();

        bd.FallarEnEscritura = 1;
        TiendaLocal.Instance.Pagar(ConfiguracionServicios.ProductoPlata(600));

        Assert.True(bd.FalloInyectado);
        Assert.Equal(antes, bd.getPiezasJugador());
        Assert.Single(TiendaLocal.Instance.Leer());
        // Delivered twice on purpose: the first call credits the 600 pieces and clears the pending
        // entry, and the second must add nothing.
        TiendaLocal.Instance.EntregarPendientes();
        TiendaLocal.Instance.EntregarPendientes();
        Assert.Equal(antes + 600, bd.getPiezasJugador());
        Assert.Empty(TiendaLocal.Instance.Leer());
    }

    [Fact]
    public void Preferences_an_action_committed_just_before_a_kill_reach_the_settings_at_the_next_start()
    {
        using var w = new TestWorld();
        // The rows are planted before the store is opened, because the move from this table to the
        // settings is expected at opening. One row is a string and the other an integer, covering
        // both types.
        Almacen.CopiaPrevia(w, "CREATE TABLE preferencias_pendientes (clave TEXT PRIMARY KEY, tipo TEXT NOT NULL, valor TEXT NOT NULL);",
            "INSERT INTO preferencias_pendientes VALUES ('fechaFinInstalacionCoche1', 's', '05/06/2024 10:11:12'), ('cocheElegido', 'i', '3');");

        Almacen.Abrir(w);

        var prefs = ManagerPlayerPrefs.Instance;
        Assert.Equal(("05/06/2024 10:11:12", 3), (prefs.getfechaFinInstalacionCoche(1), prefs.getCocheElegido()));
        Assert.Contains("fechaFinInstalacionCoche1", File.ReadAllText(Path.Combine(w.DataDir, SettingsStore.FileName)));
        // Cuts the table's section out of the dump: the text after its heading, up to the next "#
        // ". Nothing left after trimming means the rows were removed once applied, while the table
        // itself must still exist for the split to have a second part.
        Assert.Equal("", Partida(w).Split("# preferencias_pendientes")[1].Split("# ")[0].Trim());
    }

    /// <summary>Everything the save holds, as read by another program: every row of every table, and the settings file.</summary>
    static string Partida(TestWorld w)
    {
        var sb = new StringBuilder();
        // Opens a copy, read-only, so that dumping cannot alter the save under test. Without
        // pooling, the connection releases the file when it is disposed.
        using (var db = new SqliteConnection("Data Source=" + Almacen.Copia(w) + ";Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            var tablas = new List<string>();
            using (var c = db.CreateCommand())
            {
                // Sorted by name so that two dumps list the tables in the same order and can be
                // compared as plain strings.
                c.CommandText = "SELECT name FROM sqlite_master WHERE type='table' ORDER BY name;";
                using var r = c.ExecuteReader();
                while (r.Read()) tablas.Add(r.GetString(0));
            }
            foreach (var t in tablas)
            {
                sb.Append("# ").AppendLine(t);
                using var c = db.CreateCommand();
                c.CommandText = "SELECT * FROM " + t + ";";
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    for (int i = 0; i < r.FieldCount; i++) sb.Append(r.GetValue(i)).Append('|');
                    sb.AppendLine();
                }
            }
        }
        var ajustes = Path.Combine(w.DataDir, SettingsStore.FileName);
        // A missing settings file gets its own text, so an action that creates the file also
        // counts as a change.
        sb.AppendLine(File.Exists(ajustes) ? File.ReadAllText(ajustes) : "(no settings)");
        return sb.ToString();
    }
}
