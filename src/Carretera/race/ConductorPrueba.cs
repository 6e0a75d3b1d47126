using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Race;

/// <summary>
/// A steady test driver for the player's car: aims at the route's waypoints through the car-control
/// value, lifts for the corners and backs off a wall, so races can be finished without a person.
/// </summary>
public sealed class ConductorPrueba : Component
{
    public KRZ_Drivetrain drivetrain;
    public Transform[] waypoints = Array.Empty<Transform>();
    public int siguiente;
    public float alcance = 14f;
    public float velocidadCurva = 45f;
    float atascado, recuperando;

    public override void Start()
    {
        drivetrain ??= GetComponent<KRZ_Drivetrain>();
        if (GetComponent<KRZ_Inputs>() is KRZ_Inputs i) i.enabled = false;
    }

    /// <summary>Sideways pull it takes a marked bend with, and the deceleration it counts on to get there slow enough, m/s².</summary>
    public float agarreCurva = 8f, frenada = 7f;
    float[] radios = Array.Empty<float>();

    /// <summary>Follows the waypoints under <paramref name="contenedor"/>, in order.</summary>
    public void seguir(GameObject contenedor)
    {
        waypoints = contenedor.transform.Children.ToArray();
        radios = Curva.Radios(waypoints);
        siguiente = 0;
    }

    // The slowest a bend the route marks ahead needs it to be now, braking from here to the bend in a straight line.
    float limiteCurvas(Vector3 p, float kmh)
    {
        float v = kmh / 3.6f, limite = float.PositiveInfinity, d = Plano(waypoints[siguiente].position - p).Length();
        for (int i = siguiente; i < radios.Length && d < v * v / (2 * frenada) + 40f; i++)
        {
            if (i > siguiente) d += Plano(waypoints[i].position - waypoints[i - 1].position).Length();
            if (float.IsPositiveInfinity(radios[i])) continue;
            float vc = MathF.Sqrt(agarreCurva * radios[i]);
            limite = MathF.Min(limite, MathF.Sqrt(vc * vc + 2 * frenada * MathF.Max(0, d - 15f)) * 3.6f);
        }
        return limite;
    }

    public override void FixedUpdate()
    {
        if (drivetrain == null || waypoints.Length == 0) return;
        var p = transform.position;
        while (siguiente < waypoints.Length - 1 && Plano(waypoints[siguiente].position - p).Length() < alcance) siguiente++;
        var objetivo = vuelta(p) ?? waypoints[siguiente].position;
        rescatar(p, objetivo);
        var local = transform.InverseTransformPoint(new Vector3(objetivo.X, p.Y, objetivo.Z));
        float angulo = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * MathX.Rad2Deg;
        if (local.Z < 0) angulo = local.X >= 0 ? 90 : -90;
        var c = new ControlCoche { steer = Math.Clamp(angulo / 25f, -1f, 1f) };
        float kmh = drivetrain.speed;
        // Slower the more it must turn to reach the next point (after a spin, say), and slow enough for the bends the route marks ahead.
        float giro = MathF.Abs(angulo);
        float limite = MathF.Min(MathF.Max(velocidadCurva, 140f - 2.5f * giro), limiteCurvas(p, kmh));
        if (kmh > limite + 5f) c.brake = 0.5f;
        else c.gas = kmh > limite ? 0.3f : 1f;
        if (cocheDelante(kmh)) { c.gas = 0f; c.brake = 1f; }
        // Pressed against something: back out for a while with the wheel turned the other way (held brake reverses).
        if (recuperando > 0)
        {
            recuperando -= Time.fixedDeltaTime;
            c = new ControlCoche { brake = 1f, steer = -c.steer };
        }
        else if (drivetrain.carreraComienza && kmh < 3f && (atascado += Time.fixedDeltaTime) > 2f) { atascado = 0; recuperando = 2.5f; }
        else if (kmh > 10f) atascado = 0;
        drivetrain.control = c;
    }

    // A rival ahead that it closes on faster than it could shed in the gap (one braking for a bend): it brakes
    // instead of running into its back, as a clean driver would.
    bool cocheDelante(float kmh)
    {
        var desde = transform.position + transform.up * 0.6f;
        var adelante = transform.forward;
        float v = kmh / 3.6f;
        foreach (float grados in new[] { 0f, -6f, 6f })
        {
            var dir = grados == 0 ? adelante : Vector3.Transform(adelante, Quaternion.CreateFromAxisAngle(transform.up, grados * MathX.Deg2Rad));
            if (!Physics.Raycast(desde, dir, out var hit, AlcanceCoches, CapaRivales, false, cuerpo)) continue;
            float cierre = v - (hit.rigidbody is Rigidbody otro ? Vector3.Dot(otro.velocity, adelante) : 0f);
            if (cierre > 2f && hit.distance < cierre * cierre / (2 * frenada) + HuecoCoche) return true;
        }
        return false;
    }

    /// <summary>How far ahead it looks for rivals, and the gap from its centre it keeps to one (both cars' half lengths and a little), metres.</summary>
    const float AlcanceCoches = 60f, HuecoCoche = 6f;
    static readonly int CapaRivales = Layers.Mask(Capas.CochesIA);
    Rigidbody cuerpo => _cuerpo ??= GetComponent<Rigidbody>();
    Rigidbody _cuerpo;

    // Knocked well off the route: back onto it a little ahead first, so no gate on the way is missed by cutting across.
    Vector3? vuelta(Vector3 p)
    {
        if (siguiente == 0) return null;
        var a = waypoints[siguiente - 1].position; var b = waypoints[siguiente].position;
        var ab = Plano(b - a);
        if (ab.LengthSquared() < 1e-4f) return null;
        float t = Math.Clamp(Vector3.Dot(Plano(p - a), ab) / ab.LengthSquared(), 0f, 1f);
        var enRuta = a + (b - a) * t;
        if (Plano(p - enRuta).Length() < FueraDeRuta) return null;
        return enRuta + Vector3.Normalize(ab) * MathF.Min(8f, (1 - t) * ab.Length());
    }

    const float FueraDeRuta = 6f;

    float mejor = float.MaxValue, sinProgreso, volcado;
    int vigilado = -1;
    /// <summary>Times the driver was put back on the route.</summary>
    public int rescates;

    // Getting no closer to the next point for a long while (trapped behind a barrier): back on the route at the point before.
    void rescatar(Vector3 p, Vector3 objetivo)
    {
        if (!drivetrain.carreraComienza || drivetrain.cocheRoto) return;
        volcado = transform.up.Y < 0.3f ? volcado + Time.fixedDeltaTime : 0f;
        float d = Plano(objetivo - p).Length();
        if (volcado < 2f && (siguiente != vigilado || d < mejor - 2f)) { vigilado = siguiente; mejor = d; sinProgreso = 0; return; }
        if (((sinProgreso += Time.fixedDeltaTime) < 12f && volcado < 2f) || siguiente == 0) return;
        sinProgreso = 0; mejor = float.MaxValue; volcado = 0;
        var desde = CochesIA.sueloEn(waypoints[siguiente - 1].position, cuerpo);
        var hacia = Plano(objetivo - desde);
        transform.position = desde + Vector3.UnitY * 0.4f;
        transform.rotation = MathX.Euler(0, MathF.Atan2(hacia.X, hacia.Z) * MathX.Rad2Deg, 0);
        cuerpo?.Stop();
        recuperando = 0; atascado = 0; rescates++;
    }

    static Vector3 Plano(Vector3 v) => new(v.X, 0, v.Z);
}
