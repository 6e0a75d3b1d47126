using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Ui;

namespace Carretera.Ai;

/// <summary>
/// A traffic car of the free-drive maps: loops its waypoint circuit under a speed limit, slows after
/// each waypoint, brakes for anything close ahead, backs out when stuck, and stops for good when broken.
/// </summary>
public sealed class CochesIAEntorno : Component, ICollisionEnter
{
    public delegate void estadoDelegado();

    public bool debeAcelerar = true;
    public bool debeGirar;
    public bool debeFrenar;
    public bool todoBien = true, apoyoGiroSinObstaculos, puedeElegirGiro = true;
    public bool cogiendoCurva;
    public WheelCollider steering_Wheel_fl, steering_Wheel_fr, handBrake_Wheel_rl, handBrake_Wheel_rr;
    public Rigidbody rigid;
    public Transform COM;
    public Transform POR, PORR, PORL;
    public float engineTorque = 300f;
    public float brakeTorque = 2400f;
    public float peso;
    public float highSpeedSteerAngle = 160f;
    // cars are in the obstacle view too: two cars nose to nose at a bend back out instead of waiting for ever
    public int nonCarsLayers = Layers.Mask(Layers.Default, Capas.Limites, Capas.CochesIA, Capas.Jugador);
    public int nonLimitsLayers = Layers.Mask(Layers.Default, Capas.Limites, Capas.CochesIA, Capas.Jugador);
    public bool forwardObstacle, backwardObstacle, rightObstacle, leftObstacle;
    public float obstacleDistance = 40f;
    public float Speed;
    public float maxSpeed = 50f;
    public float currentSpeed;
    public float inputSteer;
    public GameObject waypointsContainer;
    public Transform[] waypoints = Array.Empty<Transform>();
    public Transform currentWaypoint;
    public int contadorWaypoints = 1;
    public estadoDelegado miEstado;
    public float engineRPM;
    public float minimumEngineRPM = 1500f, maximumEngineRPM = 4000f;
    /// <summary>Takes the engine's loudness and pitch each step (the scene wires it to the car's engine sound).</summary>
    public Action<float, float> salidaAudio;
    public float minimumVolume = 0.1f, maximumVolume = 0.5f, minimumPitch = 0.75f, maximumPitch = 1.25f;
    public bool motorEncendido;
    /// <summary>Health, floating bar and brake lights: the car-health component every car someone else drives has.</summary>
    public SaludCoche salud => _salud ??= GetComponent<SaludCoche>() ?? gameObject.AddComponent<SaludCoche>();
    SaludCoche _salud;
    public float dureza { get => salud.dureza; set => salud.dureza = value; }
    public float durezaMax { get => salud.durezaMax; set => salud.durezaMax = value; }
    public GameObject canvasHealthBar { get => salud.canvasHealthBar; set => salud.canvasHealthBar = value; }
    public Slider healthBar { get => salud.healthBar; set => salud.healthBar = value; }
    public GameObject brakeLights { get => salud.brakeLights; set => salud.brakeLights = value; }
    /// <summary>Full health of a traffic car.</summary>
    public const float DurezaTrafico = 120f;

    /// <summary>What this driver asks of its wheels this step; applied by the torque rules below.</summary>
    public ControlCoche control;
    /// <summary>Its waypoints run to the end of an open road instead of round a loop.</summary>
    public bool circuitoAbierto;
    /// <summary>Come to the end of an open road: it waits there, stopped, to be given another stretch.</summary>
    public bool alFinal;
    float volumen = 0.5f, tono = 0.75f;

    WheelCollider[] Ruedas => new[] { steering_Wheel_fl, steering_Wheel_fr, handBrake_Wheel_rl, handBrake_Wheel_rr };

    public override void Awake()
    {
        if (durezaMax == 0) durezaMax = DurezaTrafico;
        salud.llenar();
    }

    public override void Start()
    {
        miEstado = raceState;
        if (rigid != null)
        {
            peso = rigid.mass;
            rigid.maxAngularVelocity = 6f;
            if (COM != null) rigid.centerOfMass = COM.localPosition;
        }
        seguirCircuito();
        brakeLights?.SetActive(false);
    }

    void seguirCircuito()
    {
        if (waypointsContainer == null) return;
        var lista = new List<Transform> { waypointsContainer.transform };
        lista.AddRange(waypointsContainer.transform.Children);
        waypoints = lista.ToArray();
        contadorWaypoints = 1;
        currentWaypoint = waypoints.Length > 1 ? waypoints[1] : waypoints[0];
        alFinal = false;
    }

    /// <summary>Puts the car, whole again, on another stretch of traffic: at <paramref name="posicion"/>, heading along the waypoints under <paramref name="contenedor"/>.</summary>
    public void recolocar(GameObject contenedor, bool abierto, Vector3 posicion, Vector3 direccion)
    {
        waypointsContainer = contenedor; circuitoAbierto = abierto;
        seguirCircuito();
        transform.position = posicion;
        transform.rotation = MathX.Euler(0, MathF.Atan2(direccion.X, direccion.Z) * MathX.Rad2Deg, 0);
        rigid?.Stop();
        miEstado = raceState; cogiendoCurva = false; debeFrenar = false; debeAcelerar = true;
        control = default; Speed = 0; obstacleDistance = 0;
        salud.llenar();
    }

