using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>The roll bars of a car someone else drives (a computer or a remote player), on its physics wheels: front pair, then rear.</summary>
public sealed class BarrasAntivuelco : Component
{
    public Rigidbody rigid;
    public WheelCollider[] ruedas = Array.Empty<WheelCollider>();
    public float fuerza = 9000f;

    public override void FixedUpdate()
    {
        if (rigid == null || ruedas.Length < 4) return;
        KRZ_AntiRoll.Barra(rigid, ruedas[0], ruedas[1], fuerza);
        KRZ_AntiRoll.Barra(rigid, ruedas[2], ruedas[3], fuerza);
    }
}
