using Carretera.Engine;

namespace Carretera.Online;

/// <summary>The games service the game talks to; the recording one until the online services are connected.</summary>
public static class ServiciosJuegos
{
    // Each world talks to its own service, so two game instances in one process never share a sign-in.
    static readonly WorldLocal<IServicioJuegos> actual = new(() => new ServicioJuegosRegistro());

    public static IServicioJuegos Actual { get => actual.Value; set => actual.Value = value; }
}
