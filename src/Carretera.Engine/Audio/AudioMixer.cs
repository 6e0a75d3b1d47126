namespace Carretera.Engine.Audio;

/// <summary>
/// The mixer's exposed attenuations in decibels (−80 = silent, 0 = full): "Master" over everything,
/// "Sonidos" for effects and "Musica" for music and the radio. Values live for the whole run.
/// </summary>
public static class AudioMixer
{
    public const string Master = "Master", Sonidos = "Sonidos", Musica = "Musica";
    public const float Silent = -80f;

    static readonly Dictionary<string, float> values = new() { [Master] = 0f, [Sonidos] = 0f, [Musica] = 0f };

    public static IReadOnlyCollection<string> Groups => values.Keys;

    /// <summary>Sets an exposed value; false for a name the mixer does not expose.</summary>
    public static bool SetFloat(string name, float dB)
    {
        if (!values.ContainsKey(name)) return false;
        values[name] = Math.Clamp(dB, Silent, 20f);
        return true;
    }

    public static bool GetFloat(string name, out float dB) => values.TryGetValue(name, out dB);

    /// <summary>Linear gain of a group, 0 at −80 dB or below.</summary>
    public static float Gain(string name)
    {
        if (!values.TryGetValue(name, out var dB) || dB <= Silent) return 0f;
        return MathF.Pow(10f, dB / 20f);
    }

    public static void Reset() { foreach (var k in values.Keys.ToArray()) values[k] = 0f; }
}
