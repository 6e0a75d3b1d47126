/*
 * Checks the text form of a save, which bdConversor writes with fromBDtoString and reads back with
 * fromStringtoBD. A save is written out, moved to another world or altered, restored, and written
 * out again, so that two strings can be compared instead of many single rows. The string has to be
 * checked in full before anything is stored, and a failure during the writing has to undo both
 * database rows and preferences. A restore merges: it updates what the string names, replaces the
 * patterns and leaves other rows alone.
 */
using System.Text.RegularExpressions;
using Carretera.Engine;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Persistence;

public class CadenaGuardadoTests
{
    /// <summary>
    /// Twenty-three fields split by single spaces: 0 to 9 flags, 10 and 11 box dates, 12 silver
    /// pieces, 13 coins, 14 division points, 15 cars, 16 patterns, 17 to 22 the six piece lists.
    /// List items end in "-" and their values are split by dots. A piece is id, kind, three
    /// statistics, rarity, sale price and fitted flag, so "1.4.12.9.3.1.0.1-" is engine 1 with 12,
    /// 9 and 3. The empty pattern field is what makes the double space.
    /// </summary>
    const string cadenaNueva = "0 0 0 0 0 0 0 0 0 0 01/01/2000_12:12:12 01/01/2000_12:12:12 400 6000 0 1.1.1.1.1.1.1.1.1-  "
        + "1.1.10.5.8.1.0.1- 1.2.7.6.9.1.0.1- 1.3.4.6.5.1.0.1- 1.4.12.9.3.1.0.1- 1.5.3.4.6.1.0.1- 1.6.5.7.2.1.0.1-";

    /// <summary>Several cars, spare and fitted pieces, patterns, both box dates and some division flags.</summary>
    static void LlenarPartidaRica(ManagerBBDD bd)
    {
        var prefs = ManagerPlayerPrefs.Instance;
        prefs.setPrimeraVezEntrado(1);
        prefs.setPrimeraVezEnDivisionIniciado();
        prefs.setPrimeraVezEnDivisionBuscado();
        // 950 points is perseguido: flagged already, so the menu the restore opens adds no flag of its own.
        prefs.setPrimeraVezEnDivisionPerseguido();
        prefs.setTiempoRecibidoCajaMadera("03/11/2026 08:15:42");
        prefs.setTiempoRecibidoCajaMetal("29/02/2024 23:59:59");
        bd.setMonedasJugador(123456);
        bd.setPiezasJugador(77);
        bd.setPuntosDivisionJugador(950);
        bd.anadirCajaCambio(new CajaCambios(clavePatron.CajaCambios, 30, 20, 10, rarezaOpciones.Raro, 900, 50, 2, 1));
        // Car 9 runs on this engine, so it is flagged fitted.
        bd.anadirMotor(new Motor(clavePatron.Motor, 44, 33, 22, rarezaOpciones.Ilegal, 5000, 80, 4, 1));
        // The one spare piece here, with flag 0. It gets id 2, and the case of a car on a spare
        // suspension depends on that.
        bd.anadirSuspension(new Suspension(clavePatron.Suspension, 9, 8, 7, rarezaOpciones.Unico, 1200, 10, 1, 0));
        bd.anadirFrenos(new Frenos(clavePatron.Frenos, 6, 5, 4, rarezaOpciones.Especial, 300, 0, 0, 1));
        // The six numbers after the colour are piece ids in the order gearbox, body, brakes,
        // engine, suspension, transmission. Car 5 therefore uses gearbox 2 and brakes 2, and car 9
        // uses engine 2, which must exist and be flagged fitted for the string to be accepted.
        bd.insertarCoche(new CocheBD(5, nombreModelos.TAXI, coloresCoches.Rojo, 2, 1, 2, 1, 1, 1));
        bd.insertarCoche(new CocheBD(9, nombreModelos.POLICIA, coloresCoches.Negro, 1, 1, 1, 2, 1, 1));
        bd.anadirPatrones(new List<Patron>
        {
            new(rarezaOpciones.Comun, clavePatron.Motor, 150, 50),
            new(rarezaOpciones.Ilegal, clavePatron.Taxi, 9000, 3000),
        });
    }

    static string SinIdsDePatron(string cadena)
    {
        var f = cadena.Split(' ');
        // Only the number that opens an item is masked, at the start of the field or after a "-":
        // "3.1.4.150.50-" becomes "#.1.4.150.50-". Rarity, kind and prices are still compared.
        f[16] = Regex.Replace(f[16], @"(^|-)\d+\.", "$1#.");
        return string.Join(" ", f);
    }

