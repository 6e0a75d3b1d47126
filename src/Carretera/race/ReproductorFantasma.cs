using Carretera.Engine;

namespace Carretera.Race;

/// <summary>
/// Drives a ghost car along a recorded run, one sample per physics step from the step it is released, in
/// step with the live car; it stops at its finish and keeps out of everything's way.
/// </summary>
public sealed class ReproductorFantasma : Component
{
    public GrabacionCoche pista;
    public MunecoCoche muneco;
    /// <summary>Steps since the release; negative before it (the ghost waits on its first pose).</summary>
    public int paso = -1;
    public bool enMarcha;

    public static ReproductorFantasma Crear(GrabacionCoche pista, MunecoCoche muneco)
    {
        var r = muneco.gameObject.AddComponent<ReproductorFantasma>();
        r.pista = pista; r.muneco = muneco;
        r.Colocar();
        return r;
    }

    /// <summary>Off it goes with the live car, from its first sample.</summary>
    public void Soltar() { enMarcha = true; paso = 0; Colocar(); }

    public override void FixedUpdate()
    {
        if (!enMarcha || pista == null) return;
        paso++;
        Colocar();
    }

    public bool Terminado => pista == null || paso >= pista.Pasos - 1;

    void Colocar()
    {
        if (pista == null || pista.Pasos == 0 || muneco == null) return;
        var m = pista.En(Math.Max(0, paso) + pista.primerPaso);
        muneco.Poner(m.posicion, m.rotacion, m.giro, m.vuelta);
    }
}
