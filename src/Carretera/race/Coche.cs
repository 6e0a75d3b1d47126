using System.Collections;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Physics;
using Carretera.Engine.Ui;

namespace Carretera.Race;

/// <summary>
/// The player's racing car beside its drivetrain: health with the scene's health bar, collision damage,
/// the finish and water triggers, and the repair that free drive uses.
/// </summary>
public sealed class Coche : Component, ICollisionEnter, ITriggerEnter, IParticipanteOnline
{
    public Modelo modelo;
    public int color;
    public GameObject body;
    public Carroceria carroceria;
    public Motor motor;
    public Transmision transmision;
    public Suspension suspension;
    public Frenos frenos;
    public CajaCambios cajaCambios;
    public int potencia, freno, velocidadMaxima, manejo, estabilidad;
    public float durezaMax;
    public float dureza;
    public int peso, precioCompra, precioVenta;
    public bool esOnline;
    public KRZ_Drivetrain drivetrain;
    public Slider healthBar;
    public AudioSource salidaAudio;
    public AudioClip audioCarHit;
    public float danio;
    public float velocityEnemi;
    public float ultimoGolpe;
    /// <summary>Volume the last hit was played at.</summary>
    public float volumenGolpe;
    /// <summary>Online only: the speed last reported for a remote car, by the object hit (the online race supplies it).</summary>
    public Func<GameObject, float?> velocidadRemota;
    /// <summary>Whether the finish trigger may end the race now (the race keeps it shut until every gate is passed).</summary>
    public Func<bool> metaAbierta;
    /// <summary>Set by a race that already turned the car to the grid's heading when it placed it.</summary>
    public bool giradoEnParrilla;

    readonly RoceMuro roce = new();
    // One trigger touches every collider of the car at once; only the first touch of a step counts.
    readonly Dictionary<GameObject, float> tocadoEn = new();

    public float durezaActual => dureza;
    public void setOnline(bool opcion) => esOnline = opcion;

    public override void Awake()
    {
        drivetrain ??= GetComponent<KRZ_Drivetrain>();
        if (salidaAudio == null)
        {
            var hijo = new GameObject("Golpes AudioSource");
            hijo.transform.SetParent(transform);
            salidaAudio = hijo.AddComponent<AudioSource>();
            salidaAudio.spatialBlend = 0f;
            salidaAudio.outputAudioMixerGroup = AudioMixer.Sonidos;
        }
        salidaAudio.Play();
    }

    public override void Start()
    {
        healthBar ??= GameObject.FindWithTag("HealthBar")?.GetComponentInChildren<Slider>();
        StartCoroutine(prepararSalud());
    }

    IEnumerator prepararSalud()
    {
        yield return new WaitForEndOfFrame();
        dureza = durezaMax;
        if (healthBar != null) { healthBar.minValue = 0; healthBar.maxValue = durezaMax; healthBar.SetValueWithoutNotify(dureza); }
        var gm = GameManager.Instance;
        if (!giradoEnParrilla && gm.modoDeJuego is modoDeJuego.offlineRace or modoDeJuego.onlineRace2Players or modoDeJuego.onlineRace4Players)
            girarPorParrilla(transform, gm.posicion);
    }

