/*
 * Builds a complete car in code from the meshes and measurements of its model. Instanciar creates
 * an inactive root, hangs the visible parts, colliders, body, markers and wheels on it, and
 * records the main ones in CocheCreado. The player's car then goes through Conduccion for its
 * drivetrain, inputs, effects and driver, while any other car gets anti-roll bars and loses its
 * KRZ_Wheel components. The alCrear callback runs just before the root is activated, so whatever
 * it adds wakes together with the rest.
 */
using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Physics;
using Carretera.Engine.Render;

namespace Carretera.Vehicle;

/// <summary>
/// How to make a car of one model: the player's, with the drivetrain family, or one driven by
/// someone else (computer or remote player), with its wheels only; the code that drives it adds itself.
/// </summary>
public sealed class PlantillaCoche
{
    public readonly nombreModelos modelo;
    public readonly bool esIA;
    public readonly string nombre;
    /// <summary>Runs on every car made from this template before it wakes (the driving code adds its components here).</summary>
    public Action<GameObject> alCrear;

    public PlantillaCoche(nombreModelos modelo, bool esIA)
    {
        this.modelo = modelo; this.esIA = esIA;
        // The model's name with an IA prefix for cars driven by someone else, such as IATaxi. A
        // model without its own case is called Sedan.
        nombre = (esIA ? "IA" : "") + modelo switch
        {
            nombreModelos.TODOCAMINO => "Todocamino", nombreModelos.TURISMO => "Turismo", nombreModelos.VAN => "Van",
            nombreModelos.AMBULANCIA => "Ambulancia", nombreModelos.POLICIA => "Policia", nombreModelos.TAXI => "Taxi",
            nombreModelos.DEPORTIVO => "Deportivo", _ => "Sedan",
        };
    }

    public override string ToString() => nombre;

