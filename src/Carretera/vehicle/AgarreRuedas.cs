using Carretera.Engine;
using Carretera.Engine.Physics;

namespace Carretera.Vehicle;

/// <summary>On every car: each physics step, gives each wheel the grip and drag of the ground it last stood on.</summary>
public sealed class AgarreRuedas : Component
{
    public WheelCollider[] ruedas = Array.Empty<WheelCollider>();

    public override void FixedUpdate()
    {
        foreach (var w in ruedas)
        {
            if (w == null) continue;
            var (agarre, arrastre) = w.GetGroundHit(out var h) ? AgarreSuperficie.De(h.surface) : (1f, 0f);
            w.grip = agarre; w.surfaceDrag = arrastre;
        }
    }
}
