using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Race;

/// <summary>
/// Plays a race again from its recording: a see-only car for each recorded one, on a clock of its own that
/// runs in real time at a quarter, normal or four times the speed, pauses and jumps anywhere; the live cars
/// are put away meanwhile and the world stands still unless others race on in it.
/// </summary>
public sealed class ReproductorRepeticion : Component
{
    public static readonly float[] Velocidades = { 0.25f, 1f, 4f };

    public Repeticion repeticion;
    /// <summary>The paint of a colour (the scene's colour table).</summary>
    public Func<coloresCoches, Material> pintura;
    public CamaraRepeticion camara;
    /// <summary>The camera work of the live race, switched off while the replay shows.</summary>
    public Component camaraJuego;
    /// <summary>What of the live race is put away while the replay shows (its cars, a ghost).</summary>
    public Func<IEnumerable<GameObject>> vivos;
    /// <summary>Whether game time stops while the replay shows (not while others race on).</summary>
    public bool pararMundo = true;
    /// <summary>Run as the replay opens and as it closes (the scene swaps its panels here).</summary>
    public Action alEmpezar, alSalir;
    /// <summary>The control the focus goes back to when the replay closes (the button that opened it).</summary>
    public Carretera.Engine.Ui.Selectable volverA;

    public readonly List<MunecoCoche> munecos = new();
    /// <summary>The replay's clock, in physics steps of the race (fractional).</summary>
    public double paso;
    public float velocidad = 1f;
    public bool pausada;
    /// <summary>The car the camera follows.</summary>
    public int seguido;
    public bool Activa { get; private set; }

    readonly List<GameObject> guardados = new();
    float escalaAntes = 1f;
    bool camaraJuegoAntes;

    public int Pasos => repeticion?.pasos ?? 0;
    public float Segundos => (float)(paso * Time.FixedStep);
    public float Fraccion => Pasos > 1 ? (float)(paso / (Pasos - 1)) : 0f;
    public GrabacionCoche CocheSeguido => repeticion == null || repeticion.coches.Count == 0 ? null : repeticion.coches[Math.Clamp(seguido, 0, repeticion.coches.Count - 1)];

    /// <summary>Opens the replay from its start, following car <paramref name="coche"/>.</summary>
    public void Empezar(Repeticion r, int coche = 0)
    {
        if (Activa) return;
        if (r == null || r.coches.Count == 0) { Debug.LogWarning("nothing was recorded to replay"); return; }
        if (r != repeticion) { Limpiar(); repeticion = r; }
        Activa = true;
        guardados.Clear();
        foreach (var o in vivos?.Invoke() ?? Enumerable.Empty<GameObject>())
            if (o != null && o.activeSelf) { o.SetActive(false); guardados.Add(o); }
        if (pararMundo) { escalaAntes = Time.timeScale; Time.timeScale = 0f; }
        if (camaraJuego != null) { camaraJuegoAntes = camaraJuego.enabled; camaraJuego.enabled = false; }
        if (munecos.Count == 0)
            foreach (var c in repeticion.coches)
                munecos.Add(MunecoCoche.Crear("Repeticion" + munecos.Count, c.modelo, pintura?.Invoke(c.color), c.fantasma ? 0.45f : 1f));
        foreach (var m in munecos) m.gameObject.SetActive(true);
        paso = 0; pausada = false; velocidad = 1f;
        seguido = Math.Clamp(coche, 0, munecos.Count - 1);
        if (camara != null) { camara.enabled = true; camara.objetivo = munecos[seguido].transform; camara.Saltar(); }
        Colocar();
        alEmpezar?.Invoke();
    }

    /// <summary>Closes the replay: the live race comes back as it was.</summary>
    public void Salir()
    {
        if (!Activa) return;
        Activa = false;
        foreach (var m in munecos) m.gameObject.SetActive(false);
        foreach (var o in guardados) if (o != null) o.SetActive(true);
        guardados.Clear();
        if (pararMundo) Time.timeScale = escalaAntes;
        if (camara != null)
        {
            camara.enabled = false;
            if (camara.GetComponent<Camera>() is Camera cam) cam.fieldOfView = camara.campoNormal;
        }
        if (camaraJuego != null) camaraJuego.enabled = camaraJuegoAntes;
        alSalir?.Invoke();
    }

    public void Pausar() => pausada = !pausada;

    /// <summary>Plays at the next of the three speeds.</summary>
    public void CambiarVelocidad() => velocidad = Velocidades[(Array.IndexOf(Velocidades, velocidad) + 1) % Velocidades.Length];

    /// <summary>Jumps to a share of the race, 0 (the start) to 1 (the end).</summary>
    public void Ir(float fraccion)
    {
        paso = Math.Clamp(fraccion, 0f, 1f) * Math.Max(0, Pasos - 1);
        camara?.Saltar();
        Colocar();
    }

    /// <summary>Follows the next car (or the one before).</summary>
    public void SiguienteCoche(int paso = 1)
    {
        if (munecos.Count == 0) return;
        seguido = ((seguido + paso) % munecos.Count + munecos.Count) % munecos.Count;
        if (camara != null) { camara.objetivo = munecos[seguido].transform; camara.Saltar(); }
    }

    public void CambiarCamara()
    {
        if (camara == null) return;
        camara.modo = camara.modo == ModoCamara.Persecucion ? ModoCamara.Pista : ModoCamara.Persecucion;
        camara.puntoActual = -1;
        camara.Saltar();
    }

    public override void Update()
    {
        if (!Activa || repeticion == null) return;
        if (!pausada)
        {
            paso += Time.unscaledDeltaTime * velocidad / Time.FixedStep;
            // at the end the replay holds its last picture
            if (paso >= Pasos - 1) { paso = Math.Max(0, Pasos - 1); pausada = true; }
        }
        Colocar();
    }

    void Colocar()
    {
        for (int i = 0; i < munecos.Count && i < repeticion.coches.Count; i++)
        {
            var m = repeticion.coches[i].En(paso);
            munecos[i].Poner(m.posicion, m.rotacion, m.giro, m.vuelta);
        }
    }

    void Limpiar()
    {
        foreach (var m in munecos) if (m != null) GameObject.Destroy(m.gameObject);
        munecos.Clear();
    }

    public override void OnDestroy()
    {
        if (Activa && pararMundo) Time.timeScale = escalaAntes;
        Limpiar();
    }
}
