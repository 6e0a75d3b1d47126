using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;
using Carretera.Engine.Ui;

namespace Carretera.Ai;

/// <summary>
/// A computer opponent of the offline race: follows its route's waypoints, slows for the corner after
/// each one, steers round cars ahead, backs out when stuck against a wall, and stops when broken or past
/// the finish. Each physics step it works out a <see cref="ControlCoche"/> and applies it to its own wheels.
/// </summary>
public sealed class CochesIA : Component, ICollisionEnter, ITriggerEnter
{
    public delegate void estadoDelegado();

    public bool debeAcelerar = true;
    public bool debeGirar;
    public bool debeFrenar;
    public bool todoBien = true;
    public bool cogiendoCurva;
    public bool apoyoGiroSinObstaculos;
    public bool puedeElegirGiro = true;
    public WheelCollider steering_Wheel_fl, steering_Wheel_fr;
    public WheelCollider handBrake_Wheel_rl, handBrake_Wheel_rr;
    public GameObject body, puerta1, puerta2;
    public Rigidbody rigid;
    public Transform COM;
    public Transform POR, PORR, PORL;
    public float engineTorque = 300f;
    public float brakeTorque;
    public float peso;
    public float highSpeedSteerAngle = 160f;
    public float velocidadDeGiro = 10f;
    public int nonCarsLayers = Layers.Mask(Capas.Limites, Layers.Default);
    public int CarsLayers = Layers.Mask(Capas.CochesIA, Capas.Jugador);
    /// <summary>"Any layer" for the side and reversing rays: everything but the road surface, which they would otherwise catch on slopes.</summary>
    public int todasLasCapas = Physics.DefaultRaycastLayers & ~(1 << CapasMapa.Suelo);
    public bool forwardObstacle, backwardObstacle, rightObstacle, leftObstacle;
    public float waypointDetector = 40f;
    public float carDetector = 30f;
    public float Speed;
    public float maximumSpeed = 180f;
    public float currentSpeed;
    public float inputSteer;
    public GameObject waypointsContainer;
    public Transform[] waypoints = Array.Empty<Transform>();
    public Transform currentWaypoint;
    public int contadorWaypoints = 1;
    public estadoDelegado miEstado;
    public float engineRPM;
    public float minimumEngineRPM = 1500f, maximumEngineRPM = 7000f, maximumEngineRPMMarchaAtras = 2000f;
    public float volumen = 0.5f, pitch = 0.75f;
    public float minimumVolume = 0.1f, maximumVolume = 1.0f, minimumPitch = 0.75f, maximumPitch = 1.25f;
    public bool motorEncendido;
    public bool carreraComienza;
    /// <summary>Health, floating bar and brake lights: the car-health component every car someone else drives has.</summary>
    public SaludCoche salud => _salud ??= GetComponent<SaludCoche>() ?? gameObject.AddComponent<SaludCoche>();
    SaludCoche _salud;
    public float dureza { get => salud.dureza; set => salud.dureza = value; }
    public float durezaMax { get => salud.durezaMax; set => salud.durezaMax = value; }
    public GameObject canvasHealthBar { get => salud.canvasHealthBar; set => salud.canvasHealthBar = value; }
    public Slider healthBar { get => salud.healthBar; set => salud.healthBar = value; }
    public GameObject brakeLights { get => salud.brakeLights; set => salud.brakeLights = value; }
    /// <summary>Full health of the opponents' template, before the race sets its own.</summary>
    public const float DurezaPlantilla = 500f;

    /// <summary>What the opponent asks of its wheels this step.</summary>
    public ControlCoche control;
    /// <summary>Steer angle of the front wheels, degrees, −45..45 (the control carries it as a share of 45).</summary>
    public float anguloGiro;
    /// <summary>Gets the engine loudness and pitch each step (the scene wires it to the car's engine sound).</summary>
    public Action<float, float> sonidoMotor;
    /// <summary>Set when the opponent crossed the finish at the end of its route.</summary>
    public bool enMeta;
    /// <summary>Seconds spent asking for drive without moving; past <see cref="TiempoAtasco"/> the opponent backs out.</summary>
    public float atascado;
    /// <summary>Seconds of reversing still owed after being stuck.</summary>
    public float retroceso;
    public const float TiempoAtasco = 2f;
    /// <summary>Seconds without getting closer to the waypoint after which the opponent is put back on the route.</summary>
    public float tiempoRescate = 12f;
    /// <summary>Times the opponent was put back on the route.</summary>
    public int rescates;
    float mejorDistancia = float.MaxValue, sinProgreso, volcado;
    int waypointVigilado = -1;

