/*
 * Checks that the lookup from map and mode to a scene agrees with the two lookups back, and what
 * each answers for input it does not know. Valid pairs make the round trip. A bad map or mode
 * gives the menu scene and a log line, while a scene that is no map gives empty answers without
 * needing a world.
 */
namespace Carretera.Tests.Model;

/// <summary>Map and mode to scene number and back.</summary>
public class MapasEscenasTests
{
    [Theory]
    [InlineData(1, modoDeJuego.offlineLibre, escenas.escenaMapa1OfflineLibre)]
    [InlineData(4, modoDeJuego.offlineLibre, escenas.escenaMapa4OfflineLibre)]
    [InlineData(1, modoDeJuego.offlineRace, escenas.escenaMapa1OfflineCarrera)]
    [InlineData(3, modoDeJuego.offlineRace, escenas.escenaMapa3OfflineCarrera)]
    [InlineData(2, modoDeJuego.onlineRace2Players, escenas.escenaMapa2Online)]
    [InlineData(4, modoDeJuego.onlineRace4Players, escenas.escenaMapa4Online)]
    public void Each_map_and_mode_has_its_scene_and_the_scene_gives_the_map_back(int mapa, modoDeJuego modo, escenas escena)
    {
        Assert.Equal(escena, MapasEscenas.escenaDe(mapa, modo));
        Assert.Equal(mapa, MapasEscenas.mapaDe(escena));
        // Both online modes share one scene per map, so the player count is lost on the way back:
        // four players return as onlineRace2Players.
        Assert.Equal(modo == modoDeJuego.onlineRace4Players ? modoDeJuego.onlineRace2Players : modo, MapasEscenas.modoDe(escena));
    }

    [Theory]
    [InlineData(0, modoDeJuego.offlineRace)]
    [InlineData(5, modoDeJuego.offlineLibre)]
    [InlineData(2, (modoDeJuego)0)]
    public void A_map_or_mode_outside_the_game_lands_on_the_menu_with_an_error(int mapa, modoDeJuego modo)
    {
        using var w = new TestWorld();
        Assert.Equal(escenas.escenaMenuPrincipal, MapasEscenas.escenaDe(mapa, modo));
        Assert.Contains(w.Log, l => l.Contains("going to the main menu"));
    }

    [Fact]
    public void Scenes_that_are_not_maps_have_no_map_or_mode()
    {
        // Map 0 and a null mode together mean "not a map"; real maps start at 1.
        foreach (var e in new[] { escenas.escenaBD, escenas.escenaTutorial, escenas.escenaMenuPrincipal, escenas.escenaPantallaCarga })
            Assert.Equal((0, (modoDeJuego?)null), (MapasEscenas.mapaDe(e), MapasEscenas.modoDe(e)));
    }
}
