using Carretera.Engine;
using Carretera.Tests.Menu;

namespace Carretera.Tests.Race;

/// <summary>A headless offline race on the oval, with the save database open and the player's car chosen.</summary>
public sealed class CarreraWorld : IDisposable
{
    public MenuWorld Menu { get; } = new();
    public TestWorld World => Menu.World;
    public ManagerBBDD Bd => Menu.Bd;
    public OfflineRaceManager Carrera { get; private set; }

    /// <summary>Loads a race scene (the oval fixture unless <paramref name="ovalo"/> is false) with <paramref name="puntos"/> division points; the test driver takes the wheel when asked.</summary>
    public OfflineRaceManager Abrir(int puntos = 0, int semilla = 12345, bool conductor = true, nombreModelos modelo = nombreModelos.SEDAN, escenas escena = escenas.escenaMapa1OfflineCarrera, bool ovalo = true)
    {
        Bd.setPuntosDivisionJugador(puntos);
        Rng.Reset(semilla);
        var gm = GameManager.Instance;
        gm.modoDeJuego = modoDeJuego.offlineRace;
        gm.cocheExpositor = AjusteCoche.baseDe(modelo, coloresCoches.Rojo);
        if (ovalo) World.Loop.Scenes.Register((int)escenas.escenaMapa1OfflineCarrera, new SceneDefinition { Name = "ovalo", Build = () => EscenaCarrera.Build(escenas.escenaMapa1OfflineCarrera, CircuitoPrueba.Construir) });
        World.Loop.Scenes.LoadImmediate((int)escena);
        World.Frames(1);
        Carrera = GameObject.FindObjectOfType<OfflineRaceManager>();
        Assert.NotNull(Carrera);
        Assert.NotNull(Carrera.cocheBaseJugador);
        if (conductor) Conducir();
        return Carrera;
    }

    public ConductorPrueba Conducir()
    {
        var c = Carrera.cocheBaseJugador.GetComponent<ConductorPrueba>() ?? Carrera.cocheBaseJugador.AddComponent<ConductorPrueba>();
        c.seguir(Carrera.rutasCarrera[Carrera.rutaElegida].GetComponentInChildren<LocalizadorWaypoint>(true).gameObject);
        return c;
    }

    /// <summary>Physics-rate frames until <paramref name="hasta"/> holds or <paramref name="maximo"/> seconds pass; the seconds taken, or NaN.</summary>
    public float CorrerHasta(Func<bool> hasta, float maximo)
    {
        for (float t = 0; t < maximo; t += Time.FixedStep)
        {
            World.Loop.Frame(Time.FixedStep);
            if (hasta()) return t + Time.FixedStep;
        }
        return float.NaN;
    }

    public void Dispose() => Menu.Dispose();
}
