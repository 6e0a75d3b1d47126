using Carretera.Engine.Audio;

namespace Carretera.Content.Sounds;

/// <summary>Every sound clip of the game, synthesized the first time it is asked for, on whichever thread asks first, and kept for the run.</summary>
public static class Sonidos
{
    static AudioClip cofre, botonNavegacion, botonStandart, comprar, vender, fabricar, ponerLetra, golpeCoche, derrape, motor;

    public static AudioClip Cofre => LazyInitializer.EnsureInitialized(ref cofre, () => AudioClip.Create("cofre", EfectosSintetizados.Cofre()));
    public static AudioClip BotonNavegacion => LazyInitializer.EnsureInitialized(ref botonNavegacion, () => AudioClip.Create("botonNavegacion", EfectosSintetizados.BotonNavegacion()));
    public static AudioClip BotonStandart => LazyInitializer.EnsureInitialized(ref botonStandart, () => AudioClip.Create("botonStandart", EfectosSintetizados.BotonStandart()));
    public static AudioClip Comprar => LazyInitializer.EnsureInitialized(ref comprar, () => AudioClip.Create("comprar", EfectosSintetizados.Comprar()));
    public static AudioClip Vender => LazyInitializer.EnsureInitialized(ref vender, () => AudioClip.Create("vender", EfectosSintetizados.Vender()));
    public static AudioClip Fabricar => LazyInitializer.EnsureInitialized(ref fabricar, () => AudioClip.Create("fabricar", EfectosSintetizados.Fabricar()));
    /// <summary>The letter sound of the typed texts of events and tutorials.</summary>
    public static AudioClip PonerLetra => LazyInitializer.EnsureInitialized(ref ponerLetra, () => AudioClip.Create("sonidoPonerLetra", EfectosSintetizados.PonerLetra()));
    /// <summary>A car hitting something.</summary>
    public static AudioClip GolpeCoche => LazyInitializer.EnsureInitialized(ref golpeCoche, () => AudioClip.Create("audioCarHit", EfectosSintetizados.GolpeCoche()));
    /// <summary>Tyre squeal, a seamless loop.</summary>
    public static AudioClip Derrape => LazyInitializer.EnsureInitialized(ref derrape, () => AudioClip.Create("derrape", EfectosSintetizados.Derrape()));
    /// <summary>The running engine, a seamless loop whose pitch follows the revs.</summary>
    public static AudioClip Motor => LazyInitializer.EnsureInitialized(ref motor, () => AudioClip.Create("engineOn", EfectosSintetizados.Motor()));

    /// <summary>Every effect by name, for checks and tools.</summary>
    public static IReadOnlyList<AudioClip> Efectos => new[] { Cofre, BotonNavegacion, BotonStandart, Comprar, Vender, Fabricar, PonerLetra, GolpeCoche, Derrape, Motor };
}
