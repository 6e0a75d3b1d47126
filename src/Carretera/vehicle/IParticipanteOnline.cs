namespace Carretera.Vehicle;

/// <summary>The game-side car component beside the drivetrain (health and online flag), which the race issue supplies.</summary>
public interface IParticipanteOnline
{
    void setOnline(bool opcion);
    float durezaActual { get; }
}
