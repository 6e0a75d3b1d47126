using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Audio;

/// <summary>One radio station: its songs, played in shuffled order with no repeat within a cycle.</summary>
public sealed class Radio
{
    public string NombreRadio;
    public List<AudioClip> listaCanciones;
    public List<AudioClip> cancionesPorSonar = new();
    public AudioClip[] cancionesAux;

    public Radio(string nombre, IEnumerable<AudioClip> canciones)
    {
        NombreRadio = nombre;
        listaCanciones = canciones?.Where(c => c != null).ToList() ?? new List<AudioClip>();
        cancionesAux = new AudioClip[listaCanciones.Count];
        reiniciarLista();
    }

    /// <summary>Starts a new cycle: every song of the station is waiting to play again.</summary>
    public void reiniciarLista()
    {
        listaCanciones.CopyTo(cancionesAux);
        cancionesPorSonar.AddRange(cancionesAux);
    }

    /// <summary>A random song not yet played in this cycle; the cycle restarts when the last one is taken. Null for a station without songs.</summary>
    public AudioClip getSiguienteCancion()
    {
        if (cancionesPorSonar.Count == 0)
        {
            if (listaCanciones.Count == 0) { Debug.LogError("station '" + NombreRadio + "' has no songs"); return null; }
            reiniciarLista();
        }
        int i = Rng.Range(0, cancionesPorSonar.Count);
        var cancion = cancionesPorSonar[i];
        cancionesPorSonar.RemoveAt(i);
        if (cancionesPorSonar.Count == 0) reiniciarLista();
        return cancion;
    }
}
