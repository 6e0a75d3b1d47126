using System.Numerics;
using Carretera.Engine;
using Carretera.Engine.Render;

namespace Carretera.Ai;

/// <summary>Makes the traffic cars of a map: a computer car's template with its wheels and its traffic driver wired in.</summary>
public static class CochesTrafico
{
    static readonly nombreModelos[] Modelos = { nombreModelos.SEDAN, nombreModelos.TURISMO, nombreModelos.TODOCAMINO, nombreModelos.VAN, nombreModelos.TAXI, nombreModelos.SEDAN, nombreModelos.TURISMO, nombreModelos.AMBULANCIA };
    static readonly coloresCoches[] Colores = { coloresCoches.Rojo, coloresCoches.Gris, coloresCoches.AzulBase, coloresCoches.Blanco, coloresCoches.Negro, coloresCoches.Amarillo, coloresCoches.Verde, coloresCoches.Naranja };

    /// <summary>A traffic car at a pose, following the circuit under <paramref name="contenedor"/> (to its end when <paramref name="abierto"/>); model and colour drawn from the game's random source. <paramref name="montar"/> adds what the scene gives it (health bar, engine sound).</summary>
    public static CochesIAEntorno Crear(ManagerMallas mallas, ManagerColores colores, GameObject contenedor, Vector3 posicion, Vector3 direccion, Action<GameObject, CochesIAEntorno> montar = null, bool abierto = false)
    {
        var modelo = Modelos[Rng.Range(0, Modelos.Length)];
        var plantilla = mallas != null ? mallas.getCocheByModelo(modelo) : new PlantillaCoche(modelo, true);
        CochesIAEntorno ia = null;
        var antes = plantilla.alCrear;
        plantilla.alCrear = raiz =>
        {
            antes?.Invoke(raiz);
            var coche = raiz.GetComponent<CocheCreado>();
            foreach (var rueda in coche.ruedas)
            {
                var kw = rueda.gameObject.GetComponent<KRZ_Wheel>();
                var wi = rueda.gameObject.AddComponent<WheelIA>();
                wi.wheelModel = kw?.wheelModel;
            }
            ia = raiz.AddComponent<CochesIAEntorno>();
            ia.steering_Wheel_fl = coche.ruedas[0]; ia.steering_Wheel_fr = coche.ruedas[1];
            ia.handBrake_Wheel_rl = coche.ruedas[2]; ia.handBrake_Wheel_rr = coche.ruedas[3];
            ia.rigid = coche.rigid; ia.brakeLights = coche.brakeLights; ia.COM = coche.COM;
            ia.POR = coche.POR; ia.PORR = coche.PORR; ia.PORL = coche.PORL;
            ia.waypointsContainer = contenedor; ia.circuitoAbierto = abierto;
            montar?.Invoke(raiz, ia);
        };
        GameObject go;
        try
        {
            var giro = MathX.Euler(0, MathF.Atan2(direccion.X, direccion.Z) * MathX.Rad2Deg, 0);
            go = plantilla.Instanciar(posicion, giro, colores?.getColor(Colores[Rng.Range(0, Colores.Length)]));
        }
        finally { plantilla.alCrear = antes; }
        go.name = "Trafico " + go.name;
        return ia;
    }
}
