/*
 * Steps a seeded 32-bit xorshift state into samples in [-1, 1).
 */
namespace Carretera.Content.Sounds;

/// <summary>Repeatable white noise from a seed.</summary>
public sealed class Ruido
{
    uint s;
    /// <summary>
    /// A zero state would stay zero for ever.
    /// </summary>
    public Ruido(int semilla) { s = (uint)semilla * 2654435761u + 0x9E3779B9u; if (s == 0) s = 1; }
    public float Siguiente()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / 8388608f - 1f;
    }
}
