using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>
/// Turns gas, brake, steering and handbrake into torques and steer angles on the car's wheels every
/// physics step; computes the shown speed and engine RPM, switches into reverse, and keeps the race
/// state (waiting, racing, broken, finished).
/// </summary>
public sealed class KRZ_Drivetrain : Component, IFuenteSonidoMotor
{
    /// <summary>One wheel of the car with its roles.</summary>
    public sealed class KRZ_Wheels
    {
        public Transform wheelTransform;
        public KRZ_Wheel wheelCollider;
        public bool isSteering;
        public float steeringAngle = 25f;
        public bool isTraction;
        public bool isBrake;
        public bool isHandbrake;
    }

    public Rigidbody rigid;
    public KRZ_Wheels[] wheels = Array.Empty<KRZ_Wheels>();
    /// <summary>What the car's driver asks this step; controllers write it, the drivetrain only reads it.</summary>
    public ControlCoche control;
    public float inputGas { get => control.gas; set => control.gas = value; }
    public float inputBrake { get => control.brake; set => control.brake = value; }
    public float inputSteering { get => control.steer; set => control.steer = value; }
    public float inputHandbrake { get => control.handbrake; set => control.handbrake = value; }
    public Transform COM;
    public float speed;
    public float engineRPM;
    public float minimumEngineRPM = 1500f;
    public float maximumEngineRPM = 7000f;
    public float maximumEngineRPMMarchaAtras = 2000f;
    public GameObject lucesFreno;
    public float engineTorque = 1000f;
    public float brakeTorque = 1000f;
    public float maximumSpeed = 100f;
    public int direction = 1;
    public float finalDriveRatio = 3.2f;
    public float highSpeedSteerAngle = 100f;
    public float timerForReverse;
    public readonly List<KRZ_Wheels> steeringWheelsArray = new(), tractionWheelsArray = new(), brakeWheelsArray = new(), handbrakeWheelsArray = new();
    public float minimumVolume = 0.1f, maximumVolume = 1.0f;
    public float minimumPitch = 0.75f, maximumPitch = 1.25f;
    public bool motorEncendido;
    public bool cocheRoto;
    public bool carreraAcabada;
    public bool carreraComienza;
    public bool esOnline;
    public bool acelerando, frenando, dandoMarchaAtras, dandoFrenoMano;

    /// <summary>Volume 0..1 of the looping engine sound, as the drivetrain sets it (read by the audio output).</summary>
    public float volumenMotor = 0.5f;
    /// <summary>Pitch of the looping engine sound (1 = as recorded).</summary>
    public float tonoMotor = 0.75f;
    float IFuenteSonidoMotor.volumenMotor => volumenMotor;
    float IFuenteSonidoMotor.tonoMotor => tonoMotor;

    /// <summary>This car's state after each physics step of an online race, for the room code that created the car.</summary>
    public event Action<EstadoCoche> enviarEstado;
    /// <summary>The car broke before the end of the race; the scene's manager subscribes when it creates the car.</summary>
    public event Action<modoDeJuego> cocheJugadorRoto;
    /// <summary>The game mode the car is driven in, set by the manager that creates it; passed to <see cref="cocheJugadorRoto"/>.</summary>
    public modoDeJuego modoDeJuego;

    bool organized;

    public float processedGas
    {
        get => direction == 1 ? MathX.Clamp01(inputGas) : MathX.Clamp01(inputBrake);
        set => inputGas = value;
    }

    public float processedBrake
    {
        get => direction == 1 ? MathX.Clamp01(inputBrake) : MathX.Clamp01(inputGas);
        set => inputBrake = value;
    }

