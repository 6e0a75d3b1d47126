using Carretera.Engine;

namespace Carretera.Online;

/// <summary>
/// The games service until the real one is wired: it signs nobody in and keeps every report it is
/// given, in order, so the menu's rewards can be checked and nothing is lost silently.
/// </summary>
public sealed class ServicioJuegosRegistro : IServicioJuegos
{
    public readonly List<(string id, double progreso)> Logros = new();
    public readonly List<(string id, long puntos)> Puntuaciones = new();
    public int IniciosDeSesion { get; private set; }

    public bool Autenticado { get; set; }

    public void IniciarSesion()
    {
        IniciosDeSesion++;
        Debug.Log("games service sign-in asked for; no service is connected yet");
    }

    public void ReportarLogro(string idLogro, double progreso, Action<bool> alTerminar)
    {
        Logros.Add((idLogro, progreso));
        Debug.Log("achievement " + idLogro + " reported with progress " + progreso.ToString(System.Globalization.CultureInfo.InvariantCulture));
        alTerminar?.Invoke(false);
    }

    public void PublicarPuntos(string idMarcador, long puntos) => Puntuaciones.Add((idMarcador, puntos));
}
