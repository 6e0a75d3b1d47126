using Carretera.Engine;

namespace Carretera.Vehicle;

/// <summary>Passes the steering to the driver figure so it leans into the turns.</summary>
public sealed class KRZ_DriverAnimator : Component
{
    public AnimadorConductor driverAnimator;
    public string animatorParameter = "giro";
    KRZ_Inputs inputs;

    public override void Start() => inputs = GetComponent<KRZ_Inputs>();

    public override void Update()
    {
        if (inputs == null) { enabled = false; return; }
        driverAnimator?.SetFloat(animatorParameter, inputs.steering * 2f);
    }
}
