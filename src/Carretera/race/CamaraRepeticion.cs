using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Race;

/// <summary>How the replay looks at its car: from behind it, or from fixed points beside the road.</summary>
public enum ModoCamara { Persecucion, Pista }

/// <summary>
/// The replay's camera: behind the followed car with a damped swing, or at the trackside point nearest it,
/// cutting to the next point as the car draws away and zooming to keep it in frame. Runs in real time, so
/// it moves while the world stands still.
/// </summary>
public sealed class CamaraRepeticion : Component
{
    public Transform objetivo;
    public ModoCamara modo;
    /// <summary>Where the trackside cameras stand.</summary>
    public List<Vector3> puntos = new();
    public int puntoActual = -1;
    /// <summary>The field of view the chase uses (and the camera gets back when the replay ends).</summary>
    public float campoNormal = 60f;
    Vector3 velocidad;
    float rumbo, velocidadRumbo;
    bool saltar = true;

    /// <summary>The next frame places the camera at once instead of easing it there (a cut, a jump in time).</summary>
    public void Saltar() => saltar = true;

    public override void LateUpdate()
    {
        if (objetivo == null) return;
        float dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        var cam = GetComponent<Camera>();
        var coche = objetivo.position;
        if (modo == ModoCamara.Pista && ElegirPunto(coche))
        {
            transform.position = puntos[puntoActual];
            transform.LookAt(coche + Vector3.UnitY * 0.6f);
            // a far car is zoomed in on, so it stays about the same size in the frame
            float d = Vector3.Distance(puntos[puntoActual], coche);
            if (cam != null) cam.fieldOfView = Math.Clamp(2f * MathF.Atan(9f / MathF.Max(d, 1f)) * MathX.Rad2Deg, 14f, campoNormal);
            saltar = true;
            return;
        }
        if (cam != null) cam.fieldOfView = campoNormal;
        float deseado = objetivo.eulerAngles.Y;
        rumbo = saltar ? deseado : MathX.SmoothDampAngle(rumbo, deseado, ref velocidadRumbo, 0.3f, dt);
        var detras = Vector3.Transform(new Vector3(0, 0, -7.5f), MathX.Euler(0, rumbo, 0));
        var quiero = coche + detras + Vector3.UnitY * 2.4f;
        if (saltar) { transform.position = quiero; velocidad = Vector3.Zero; velocidadRumbo = 0; }
        else
        {
            var p = transform.position;
            float vx = velocidad.X, vy = velocidad.Y, vz = velocidad.Z;
            transform.position = new Vector3(MathX.SmoothDamp(p.X, quiero.X, ref vx, 0.08f, dt), MathX.SmoothDamp(p.Y, quiero.Y, ref vy, 0.15f, dt), MathX.SmoothDamp(p.Z, quiero.Z, ref vz, 0.08f, dt));
            velocidad = new Vector3(vx, vy, vz);
        }
        transform.LookAt(coche + Vector3.UnitY * 0.8f);
        saltar = false;
    }

    // The nearest point, kept until another is clearly nearer, so the cuts do not flicker; false when none is near enough.
    bool ElegirPunto(Vector3 coche)
    {
        if (puntos.Count == 0) return false;
        int mejor = 0;
        float dMejor = float.MaxValue;
        for (int i = 0; i < puntos.Count; i++)
        {
            float d = Vector3.DistanceSquared(puntos[i], coche);
            if (d < dMejor) { dMejor = d; mejor = i; }
        }
        dMejor = MathF.Sqrt(dMejor);
        if (puntoActual < 0 || puntoActual >= puntos.Count) puntoActual = mejor;
        else if (Vector3.Distance(puntos[puntoActual], coche) > dMejor + 15f) puntoActual = mejor;
        return Vector3.Distance(puntos[puntoActual], coche) < 140f;
    }

    /// <summary>Trackside points along a route's line: one every <paramref name="cada"/> metres, beside it on alternate sides, above the road.</summary>
    public static List<Vector3> PuntosDe(IReadOnlyList<Vector3> linea, float cada = 65f, float lado = 12f, float alto = 4.5f)
    {
        var puntos = new List<Vector3>();
        float andado = 0, siguiente = cada * 0.5f;
        for (int i = 1; i < linea.Count; i++)
        {
            var a = linea[i - 1]; var b = linea[i];
            var tramo = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            float largo = tramo.Length();
            if (largo < 1e-3f) continue;
            var derecha = new Vector3(tramo.Z, 0, -tramo.X) / largo;
            for (; siguiente <= andado + largo; siguiente += cada)
                puntos.Add(Vector3.Lerp(a, b, (siguiente - andado) / largo) + derecha * (puntos.Count % 2 == 0 ? lado : -lado) + Vector3.UnitY * alto);
            andado += largo;
        }
        return puntos;
    }
}