    /// <summary>
    /// The keys stand in the order of fields 0 to 11 of the string. A preference that starts to
    /// travel has to be added here, or the comparisons will not notice it.
    /// </summary>
    static string[] ClavesQueViajan => new[] { "juegoIniciadoPorPrimeraVez", "primeraVezEnIniciado", "primeraVezEnConocido", "primeraVezEnBuscado",
        "primeraVezEnPerseguido", "primeraVezEnProfesional", "primeraVezEnMaestro", "primeraVezEnPrincipe", "primeraVezEnRey", "primeraVezEnDios",
        "fechaCajonMadera", "fechaCajonMetal" };

    /// <summary>
    /// A key can hold a number or a text, so both readings are recorded, and "-" keeps a missing
    /// key apart from one that holds 0.
    /// </summary>
    static string Preferencias() => string.Join(";", ClavesQueViajan.Select(k => k + "=" + (SettingsStore.HasKey(k) ? SettingsStore.GetInt(k) + "/" + SettingsStore.GetString(k) : "-")));

    [Fact]
    public void A_fresh_save_gives_the_default_dates_an_empty_pattern_field_and_reads_back_as_empty_lists()
    {
        using var m = new MenuWorld();
        string cadena = bdConversor.Instance.fromBDtoString();
        Assert.Equal(cadenaNueva, cadena);
        Assert.Contains("1-  1.1.", cadena);

        // The converter is kept in a variable because its lists still hold what the last string
        // was parsed into.
        var c = bdConversor.Instance;
        c.fromStringtoBD(cadena);
        Assert.Empty(c.patrones);
        Assert.Single(c.coches);
        Assert.Equal(6, c.cajasCambio.Count + c.carrocerias.Count + c.frenos.Count + c.motores.Count + c.suspensiones.Count + c.transmisiones.Count);
        // Restoring the missing dates makes both boxes available at once.
        Assert.Equal("01/01/2000 12:12:12", ManagerPlayerPrefs.Instance.getFechaRecibidoCajonMadera());
        Assert.Equal(cadenaNueva, bdConversor.Instance.fromBDtoString());
    }

