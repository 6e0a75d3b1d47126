/*
 * Checks what the main menu does with the player's points whenever it opens: it picks the
 * division, reports a first arrival as an achievement, shows its event and locks the maps out of
 * reach. Each AbrirMenu(points) is one visit, and divisions reached are remembered in
 * SettingsStore under primeraVezEn… keys, so the visits of a test build on each other.
 * ServiciosJuegos.Actual is where the reports go, and a test can put its own probe there. The rest
 * covers sign-in, starting a race and a save that cannot be read.
 */
using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Tests.Menu;

public class DivisionesTests
{
    /// <summary>Records each achievement report with whether the division's flag was already stored at that moment.</summary>
    sealed class ServicioSonda : IServicioJuegos
    {
        public readonly List<(string id, double progreso, bool flagYaGuardado)> Logros = new();
        public int Inicios;
        public bool Autenticado => false;
        public void IniciarSesion() => Inicios++;
        public void PublicarPuntos(string idMarcador, long puntos) { }
        public void ReportarLogro(string idLogro, double progreso, Action<bool> alTerminar)
        {
            // Cuts the prefix, so "logro_conocido" gives conocido. Parse throws on a name that is
            // no division, so a misspelt id fails the test.
            var division = Enum.Parse<divisiones>(idLogro["logro_".Length..]);
            Logros.Add((idLogro, progreso, SettingsStore.HasKey(ClaveDe(division))));
            // Answers that the report failed. Two visits with 300 must still report once, so the
            // stored flag decides and not this answer.
            alTerminar(false);
        }
    }

    /// <summary>
    /// Gives the key that marks a division as reached. The five long names lose their
    /// "_de_la_carretera" ending; the others just get a capital, so conocido becomes
    /// primeraVezEnConocido.
    /// </summary>
    static string ClaveDe(divisiones d) => d switch
    {
        divisiones.profesional_de_la_carretera => "primeraVezEnProfesional",
        divisiones.maestro_de_la_carretera => "primeraVezEnMaestro",
        divisiones.principe_de_la_carretera => "primeraVezEnPrincipe",
        divisiones.rey_de_la_carretera => "primeraVezEnRey",
        divisiones.dios_de_la_carretera => "primeraVezEnDios",
        _ => "primeraVezEn" + char.ToUpperInvariant(d.ToString()[0]) + d.ToString()[1..],
    };

    /// <summary>
    /// Returns true for each locked map, from 2 to 4, and checks on the way that the cross shows
    /// exactly when the button cannot be pressed.
    /// </summary>
    static bool[] Bloqueados() => new[] { 2, 3, 4 }.Select(n =>
    {
        var boton = MenuWorld.Find<Button>("PanelLibre/botonMapa" + n);
        var cruz = UiFind.Find("botonMapa" + n + "/cruzMapa" + n, out _);
        Assert.Equal(!boton.interactable, cruz.activeSelf);
        return !boton.interactable;
    }).ToArray();

    /// <summary>
    /// Reading the rows: 300 points reach conocido and open maps 2 and 3, and 950 open map 4 as
    /// well. Falling back from 950 to 300 locks map 4 again but reports nothing new. A jump to 5000
    /// reports the top division alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new string[0], new[] { true, true, true })]
    [InlineData(new[] { 300, 300 }, new[] { "logro_conocido" }, new[] { false, false, true })]
    [InlineData(new[] { 250, 950 }, new[] { "logro_iniciado", "logro_perseguido" }, new[] { false, false, false })]
    [InlineData(new[] { 300, 950, 300 }, new[] { "logro_conocido", "logro_perseguido" }, new[] { false, false, true })]
    [InlineData(new[] { 5000 }, new[] { "logro_dios_de_la_carretera" }, new[] { false, false, false })]
    public void Each_visit_rewards_a_division_only_the_first_time_and_locks_the_maps_it_does_not_reach(int[] visitas, string[] logros, bool[] bloqueados)
    {
        using var m = new MenuWorld();
        var sonda = new ServicioSonda();
        // The probe must be in place before the first visit, because the reports are made as the
        // menu opens.
        ServiciosJuegos.Actual = sonda;
        foreach (var puntos in visitas) m.AbrirMenu(puntos);

        // Compared by hand so that a failure can print the reports and the end of the log.
        Assert.True(logros.SequenceEqual(sonda.Logros.Select(l => l.id)), "achievements reported: [" + string.Join(", ", sonda.Logros.Select(l => l.id))
            + "], expected [" + string.Join(", ", logros) + "]; the log:\n" + string.Join("\n", m.World.Log.TakeLast(60)));
        Assert.All(sonda.Logros, l => Assert.Equal(200.0, l.progreso));
        // With the flag stored before the report goes out, an interrupted report cannot lead to a
        // second one.
        Assert.All(sonda.Logros, l => Assert.True(l.flagYaGuardado, "flag stored after the report of " + l.id));
        Assert.Equal(bloqueados, Bloqueados());
        // Divisions passed over between visits are never marked as reached.
        if (visitas.SequenceEqual(new[] { 250, 950 }))
            Assert.False(SettingsStore.HasKey("primeraVezEnConocido") || SettingsStore.HasKey("primeraVezEnBuscado"));
    }

