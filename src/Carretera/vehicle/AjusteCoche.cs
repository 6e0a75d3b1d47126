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

    /// <summary>Tunes a car made from a template; a model outside 1..8 sets no mass. Returns the full health to give it.</summary>
    public static float aplicar(GameObject coche, cocheGameManager d, ManagerColores colores = null)
    {
        var dt = coche.GetComponent<KRZ_Drivetrain>();
        if (dt != null)
        {
            dt.engineTorque = d.potencia;
            dt.brakeTorque = d.freno;
            dt.maximumSpeed = d.velocidadMax;
            dt.highSpeedSteerAngle = d.manejo;
        }
        var st = coche.GetComponent<KRZ_RigidStabilizer>();
        if (st != null) st.stability = estabilidadAFisica(d.estabilidad);
        float peso = pesoDe(d.nombreModelo);
        var rb = coche.GetComponent<Rigidbody>();
        if (peso > 0 && rb != null) rb.mass = peso;
        if (colores != null) coche.GetComponent<CocheCreado>()?.setColor(colores.getColor(d.colorModelo));
        return d.dureza;
    }
}
