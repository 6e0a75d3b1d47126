using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Multiplayer;

/// <summary>
/// Another player's car in an online race: each accepted update moves it to the reported pose and sets
/// its steering and health; between updates physics carries it, with the sender's drive torque on the
/// rear wheels while it throttles and brakes following its flags. Stops for good once broken.
/// </summary>
public sealed class CochesMultiplayer : Component, ICollisionEnter, ITriggerEnter, IFuenteSonidoMotor
{
    public Transform _transform;
    public string idJugador;
    public bool acelerando, frenando, dandoMarchaAtras, frenoDeMano;
    public WheelCollider steering_Wheel_fl, steering_Wheel_fr, handBrake_Wheel_rl, handBrake_Wheel_rr;
    public GameObject body, puerta1, puerta2;
    public Rigidbody rigid;
    public Transform COM;
    public float peso;
    public float freno;
    public Action miEstado;
    public float engineRPM;
    public float minimumEngineRPM = 1500f, maximumEngineRPM = 7000f;
    public float Speed, maximumSpeed = 150f, maximumEngineRPMMarchaAtras = 2000f;
    public float minimumVolume = 0.1f, maximumVolume = 1.0f, minimumPitch = 0.75f, maximumPitch = 1.25f;
    public bool motorEncendido;
    /// <summary>Health, floating bar and brake lights: the car-health component every car someone else drives has.</summary>
    public SaludCoche salud => _salud ??= GetComponent<SaludCoche>() ?? gameObject.AddComponent<SaludCoche>();
    SaludCoche _salud;
    public float dureza { get => salud.dureza; set => salud.dureza = value; }
    public float durezaMax { get => salud.durezaMax; set => salud.durezaMax = value; }
    public GameObject canvasHealthBar { get => salud.canvasHealthBar; set => salud.canvasHealthBar = value; }
    public Slider healthBar { get => salud.healthBar; set => salud.healthBar = value; }
    public GameObject brakeLights { get => salud.brakeLights; set => salud.brakeLights = value; }
    public bool carreraComienza;
    public Vector3 _startPos;
    public Quaternion _startRot;
    public float _lastKnownVel;
    public bool cocheroto;
    public Vector3 velocity;
    /// <summary>Asked when the car touches the finish: whether it has really come to the end of the route (not just left the grid over the line).</summary>
    public Func<bool> haTerminado;
    /// <summary>Engine sound level and pitch, as the state routine sets them.</summary>
    public float volumen = 0.5f, pitch = 0.75f;

    float IFuenteSonidoMotor.volumenMotor => volumen;
    float IFuenteSonidoMotor.tonoMotor => pitch;

    /// <summary>Fits the component onto a car made from a template: wheels, renderers, rigid body and a floating health bar.</summary>
    public static CochesMultiplayer Montar(GameObject raiz)
    {
        var c = raiz.GetComponent<CocheCreado>();
        var m = raiz.AddComponent<CochesMultiplayer>();
        m._transform = raiz.transform;
        raiz.tag = "EnemyCar";
        if (c == null) return m;
        m.steering_Wheel_fl = c.ruedas.ElementAtOrDefault(0); m.steering_Wheel_fr = c.ruedas.ElementAtOrDefault(1);
        m.handBrake_Wheel_rl = c.ruedas.ElementAtOrDefault(2); m.handBrake_Wheel_rr = c.ruedas.ElementAtOrDefault(3);
        m.body = c.body; m.puerta1 = c.puerta1; m.puerta2 = c.puerta2;
        m.rigid = c.rigid; m.brakeLights = c.brakeLights; m.COM = c.COM;
        for (int i = 0; i < c.ruedas.Length; i++)
        {
            var w = c.ruedas[i].gameObject.AddComponent<WheelIA>();
            w.wheelModel = c.modelosRuedas.ElementAtOrDefault(i);
            w._wheelCollider = c.ruedas[i];
        }
        m.canvasHealthBar = BarraVidaFlotante.Crear(raiz, out var barra);
        m.healthBar = barra;
        return m;
    }

    public override void Awake()
    {
        _transform ??= transform;
        rigid ??= GetComponent<Rigidbody>();
    }

    public override void Start()
    {
        _startPos = _transform.position;
        _startRot = _transform.rotation;
        miEstado ??= raceState;
        if (rigid != null)
        {
            peso = rigid.mass;
            rigid.maxAngularVelocity = 6f;
            if (COM != null) rigid.centerOfMass = COM.localPosition;
        }
        brakeLights?.SetActive(false);
    }