    public override void FixedUpdate()
    {
        miEstado?.Invoke();
        if (cogiendoCurva)
        {
            if (Speed > currentSpeed * 0.5f) { Luces(true); control.brake = 1; }
            else { control.brake = 0; Luces(false); cogiendoCurva = false; }
        }
        forwardObstacle = Delante(5f, nonCarsLayers);
        if (currentWaypoint != null && Vector3.Distance(transform.position, currentWaypoint.position) < obstacleDistance && waypoints.Length > 0 && !alFinal)
        {
            // at the end of an open road there is nowhere further: it stops at the last point
            if (circuitoAbierto && currentWaypoint == waypoints[^1]) alFinal = true;
            else
            {
                currentWaypoint = waypoints[contadorWaypoints];
                contadorWaypoints = contadorWaypoints >= waypoints.Length - 1 ? (circuitoAbierto ? contadorWaypoints : 0) : contadorWaypoints + 1;
                cogiendoCurva = true;
                currentSpeed = Speed;
            }
        }
        Speed = (rigid != null ? rigid.velocity.Length() : 0f) * 3.6f;
        obstacleDistance = peso > 0 ? MathF.Round(Speed * engineTorque / peso * 0.5f, MidpointRounding.ToEven) : 0f;
        aplicar();
    }

    /// <summary>Driving: aim at the waypoint, throttle under the limit, brake for what is close ahead.</summary>
    public void raceState()
    {
        control.reverse = false;
        if (alFinal) { control.gas = 0f; control.brake = 1; Luces(true); return; }
        if (currentWaypoint != null)
        {
            var objetivo = currentWaypoint.position; objetivo.Y = transform.position.Y;
            var local = transform.InverseTransformPoint(objetivo);
            float largo = local.Length();
            inputSteer = largo > 1e-4f ? local.X / largo : 0f;
        }
        control.steer = inputSteer;
        if (debeAcelerar && !cogiendoCurva)
        {
            control.gas = Speed < maxSpeed ? 1f : 0f;
            engineRPM = MathX.Lerp(minimumEngineRPM, maximumEngineRPM, MathX.Clamp01(Speed / maxSpeed));
            volumen = MathX.Lerp(minimumVolume, maximumVolume, engineRPM);
            tono = MathX.Lerp(minimumPitch, maximumPitch, engineRPM / maximumEngineRPM);
        }
        else control.gas = 0f;
        if (debeFrenar)
        {
            control.brake = 1; Luces(true);
            volumen = 0.2f; tono = minimumPitch;
            if (Speed <= 10f && forwardObstacle)
            {
                control.brake = 0; Luces(false);
                miEstado = backState;
            }
        }
        else if (!cogiendoCurva) { control.brake = 0; Luces(false); }
        bool cerca = Delante(5f, nonLimitsLayers);
        debeFrenar = cerca; debeAcelerar = !cerca;
    }

    /// <summary>Backing out with the wheels turned away from the waypoint until 8 m ahead are clear.</summary>
    public void backState()
    {
        if (!Delante(8f, nonLimitsLayers)) { miEstado = raceState; control.reverse = false; return; }
        control.reverse = true;
        control.gas = 1f;
        control.steer = -inputSteer;
    }

    /// <summary>Broken: full brakes, the engine dying away.</summary>
    public void brokenCarState()
    {
        control.brake = 1;
        volumen = Math.Clamp(MathX.Lerp(volumen, 0, 0.9f), 0.1f, 1f);
        tono = Math.Clamp(MathX.Lerp(tono, minimumPitch, 0.9f), minimumPitch, maximumPitch);
    }

    /// <summary>The traffic car's own torque rules: front-wheel drive and steering, brakes on all four.</summary>
    void aplicar()
    {
        float motor = engineTorque * 3.2f * (control.reverse ? -0.5f : 0.5f) * control.gas;
        float giro = Math.Clamp(control.steer * 40f, -45f, 45f);
        foreach (var w in new[] { steering_Wheel_fl, steering_Wheel_fr })
        {
            if (w == null) continue;
            w.motorTorque = motor; w.steerAngle = giro;
        }
        foreach (var w in Ruedas) if (w != null) w.brakeTorque = brakeTorque * 0.25f * control.brake;
        salidaAudio?.Invoke(volumen, tono);
    }

    bool Delante(float largo, int capas)
    {
        var f = transform.forward;
        foreach (var o in new[] { POR, PORR, PORL })
            if (o != null && Physics.Raycast(o.position, f, out _, largo, capas, false, rigid)) return true;
        return false;
    }

    void Luces(bool on) => salud.luces(on);

    public void OnCollisionEnter(Collision collision)
    {
        if (!salud.golpe(collision)) return;
        StopAllCoroutines();
        recibirDaño(collision.impactSpeed);
    }

    public void recibirDaño(float daño)
    {
        if (salud.recibirDaño(daño)) miEstado = brokenCarState;
    }

    public float calcularPorcentaje() => salud.calcularPorcentaje();
}
