using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Audio;

/// <summary>The sounds every car carries: its engine loop and a tyre squeal on each wheel.</summary>
public static class SonidosCoche
{
    public static void Montar(GameObject coche, IEnumerable<WheelCollider> ruedas)
    {
        if (coche.GetComponent<SonidoMotor>() == null) coche.AddComponent<SonidoMotor>();
        foreach (var rueda in ruedas)
        {
            if (rueda == null || rueda.gameObject.GetComponent<skidSoundManager>() != null) continue;
            var skid = rueda.gameObject.AddComponent<skidSoundManager>();
            var r = rueda;
            skid.deslizamientoLateral = () => r.isActiveAndEnabled && r.GetGroundHit(out var hit) ? hit.sidewaysSlip : 0f;
        }
    }
}