    public override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null)
        {
            rigid.maxAngularVelocity = 6f;
            if (COM != null) rigid.centerOfMass = COM.localPosition;
        }
        engineRPM = minimumEngineRPM;
        organizeWheels();
    }

    public void organizeWheels()
    {
        steeringWheelsArray.Clear(); tractionWheelsArray.Clear(); brakeWheelsArray.Clear(); handbrakeWheelsArray.Clear();
        foreach (var w in wheels)
        {
            if (w.isSteering) steeringWheelsArray.Add(w);
            if (w.isTraction) tractionWheelsArray.Add(w);
            if (w.isBrake) brakeWheelsArray.Add(w);
            if (w.isHandbrake) handbrakeWheelsArray.Add(w);
        }
        organized = true;
    }

    public override void FixedUpdate()
    {
        if (!organized) organizeWheels();
        if (cocheRoto) { Frozen(); if (carreraAcabada) salirDeLaMeta(); return; }
        Engine();
        ApplySteering();
        if (!carreraComienza)
        {
            ApplyBrake();
            ApplyHandbrake();
            return;
        }
        ApplyTraction();
        ApplyBrake();
        ApplyHandbrake();
        Others();
        if (esOnline) Enviar(false);
    }

    public void Engine()
    {
        speed = (rigid != null ? rigid.velocity.Length() : 0f) * 3.6f;
        float m = direction == 1 ? maximumEngineRPM : maximumEngineRPMMarchaAtras;
        engineRPM = MathX.Lerp(minimumEngineRPM, m, speed / maximumSpeed);
    }

    public void ApplySteering()
    {
        float factor = MathX.Lerp(1f, 0.25f, speed / highSpeedSteerAngle);
        foreach (var w in steeringWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.steerAngle = w.steeringAngle * inputSteering * factor;
    }

    public void ApplyTraction()
    {
        int n = tractionWheelsArray.Count;
        float gas = processedGas;
        foreach (var w in tractionWheelsArray)
            if (Fisico(w) is WheelCollider wc)
                wc.motorTorque = speed >= maximumSpeed ? 0f : Agarrable(wc, engineTorque * finalDriveRatio * gas * direction / n);

        if (gas >= 1f) { motorEncendido = true; acelerando = true; }
        if (gas < 1f && motorEncendido && engineRPM <= 1700f)
        {
            volumenMotor = 0.5f; tonoMotor = minimumPitch;
            motorEncendido = false;
            acelerando = false; // remote copies read a cleared flag as the throttle let go
        }
        if (motorEncendido)
        {
            volumenMotor = MathX.Lerp(minimumVolume, maximumVolume, engineRPM);
            tonoMotor = MathX.Lerp(minimumPitch, maximumPitch, engineRPM / maximumEngineRPM);
        }
    }

    // With the handbrake held the wheels get it all, for the burnout the player asks for.
    float Agarrable(WheelCollider wc, float par) => inputHandbrake > 0 ? par : Traccion.Agarrable(wc, par);

    public void ApplyBrake()
    {
        int n = brakeWheelsArray.Count;
        float brake = processedBrake;
        foreach (var w in brakeWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.brakeTorque = brakeTorque * brake / n;
        frenando = brake > 0 || direction == -1;
        if (lucesFreno != null) lucesFreno.SetActive(frenando);
    }

    public void ApplyHandbrake()
    {
        if (inputHandbrake <= 0) { dandoFrenoMano = false; return; }
        dandoFrenoMano = true;
        int n = handbrakeWheelsArray.Count;
        foreach (var w in handbrakeWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.brakeTorque = inputHandbrake * (wc.brakeTorque + 5f * brakeTorque) / n;
    }

    public void Others()
    {
        if (speed <= 10f && inputBrake >= 0.75f) timerForReverse += Time.fixedDeltaTime;
        else if (inputBrake <= 0.7f) timerForReverse = 0f;
        // Half a second of held brake at a crawl selects reverse; a driver may also ask for it outright.
        dandoMarchaAtras = control.reverse || timerForReverse >= 0.5f;
        direction = dandoMarchaAtras ? -1 : 1;
    }

    void Frozen()
    {
        volumenMotor = Math.Clamp(MathX.Lerp(volumenMotor, 0f, 0.9f), 0.1f, 1.0f);
        tonoMotor = Math.Clamp(MathX.Lerp(tonoMotor, minimumPitch, 0.9f), minimumPitch, maximumPitch);
        speed = MathF.Round(MathX.Lerp(speed, 0f, 0.9f), MidpointRounding.ToEven);
        int n = brakeWheelsArray.Count;
        foreach (var w in brakeWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.brakeTorque = brakeTorque / n;
    }

    /// <summary>The car breaks: the race manager hears of it unless the race is already over.</summary>
    public void romperCoche()
    {
        if (!carreraAcabada) cocheJugadorRoto?.Invoke(modoDeJuego);
        cocheRoto = true;
        if (esOnline) Enviar(true); // outside an online race there is no room to tell
    }

    public void finalizarCarrera()
    {
        if (!carreraAcabada) { puntoMeta = transform.position; tiempoMeta = 0; saliendoDeLaMeta = true; }
        cocheRoto = true; carreraAcabada = true;
    }

    // Halted on the line the car would keep the cars behind from crossing it: past the line slower than a crawl, it
    // rolls on straight for a few metres first, then brakes to a halt as any finished car.
    void salirDeLaMeta()
    {
        if (!saliendoDeLaMeta) return;
        tiempoMeta += Time.fixedDeltaTime;
        float kmh = (rigid?.velocity.Length() ?? 0f) * 3.6f;
        bool fuera = Vector3.Distance(transform.position, puntoMeta) >= RecorridoMeta || tiempoMeta > TiempoMeta;
        if (fuera) saliendoDeLaMeta = false;
        if (kmh > VelocidadMeta && !fuera) return; // still braking down from its race speed
        int n = Math.Max(1, tractionWheelsArray.Count);
        foreach (var w in tractionWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.motorTorque = fuera || kmh > VelocidadMeta - 5f ? 0f : engineTorque * finalDriveRatio * 0.25f / n;
        if (fuera) return;
        foreach (var w in brakeWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.brakeTorque = 0f;
        foreach (var w in steeringWheelsArray)
            if (Fisico(w) is WheelCollider wc) wc.steerAngle = 0f;
    }

    Vector3 puntoMeta;
    float tiempoMeta;
    bool saliendoDeLaMeta;
    const float RecorridoMeta = 15f, VelocidadMeta = 20f, TiempoMeta = 6f;

    public void restartCoche() => cocheRoto = false;

    public void setOnline(bool opcion)
    {
        esOnline = opcion;
        foreach (var c in gameObject.GetComponents<IParticipanteOnline>()) c.setOnline(opcion);
    }

    void Enviar(bool roto)
    {
        var envio = enviarEstado;
        if (envio == null) return;
        var traccion = tractionWheelsArray.Count > 0 ? Fisico(tractionWheelsArray[0]) : null;
        var giro = steeringWheelsArray.Count > 0 ? Fisico(steeringWheelsArray[0]) : null;
        envio(new EstadoCoche
        {
            posicion = transform.position,
            rotacion = transform.rotation,
            engine = traccion?.motorTorque ?? 0,
            steerAngle = giro?.steerAngle ?? 0,
            dureza = gameObject.GetComponents<IParticipanteOnline>().Select(c => c.durezaActual).FirstOrDefault(),
            acelerando = !roto && acelerando,
            frenando = roto || frenando,
            dandoMarchaAtras = !roto && dandoMarchaAtras,
            dandoFrenoMano = !roto && dandoFrenoMano,
            mVelocity = roto ? 0 : (rigid?.velocity.Length() ?? 0),
        });
    }

    static WheelCollider Fisico(KRZ_Wheels w) => w.wheelCollider?.wheelCollider;
}
