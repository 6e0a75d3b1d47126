using Carretera.Engine.Audio;

namespace Carretera.Content.Sounds;

/// <summary>Every sound clip of the game, synthesized the first time it is asked for and kept for the run.</summary>
public static class Sonidos
{
    static AudioClip cofre, botonNavegacion, botonStandart, comprar, vender, fabricar, ponerLetra, golpeCoche, derrape, motor;

    public static AudioClip Cofre => cofre ??= AudioClip.Create("cofre", EfectosSintetizados.Cofre());
    public static AudioClip BotonNavegacion => botonNavegacion ??= AudioClip.Create("botonNavegacion", EfectosSintetizados.BotonNavegacion());
    public static AudioClip BotonStandart => botonStandart ??= AudioClip.Create("botonStandart", EfectosSintetizados.BotonStandart());
    public static AudioClip Comprar => comprar ??= AudioClip.Create("comprar", EfectosSintetizados.Comprar());
    public static AudioClip Vender => vender ??= AudioClip.Create("vender", EfectosSintetizados.Vender());
    public static AudioClip Fabricar => fabricar ??= AudioClip.Create("fabricar", EfectosSintetizados.Fabricar());
    /// <summary>The letter sound of the typed texts of events and tutorials.</summary>
    public static AudioClip PonerLetra => ponerLetra ??= AudioClip.Create("sonidoPonerLetra", EfectosSintetizados.PonerLetra());
    /// <summary>A car hitting something.</summary>
    public static AudioClip GolpeCoche => golpeCoche ??= AudioClip.Create("audioCarHit", EfectosSintetizados.GolpeCoche());
    /// <summary>Tyre squeal, a seamless loop.</summary>
    public static AudioClip Derrape => derrape ??= AudioClip.Create("derrape", EfectosSintetizados.Derrape());
    /// <summary>The running engine, a seamless loop whose pitch follows the revs.</summary>
    public static AudioClip Motor => motor ??= AudioClip.Create("engineOn", EfectosSintetizados.Motor());

    /// <summary>Every effect by name, for checks and tools.</summary>
    public static IReadOnlyList<AudioClip> Efectos => new[] { Cofre, BotonNavegacion, BotonStandart, Comprar, Vender, Fabricar, PonerLetra, GolpeCoche, Derrape, Motor };
}
