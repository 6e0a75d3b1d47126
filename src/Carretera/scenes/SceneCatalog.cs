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
        foreach (var ficha in MapasEscenas.Todos)
        {
            // One builder per scene, kept with it: the map is worked out behind the loading screen, built when shown.
            var libre = new ConstructorMapa(ficha.numero);
            scenes.Register(ficha.libre, new SceneDefinition { Name = Nombre(ficha, "Libre"), Prepare = libre.Preparar, Build = () => EscenaLibre.Build(libre) });
            foreach (var (n, modo) in new[] { (ficha.carrera, "Carrera"), (ficha.online, "Online") })
            {
                var e = (escenas)n;
                var mapa = new ConstructorMapa(ficha.numero);
                scenes.Register(n, new SceneDefinition { Name = Nombre(ficha, modo), Prepare = mapa.Preparar, Build = () => EscenaCarrera.Construir(e, () => mapa.Construir()) });
            }
        }
        scenes.Register(TestDrive, new SceneDefinition { Name = "pruebas", Build = EscenaTestDrive.Build });
    }

    // The names scenes had when they were members of the list: escenaMapa1OfflineLibre …
    static string Nombre(FichaMapa f, string modo) => "escenaMapa" + f.numero + (modo == "Online" ? "" : "Offline") + modo;
}
