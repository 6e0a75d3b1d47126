using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;

namespace Carretera.Audio;

/// <summary>
/// The in-car radio of a race scene: the chosen station (remembered between runs), next-song and
/// next-station buttons, and exactly one pending wait that brings on the following song.
/// </summary>
public sealed class RadioManager : Component
{
    public AudioSource salidaAudio;
    public Radio[] radios;
    public Radio selectedRadio;
    public int numSelectedRadio;
    public Text textoNombreEmisora;
    public Text textoNombreCancion;

    Coroutine espera;

    public override void Awake()
    {
        if (salidaAudio == null)
        {
            salidaAudio = gameObject.AddComponent<AudioSource>();
            salidaAudio.outputAudioMixerGroup = AudioMixer.Musica;
        }
        radios ??= Enumerable.Range(0, Emisoras.Count)
            .Select(e => new Radio(Emisoras.Nombre(e), Emisoras.Canciones(e).Select(c => c.clip))).ToArray();
        if (radios.Length == 0) { Debug.LogError("the radio has no stations"); enabled = false; return; }
        var prefs = ManagerPlayerPrefs.Instance;
        if (prefs.existeRadioElegida())
        {
            numSelectedRadio = prefs.getRadioElegida();
            if (numSelectedRadio < 0 || numSelectedRadio >= radios.Length)
            {
                // A stored station this radio does not have (a damaged setting) falls back to a random one.
                Debug.LogError("stored radio station " + numSelectedRadio + " does not exist; choosing one at random");
                numSelectedRadio = Rng.Range(0, radios.Length);
            }
        }
        else numSelectedRadio = Rng.Range(0, radios.Length);
        selectedRadio = radios[numSelectedRadio];
    }

    public override void Start() => MostrarEmisora();

    /// <summary>Starts the radio somewhere inside a song of the current station.</summary>
    public void iniciarPrimeraCancion()
    {
        if (selectedRadio == null) return;
        ManagerPlayerPrefs.Instance.setRadioElegida(numSelectedRadio);
        Cancelar();
        var cancion = selectedRadio.getSiguienteCancion();
        if (!Poner(cancion, Rng.Range(1f, cancion.length))) return;
        espera = StartCoroutine(EsperaFin());
    }

    /// <summary>Next-song button: the station's next song from its start.</summary>
    public void siguienteCancion()
    {
        if (selectedRadio == null) return;
        Cancelar();
        var cancion = selectedRadio.getSiguienteCancion();
        if (!Poner(cancion, 0f)) return;
        espera = StartCoroutine(EsperaCancion(cancion));
    }

    /// <summary>Next-station button: changes and remembers the station, starting somewhere inside one of its songs.</summary>
    public void siguienteRadio()
    {
        if (selectedRadio == null) return;
        Cancelar();
        salidaAudio.Stop();
        selectedRadio = radios[getNumeroSiguienteRadio()];
        ManagerPlayerPrefs.Instance.setRadioElegida(numSelectedRadio);
        MostrarEmisora();
        var cancion = selectedRadio.getSiguienteCancion();
        if (!Poner(cancion, Rng.Range(1f, cancion.length))) return;
        espera = StartCoroutine(EsperaFin());
    }

    /// <summary>Moves to the next station, back to the first after the last, and returns its index.</summary>
    public int getNumeroSiguienteRadio()
    {
        numSelectedRadio++;
        if (numSelectedRadio >= radios.Length) numSelectedRadio = 0;
        return numSelectedRadio;
    }

    /// <summary>True while a song or finish wait is pending (there is never more than one).</summary>
    public bool hayEspera => espera != null && !espera.IsDone;

    void Cancelar()
    {
        if (espera != null) StopCoroutine(espera);
        espera = null;
    }

    bool Poner(AudioClip cancion, float desde)
    {
        if (cancion == null) return false;
        var antes = salidaAudio.clip;
        salidaAudio.Stop();
        salidaAudio.clip = cancion;
        // The song left behind gives its rendered bars back, for the next song to fill.
        if (antes != null && antes != cancion) antes.ReleaseCache();
        salidaAudio.time = desde;
        if (textoNombreCancion != null) textoNombreCancion.text = cancion.name;
        salidaAudio.Play();
        return true;
    }

    void MostrarEmisora()
    {
        if (textoNombreEmisora != null && selectedRadio != null) textoNombreEmisora.text = selectedRadio.NombreRadio;
    }

    IEnumerator EsperaCancion(AudioClip sonando)
    {
        while (true)
        {
            yield return new WaitForSeconds(sonando.length);
            sonando = selectedRadio.getSiguienteCancion();
            if (!Poner(sonando, 0f)) yield break;
        }
    }

    IEnumerator EsperaFin()
    {
        yield return new WaitUntil(() => !salidaAudio.isPlaying);
        yield return new WaitForSeconds(1f);
        var cancion = selectedRadio.getSiguienteCancion();
        if (!Poner(cancion, 0f)) yield break;
        yield return EsperaCancion(cancion);
    }
}
