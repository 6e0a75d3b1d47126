namespace Carretera.Online;

/// <summary>The games service the game talks to; the recording one until the online services are connected.</summary>
public static class ServiciosJuegos
{
    public static IServicioJuegos Actual { get; set; } = new ServicioJuegosRegistro();
}
