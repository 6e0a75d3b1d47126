namespace Carretera.Race;

/// <summary>A race as it was recorded: every car's track on one clock of physics steps.</summary>
public sealed class Repeticion
{
    public readonly IReadOnlyList<GrabacionCoche> coches;
    /// <summary>Steps the recording ran: its length.</summary>
    public readonly int pasos;

    public Repeticion(IReadOnlyList<GrabacionCoche> coches, int pasos)
    {
        this.coches = coches;
        this.pasos = pasos;
    }

    public float Duracion => Math.Max(0, pasos - 1) * Carretera.Engine.Time.FixedStep;
}
