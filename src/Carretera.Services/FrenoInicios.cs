namespace Carretera.Services;

/// <summary>
/// Slows whoever guesses passwords without locking the owner out. Wrong passwords are counted per
/// client address, per name from that address, and per name from everywhere, in the store (so every
/// node of a cluster counts the same). Past a few free tries per name and address, or more per
/// address (many players may share one), each further try from there waits twice as long as the
/// last, up to a quarter of an hour. The owner, from another address, is not held by a guesser's
/// waits; only a per-name ceiling, far above what a person mistypes in an hour, stops every address.
/// The owner is told of the wrong passwords at the next sign-in.
/// </summary>
public sealed class FrenoInicios(Almacen almacen, OpcionesServicios o)
{
    static readonly TimeSpan esperaMaxima = TimeSpan.FromMinutes(15);

    long ahora() => o.Reloj.GetUtcNow().ToUnixTimeMilliseconds();

    static string direccion(string d) => "d:" + d;
    static string nombreDesde(string n, string d) => "n:" + n + "|" + d;
    static string nombre(string n) => "t:" + n;
    static string avisos(string n) => "a:" + n;

    static TimeSpan espera(long fallos, int libres) =>
        fallos < libres ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(esperaMaxima.TotalSeconds, Math.Pow(2, Math.Min(30, fallos - libres))));

    /// <summary>How long this try must still wait, or null when it may go ahead.</summary>
    public async Task<TimeSpan?> Espera(string normalizado, string desde)
    {
        var claves = new[] { direccion(desde), nombreDesde(normalizado, desde), nombre(normalizado) };
        var intentos = await almacen.Intentos(claves);
        long t = ahora();
        long ventana = (long)o.VentanaFallos.TotalMilliseconds;
        TimeSpan mayor = TimeSpan.Zero;
        foreach (var (clave, libres) in new[] { (claves[0], o.FallosPorDireccion), (claves[1], o.FallosPorNombre) })
        {
            // A count with no failure for a whole window starts again.
            if (!intentos.TryGetValue(clave, out var i) || t - i.ultimo > ventana) continue;
            var resta = TimeSpan.FromMilliseconds(i.ultimo - t) + espera(i.fallos, libres);
            if (resta > mayor) mayor = resta;
        }
        if (intentos.TryGetValue(claves[2], out var n) && t - n.ultimo <= ventana && n.fallos >= o.TechoPorNombre)
        {
            var resta = TimeSpan.FromMilliseconds(n.ultimo + ventana - t);
            if (resta > mayor) mayor = resta;
        }
        return mayor > TimeSpan.Zero ? mayor : null;
    }

    public Task Fallo(string normalizado, string desde, bool cuentaExiste)
    {
        long ventana = (long)o.VentanaFallos.TotalMilliseconds;
        var claves = new List<(string, long)> { (direccion(desde), ventana), (nombreDesde(normalizado, desde), ventana), (nombre(normalizado), ventana) };
        // The owner's notice keeps counting until the owner signs in, however long that takes; a name with no owner keeps none.
        if (cuentaExiste) claves.Add((avisos(normalizado), long.MaxValue / 2));
        return almacen.AnotarFallos(claves.ToArray(), ahora());
    }

    /// <summary>Clears this address's count for the name and gives the wrong passwords tried on the account since the owner last signed in.</summary>
    public Task<long> Acierto(string normalizado, string desde) => almacen.OlvidarIntentos(nombreDesde(normalizado, desde), avisos(normalizado));
}
