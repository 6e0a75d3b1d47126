/*
 * Checks ManagerPlayerPrefs against SettingsStore, the key and value store beneath it. Values go
 * in through one of the two and are read back through the other, which pins both the key names and
 * how a stored number is turned into a bool or a flag. The last tests call SettingsStore.Open
 * again on the same folder, so what they read has to come from disk. Each test makes its own
 * TestWorld first, because both classes are reached through static members.
 */
using Carretera.Engine;

namespace Carretera.Tests.Persistence;

public class PreferenciasTests
{
    [Fact]
    public void Fresh_installation_reads_false_zero_and_missing()
    {
        using var w = new TestWorld();
        var p = ManagerPlayerPrefs.Instance;
        Assert.Equal((0f, 0f, 0f), (p.getMasterAudio(), p.getFXAudio(), p.getMusicaAudio()));
        Assert.False(p.getMasterMute() || p.getFXMute() || p.getMusicaMute() || p.getNoQuiereLogearse() || p.getPrimeraVezCargadaPartida());
        // Existence is asked separately from value: a getter gives 0 or false for a missing key,
        // which alone cannot be told from a stored 0.
        Assert.False(p.hasFechaRecibidoCajonMadera() || p.hasFechaRecibidoCajonMetal() || p.existeTutorialInicial() || p.existeQuiereLogearse()
            || p.existePrimeraVezEnDivisionIniciado() || p.existePrimeraVezEnDivisionDios() || p.existeRadioElegida() || p.existPrimeraVezIniciado());
        Assert.Equal("", p.getfechaFinInstalacionCoche(3));
    }

    /// <summary>
    /// Holds setter name, expected key and expected number. The key often differs from the setter,
    /// as with setNoQuiereLogearse and quiereLogearse, and existing settings files depend on it.
    /// </summary>
    public static TheoryData<string, string, int> Banderas() => new()
    {
        { "setNoQuiereLogearse", "quiereLogearse", 1 },
        { "setPrimeraVezCargadaPartida", "primeraVezCargaPartida", 1 },
        { "setMasterMute", "MasterMute", 1 },
        { "setMusicaMute", "MusicaMute", 1 },
        { "setPrimeraVezEntrado", "juegoIniciadoPorPrimeraVez", 1 },
        { "setPrimeraVezEnDivisionIniciado", "primeraVezEnIniciado", 1 },
        { "setPrimeraVezEnDivisionProfesional", "primeraVezEnProfesional", 1 },
        { "setPrimeraVezEnDivisionDios", "primeraVezEnDios", 1 },
        { "setPrimeraVezTutorialInicial", "TutorialInicial", 1 },
        { "setPrimeraVezTutorialTienda", "TutorialTienda", 1 },
        { "setCocheElegido", "cocheElegido", 4 },
        { "setRadioElegida", "radioElegida", 2 },
    };

    [Theory]
    [MemberData(nameof(Banderas))]
    public void Each_setter_writes_its_own_key(string setter, string clave, int valor)
    {
        using var w = new TestWorld();
        var p = ManagerPlayerPrefs.Instance;
        // A new row in Banderas needs its own arm here, because the default arm runs
        // setRadioElegida(2) for any name not listed.
        Action escribir = setter switch
        {
            "setNoQuiereLogearse" => () => p.setNoQuiereLogearse(true),
            "setPrimeraVezCargadaPartida" => () => p.setPrimeraVezCargadaPartida(true),
            "setMasterMute" => () => p.setMasterMute(true),
            "setMusicaMute" => () => p.setMusicaMute(true),
            "setPrimeraVezEntrado" => () => p.setPrimeraVezEntrado(1),
            "setPrimeraVezEnDivisionIniciado" => p.setPrimeraVezEnDivisionIniciado,
            "setPrimeraVezEnDivisionProfesional" => p.setPrimeraVezEnDivisionProfesional,
            "setPrimeraVezEnDivisionDios" => p.setPrimeraVezEnDivisionDios,
            "setPrimeraVezTutorialInicial" => p.setPrimeraVezTutorialInicial,
            "setPrimeraVezTutorialTienda" => p.setPrimeraVezTutorialTienda,
            "setCocheElegido" => () => p.setCocheElegido(4),
            _ => () => p.setRadioElegida(2),
        };

        escribir();

        // Checked apart from the value, so a missing key is reported as such and not as a wrong
        // number.
        Assert.True(SettingsStore.HasKey(clave));
        Assert.Equal(valor, SettingsStore.GetInt(clave));
    }