    public void setDureza()
    {
        salud.llenar();
    }

    public void setPosicionInicial() => Coche.girarPorParrilla(_transform, GameManager.Instance.posicion);

    public void setColor(Material material)
    {
        if (material == null) return;
        if (body?.GetComponent<MeshRenderer>() is MeshRenderer r) r.material = material;
        if (puerta1 != null && puerta2 != null)
            foreach (var p in new[] { puerta1, puerta2 })
                if (p.GetComponent<MeshRenderer>() is MeshRenderer rp) rp.material = material;
    }

    public float calcularPorcentaje() => salud.calcularPorcentaje();

    public void setValoresOnline(Vector3 pos, Quaternion rot, float velo, float steerAngle, float _dureza, bool _acelerando, bool _frenando, bool _dandoMarchaAtras, bool _dandoFrenoMano)
    {
        _lastKnownVel = velo;
        // Critically damped towards the reported position over one frame's time, so a late update does not jump.
        float dt = Time.deltaTime > 0 ? Time.deltaTime : Time.FixedStep;
        var actual = _transform.position;
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var nueva = new Vector3(
            MathX.SmoothDamp(actual.X, pos.X, ref vx, dt, dt),
            MathX.SmoothDamp(actual.Y, pos.Y, ref vy, dt, dt),
            MathX.SmoothDamp(actual.Z, pos.Z, ref vz, dt, dt));
        velocity = new Vector3(vx, vy, vz);
        _transform.position = nueva;
        _transform.rotation = rot;
        if (steering_Wheel_fl != null) steering_Wheel_fl.steerAngle = steerAngle;
        if (steering_Wheel_fr != null) steering_Wheel_fr.steerAngle = steerAngle;
        salud.mostrar(_dureza);
        if (dureza <= 0) { miEstado = brokenCarState; cocheroto = true; }
        acelerando = _acelerando; frenando = _frenando; dandoMarchaAtras = _dandoMarchaAtras; frenoDeMano = _dandoFrenoMano;
    }

    public override void Update()
    {
        if (miEstado != null && carreraComienza) miEstado();
    }

    public void raceState()
    {
        if (acelerando)
        {
            motor(_lastKnownVel);
            volumen = MathX.Lerp(minimumVolume, maximumVolume, engineRPM);
            pitch = MathX.Lerp(minimumPitch, maximumPitch, engineRPM / maximumEngineRPM);
        }
        else
        {
            motor(0);
            volumen = 0.5f;
            pitch = minimumPitch;
        }
        salud.luces(frenando || dandoMarchaAtras);
        float b = frenando ? freno * 0.25f : 0f;
        foreach (var w in new[] { steering_Wheel_fl, steering_Wheel_fr, handBrake_Wheel_rl, handBrake_Wheel_rr }) if (w != null) w.brakeTorque = b;
        float fm = frenoDeMano ? freno * 0.25f : 0f;
        if (handBrake_Wheel_rl != null) handBrake_Wheel_rl.brakeTorque = fm;
        if (handBrake_Wheel_rr != null) handBrake_Wheel_rr.brakeTorque = fm;
    }

    public void brokenCarState()
    {
        foreach (var w in new[] { steering_Wheel_fl, steering_Wheel_fr, handBrake_Wheel_rl, handBrake_Wheel_rr }) if (w != null) w.brakeTorque = freno * 0.25f;
        motor(0);
        volumen = Math.Clamp(MathX.Lerp(volumen, 0f, 0.9f), 0.1f, 1.0f);
        pitch = Math.Clamp(MathX.Lerp(pitch, minimumPitch, 0.9f), minimumPitch, maximumPitch);
    }

    void motor(float par)
    {
        if (handBrake_Wheel_rl != null) handBrake_Wheel_rl.motorTorque = par;
        if (handBrake_Wheel_rr != null) handBrake_Wheel_rr.motorTorque = par;
    }

    public bool parado => miEstado == brokenCarState;

    public void romperCoche()
    {
        miEstado = brokenCarState;
        cocheroto = true;
    }

    // The remote car's health comes in its updates: a hit here only shows its bar.
    public void OnCollisionEnter(Collision collision)
    {
        if (salud.golpe(collision)) StopAllCoroutines();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.gameObject?.tag == "Meta" && (haTerminado?.Invoke() ?? true)) miEstado = brokenCarState;
    }
}