    const float GiroMaximo = 45f;

    /// <summary>Aiming at the last waypoint: the next finish line it meets ends its race.</summary>
    public bool alFinalDeLaRuta => waypoints.Length > 1 && contadorWaypoints >= waypoints.Length - 1;

    /// <summary>Fits an opponent onto a car made from a template (before it wakes): wheels, markers and the wheel visuals.</summary>
    public static CochesIA Montar(GameObject raiz)
    {
        var c = raiz.GetComponent<CocheCreado>();
        var ia = raiz.AddComponent<CochesIA>();
        if (c == null) return ia;
        ia.steering_Wheel_fl = c.ruedas.ElementAtOrDefault(0); ia.steering_Wheel_fr = c.ruedas.ElementAtOrDefault(1);
        ia.handBrake_Wheel_rl = c.ruedas.ElementAtOrDefault(2); ia.handBrake_Wheel_rr = c.ruedas.ElementAtOrDefault(3);
        ia.body = c.body; ia.puerta1 = c.puerta1; ia.puerta2 = c.puerta2;
        ia.rigid = c.rigid; ia.brakeLights = c.brakeLights; ia.COM = c.COM;
        ia.POR = c.POR; ia.PORR = c.PORR; ia.PORL = c.PORL;
        for (int i = 0; i < c.ruedas.Length; i++)
        {
            var w = c.ruedas[i].gameObject.AddComponent<WheelIA>();
            w.wheelModel = c.modelosRuedas.ElementAtOrDefault(i);
            w._wheelCollider = c.ruedas[i];
        }
        ia.canvasHealthBar = BarraVidaFlotante.Crear(raiz, out var barra);
        ia.healthBar = barra;
        return ia;
    }

