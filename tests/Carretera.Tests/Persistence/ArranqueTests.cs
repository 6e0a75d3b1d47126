/*
 * Checks what happens around start-up: the first scene's services and timed move to the loading
 * screen, the choice of language, the life of the singletons, and the player data GameManager and
 * ValoresGuardados take from the store. Most of it runs inside a TestWorld whose clock moves only
 * through Run and Frames, so the timing is exact. Tests that need special player values write them
 * into the copy before the store opens.
 */
using System.Globalization;
using Carretera.Engine;

namespace Carretera.Tests.Persistence;

public class ArranqueTests
{
    [Fact]
    public void Start_up_scene_starts_the_services_and_moves_on_after_two_seconds()
    {
        using var w = new TestWorld();
        w.Loop.Scenes.Register((int)escenas.escenaPantallaCarga, new SceneDefinition { Name = "carga" });
        new GameObject("Instanciador").AddComponent<InstanciadorBD>();

        Assert.True(AdsScript.Instance.Iniciado);
        // 1.9 s and then 0.2 s more put the checks at 1.9 and 2.1 s, on either side of the
        // two-second limit. The first-run flag is also absent before the move and 1 after it.
        w.Run(1.9f);
        Assert.NotEqual((int)escenas.escenaPantallaCarga, w.Loop.Scenes.Current);
        Assert.False(ManagerPlayerPrefs.Instance.existPrimeraVezIniciado());

        w.Run(0.2f);
        Assert.Equal((int)escenas.escenaPantallaCarga, w.Loop.Scenes.Current);
        Assert.Equal(escenas.escenaMenuPrincipal, ManagerEscenas.Instance.pantallaACargar);
        Assert.Equal(1, ManagerPlayerPrefs.Instance.getPrimeraVezIniciado());
        Assert.True(ManagerBBDD.Instance.gameObject.Persistent);
        Assert.Contains("asset path is: ", ManagerBBDD.Instance.log);
    }

    [Theory]
    [InlineData("en-GB", "en")]
    [InlineData("es-ES", "es")]
    [InlineData("fr-FR", "es")]
    [InlineData("", "es")]
    public void Language_follows_the_system_and_falls_back_to_spanish(string cultura, string idioma) =>
        Assert.Equal(idioma, Idioma.DelSistema(new CultureInfo(cultura)));

    [Fact]
    public void Singleton_is_found_or_made_once_and_gone_after_destruction()
    {
        using var w = new TestWorld();
        var a = ManagerModelos.Instance;
        Assert.Same(a, ManagerModelos.Instance);
        Assert.Equal("(singleton) ManagerModelos", a.gameObject.name);
        Assert.True(a.gameObject.Persistent);

        GameObject.DestroyImmediate(a.gameObject);

        // A destroyed singleton is not made again on the next access; Instance then returns null.
        Assert.Null(ManagerModelos.Instance);
    }

    [Fact]
    public void Singleton_placed_in_a_scene_is_found_and_not_made_persistent()
    {
        using var w = new TestWorld();
        var enEscena = new GameObject("menu").AddComponent<ManagerEscenas>();
        // Instance looks for a component already in the scene before making one. Only the one it
        // makes itself is named "(singleton) ..." and kept across scenes.
        Assert.Same(enEscena, ManagerEscenas.Instance);
        Assert.False(enEscena.gameObject.Persistent);
    }

    [Fact]
    public void Game_manager_reads_the_player_once_and_keeps_the_last_chosen_car()
    {
        using var w = new TestWorld();
        Almacen.CopiaPrevia(w, "UPDATE jugador SET puntos_division = 500;");
        var bd = Almacen.Abrir(w);
        var gm = GameManager.Instance;
        w.Frames(1);
        bd.setMonedasJugador(1);

        // gm.jugador is a snapshot: it still has 6000 coins after the store was set to 1, and its
        // puntosDivision is 0 although the row holds 500. Read the store when the current value
        // matters.
        Assert.Equal((6000, 0), (gm.jugador.Monedas, gm.jugador.puntosDivision));

        var elegido = new CochesExpositor { potencia = 699, freno = 11009, nombreModelo = nombreModelos.TAXI, colorModelo = coloresCoches.Rosa, instalando = 0 };
        gm.setCocheExpositor(elegido);
        // Changing the caller's object afterwards must not reach the manager, so the values are
        // copied on set: potencia stays 699. The null that follows is ignored and does not clear
        // the choice.
        elegido.potencia = 1;
        gm.setCocheExpositor(null);

        Assert.Equal((699, 11009, nombreModelos.TAXI, coloresCoches.Rosa), (gm.cocheExpositor.potencia, gm.cocheExpositor.freno, gm.cocheExpositor.nombreModelo, gm.cocheExpositor.colorModelo));
    }

    [Fact]
    public void Division_rules_read_the_stored_points()
    {
        using var w = new TestWorld();
        Almacen.CopiaPrevia(w, "UPDATE jugador SET puntos_division = 4000;");
        Almacen.Abrir(w);
        // The scripted numbers are drawn in order, 1 for the rarity and 600 for the speed, so the
        // two random calls below must keep their order.
        Rng.Source = new ScriptedRandom(1, 600);

        Assert.Equal(divisiones.dios_de_la_carretera, ValoresGuardados.getDivisionJugador());
        Assert.Equal(rarezaOpciones.Especial, ValoresGuardados.getRarezaPatron());
        Assert.Equal(600f, ValoresGuardados.getRandomSpeed());
    }
}
