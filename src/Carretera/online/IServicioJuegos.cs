namespace Carretera.Online;

/// <summary>What the menu asks of the games service: sign-in state, achievements and the division leaderboard.</summary>
public interface IServicioJuegos
{
    bool Autenticado { get; }
    /// <summary>Starts a sign-in; the result arrives later through the service.</summary>
    void IniciarSesion();
    /// <summary>Reports progress of an achievement (100 or more unlocks it); the callback gets whether the report went through.</summary>
    void ReportarLogro(string idLogro, double progreso, Action<bool> alTerminar);
    /// <summary>Posts the player's division points to the leaderboard.</summary>
    void PublicarPuntos(string idMarcador, long puntos);
}