    [Fact]
    public void Booleans_are_true_only_for_one_and_flags_count_by_existence()
    {
        using var w = new TestWorld();
        var p = ManagerPlayerPrefs.Instance;
        // Written straight to the store because setMasterMute takes a bool and so has no way to
        // ask for 2; getMasterMute must read it as false.
        SettingsStore.SetInt("MasterMute", 2);
        SettingsStore.SetInt("primeraVezEnConocido", 0);
        p.setFXMute(true);
        p.setFXMute(false);

        Assert.False(p.getMasterMute());
        Assert.False(p.getFXMute());
        Assert.Equal(0, SettingsStore.GetInt("FXMute"));
        // The key holds 0, yet the flag counts as present, while getHaEstadoEnConocido returns the
        // number itself.
        Assert.True(p.existePrimeraVezEnDivisionConocido());
        Assert.Equal(0, p.getHaEstadoEnConocido());
    }

    [Fact]
    public void Installation_end_date_is_keyed_by_the_car_id_with_nothing_between()
    {
        using var w = new TestWorld();
        ManagerPlayerPrefs.Instance.setTiempoInstalacionCoche(7, "20/05/2024 15:00:00");
        Assert.Equal("20/05/2024 15:00:00", SettingsStore.GetString("fechaFinInstalacionCoche7"));
        Assert.Equal("20/05/2024 15:00:00", ManagerPlayerPrefs.Instance.getfechaFinInstalacionCoche(7));
        // Car 70 starts with the same digit as car 7, whose key is fechaFinInstalacionCoche7, and
        // must still find nothing.
        Assert.Equal("", ManagerPlayerPrefs.Instance.getfechaFinInstalacionCoche(70));
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        using var w = new TestWorld();
        var p = ManagerPlayerPrefs.Instance;
        p.setMusicaAudio(-12.5f);
        p.setTiempoRecibidoCajaMadera("01/01/2000 12:12:12");
        p.setPrimeraVezTutorialGaraje();

        // Stands for the restart. No explicit save comes before it, so the setters alone must get
        // the values to disk.
        SettingsStore.Open(w.DataDir);

        Assert.Equal(-12.5f, p.getMusicaAudio());
        Assert.Equal("01/01/2000 12:12:12", p.getFechaRecibidoCajonMadera());
        Assert.Equal(1, p.getPrimeraVezTutorialGaraje());
    }

    [Fact]
    public void Damaged_settings_file_is_kept_aside_and_the_game_starts_with_empty_settings()
    {
        using var w = new TestWorld();
        string fichero = Path.Combine(w.DataDir, SettingsStore.FileName);
        // JSON cut off after the colon, as a write that was interrupted would leave it.
        File.WriteAllText(fichero, "{ \"MasterAudio\": ");

        SettingsStore.Open(w.DataDir);

        var p = ManagerPlayerPrefs.Instance;
        Assert.False(p.hasFechaRecibidoCajonMetal());
        // With the settings empty there is no date of a last metal box, so buying one is allowed.
        Assert.True(ValoresGuardados.puedeComprarCajaMetal());
        Assert.Contains(w.Log, l => l.StartsWith("Error: settings file"));
        var apartado = Assert.Single(Directory.GetFiles(w.DataDir, SettingsStore.FileName + ".damaged-*"));
        // The damaged text must survive unchanged in the file set aside.
        Assert.Equal("{ \"MasterAudio\": ", File.ReadAllText(apartado));
        // A write followed by another Open shows that the store can save again after the damaged
        // file was moved.
        p.setFXAudio(-3f);
        SettingsStore.Open(w.DataDir);
        Assert.Equal(-3f, p.getFXAudio());
    }
}