    [Fact]
    public void A_rich_save_moved_to_a_fresh_installation_gives_back_the_same_rows_and_preferences_with_new_pattern_ids()
    {
        string origen, prefsOrigen;
        // The first world is disposed before the second is made, so the string and the preference
        // text are the only things carried over.
        using (var a = new MenuWorld())
        {
            LlenarPartidaRica(a.Bd);
            // The pattern ids of the source do not start at 1, so renewed ids show.
            a.Bd.borrarPatron(a.Bd.getPatrones()[0].id);
            a.Bd.anadirPatrones(new List<Patron> { new(rarezaOpciones.Comun, clavePatron.Motor, 150, 50) });
            origen = bdConversor.Instance.fromBDtoString();
            prefsOrigen = Preferencias();
        }
        // Dates get an underscore in place of their space, since a space would split the field.
        // Silver comes before coins, so 77 precedes 123456. Cars follow in id order: 1, then 5 as
        // "5.7.5.2.1.2.1.1.1", then 9.
        Assert.Matches(@"^1 1 0 1 1 0 0 0 0 0 03/11/2026_08:15:42 29/02/2024_23:59:59 77 123456 950 1\.1\.1(\.1){6}-5\.7\.5\.2\.1\.2\.1\.1\.1-9\.6\.11\.", origen);

        using var b = new MenuWorld();
        bdConversor.Instance.fromStringtoBD(origen);
        // The restore opens the main menu. These frames let it run, so anything it changed by
        // itself would show in the comparison below.
        b.Frames(2);
        string restaurada = bdConversor.Instance.fromBDtoString();

        Assert.Equal(SinIdsDePatron(origen), SinIdsDePatron(restaurada));
        Assert.Equal(prefsOrigen, Preferencias());
        Assert.Equal(new[] { 1, 2 }, b.Bd.getPatrones().Select(p => p.id));
        // Installation price and time do not travel: a piece inserted from the string has none.
        Assert.Equal((0, 0), (b.Bd.getcajaCambiosCoche(2).precioInstalacion, b.Bd.getcajaCambiosCoche(2).tiempoInstalacion));
        Assert.Equal(0, b.Bd.getCoches().Single(c => c.id == 9).instalando);
        Assert.Equal((int)escenas.escenaMenuPrincipal, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_restore_keeps_rows_and_flags_the_string_does_not_carry_and_replaces_the_patterns()
    {
        using var m = new MenuWorld();
        LlenarPartidaRica(m.Bd);
        // Car 5 is marked as being installed and the top division flag is set, two things the
        // fresh string does not contain, to see whether the restore clears them.
        m.Bd.setInstalandoCoche(5);
        ManagerPlayerPrefs.Instance.setPrimeraVezEnDivisionDios();

        // The fresh string: no patterns, no division flags, only the base car and pieces.
        bdConversor.Instance.fromStringtoBD(cadenaNueva);

        Assert.Empty(m.Bd.getPatrones());
        Assert.Equal(new[] { 1, 5, 9 }, m.Bd.getCoches().Select(c => c.id));
        Assert.Equal(1, m.Bd.getCoches().Single(c => c.id == 5).instalando);
        Assert.Equal(2, m.Bd.getAllMotores().Count);
        Assert.True(ManagerPlayerPrefs.Instance.existePrimeraVezEnDivisionDios());
        // The string has 0 for this flag, yet it stays 1: a zero in the string does not take back
        // a flag already earned on the device.
        Assert.Equal(1, ManagerPlayerPrefs.Instance.getHaEstadoEnBuscado());
        // The player row, unlike cars and pieces, is overwritten: 123456 coins, 77 silver and 950
        // points become 6000, 400 and 0.
        Assert.Equal((6000, 400, 0), (m.Bd.getMonedasJugador(), m.Bd.getPiezasJugador(), m.Bd.getPuntosDivisionJugador()));
    }

    [Fact]
    public void A_piece_this_device_fitted_where_the_string_has_another_becomes_a_spare_the_player_still_sees()
    {
        using var m = new MenuWorld();
        LlenarPartidaRica(m.Bd);
        string cadena = bdConversor.Instance.fromBDtoString();
        // On this device car 9 then got a new engine; the string still has engine 2 on it.
        m.Bd.anadirMotor(new Motor(clavePatron.Motor, 70, 10, 5, rarezaOpciones.Unico, 2500, 60, 3, 1));
        int nuevo = m.Bd.getAllMotores().Max(p => p.id);
        m.Bd.setMotorCoche(9, nuevo);

        bdConversor.Instance.fromStringtoBD(cadena);

        Assert.Equal(2, m.Bd.getCoches().Single(c => c.id == 9).idMotor);
        // getMotores lists spares only. The new engine appears there because the restore took its
        // fitted flag away when car 9 went back to engine 2; with the flag left on, the piece
        // would be on no car and in no list of spares.
        Assert.Contains(nuevo, m.Bd.getMotores().Select(p => p.id));
        Assert.Equal(1, m.Bd.getMotorCoche(2).instalada);
        Assert.Equal(1, m.Bd.getMotorCoche(ValoresGenericos.idPiezasIniciales).instalada);
    }

    /// <summary>
    /// Each entry damages a valid string in one way, mostly by replacing a field by its index, and
    /// must end in a FormatException. Some are wrong in form, such as seven values where a piece
    /// has eight. Others are well formed but impossible, such as 31 February or engine 77, which
    /// neither the string nor the save has. The bad item after a good one shows that a list is
    /// checked to its end before anything is written.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Estropeadas() => new()
    {
        { "one field short", s => s[..s.LastIndexOf(' ')] },
        { "empty", _ => "" },
        { "truncated in the middle", s => s[..(s.Length / 2)] },
        { "coins not a number", s => Campo(s, 13, "6000x") },
        { "silver with a decimal point", s => Campo(s, 12, "4.5") },
        { "flag out of int range", s => Campo(s, 3, "99999999999") },
        { "date without underscore", s => Campo(s, 10, "01/01/2000") },
        { "date that is no date", s => Campo(s, 11, "31/02/2000_25:61:00") },
        { "car with eight values", s => Campo(s, 15, "1.1.1.1.1.1.1.1-") },
        { "unknown car model", s => Campo(s, 15, "1.99.1.1.1.1.1.1.1-") },
        { "car using a piece that exists nowhere", s => Campo(s, 15, "1.1.1.1.1.1.77.1.1-") },
        { "unknown pattern kind", s => Campo(s, 16, "1.1.42.150.50-") },
        { "engine item with a gearbox kind", s => Campo(s, 20, "1.1.12.9.3.1.0.1-") },
        { "piece with an empty value", s => Campo(s, 18, "1.2.7..9.1.0.1-") },
        { "unknown rarity", s => Campo(s, 21, "1.5.3.4.6.9.0.1-") },
        { "piece id 0", s => Campo(s, 22, "0.6.5.7.2.1.0.1-") },
        { "last list item bad after good ones", s => Campo(s, 22, "1.6.5.7.2.1.0.1-2.6.5.7.2.1.0-") },
        // The game writes no sign and nothing past a field's range.
        { "coins with a minus sign", s => Campo(s, 13, "-1") },
        { "silver with a plus sign", s => Campo(s, 12, "+5") },
        { "points at the lowest integer", s => Campo(s, 14, "-2147483648") },
        { "coins past the largest integer", s => Campo(s, 13, "2147483648") },
        { "a division flag of 2", s => Campo(s, 4, "2") },
        { "first entry of 7", s => Campo(s, 0, "7") },
        { "an engine statistic with a sign", s => Campo(s, 20, "1.4.-12.9.3.1.0.1-") },
        { "a pattern price with a sign", s => Campo(s, 16, "3.1.4.+150.50-") },
        // A car must run on pieces flagged fitted, in the string or in this save.
        { "a car on an engine of the string flagged spare", s => Campo(Campo(s, 20, "1.4.12.9.3.1.0.1-2.4.5.5.5.2.100.0-"), 15, "1.1.1.1.1.1.2.1.1-") },
        { "a car on a spare suspension of this save", s => Campo(s, 15, "1.1.1.1.1.1.1.2.1-") },
    };

    /// <summary>
    /// The index counts from 0. The value must not contain a space, or the fields after it would
    /// move along by one.
    /// </summary>
    static string Campo(string s, int i, string valor)
    {
        var f = s.Split(' ');
        f[i] = valor;
        return string.Join(" ", f);
    }

    [Theory]
    [MemberData(nameof(Estropeadas))]
    public void A_string_that_does_not_parse_changes_nothing(string caso, Func<string, string> estropear)
    {
        using var m = new MenuWorld();
        LlenarPartidaRica(m.Bd);
        // A valid string of a different save, so that any write would show.
        string valida = cadenaNueva.Replace(" 400 6000 0 ", " 1 2 3 ").Replace("0 0 0 0 0 0 0 0 0 0 ", "1 1 1 1 1 1 1 1 1 1 ");
        string antes = bdConversor.Instance.fromBDtoString(), prefsAntes = Preferencias();
        int subidas = GPG_CloudSaveSystem.Instance.Solicitudes;
        var escrituras = new List<string>();
        // Whatever does not start with SELECT counts as a write, so a change that is made and then
        // undone also fails the test.
        m.Bd.SentenciaEjecutada += sql => { if (!sql.StartsWith("SELECT")) escrituras.Add(sql); };
        int escena = SceneManager.ActiveScene;

        Assert.Throws<FormatException>(() => bdConversor.Instance.fromStringtoBD(estropear(valida)));

        Assert.Empty(escrituras);
        Assert.Equal(antes, bdConversor.Instance.fromBDtoString());
        Assert.Equal(prefsAntes, Preferencias());
        Assert.Equal(subidas, GPG_CloudSaveSystem.Instance.Solicitudes);
        // A scene change may wait for the next frame, so the scene is compared only after two have
        // run.
        m.Frames(2);
        Assert.Equal(escena, SceneManager.ActiveScene);
        Assert.False(string.IsNullOrEmpty(caso));
    }

    [Fact]
    public void A_restore_that_fails_while_writing_is_rolled_back_with_its_preferences_and_uploads_nothing()
    {
        using var m = new MenuWorld();
        LlenarPartidaRica(m.Bd);
        string antes = bdConversor.Instance.fromBDtoString(), prefsAntes = Preferencias();
        int subidas = GPG_CloudSaveSystem.Instance.Solicitudes;
        // Field 16 needs a pattern here, because without one no INSERT INTO patron would run and
        // the failure below would never be raised.
        string otra = Campo(cadenaNueva.Replace("0 0 0 0 0 0 0 0 0 0 ", "1 1 1 1 1 1 1 1 1 1 ").Replace(" 400 6000 0 ", " 1 2 3 "), 16, "1.1.1.150.50-");
        // The disk fails when the first pattern is written, after the player row and the patterns' delete.
        m.Bd.SentenciaEjecutada += sql => { if (sql.StartsWith("INSERT INTO patron")) throw new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10); };

        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => bdConversor.Instance.fromStringtoBD(otra));

        // A new converter is used so that no list left from the failed restore can take part in
        // the result.
        Assert.Equal(antes, new bdConversor().fromBDtoString());
        // Preferences are read through SettingsStore and not from the database, so they need their
        // own check besides the rolled-back rows.
        Assert.Equal(prefsAntes, Preferencias());
        Assert.Equal(subidas, GPG_CloudSaveSystem.Instance.Solicitudes);
    }
}
