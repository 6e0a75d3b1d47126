/*
 * Keeps the camera behind playerCar. Start waits for the end of a frame and, if no car has been
 * assigned, finds one by tag and passes it to setStart, which begins the opening descent. That
 * coroutine lowers height, while LateUpdate damps yaw and distance and has Colocar place the
 * camera. banderaAnimInicial decides which of the two sets height.
 */
using System.Collections;
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>
/// The chase camera: behind the player's car with a damped swing, closer when a wall is in the way,
/// further back and lower with speed, and a descent from above when the race opens.
/// </summary>
public sealed class KRZ_Camera : Component
{
    public Transform playerCar;
    public float speed;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float heightFija = 2.5f;
    public bool useCameraCollision = true;
    public float closerRadius = 0.2f;
    public float closerSnapLag = 0.2f;
    public float lookAtHeight = 0.8f;
    public float rotationSnapTime = 0.3f;
    public float distanceSnapTime, distanceMultiplier;
    public Vector3 lookAtVector;
    public float usedDistance;
    public float wantedRotationAngle, currentRotationAngle;
    public float wantedHeight, currentHeight;
    public Quaternion currentRotation;
    public Vector3 wantedPosition;
    public float currentDistance;
    public float yVelocity, zVelocity;
    public float targetDistance;
    public bool banderaAnimInicial = true;
    /// <summary>Layers that block the view (walls and scenery; not the camera's own layer).</summary>
    public int capasVista = Physics.DefaultRaycastLayers & ~(1 << Capas.Camara);

    KRZ_Drivetrain drivetrainCoche;

    public override void Awake() => height = 10f;

    public override void Start()
    {
        lookAtVector = new Vector3(0, lookAtHeight, 0);
        currentDistance = distance;
        StartCoroutine(BuscarCoche());
    }

    IEnumerator BuscarCoche()
    {
        // Gives other code the rest of the frame to assign playerCar; the tag search is a
        // fallback.
        yield return new WaitForEndOfFrame();
        if (playerCar != null) yield break;
        var coche = GameObject.FindWithTag("PlayerCar");
        if (coche != null) setStart(coche.transform);
    }

    /// <summary>Follows <paramref name="player"/> and opens with the descent from above.</summary>
    public void setStart(Transform player)
    {
        playerCar = player;
        drivetrainCoche = player?.gameObject.GetComponent<KRZ_Drivetrain>();
        // Ends a descent still running, since two at once would lower height twice as fast.
        StopAllCoroutines();
        StartCoroutine(animacionCamaraInicial());
    }

    public float getIntervaloVelocidad() => speed / 100f;

    IEnumerator animacionCamaraInicial()
    {
        if (playerCar != null) { Colocar(); }
        banderaAnimInicial = true;
        // From the 10 set in Awake down to 2.1 takes about 2.6 seconds.
        while (height > 2.1f)
        {
            // Three metres a second (a twentieth a frame at 60), so a slow machine's frames do not stretch the descent.
            height -= 3f * Time.deltaTime;
            yield return null;
        }
        banderaAnimInicial = false;
    }

    public override void LateUpdate()
    {
        if (playerCar == null) return;
        // playerCar can be reassigned directly, as CambiarCoche does, so the cached drivetrain is
        // checked against it.
        if (drivetrainCoche == null || drivetrainCoche.gameObject != playerCar.gameObject) drivetrainCoche = playerCar.gameObject.GetComponent<KRZ_Drivetrain>();
        speed = drivetrainCoche?.speed ?? 0f;
        wantedHeight = playerCar.position.Y + height;
        wantedRotationAngle = playerCar.eulerAngles.Y;
        // Damps from the yaw the camera really has, carrying yVelocity between frames; the floor
        // keeps a zero time step out of the damping.
        currentRotationAngle = MathX.SmoothDampAngle(transform.eulerAngles.Y, wantedRotationAngle, ref yVelocity, rotationSnapTime, MathF.Max(Time.deltaTime, 1e-4f));

        targetDistance = distance;
        if (useCameraCollision)
        {
            // The ray follows the camera's own flattened backward direction, so it tests the side
            // the camera is on in mid-swing. Looking straight down leaves nothing to normalize,
            // and the car's back is used.
            var back = -transform.forward;
            back.Y = 0;
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -playerCar.forward;
            var rb = playerCar.gameObject.GetComponent<Rigidbody>();
            // A wall 4 m back gives a target of 3.8; hits on the car's own parts are ignored by
            // path.
            if (Physics.Raycast(playerCar.position + Vector3.UnitY * 0.5f, back, out var hit, distance, capasVista, false, rb)
                && !hit.transform.Path.StartsWith(playerCar.Path))
                targetDistance = hit.distance - closerRadius;
        }

        // Set after the ray, so the new reach counts from the next frame; 50 km/h gives 7.
        distance = MathX.Lerp(6f, 8f, speed / 100f);
        // Gives 2.5 at rest, 2 at 50 km/h and the floor of 1 from 150 km/h.
        if (!banderaAnimInicial) height = Math.Clamp(heightFija - speed / 100f, 1f, 2.5f);
        currentDistance = MathX.SmoothDamp(currentDistance, targetDistance, ref zVelocity, closerSnapLag * 0.3f, MathF.Max(Time.deltaTime, 1e-4f));
        Colocar();
    }

    void Colocar()
    {
        var p = playerCar.position;
        var offset = Vector3.Transform(new Vector3(0, 0, -currentDistance), MathX.Euler(0, currentRotationAngle, 0));
        // wantedHeight is 0 until LateUpdate first sets it, so an earlier placement works from the
        // car's height directly.
        wantedPosition = new Vector3(p.X, wantedHeight == 0 ? p.Y + height : wantedHeight, p.Z) + offset;
        transform.position = wantedPosition;
        transform.LookAt(p + lookAtVector);
    }
}
