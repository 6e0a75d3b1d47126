using Carretera.Engine;
using Carretera.Tests.Menu;
using Carretera.Tests.Race;

namespace Carretera.Tests.Multiplayer;

/// <summary>Several game instances in one process, one world each, joined by an in-memory room service; race scenes on the test oval.</summary>
public sealed class Partida : IDisposable
{
    public readonly SalasEnMemoria Hub = new();
    public readonly List<MenuWorld> Mundos = new();
    public readonly List<SalasEnMemoria.Cliente> Clientes = new();
    /// <summary>The room service of each game, whichever it is.</summary>
    public readonly List<IClienteSalas> Servicios = new();
    /// <summary>Milliseconds of real time to leave between rounds of frames (a real network needs them).</summary>
    public int Pausa;

    /// <summary>Draws the listed integers first, then goes on like a seeded source.</summary>
    public sealed class TiradasPrimero : IRandomSource
    {
        readonly Queue<int> primeras;
        readonly Random resto = new(7);
        public TiradasPrimero(params int[] v) { primeras = new Queue<int>(v); }
        public int Range(int min, int max) => primeras.Count > 0 ? primeras.Dequeue() : max <= min ? min : resto.Next(min, max);
        public float Range(float min, float max) => min + (float)resto.NextDouble() * (max - min);
    }

    /// <param name="servicio">Each game's room service; null from it leaves the game to make its own.</param>
    /// <param name="preparar">Runs in each new world before its menu opens.</param>
    public Partida(int jugadores, bool menu = false, Func<int, IClienteSalas> servicio = null, Action<int> preparar = null)
    {
        for (int i = 0; i < jugadores; i++)
        {
            var w = new MenuWorld();
            for (int n = (int)escenas.escenaMapa1Online; n <= (int)escenas.escenaMapa4Online; n++)
            {
                var e = (escenas)n;
                w.World.Loop.Scenes.Register(n, new SceneDefinition { Name = "ovalo online", Build = () => EscenaCarrera.Construir(e, CircuitoPrueba.Construir) });
            }
            GameManager.Instance.cocheExpositor = AjusteCoche.baseDe(i % 2 == 0 ? nombreModelos.SEDAN : nombreModelos.TURISMO, (coloresCoches)(i + 2));
            IClienteSalas c;
            if (servicio != null) c = servicio(i);
            else { var h = Hub.Nuevo("J" + (i + 1)); Clientes.Add(h); c = h; }
            MultiplayerController.Instance.Cliente = c;
            Servicios.Add(c);
            Mundos.Add(w);
            preparar?.Invoke(i);
            if (menu) w.AbrirMenu();
        }
    }

    public T En<T>(int i, Func<T> f) { using (Mundos[i].World.Loop.Enter()) return f(); }
    public void En(int i, Action f) { using (Mundos[i].World.Loop.Enter()) f(); }

    public MultiplayerController Mc(int i) => En(i, () => MultiplayerController.Instance);
    public OnlineRaceManager Carrera(int i) => En(i, () => GameObject.FindObjectOfType<OnlineRaceManager>());
    public int Escena(int i) => En(i, () => SceneManager.ActiveScene);

    /// <summary>One physics-rate frame in every world, in turn.</summary>
    public void Paso()
    {
        foreach (var w in Mundos) w.World.Loop.Frame(Time.FixedStep);
        if (Pausa > 0) Thread.Sleep(Pausa);
    }

    public void Pasos(float segundos) { for (float t = 0; t < segundos; t += Time.FixedStep) Paso(); }

    public void Hasta(Func<bool> cond, float segundos, string que)
    {
        for (float t = 0; t < segundos; t += Time.FixedStep)
        {
            Paso();
            if (cond()) return;
        }
        throw new Xunit.Sdk.XunitException("timed out waiting for " + que);
    }

    /// <summary>Rounds of frames until the condition holds, for at most <paramref name="segundos"/> of real time (a real network).</summary>
    public void HastaReal(Func<bool> cond, double segundos, string que)
    {
        var fin = DateTime.UtcNow.AddSeconds(segundos);
        while (DateTime.UtcNow < fin)
        {
            Paso();
            if (cond()) return;
        }
        throw new Xunit.Sdk.XunitException("timed out waiting for " + que);
    }

    public bool Todos(Func<int, bool> f) => Enumerable.Range(0, Mundos.Count).All(f);

    public void Dispose()
    {
        foreach (var w in Mundos) w.Dispose();
    }
}
