using Carretera.Engine;

namespace Carretera.Race;

/// <summary>
/// Records the cars of a race, each at every physics step, on one clock: step 0 is the step the recording
/// began. The time trial takes its ghost from the player's track; every race keeps the lot for its replay.
/// </summary>
public sealed class GrabadorCoches : Component
{
    /// <summary>At most this many steps (twenty minutes) are kept; a race left running longer keeps its start.</summary>
    public const int MaxPasos = 60_000;

    readonly List<(GameObject coche, GrabacionCoche pista)> coches = new();
    readonly List<float> vueltas = new();
    public bool grabando;
    /// <summary>Steps recorded so far: the race clock of the recording.</summary>
    public int paso;

    public IReadOnlyList<GrabacionCoche> Pistas => coches.Select(c => c.pista).ToList();

    /// <summary>Records a car from the next step on; its track is returned.</summary>
    public GrabacionCoche Anadir(GameObject coche, nombreModelos modelo, coloresCoches color, string nombre)
    {
        var pista = new GrabacionCoche { modelo = modelo, color = color, nombre = nombre ?? "", primerPaso = paso };
        coches.Add((coche, pista));
        vueltas.Add(0);
        return pista;
    }

    /// <summary>The recorded track of a car, or null when it is not recorded.</summary>
    public GrabacionCoche PistaDe(GameObject coche) => coches.FirstOrDefault(c => c.coche == coche).pista;

    public override void FixedUpdate()
    {
        if (!grabando) return;
        if (paso >= MaxPasos) { grabando = false; return; }
        for (int i = 0; i < coches.Count; i++)
        {
            var (coche, pista) = coches[i];
            if (coche == null) continue;
            float v = vueltas[i];
            pista.muestras.Add(Muestrear(coche, ref v));
            vueltas[i] = v;
        }
        paso++;
    }

    /// <summary>The car as it stands now; <paramref name="vuelta"/> carries the wheels' spin from step to step.</summary>
    public static MuestraCoche Muestrear(GameObject coche, ref float vuelta)
    {
        var partes = coche.GetComponent<CocheCreado>();
        var rueda = partes != null && partes.ruedas.Length > 0 ? partes.ruedas[0] : null;
        if (rueda != null) vuelta = MuestraCoche.Girar(vuelta, rueda.rpm * 6f * Time.fixedDeltaTime);
        return new MuestraCoche
        {
            posicion = coche.transform.position,
            rotacion = coche.transform.rotation,
            giro = rueda?.steerAngle ?? 0f,
            vuelta = vuelta,
        };
    }

    /// <summary>The whole race as recorded, for its replay.</summary>
    public Repeticion Repeticion() => new(coches.Select(c => c.pista).ToList(), paso);

    Repeticion terminada;

    /// <summary>The race as recorded up to now; asking ends the recording, so every showing plays the same race.</summary>
    public Repeticion Terminar()
    {
        grabando = false;
        return terminada ??= Repeticion();
    }
}