    [Fact]
    public void A_new_player_sees_the_first_tutorial_and_a_first_arrival_shows_the_division_event()
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        var eventos = menu.managerEventos;
        // On the first visit the tutorial takes the overlay; the event of a division appears on
        // the next one.
        Assert.True(eventos.esTutorial);
        Assert.Equal(1, eventos.tutorialElegido);
        Assert.True(eventos.canvas.blocksRaycasts);
        Assert.Equal(0, menu.verticalDivisiones.CurrentPage);
        Assert.Equal("Novato", menu.textoDivision.text);
        Assert.Equal(1, ((ServicioJuegosRegistro)ServiciosJuegos.Actual).IniciosDeSesion);

        menu = m.AbrirMenu(300);
        Assert.False(menu.managerEventos.esTutorial);
        // Conocido is 1 here but page 2 below: the events and the division pages are numbered from
        // different starting points, so the numbers are not interchangeable.
        Assert.Equal(1, menu.managerEventos.division);
        Assert.Equal(2, menu.verticalDivisiones.CurrentPage);
        Assert.Equal(PinturasMenu.Division(divisiones.conocido), menu.imagenDivision.textureId);
        Assert.Equal("300", menu.textoPuntosDivision.text);
    }

    [Fact]
    public void A_player_who_declined_sign_in_is_not_signed_in_when_the_menu_opens()
    {
        using var m = new MenuWorld();
        ManagerPlayerPrefs.Instance.setNoQuiereLogearse(true);
        m.AbrirMenu(0);
        Assert.Equal(0, ((ServicioJuegosRegistro)ServiciosJuegos.Actual).IniciosDeSesion);
    }

    [Fact]
    public void A_race_with_a_car_still_in_the_workshop_shows_the_message_and_starts_nothing()
    {
        using var m = new MenuWorld();
        var menu = m.AbrirMenu(0);
        // With instalando at 1 the car counts as still in the workshop; setting it to 0 further
        // down is enough to let the same car start.
        GameManager.Instance.cocheExpositor = new cocheGameManager(new CochesExpositor { instalando = 1 });
        menu.seleccionarEscenaCarrera();
        m.Frames(2);
        Assert.Equal((int)escenas.escenaMenuPrincipal, SceneManager.ActiveScene);
        var panel = GameObject.FindObjectOfType<PanelMensajes>();
        Assert.Equal(TextosGenericos.cocheEnTaller, panel.TextoContenido.text);
        Assert.DoesNotContain(Analytics.Recorded, e => e.Name == "Carrera iniciada");

        GameManager.Instance.cocheExpositor.instalando = 0;
        menu.seleccionarEscenaLibre(escenas.escenaMapa3OfflineLibre);
        m.HastaEscena(escenas.escenaMapa3OfflineLibre);
        var ev = Assert.Single(Analytics.Recorded, e => e.Name == "modo libre");
        // The cast gives the tuple the object type of the parameter's Value.
        Assert.Equal(("mapa: ", (object)8), (ev.Parameters[0].Key, ev.Parameters[0].Value));
        Assert.Equal((int)escenas.escenaMapa3OfflineLibre, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_menu_opened_without_a_readable_save_says_so_and_leaves_the_file_alone()
    {
        using var u = new Ui.UiWorld();
        var copia = Path.Combine(u.World.DataDir, "ZAVKingame.db");
        // Text in place of a database makes the save unreadable while leaving contents that can be
        // compared afterwards.
        File.WriteAllText(copia, "esto no es una base de datos, pero es del jugador");
        SceneCatalog.RegisterAll(u.World.Loop.Scenes);
        u.World.Loop.Scenes.LoadImmediate((int)escenas.escenaMenuPrincipal);
        u.World.Run(4);
        // One panel, in the store's own words: the generic one would only repeat it.
        var panel = Assert.Single(GameObject.FindObjectsOfType<PanelMensajes>());
        Assert.Equal(string.Format(Translations.Get(ManagerBBDD.avisoPartidaIlegible), copia), panel.TextoContenido.text);
        var menu = GameObject.FindObjectOfType<ManagerEscenaInicial>();
        // Unknown amounts show a dash, since a 0 would look like a real balance.
        Assert.Equal(("—", "—", "—"), (menu.textoMonedas.text, menu.textoPiezas.text, menu.textoPuntosDivision.text));
        // Without points to go by, the first map stays open and the other three are locked.
        Assert.Equal(new[] { true, false, false, false }, menu.botonesMapa.Select(b => b.boton.interactable));
        Assert.Equal("esto no es una base de datos, pero es del jugador", File.ReadAllText(copia));
        Assert.Empty(((ServicioJuegosRegistro)ServiciosJuegos.Actual).Logros);
    }
}