    /// <summary>Makes a live car at a pose, painted with <paramref name="pintura"/> (or left white).</summary>
    public GameObject Instanciar(Vector3 posicion, Quaternion rotacion, Material pintura = null)
    {
        var m = MallaCoche.De(modelo);
        var f = m.forma;
        var raiz = new GameObject(nombre);
        raiz.SetActive(false); // everything is wired before the components wake
        raiz.tag = esIA ? "Untagged" : "PlayerCar";
        // Must be set before any part is added, because Pieza, Caja and Marca copy the layer of
        // their parent when they run.
        raiz.layer = esIA ? Capas.CochesIA : Capas.Jugador;
        raiz.transform.position = posicion;
        raiz.transform.rotation = rotacion;
        var coche = raiz.AddComponent<CocheCreado>();
        coche.modelo = modelo;

        coche.body = Pieza(raiz, "Carroceria", m.carroceria, pintura ?? new Material("Blanco", Color.White));
        Pieza(raiz, "Detalles", m.detalles, new Material("Detalles", Color.White));
        Pieza(raiz, "Luces", m.luces, new Material("Luces", Color.White, emissive: true));
        coche.brakeLights = Pieza(raiz, "LucesFreno", m.lucesFreno, new Material("LucesFreno", Color.White, emissive: true));
        // Starts dark; Conduccion hands this object to the drivetrain as its brake lights.
        coche.brakeLights.SetActive(false);
        // one cone for both lamps, a little down onto the road; lit only where the scene's lamps are
        var faros = new GameObject("Faros");
        faros.transform.SetParent(raiz.transform);
        faros.transform.localPosition = new Vector3(0, f.cintura - 0.2f, f.largo / 2 + 0.2f);
        faros.transform.localRotation = MathX.Euler(7, 0, 0);
        var cono = faros.AddComponent<Light>();
        cono.type = LightType.Spot; cono.color = new Color(1f, 0.93f, 0.78f); cono.intensity = 1.6f; cono.range = 38f; cono.spotAngle = 56f;

        // Colliders: the lower body and the glasshouse, clear of the road at rest.
        float zCab = (f.baseParabrisas + f.baseLuneta) / 2, largoCab = f.baseParabrisas - f.baseLuneta;
        // The box is raised and shortened so that its top stays at the waistline while its
        // underside gains clearance. With bajo 0.3 and cintura 0.9 the centre is 0.64 and the
        // height 0.52, spanning 0.38 to 0.9.
        Caja(raiz, "Chasis", new Vector3(0, (f.bajo + f.cintura) / 2 + 0.04f, 0), new Vector3(f.ancho, f.cintura - f.bajo - 0.08f, f.largo));
        // The ambulance's upper box runs from the tail to finTecho: with largo 5 and finTecho 1 it
        // is centred at -0.75 and 3.5 long, so from -2.5 to 1. Other models get a cabin between
        // the bases of the windscreen and rear window, narrowed on both sides and at least 0.5
        // long.
        if (modelo == nombreModelos.AMBULANCIA)
            Caja(raiz, "Caja", new Vector3(0, (f.cintura + f.techo) / 2, (-f.largo / 2 + f.finTecho) / 2), new Vector3(f.ancho, f.techo - f.cintura, f.finTecho + f.largo / 2));
        else
            Caja(raiz, "Cabina", new Vector3(0, (f.cintura + f.techo) / 2, zCab), new Vector3(f.ancho - 2 * f.entradaCabina, f.techo - f.cintura, MathF.Max(0.5f, largoCab)));
        // The sensor carries its own tag, different from the root's, so code that tests tags in a
        // trigger sees Player or Enemy here and not PlayerCar or Untagged.
        var sensor = new GameObject("Sensor") { tag = esIA ? "Enemy" : "Player", layer = raiz.layer };
        sensor.transform.SetParent(raiz.transform);
        var bs = sensor.AddComponent<BoxCollider>();
        // As a trigger it reports overlaps without pushing anything, and it is kept a little
        // smaller than the body in width and length.
        bs.isTrigger = true; bs.center = new Vector3(0, f.cintura, 0); bs.size = new Vector3(f.ancho * 0.9f, 0.6f, f.largo * 0.9f);

        var rb = raiz.AddComponent<Rigidbody>();
        rb.mass = AjusteCoche.pesoDe(modelo);
        rb.drag = 0.02f;
        rb.angularDrag = 0.05f;
        coche.rigid = rb;
        var sombra = raiz.AddComponent<BlobShadow>();
        sombra.size = new Vector2(f.ancho * 1.45f, f.largo * 1.22f);
        // The mask is inverted: the shadow may fall on every layer except these, which keeps it
        // off the cars themselves.
        sombra.groundMask = ~Layers.Mask(Layers.IgnoreRaycast, Capas.CochesIA, Capas.Jugador, Capas.Camara, Capas.CheckPoints);
        coche.COM = Marca(raiz, "COM", new Vector3(0, f.alturaCentroMasas, 0.05f));
        // The three POR markers lie 5 cm ahead of the nose, at the centre and 10 cm in from the
        // right and left sides.
        coche.POR = Marca(raiz, "POR", new Vector3(0, f.cintura - 0.2f, f.largo / 2 + 0.05f));
        coche.PORR = Marca(raiz, "PORR", new Vector3(f.ancho / 2 - 0.1f, f.cintura - 0.2f, f.largo / 2 + 0.05f));
        coche.PORL = Marca(raiz, "PORL", new Vector3(-f.ancho / 2 + 0.1f, f.cintura - 0.2f, f.largo / 2 + 0.05f));

        // Wheels: visible models first, then a physics wheel sized from each.
        var nombres = new[] { "RuedaDelanteraIzquierda", "RuedaDelanteraDerecha", "RuedaTraseraIzquierda", "RuedaTraseraDerecha" };
        var ruedas = new WheelCollider[4]; var modelos = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // The index fixes the corner: 0 front left, 1 front right, 2 rear left, 3 rear right.
            // For i = 2, x is -via / 2 and z is -batalla / 2. Conduccion relies on this order for
            // steering, handbrake and anti-roll.
            float x = (i % 2 == 0 ? -1 : 1) * f.via / 2, z = (i < 2 ? 1 : -1) * f.batalla / 2;
            var visible = Pieza(raiz, nombres[i], m.rueda, new Material("Rueda", Color.White));
            visible.transform.localPosition = new Vector3(x, f.radioRueda, z);
            modelos[i] = visible.transform;
            // The visible wheel is already in place here because the physics wheel is made from
            // it; its position is then set explicitly, 5 cm above the visible one.
            var wc = KRZ_CreateWheelCollider.CreateWheelCollider(raiz, visible);
            wc.transform.localPosition = new Vector3(x, f.radioRueda + 0.05f, z);
            wc.suspensionSpring = new JointSpring { spring = 35000f, damper = 3500f, targetPosition = 0.5f };
            // Tighter slip angles than the authoring defaults: the car answers the wheel sooner.
            var lateral = wc.sidewaysFriction; lateral.extremumSlip = 0.18f; lateral.asymptoteSlip = 0.6f; lateral.asymptoteValue = 0.85f;
            // The edited curve is assigned back whole, so the wheel receives the change even if
            // the property returns a copy. The same goes for the forward curve below.
            lateral.stiffness = Agarre(modelo); wc.sidewaysFriction = lateral;
            var longitudinal = wc.forwardFriction; longitudinal.stiffness = Agarre(modelo); wc.forwardFriction = longitudinal;
            // Relies on CreateWheelCollider having put a KRZ_Wheel on the same object; the next
            // line fails without one. The model is assigned now because KRZ_Wheel disables itself
            // if it wakes without it.
            var kw = wc.gameObject.GetComponent<KRZ_Wheel>();
            kw.wheelModel = visible.transform;
            ruedas[i] = wc;
        }
        // Both arrays have to be stored before Conduccion, which reads them back from coche.
        coche.ruedas = ruedas;
        coche.modelosRuedas = modelos;
        raiz.AddComponent<AgarreRuedas>().ruedas = ruedas;
        if (!esIA) Conduccion(raiz, coche, f);
        else { var barras = raiz.AddComponent<BarrasAntivuelco>(); barras.rigid = rb; barras.ruedas = ruedas; }
        SonidosCoche.Montar(raiz, ruedas);
        // Runs with every part attached and the root still inactive, so the callback can find and
        // configure anything. On cars driven by someone else the KRZ_Wheel components are still
        // present at this moment.
        alCrear?.Invoke(raiz);
        // KRZ_Wheel needs a KRZ_Drivetrain above it, which only the player's car gets here. The
        // search includes inactive objects because the root is still off, and the array keeps the
        // list fixed while components are destroyed.
        if (esIA) foreach (var kw in raiz.GetComponentsInChildren<KRZ_Wheel>(true).ToArray()) Component.Destroy(kw);
        raiz.SetActive(true);
        return raiz;
    }

    /// <summary>
    /// Expects coche to hold its wheels, wheel models, centre of mass and brake lights already, and
    /// the root to be inactive, so that no component wakes half configured.
    /// </summary>
    void Conduccion(GameObject raiz, CocheCreado coche, FormaCoche f)
    {
        var dt = raiz.AddComponent<KRZ_Drivetrain>();
        // Keeps the order of coche.ruedas, so kw[i] and modelosRuedas[i] are the same corner.
        var kw = coche.ruedas.Select(w => w.gameObject.GetComponent<KRZ_Wheel>()).ToArray();
        // Front-wheel drive keeps the cars planted; the sports car drives all four to put its power down.
        bool todas = modelo == nombreModelos.DEPORTIVO;
        // The front pair steers, the rear pair takes the handbrake and all four brake. Traction is
        // on the front pair, or on every wheel when todas is true.
        dt.wheels = Enumerable.Range(0, 4).Select(i => new KRZ_Drivetrain.KRZ_Wheels
        {
            wheelTransform = coche.modelosRuedas[i], wheelCollider = kw[i],
            isSteering = i < 2, steeringAngle = modelo == nombreModelos.VAN || modelo == nombreModelos.AMBULANCIA ? 28f : 30f,
            isTraction = todas || i < 2, isBrake = true, isHandbrake = i >= 2,
        }).ToArray();
        dt.COM = coche.COM;
        dt.lucesFreno = coche.brakeLights;
        dt.engineTorque = ValoresGenericos.getPotencia(modelo);
        dt.brakeTorque = ValoresGenericos.getFreno(modelo);
        dt.maximumSpeed = ValoresGenericos.getVelMax(modelo);
        dt.highSpeedSteerAngle = ValoresGenericos.getManejo(modelo);
        // Must sit on the same object as the drivetrain and KRZ_Particles: it looks up the
        // drivetrain in Start, and KRZ_Particles looks it up in turn and switches off if it is
        // missing.
        raiz.AddComponent<KRZ_Inputs>();
        var ar = raiz.AddComponent<KRZ_AntiRoll>();
        ar.frontLeft = kw[0]; ar.frontRight = kw[1]; ar.rearLeft = kw[2]; ar.rearRight = kw[3];
        ar.antiRollHorizontal = 9000f;
        var st = raiz.AddComponent<KRZ_RigidStabilizer>();
        st.stability = ValoresGenericos.getEstabilidad(modelo) / 10;
        raiz.AddComponent<KRZ_Audio>();
        var escape = new GameObject("Escape");
        escape.transform.SetParent(raiz.transform);
        // Right rear corner, just behind the tail; the puffs start backwards and slightly upwards.
        escape.transform.localPosition = new Vector3(f.ancho / 2 - 0.35f, f.bajo + 0.05f, -f.largo / 2 - 0.1f);
        var humo = escape.AddComponent<ParticleSystem>();
        humo.startSize = 0.08f; humo.endSize = 0.32f; humo.lifetime = 0.7f; humo.startVelocity = new Vector3(0, 0.3f, -0.8f); humo.spread = 0.15f;
        humo.startColor = new Color(0.6f, 0.62f, 0.66f, 0.22f);
        var part = raiz.AddComponent<KRZ_Particles>();
        // Only the exhaust is assigned here; KRZ_Particles makes the tyre smoke itself in Start,
        // one emitter per KRZ_Wheel it finds.
        part.exhaustParticles = new[] { humo };
        var conductor = new GameObject("Conductor");
        conductor.transform.SetParent(raiz.transform);
        // Left of the centre line and midway between the windscreen and rear window bases, so the
        // driver follows the cabin of each model.
        conductor.transform.localPosition = new Vector3(-0.38f, f.cintura - 0.32f, (f.baseParabrisas + f.baseLuneta) / 2);
        var torso = Pieza(conductor, "Torso", MallaConductor.Malla, new Material("Conductor", Color.White));
        var anim = conductor.AddComponent<AnimadorConductor>();
        anim.torso = torso.transform;
        raiz.AddComponent<KRZ_DriverAnimator>().driverAnimator = anim;
    }

    /// <summary>Tyre grip by model: sticky on the sports car, softer on the tall and heavy bodies.</summary>
    static float Agarre(nombreModelos modelo) => modelo switch
    {
        nombreModelos.DEPORTIVO => 1.75f,
        nombreModelos.TURISMO or nombreModelos.POLICIA or nombreModelos.TAXI => 1.55f,
        nombreModelos.TODOCAMINO => 1.4f,
        nombreModelos.VAN or nombreModelos.AMBULANCIA => 1.3f,
        _ => 1.5f,
    };

    /// <summary>
    /// Sets no local position or rotation; callers that need an offset, such as the wheels, apply
    /// it to the returned object.
    /// </summary>
    static GameObject Pieza(GameObject padre, string nombre, Mesh malla, Material material)
    {
        var go = new GameObject(nombre) { layer = padre.layer };
        go.transform.SetParent(padre.transform);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = malla; r.material = material;
        return go;
    }

    /// <summary>
    /// The offset goes into the collider's centre and not the transform, so centro is measured from
    /// the parent's origin.
    /// </summary>
    static void Caja(GameObject padre, string nombre, Vector3 centro, Vector3 tam)
    {
        var go = new GameObject(nombre) { layer = padre.layer };
        go.transform.SetParent(padre.transform);
        var b = go.AddComponent<BoxCollider>();
        b.center = centro; b.size = tam;
    }

    /// <summary>
    /// An empty object with no mesh or collider, serving only as a point that moves with the car.
    /// </summary>
    static Transform Marca(GameObject padre, string nombre, Vector3 local)
    {
        var go = new GameObject(nombre) { layer = padre.layer };
        go.transform.SetParent(padre.transform);
        go.transform.localPosition = local;
        return go.transform;
    }
}
