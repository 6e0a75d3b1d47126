using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>The one rule by which a car's statistics become its physics: torques, top speed, steering, stability, mass and paint.</summary>
public static class AjusteCoche
{
    /// <summary>The mass constant of a model; 0 for a number outside the models.</summary>
    public static float pesoDe(nombreModelos modelo) => modelo switch
    {
        nombreModelos.SEDAN => ValoresGenericos.pesoSedan,
        nombreModelos.TODOCAMINO => ValoresGenericos.pesoTodocamino,
        nombreModelos.TURISMO => ValoresGenericos.pesoTurismo,
        nombreModelos.VAN => ValoresGenericos.pesoVan,
        nombreModelos.AMBULANCIA => ValoresGenericos.pesoAmbulancia,
        nombreModelos.POLICIA => ValoresGenericos.pesoPolicia,
        nombreModelos.TAXI => ValoresGenericos.pesoTaxi,
        nombreModelos.DEPORTIVO => ValoresGenericos.pesoDeportivo,
        _ => 0f,
    };

    /// <summary>Stability of the stabilizer from <c>estabilidad</c>: tens only (9 gives 0, 25 gives 2).</summary>
    public static float estabilidadAFisica(int estabilidad) => estabilidad / 10;

    /// <summary>The statistics of a model with nothing mounted, as the showroom would list it.</summary>
    public static cocheGameManager baseDe(nombreModelos modelo, coloresCoches color = coloresCoches.AzulBase) => new(new CochesExpositor
    {
        potencia = ValoresGenericos.getPotencia(modelo), freno = ValoresGenericos.getFreno(modelo),
        velocidadMax = ValoresGenericos.getVelMax(modelo), manejo = ValoresGenericos.getManejo(modelo),
        estabilidad = ValoresGenericos.getEstabilidad(modelo), dureza = ValoresGenericos.getDureza(modelo),
        nombreModelo = modelo, colorModelo = color,
    });

    /// <summary>The physics values of a car with these statistics: the rule from statistics to physics.</summary>
    public static EspecificacionCoche especificacion(cocheGameManager d) => new(
        d.nombreModelo, d.colorModelo,
        torqueMotor: d.potencia, torqueFreno: d.freno, velocidadMaxima: d.velocidadMax, manejo: d.manejo,
        estabilidad: estabilidadAFisica(d.estabilidad), masa: pesoDe(d.nombreModelo), dureza: d.dureza);

    /// <summary>The physics values of a stored car read with its six pieces (the race scenes, the showroom and the test ground share this).</summary>
    public static EspecificacionCoche especificacion(CocheBD coche) => especificacion(new cocheGameManager(CochesExpositor.De(coche)));

    /// <summary>Tunes a car made from a template; a model outside 1..8 sets no mass. Returns the full health to give it.</summary>
    public static float aplicar(GameObject coche, cocheGameManager d, ManagerColores colores = null) => aplicar(coche, especificacion(d), colores);

    /// <summary>Puts the physics values on a car made from a template. Returns the full health to give it.</summary>
    public static float aplicar(GameObject coche, EspecificacionCoche e, ManagerColores colores = null)
    {
        var dt = coche.GetComponent<KRZ_Drivetrain>();
        if (dt != null)
        {
            dt.engineTorque = e.torqueMotor;
            dt.brakeTorque = e.torqueFreno;
            dt.maximumSpeed = e.velocidadMaxima;
            dt.highSpeedSteerAngle = e.manejo;
        }
        var st = coche.GetComponent<KRZ_RigidStabilizer>();
        if (st != null) st.stability = e.estabilidad;
        var rb = coche.GetComponent<Rigidbody>();
        if (e.masa > 0 && rb != null) rb.mass = e.masa;
        if (colores != null) coche.GetComponent<CocheCreado>()?.setColor(colores.getColor(e.color));
        return e.dureza;
    }
}

/// <summary>What the physics of one car is built from: drive and brake torque (N·m), top speed (km/h), steering at speed, stabilizer, mass (kg, 0 = leave), paint and full health.</summary>
public readonly record struct EspecificacionCoche(
    nombreModelos modelo, coloresCoches color,
    float torqueMotor, float torqueFreno, float velocidadMaxima, float manejo,
    float estabilidad, float masa, float dureza);