    public override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        if (durezaMax == 0) durezaMax = DurezaPlantilla;
        salud.llenar();
    }

    public override void Start()
    {
        miEstado ??= raceState;
        if (rigid != null)
        {
            peso = rigid.mass;
            rigid.maxAngularVelocity = 6f;
            if (COM != null) rigid.centerOfMass = COM.localPosition;
        }
        brakeLights?.SetActive(false);
    }

    /// <summary>Follows the route under <paramref name="wayContainer"/>; <paramref name="radios"/> holds each of its transforms' bend radius, the container's first (infinite: no bend).</summary>
    public void setWaypoint(GameObject wayContainer, int posicionParrilla, float[] radios)
    {
        waypointsContainer = wayContainer;
        var lista = new List<Transform> { wayContainer.transform };
        lista.AddRange(wayContainer.transform.Children);
        waypoints = lista.ToArray();
        contadorWaypoints = 1;
        currentWaypoint = waypoints.ElementAtOrDefault(contadorWaypoints) ?? wayContainer.transform;
        indiceObjetivo = Array.IndexOf(waypoints, currentWaypoint);
        tramo = 1;
        radiosCurva = radios ?? Array.Empty<float>();
        float? grados = posicionParrilla switch { 0 => 0f, 1 => 90f, 2 => 180f, 3 => -90f, _ => null };
        if (grados is float g && g != 0) transform.Rotate(new Vector3(0, g, 0));
    }

    public void setColor(Material material)
    {
        if (material == null) return;
        if (body?.GetComponent<MeshRenderer>() is MeshRenderer r) r.material = material;
        if (puerta1 != null && puerta2 != null)
            foreach (var p in new[] { puerta1, puerta2 })
                if (p.GetComponent<MeshRenderer>() is MeshRenderer rp) rp.material = material;
    }

    public override void FixedUpdate()
    {
        if (carreraComienza) cruzarMetaSinTrigger();
        if (enMeta && !parado) salirDeLaMeta();
        if (miEstado != null && carreraComienza) miEstado();
        if (carreraComienza && !parado && !enMeta) vigilarProgreso();

        avanzarTramo();
        if (carreraComienza) frenarParaCurvas();
        if (cogiendoCurva)
        {
            if (Speed > velocidadCurva) { luces(true); control.brake = 1f; }
            else { control.brake = 0f; luces(false); cogiendoCurva = false; }
        }

        forwardObstacle = rayosDelante(5f, nonCarsLayers);
        // Side rays start at the car's centre, raised to the height of the front ray origins so the road does not catch them.
        var centro = transform.position + transform.up * (POR?.localPosition.Y ?? 0.5f);
        rightObstacle = rayo(centro, transform.right, 5f, nonCarsLayers) || rayo(centro, transform.right, 5f, todasLasCapas);
        leftObstacle = rayo(centro, -transform.right, 5f, nonCarsLayers) || rayo(centro, -transform.right, 5f, todasLasCapas);

        if (currentWaypoint != null && alcanzado(currentWaypoint.position))
        {
            currentWaypoint = waypoints[contadorWaypoints];
            indiceObjetivo = contadorWaypoints;
            if (contadorWaypoints < waypoints.Length - 1) contadorWaypoints++;
            currentSpeed = Speed;
        }

        Speed = (rigid?.velocity.Length() ?? 0f) * 3.6f;
        float q = MathF.Round(Speed * engineTorque / MathF.Max(peso, 1f) * 0.5f, MidpointRounding.ToEven);
        waypointDetector = Math.Clamp(q, 10f, 200f);
        carDetector = Math.Clamp(q, 30f, 200f);

        aplicar();
    }

    // Within the detector, or just gone past it: a car that misses a point by a little drives on instead of circling back.
    // Far out it moves on only if the way to the next point is clear, so a tight bend is not cut across its barrier.
    bool alcanzado(Vector3 punto)
    {
        float d = Vector3.Distance(transform.position, punto);
        bool pasado = d < waypointDetector + 15f && transform.InverseTransformPoint(punto).Z < 0;
        if (!pasado && d >= waypointDetector) return false;
        if (pasado || d < AlcanceSeguro) return true;
        // The way is clear for the car's whole width: from the middle and from both front corners.
        var siguiente = waypoints[contadorWaypoints].position;
        foreach (var desde in new[] { transform.position + transform.up * (POR?.localPosition.Y ?? 0.5f), PORL?.position ?? transform.position, PORR?.position ?? transform.position })
        {
            var hacia = new Vector3(siguiente.X, desde.Y, siguiente.Z) - desde;
            if (hacia.LengthSquared() > 1e-4f && Physics.Raycast(desde, Vector3.Normalize(hacia), out _, hacia.Length(), nonCarsLayers, false, rigid)) return false;
        }
        return true;
    }

    const float AlcanceSeguro = 10f;

    /// <summary>Speed to slow to for the bend ahead, km/h.</summary>
    public float velocidadCurva = 60f;
    /// <summary>Per waypoint, the radius a driver takes through its bend (infinite on a straight), from the route.</summary>
    public float[] radiosCurva = Array.Empty<float>();
    int indiceObjetivo = 1;
    /// <summary>The waypoint that ends the stretch of route the car is on now (the target may be far ahead of it at speed).</summary>
    int tramo = 1;

    // Along the route: past the end of its stretch, the car is on the next one.
    void avanzarTramo()
    {
        while (tramo < waypoints.Length - 1)
        {
            var a = waypoints[tramo - 1].position; var ab = Plano(waypoints[tramo].position - a);
            if (ab.LengthSquared() > 1e-4f && Vector3.Dot(Plano(transform.position - a), ab) < ab.LengthSquared()) break;
            tramo++;
        }
    }

    /// <summary>Speed at which the opponent stops driving harder, km/h: its strength as a straight-line speed, each step of strength worth a little less.</summary>
    public float velocidadPunta => PuntaDeReferencia * MathF.Pow(MathF.Max(engineTorque, 0f) / ParDeReferencia, 0.75f);
    /// <summary>Sideways pull it dares in a bend, m/s²: the bolder its handling, the closer to what the tyres hold.</summary>
    public float agarreCurva => MathX.Lerp(AgarreMinimo, AgarreMaximo, (highSpeedSteerAngle - 60f) / 300f) * agarreNeumaticos;
    /// <summary>Its own tyres' sideways grip against a saloon's: a van holds less, a sports car more.</summary>
    float agarreNeumaticos => steering_Wheel_fl != null ? steering_Wheel_fl.sidewaysFriction.stiffness / AgarreSedan : 1f;
    const float AgarreSedan = 1.5f;
    /// <summary>Deceleration it counts on when it judges where to brake, m/s²: the stronger its brakes, the later.</summary>
    public float frenadaPrevista => MathX.Lerp(FrenadaMinima, FrenadaMaxima, (brakeTorque - 9000f) / 6000f);
    const float PuntaDeReferencia = 150f, ParDeReferencia = 900f, AgarreMinimo = 6.25f, AgarreMaximo = 13f, FrenadaMinima = 8f, FrenadaMaxima = 12f;
    /// <summary>Metres before a bend's waypoint where the bend begins (half the spacing of the route's points).</summary>
    const float EntradaCurva = 15f;

    /// <summary>The speed it takes the bend of waypoint <paramref name="i"/> at, km/h (infinite on a straight).</summary>
    public float velocidadEnCurva(int i) =>
        i >= 0 && i < radiosCurva.Length && !float.IsPositiveInfinity(radiosCurva[i]) ? MathF.Sqrt(agarreCurva * radiosCurva[i]) * 3.6f : float.PositiveInfinity;

    // Brakes for a bend ahead that it cannot take at its speed, once the bend is within the distance it needs to slow
    // down (with a moment to react); straights and bends it can take flat out never make it brake.
    void frenarParaCurvas()
    {
        if (cogiendoCurva || currentWaypoint == null || radiosCurva.Length == 0 || tramo >= waypoints.Length) return;
        float v = Speed / 3.6f, a = frenadaPrevista;
        float alcance = v * v / (2f * a) + v * TiempoReaccion + EntradaCurva;
        float d = Plano(waypoints[tramo].position - transform.position).Length();
        for (int i = tramo; i < waypoints.Length && d <= alcance; i++)
        {
            if (i > tramo) d += Plano(waypoints[i].position - waypoints[i - 1].position).Length();
            float vc = velocidadEnCurva(i);
            if (Speed <= vc) continue;
            float vcm = vc / 3.6f;
            // downhill the brakes fight the slope as well: it needs more road to slow down
            float cuesta = d > 1f ? (waypoints[i].position.Y - transform.position.Y) / d : 0f;
            float frenada = MathF.Max(2f, a + 9.81f * Math.Clamp(cuesta, -0.3f, 0f));
            if ((v * v - vcm * vcm) / (2f * frenada) + v * TiempoReaccion >= d - EntradaCurva)
            {
                velocidadCurva = cogiendoCurva ? MathF.Min(velocidadCurva, vc) : vc;
                cogiendoCurva = true;
            }
        }
    }

    const float TiempoReaccion = 0.3f;

    /// <summary>The speed of the bend it is in now, km/h: the one of the point ending its stretch (past a bend's tightest point it opens up).</summary>
    float velocidadAqui => enMeta ? VelocidadMeta : velocidadEnCurva(tramo);

    static Vector3 Plano(Vector3 v) => new(v.X, 0, v.Z);

    // The point it steers for: a stretch ahead along the line from the last waypoint through the next ones, longer the
    // faster it goes, so it follows the road round a bend instead of cutting straight across its inside to the point.
    Vector3 guia()
    {
        if (waypoints.Length < 2) return currentWaypoint.position;
        int i = Math.Clamp(tramo, 1, waypoints.Length - 1);
        float resto = Math.Clamp(Speed / 3.6f * TiempoGuia, GuiaMinima, GuiaMaxima);
        var a = waypoints[i - 1].position; var b = waypoints[i].position;
        var ab = Plano(b - a);
        float t = ab.LengthSquared() > 1e-4f ? Math.Clamp(Vector3.Dot(Plano(transform.position - a), ab) / ab.LengthSquared(), 0f, 1f) : 1f;
        var desde = a + (b - a) * t;
        // Off the line (pushed wide, squeezed to the inside): the point is nearer, so it comes back onto the road first.
        float fuera = Plano(transform.position - desde).Length();
        resto = MathF.Max(GuiaVuelta, resto - 1.5f * fuera);
        for (int k = i; k < waypoints.Length; k++)
        {
            var hasta = waypoints[k].position;
            float tramo = Plano(hasta - desde).Length();
            if (tramo >= resto) return desde + (hasta - desde) * (resto / tramo);
            resto -= tramo; desde = hasta;
        }
        return desde;
    }

    const float TiempoGuia = 0.8f, GuiaMinima = 8f, GuiaMaxima = 30f, GuiaVuelta = 4f;

    /// <summary>Whether the point it steers for lies ahead of its nose, within 30° either side.</summary>
    bool haciaGuia;

    // The lateral direction to the point it steers for, −1..1, as the design aims at its waypoint.
    void apuntar()
    {
        if (currentWaypoint == null) return;
        var destino = guia();
        destino.Y = transform.position.Y;
        var local = transform.InverseTransformPoint(destino);
        float largo = local.Length();
        inputSteer = largo > 1e-4f ? local.X / largo : 0f;
        haciaGuia = local.Z > 0 && MathF.Abs(inputSteer) < 0.5f;
    }

    void raceState()
    {
        // Pushing on the spot (hooked on a wall or another car where no ray sees it): back out for a moment.
        atascado = control.gas > 0 && !control.reverse && Speed < 2f ? atascado + Time.fixedDeltaTime : 0f;
        if (atascado > TiempoAtasco) { atascado = 0; retroceso = TiempoRetroceso(); miEstado = backState; return; }
        apuntar();
        if (!debeGirar) anguloGiro = inputSteer * 40f;

        // Flat out up to its top speed, and in a bend up to the bend's speed: above either it lifts and coasts.
        if (debeAcelerar && !cogiendoCurva && Speed < velocidadPunta && Speed < velocidadAqui)
        {
            engineRPM = MathX.Lerp(minimumEngineRPM, maximumEngineRPM, Speed / maximumSpeed);
            control.gas = 1f; control.reverse = false;
            volumen = MathX.Lerp(minimumVolume, maximumVolume, engineRPM);
            pitch = MathX.Lerp(minimumPitch, maximumPitch, engineRPM / maximumEngineRPM);
        }
        else
        {
            control.gas = 0f;
            volumen = 0.5f; pitch = minimumPitch;
        }

        if (!cogiendoCurva)
        {
            if (debeGirar)
            {
                if (rightObstacle && !leftObstacle) girar(-velocidadDeGiro);
                else if (leftObstacle && !rightObstacle) girar(velocidadDeGiro);
                else if (!leftObstacle && !rightObstacle) girar(apoyoGiroSinObstaculos ? -velocidadDeGiro : velocidadDeGiro);
            }

            if (debeFrenar)
            {
                control.brake = 1f; luces(true);
                if (Speed <= 10f && forwardObstacle)
                {
                    control.brake = 0f; luces(false);
                    miEstado = backState; atascado = 0; retroceso = TiempoRetroceso();
                }
            }
            else { control.brake = 0f; luces(false); }

            var up = transform.up;
            var adelante = transform.forward;
            if (rayo(PORR, adelante, carDetector, CarsLayers) || rayo(PORR, Vector3.Transform(adelante, Quaternion.CreateFromAxisAngle(up, 10f * MathX.Deg2Rad)), carDetector, CarsLayers))
                girar(-velocidadDeGiro);
            else if (rayo(PORL, adelante, carDetector, CarsLayers) || rayo(PORL, Vector3.Transform(adelante, Quaternion.CreateFromAxisAngle(up, -10f * MathX.Deg2Rad)), carDetector, CarsLayers))
                girar(velocidadDeGiro);
            else if (rayo(POR, adelante, carDetector, CarsLayers))
            {
                debeGirar = true;
                if (puedeElegirGiro) StartCoroutine(elegirGiroSinObstaculos());
            }
            else debeGirar = false;
        }

        if (rayosDelante(5f, nonCarsLayers)) { debeFrenar = true; debeAcelerar = false; }
        else { debeFrenar = false; debeAcelerar = true; }
        // Only off the grid, where four cars start side by side and one may still be standing; later the usual avoiding rules drive.
        tiempoCarrera += Time.fixedDeltaTime;
        if (tiempoCarrera < SalidaSegundos) frenarPorCocheDelante();
        else noEmbestir();
    }

    float tiempoCarrera;
    const float SalidaSegundos = 10f;

    /// <summary>Metres to a car just ahead of the nose (straight or slightly to either side), or null.</summary>
    public float? cocheDelante;
    float esperaCoche;
    const float EsperaMaxima = 3f;

    // Steering round a car only works with room to spare: closer than it takes to stop, lift off and brake instead of
    // running into it (a car still on the grid, one braking for a bend). Crawling, it edges round on full lock, away from it.
    void frenarPorCocheDelante()
    {
        // A car close alongside: never turn into it (passing a car, or the cars beside it on the grid).
        var centro = transform.position + transform.up * (POR?.localPosition.Y ?? 0.5f);
        if (rayo(centro, transform.right, 2.2f, CarsLayers) || rayo(PORR?.position ?? centro, transform.right, 1.4f, CarsLayers)) anguloGiro = MathF.Min(anguloGiro, 0f);
        if (rayo(centro, -transform.right, 2.2f, CarsLayers) || rayo(PORL?.position ?? centro, -transform.right, 1.4f, CarsLayers)) anguloGiro = MathF.Max(anguloGiro, 0f);
        cocheDelante = distanciaCoche(transform.forward, out float lado, out float suVelocidad);
        if (cocheDelante is not float d) return;
        // What matters is how fast the gap closes: a car ahead going as fast is no reason to brake.
        float v = MathF.Max(0f, Speed / 3.6f - suVelocidad);
        float parada = 2f + v * 0.3f + v * v / 12f;
        if (d > parada) return;
        bool avanzar = Speed <= 6f && d > 2.5f;
        // Held up for long (a car parked there, two cars nose to nose): stop waiting and let the usual ways out work.
        esperaCoche = Speed <= 6f ? esperaCoche + Time.fixedDeltaTime : 0f;
        if (esperaCoche > EsperaMaxima) { if (esperaCoche > 2f * EsperaMaxima) esperaCoche = 0f; return; }
        control.gas = avanzar ? 0.25f : 0f;
        control.brake = avanzar ? 0f : 1f;
        luces(!avanzar);
        if (Speed <= 6f) anguloGiro = lado > 0 ? -GiroMaximo : GiroMaximo;
    }

    // Racing on, it still never runs into the back of a car braking ahead (for a bend, after a knock): closing on one
    // faster than it could shed in the gap left, it lifts and brakes.
    void noEmbestir()
    {
        if (distanciaCoche(transform.forward, out _, out float suVelocidad) is not float d) return;
        float cierre = Speed / 3.6f - suVelocidad;
        if (cierre < 3f || d > cierre * cierre / (2f * FrenadaMinima) + 4f) return;
        control.gas = 0f; control.brake = 1f; luces(true);
    }

    float? distanciaCoche(Vector3 adelante, out float lado, out float suVelocidad)
    {
        float? menor = null;
        lado = 0; suVelocidad = 0;
        var up = transform.up;
        foreach (var (origen, giro) in new[] { (POR, 0f), (PORR, 0f), (PORL, 0f), (PORR, 12f), (PORL, -12f) })
        {
            if (origen == null) continue;
            var dir = giro == 0 ? adelante : Vector3.Transform(adelante, Quaternion.CreateFromAxisAngle(up, giro * MathX.Deg2Rad));
            if (!Physics.Raycast(origen.position - dir * RetrocesoRayo, dir, out var hit, carDetector + RetrocesoRayo, CarsLayers, false, rigid)) continue;
            float d = hit.distance - RetrocesoRayo;
            if (menor is float m && m <= d) continue;
            menor = d;
            lado = transform.InverseTransformPoint(hit.point).X;
            suVelocidad = hit.rigidbody is Rigidbody otro ? MathF.Max(0f, Vector3.Dot(otro.velocity, adelante)) : 0f;
        }
        return menor;
    }

    IEnumerator elegirGiroSinObstaculos()
    {
        puedeElegirGiro = false;
        apoyoGiroSinObstaculos = Rng.Range(1, 3) == 1;
        yield return new WaitForSeconds(3f);
        puedeElegirGiro = true;
    }

    float ultimoRetroceso = float.NegativeInfinity;
    int retrocesosSeguidos;

    // Backing out again soon after the last time means the way it took was no way out: each time it backs further.
    float TiempoRetroceso()
    {
        retrocesosSeguidos = Time.time - ultimoRetroceso < 12f ? Math.Min(retrocesosSeguidos + 1, 3) : 0;
        ultimoRetroceso = Time.time;
        return 1.5f * (1 + retrocesosSeguidos);
    }

    void backState()
    {
        retroceso -= Time.fixedDeltaTime;
        // Not moving backwards either (wedged against a barrier or a car behind): try forwards again.
        atascado = Speed < 1f ? atascado + Time.fixedDeltaTime : 0f;
        if (atascado > TiempoAtasco) { atascado = 0; retroceso = 0; miEstado = raceState; debeFrenar = false; debeAcelerar = true; return; }
        // Clear ahead; or, between rails too close for 8 m ever to clear, turned back towards its way (a three-point turn);
        // or backing away from a car that keeps coming, which is no way out either: drive on.
        apuntar();
        if (retroceso <= 0 && (!rayosDelante(8f, todasLasCapas) || (retroceso < -RetrocesoExtra / 2 && haciaGuia && !rayosDelante(3f, todasLasCapas)) || retroceso < -RetrocesoExtra))
        {
            miEstado = raceState;
            debeFrenar = false; debeAcelerar = true; atascado = 0;
            return;
        }
        engineRPM = MathX.Lerp(minimumEngineRPM, maximumEngineRPMMarchaAtras, Speed / maximumSpeed);
        // backing out at a walking pace: backwards at speed it would only lose its way
        control.gas = Speed < VelocidadRetroceso ? 1f : 0f; control.reverse = true; control.brake = 0f;
        anguloGiro = inputSteer * -40f;
    }

    const float RetrocesoExtra = 3f, VelocidadRetroceso = 15f;

    void brokenCarState()
    {
        control.brake = 1f;
        volumen = Math.Clamp(MathX.Lerp(volumen, 0f, 0.9f), 0.1f, 1.0f);
        pitch = Math.Clamp(MathX.Lerp(pitch, minimumPitch, 0.9f), minimumPitch, maximumPitch);
    }

    /// <summary>Whether the opponent has stopped for good (broken or past the finish).</summary>
    public bool parado => miEstado == brokenCarState;
    public bool marchaAtras => miEstado == backState;

    /// <summary>Drive on the front wheels, brakes on all four, steering on the front pair: the opponent's own torque rules.</summary>
    void aplicar()
    {
        control.steer = Math.Clamp(anguloGiro / GiroMaximo, -1f, 1f);
        float par = engineTorque * 3.2f * 0.5f * MathX.Clamp01(control.gas) * (control.reverse ? -1f : 1f);
        float frenoRueda = brakeTorque * 0.25f * MathX.Clamp01(control.brake);
        foreach (var w in new[] { steering_Wheel_fl, steering_Wheel_fr })
        {
            if (w == null) continue;
            w.steerAngle = control.steer * GiroMaximo;
            w.motorTorque = Traccion.Agarrable(w, par);
        }
        foreach (var w in new[] { steering_Wheel_fl, steering_Wheel_fr, handBrake_Wheel_rl, handBrake_Wheel_rr })
            if (w != null) w.brakeTorque = frenoRueda;
        sonidoMotor?.Invoke(volumen, pitch);
    }

    // A swerve of the full step is for town speeds: faster, the same step would throw the car off the road, so it shrinks.
    void girar(float grados) => anguloGiro = Math.Clamp(anguloGiro + grados * MathF.Min(1f, VelocidadGiroPleno / MathF.Max(Speed, 1f)), -GiroMaximo, GiroMaximo);

    const float VelocidadGiroPleno = 40f;

    void luces(bool on) => salud.luces(on);

    bool rayosDelante(float largo, int capas) =>
        rayo(POR, transform.forward, largo, capas) || rayo(PORR, transform.forward, largo, capas) || rayo(PORL, transform.forward, largo, capas);

    // Rays start a metre back inside the car's own body (which they ignore), so a nose already against a wall still sees it.
    bool rayo(Transform origen, Vector3 dir, float largo, int capas) => origen != null && rayo(origen.position - dir * RetrocesoRayo, dir, largo + RetrocesoRayo, capas);

    const float RetrocesoRayo = 1f;

    bool rayo(Vector3 origen, Vector3 dir, float largo, int capas) => Physics.Raycast(origen, dir, out _, largo, capas, false, rigid);

    public void OnCollisionEnter(Collision collision)
    {
        if (!salud.golpe(collision)) return;
        StopAllCoroutines(); // a pending choice of way round a car ahead goes too
        recibirDaño(collision.impactSpeed);
        Debug.Log("IA: " + (rigid?.velocity.Length() ?? 0f));
    }

    public void recibirDaño(float daño)
    {
        if (salud.recibirDaño(daño)) miEstado = brokenCarState;
    }

    // Last resort when backing out does not help (trapped behind a barrier, on its side): back on the route at the last point reached.
    void vigilarProgreso()
    {
        if (currentWaypoint == null || waypoints.Length < 2) return;
        // On its side or its roof there is nothing to back out of: it goes back on the route after two seconds.
        volcado = transform.up.Y < 0.3f ? volcado + Time.fixedDeltaTime : 0f;
        float d = Vector3.Distance(transform.position, currentWaypoint.position);
        if (volcado < 2f && (contadorWaypoints != waypointVigilado || d < mejorDistancia - 2f)) { waypointVigilado = contadorWaypoints; mejorDistancia = d; sinProgreso = 0; return; }
        sinProgreso += Time.fixedDeltaTime;
        if (sinProgreso < tiempoRescate && volcado < 2f) return;
        var desde = sueloEn(waypoints[Math.Max(0, contadorWaypoints - 2)].position, rigid);
        // Nobody may see a car jump: it waits until both where it is and where it goes are out of sight and away from the player.
        if (aLaVista(transform.position) || aLaVista(desde)) return;
        volcado = 0;
        sinProgreso = 0; mejorDistancia = float.MaxValue;
        Debug.Log("IA: " + name + " put back on the route at waypoint " + (contadorWaypoints - 1) + " from " + transform.position);
        var hacia = currentWaypoint.position - desde; hacia.Y = 0;
        float rumbo = hacia.LengthSquared() > 1e-4f ? MathF.Atan2(hacia.X, hacia.Z) * MathX.Rad2Deg : transform.eulerAngles.Y;
        transform.position = desde + Vector3.UnitY * 0.4f;
        transform.rotation = MathX.Euler(0, rumbo, 0);
        rigid?.Stop();
        miEstado = raceState; atascado = 0; retroceso = 0; debeFrenar = false; debeAcelerar = true; cogiendoCurva = false;
        tramo = Math.Clamp(contadorWaypoints - 1, 1, waypoints.Length - 1);
        rescates++;
    }

    /// <summary>Closer than this to the player's car, a put-back would be seen however the camera looks, metres.</summary>
    public const float DistanciaRescate = 60f;
    Transform jugador;

    /// <summary>Whether the player could see a car at <paramref name="p"/>: near the player's car, or inside the camera's view.</summary>
    public bool aLaVista(Vector3 p) => VistaJugador.Ve(p, DistanciaRescate, jugador ??= GameObject.FindWithTag("PlayerCar")?.transform);

    /// <summary>
    /// The road under a waypoint: the highest of a few short rays from just above it, so a ray slipping
    /// through a seam of the road never puts the car on the ground under a bridge or a raised road.
    /// </summary>
    public static Vector3 sueloEn(Vector3 punto, Rigidbody ignorar)
    {
        float? mejor = null;
        foreach (var d in new[] { Vector3.Zero, new Vector3(0.37f, 0, 0.21f), new Vector3(-0.29f, 0, 0.33f), new Vector3(0.13f, 0, -0.41f), new Vector3(-0.31f, 0, -0.27f) })
            if (Physics.Raycast(punto + d + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var hit, 4f, Physics.DefaultRaycastLayers, false, ignorar))
                mejor = MathF.Max(mejor ?? float.MinValue, hit.point.Y);
        return new Vector3(punto.X, mejor ?? punto.Y, punto.Z);
    }

    public float calcularPorcentaje() => salud.calcularPorcentaje();

    public void OnTriggerEnter(Collider other)
    {
        var tag = other.gameObject?.tag;
        if ((tag == "MetaEnemigos" || tag == "Meta") && alFinalDeLaRuta && !enMeta) llegar();
    }

    /// <summary>The finish line of its route, when the race gives one.</summary>
    public Transform lineaMeta;
    /// <summary>Told once when it finishes, by the line's trigger or by crossing the line beside it.</summary>
    public Action alCruzarLaMeta;

    void llegar()
    {
        enMeta = true;
        puntoMeta = transform.position; tiempoMeta = 0;
        velocidadCurva = VelocidadMeta; cogiendoCurva = true;
        alCruzarLaMeta?.Invoke();
    }

    // Squeezed round cars stopped past the line, or caught on the last points only after the line: the trigger missed it,
    // and with the last point behind it would turn back and wander there for good.
    void cruzarMetaSinTrigger()
    {
        if (enMeta || lineaMeta == null || !alFinalDeLaRuta) return;
        // the way the race crosses the line: its last stretch, which runs through the line to the point past it
        var sentido = Plano(waypoints[^1].position - waypoints[^2].position);
        var d = Plano(transform.position - lineaMeta.position);
        if (Vector3.Dot(d, sentido) > 0 && d.Length() < AlcanceMeta) llegar();
    }

    const float AlcanceMeta = 40f;

    // Stopped on the line it would keep the cars behind from crossing it: it rolls clear at a crawl first, then stops.
    void salirDeLaMeta()
    {
        tiempoMeta += Time.fixedDeltaTime;
        if (Vector3.Distance(transform.position, puntoMeta) >= RecorridoMeta || tiempoMeta > TiempoMeta) miEstado = brokenCarState;
    }

    Vector3 puntoMeta;
    float tiempoMeta;
    const float RecorridoMeta = 15f, VelocidadMeta = 20f, TiempoMeta = 6f;
}
