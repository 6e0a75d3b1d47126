using Carretera.Engine;

namespace Carretera.Race;

/// <summary>The chain of gates of a route: passing one opens the next; hands the finishing place to the race manager.</summary>
public sealed class CheckPointsManager : Component
{
    public GameObject[] checkpoints = Array.Empty<GameObject>();
    public OfflineRaceManager raceManager;
    /// <summary>The online race's own finish, when the online race sets one.</summary>
    public Action<int> onlineRaceManager;
    /// <summary>Told the gate's index each time the gate due next is passed (the time trial's splits).</summary>
    public Action<int> alPasar;
    /// <summary>Gates passed so far, in order.</summary>
    public int pasadas;

    /// <summary>Every gate has been passed, so the finish counts (a route without gates is open at once).</summary>
    public bool todasPasadas => pasadas >= checkpoints.Length;

    /// <summary>Makes the gate chain from the container's children, ordered by their numbers, with only the first open.</summary>
    public static CheckPointsManager Montar(GameObject contenedor, OfflineRaceManager manager)
    {
        var cpm = contenedor.GetComponent<CheckPointsManager>() ?? contenedor.AddComponent<CheckPointsManager>();
        cpm.raceManager = manager;
        var puertas = contenedor.transform.Children.Select(t => t.gameObject).ToList();
        foreach (var p in puertas)
            if (p.GetComponent<CheckPoint>() == null) p.AddComponent<CheckPoint>().manager = cpm;
        cpm.checkpoints = puertas.OrderBy(p => p.GetComponent<CheckPoint>().numPunto).ToArray();
        for (int i = 0; i < cpm.checkpoints.Length; i++) cpm.checkpoints[i].SetActive(i == 0);
        cpm.pasadas = 0;
        return cpm;
    }

    public void siguienteCheckPoint(int num)
    {
        if (num < 0 || num >= checkpoints.Length) return;
        bool nueva = num == pasadas;
        checkpoints[num].SetActive(false);
        pasadas = Math.Max(pasadas, num + 1);
        if (num < checkpoints.Length - 1) checkpoints[num + 1].SetActive(true);
        if (nueva) alPasar?.Invoke(num);
    }

    public void finalizarCarrera(int posicion)
    {
        var modo = GameManager.Instance.modoDeJuego;
        if (modo == modoDeJuego.offlineRace) raceManager?.finalizarCarrera(posicion);
        else if (modo is modoDeJuego.onlineRace2Players or modoDeJuego.onlineRace4Players) onlineRaceManager?.Invoke(posicion);
    }
}
