using Carretera.Engine;

namespace Carretera.Scenes;

/// <summary>Every scene of the game by number, and what each one builds.</summary>
public static class SceneCatalog
{
    /// <summary>The development driving scene, outside the game's list.</summary>
    public const int TestDrive = 100;

    public static void RegisterAll(SceneManagerCore scenes)
    {
        PinturasMenu.EmpezarEnSegundoPlano();
        scenes.Register((int)escenas.escenaBD, new SceneDefinition { Name = "escenaBD", Build = EscenaBD.Build });
        scenes.Register((int)escenas.escenaTutorial, new SceneDefinition { Name = "escenaTutorial", Prepare = PinturasMenu.Preparar, Build = EscenaTutorial.Build });
        scenes.Register((int)escenas.escenaMenuPrincipal, new SceneDefinition { Name = "escenaMenuPrincipal", Prepare = PinturasMenu.Preparar, Build = EscenaMenuPrincipal.Build });
        scenes.Register((int)escenas.escenaPantallaCarga, new SceneDefinition { Name = "escenaPantallaCarga", Build = EscenaPantallaCarga.Build });
        for (int n = (int)escenas.escenaMapa1OfflineLibre; n <= (int)escenas.escenaMapa4Online; n++)
        {
            var e = (escenas)n;
            bool carrera = e is escenas.escenaMapa1OfflineCarrera or escenas.escenaMapa2OfflineCarrera or escenas.escenaMapa3OfflineCarrera or escenas.escenaMapa4OfflineCarrera;
            bool online = MapasEscenas.modoDe(e) is modoDeJuego.onlineRace2Players;
            if (carrera || online)
            {
                // The map is worked out behind the loading screen, then built with the race.
                var mapa = new ConstructorMapa(MapasEscenas.mapaDe(e));
                scenes.Register(n, new SceneDefinition { Name = e.ToString(), Prepare = mapa.Preparar, Build = () => EscenaCarrera.Construir(e, () => mapa.Construir()) });
            }
            else if (n <= (int)escenas.escenaMapa4OfflineCarrera)
            {
                // one builder per map, kept with the scene: prepared behind the loading screen, built when shown
                var mapa = new ConstructorMapa((n - (int)escenas.escenaMapa1OfflineLibre) / 2 + 1);
                scenes.Register(n, new SceneDefinition { Name = e.ToString(), Prepare = mapa.Preparar, Build = () => EscenaLibre.Build(mapa) });
            }
            else scenes.Register(n, new SceneDefinition { Name = e.ToString(), Build = () => EscenaProvisional.Build(e) });
        }
        scenes.Register(TestDrive, new SceneDefinition { Name = "pruebas", Build = EscenaTestDrive.Build });
    }
}