    /// <summary>Turns a car on the grid to the route's orientation: 0, 1, 2, 3 → 0°, 90°, 180°, −90°; anything else no turn.</summary>
    public static void girarPorParrilla(Transform t, int posicion)
    {
        float? grados = posicion switch { 0 => 0f, 1 => 90f, 2 => 180f, 3 => -90f, _ => null };
        if (grados is float g && g != 0) t.Rotate(new System.Numerics.Vector3(0, g, 0));
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject?.tag == "nonCollision" || roce.Continua(collision)) return;
        float relativa = collision.relativeVelocity.Length();
        // What the body takes is the speed it ran into the other thing with: a glancing scrape along a rail costs little.
        float dano = collision.impactSpeed;
        if (esOnline)
        {
            if (velocidadRemota?.Invoke(collision.gameObject) is float v) velocityEnemi = v;
            if (collision.gameObject?.tag == "EnemyCar")
            {
                if (Time.time > ultimoGolpe)
                {
                    float propia = GetComponent<Rigidbody>()?.velocity.Length() ?? 0f;
                    dano = MathF.Max(velocityEnemi, propia);
                    ultimoGolpe = Time.time + 1f;
                }
                else dano = 0;
            }
        }
        danio = dano;
        recibirDaño(danio);
        if (danio > 0) Debug.Log($"Coche: hit {collision.gameObject?.name} at {danio:0.0} m/s, health {dureza:0.0} of {durezaMax:0.0}, at {transform.position}");
        volumenGolpe = relativa / 100f + 0.2f;
        salidaAudio?.PlayOneShot(audioCarHit, volumenGolpe);
    }

    public void recibirDaño(float danio)
    {
        if (dureza <= 0) return;
        dureza -= danio;
        healthBar?.SetValueWithoutNotify(dureza);
        if (dureza <= 0) drivetrain?.romperCoche();
    }

    public void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o == null || (o.tag != "Meta" && o.tag != "Agua")) return;
        if (tocadoEn.TryGetValue(o, out var t) && t == Time.fixedTime) return;
        tocadoEn[o] = Time.fixedTime;
        if (o.tag == "Meta" && (metaAbierta?.Invoke() ?? true)) drivetrain?.finalizarCarrera();
        if (o.tag == "Agua")
        {
            dureza = 0;
            healthBar?.SetValueWithoutNotify(0);
            drivetrain?.romperCoche();
        }
    }

    public void restartCoche()
    {
        dureza = durezaMax;
        healthBar?.SetValueWithoutNotify(durezaMax);
        drivetrain?.restartCoche();
    }

    public int getID() => modelo?.id ?? 0;

    int b(Func<Modelo, int> f) => modelo == null ? 0 : f(modelo);
    void totalPotencia() => potencia = b(m => m.potencia) + (motor?.potencia ?? 0) + (transmision?.potencia ?? 0) + (cajaCambios?.potencia ?? 0);
    void totalFreno() => freno = b(m => m.freno) + (transmision?.freno ?? 0) + (frenos?.freno ?? 0) + (cajaCambios?.freno ?? 0);
    void totalVelocidad() => velocidadMaxima = b(m => m.velocidadMaxima) + (carroceria?.velocidadMaxima ?? 0) + (motor?.velocidadMaxima ?? 0) + (cajaCambios?.velocidadMaxima ?? 0);
    void totalManejo() => manejo = b(m => m.manejo) + (transmision?.manejo ?? 0) + (suspension?.manejo ?? 0) + (frenos?.manejo ?? 0);
    void totalEstabilidad() => estabilidad = b(m => m.estabilidad) + (carroceria?.estabilidad ?? 0) + (suspension?.estabilidad ?? 0) + (frenos?.estabilidad ?? 0);
    void totalDureza() => dureza = b(m => m.dureza) + (carroceria?.dureza ?? 0) + (motor?.dureza ?? 0) + (suspension?.dureza ?? 0);

    public void setCarroceria(Carroceria c) { if (c == null) return; carroceria = c; totalVelocidad(); totalEstabilidad(); totalDureza(); }
    public void setMotor(Motor m) { if (m == null) return; motor = m; totalPotencia(); totalVelocidad(); totalDureza(); }
    public void setTransmision(Transmision t) { if (t == null) return; transmision = t; totalPotencia(); totalFreno(); totalManejo(); }
    public void setSuspension(Suspension s) { if (s == null) return; suspension = s; totalManejo(); totalEstabilidad(); totalDureza(); }
    public void setFrenos(Frenos f) { if (f == null) return; frenos = f; totalFreno(); totalManejo(); totalEstabilidad(); }
    public void setCajaCambios(CajaCambios c) { if (c == null) return; cajaCambios = c; totalPotencia(); totalFreno(); totalVelocidad(); }
}
