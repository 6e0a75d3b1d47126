namespace Carretera.Content.Sounds;

/// <summary>Small sound-making tools shared by the effects and the music: oscillators, envelopes, noise, filters, plucked strings.</summary>
public static class Sintetizador
{
    public const int Frecuencia = 44100;
    public const float DosPi = MathF.PI * 2f;

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    const int TablaSeno = 4096;
    static readonly float[] seno = Enumerable.Range(0, TablaSeno + 1).Select(i => MathF.Sin(DosPi * i / TablaSeno)).ToArray();

    /// <summary>Sine of an angle given in turns (1 = a full cycle), from a table: far cheaper than MathF.Sin in the music's inner loops.</summary>
    public static float Sen(float vueltas)
    {
        float x = (vueltas - MathF.Floor(vueltas)) * TablaSeno;
        int i = (int)x;
        float a = seno[i];
        return a + (seno[i + 1] - a) * (x - i);
    }

    public static int Muestras(float segundos) => Math.Max(1, (int)(segundos * Frecuencia));

    /// <summary>Attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Percusion(float t, float ataque, float tau) =>
        t < 0 ? 0 : t < ataque ? t / ataque : MathF.Exp(-(t - ataque) / tau);

    /// <summary>Attack, hold until <paramref name="duracion"/>, then linear release.</summary>
    public static float Sostenida(float t, float ataque, float duracion, float release)
    {
        if (t < 0) return 0;
        float a = t < ataque ? t / ataque : 1f;
        if (t > duracion) a *= Math.Max(0f, 1f - (t - duracion) / release);
        return a;
    }

    /// <summary>A band-limited correction for a step at phase 0 (keeps saw and square free of harsh aliasing).</summary>
    public static float PolyBlep(float fase, float inc)
    {
        if (fase < inc) { float x = fase / inc; return x + x - x * x - 1f; }
        if (fase > 1f - inc) { float x = (fase - 1f) / inc; return x * x + x + x + 1f; }
        return 0f;
    }

    /// <summary>Saw wave, phase 0..1.</summary>
    public static float Sierra(float fase, float inc) => 2f * fase - 1f - PolyBlep(fase, inc);

    /// <summary>Square wave, phase 0..1.</summary>
    public static float Cuadrada(float fase, float inc)
    {
        float v = fase < 0.5f ? 1f : -1f;
        v += PolyBlep(fase, inc);
        float f2 = fase + 0.5f; if (f2 >= 1f) f2 -= 1f;
        return v - PolyBlep(f2, inc);
    }

    /// <summary>A plucked string, a noise burst circling a short damped delay line: <paramref name="brillo"/> 0..1 sets the pick's brightness, <paramref name="sosten"/> how long it rings.</summary>
    public static void Cuerda(float[] salida, int muestras, float hz, float brillo, float sosten, int semilla, float ganancia = 1f)
    {
        int n = Math.Max(2, (int)MathF.Round(Frecuencia / hz));
        var linea = new float[n];
        var ruido = new Ruido(semilla);
        var lp = new PasoBajo(800f + 9000f * brillo);
        for (int i = 0; i < n; i++) linea[i] = lp.Procesar(ruido.Siguiente());
        float media = 0; for (int i = 0; i < n; i++) media += linea[i]; media /= n;
        for (int i = 0; i < n; i++) linea[i] -= media;
        float perdida = Math.Clamp(sosten, 0.9f, 0.9999f);
        int k = 0;
        int cuenta = Math.Min(muestras, salida.Length);
        for (int i = 0; i < cuenta; i++)
        {
            float v = linea[k];
            int k2 = k + 1 == n ? 0 : k + 1;
            linea[k] = perdida * 0.5f * (v + linea[k2]);
            k = k2;
            salida[i] += v * ganancia;
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="pico"/>, removes any DC offset, and fades the very ends (not for loops).</summary>
    public static float[] Normalizar(float[] x, float pico, bool bucle = false)
    {
        double media = 0; foreach (var v in x) media += v; media /= Math.Max(1, x.Length);
        float max = 0;
        for (int i = 0; i < x.Length; i++) { x[i] -= (float)media; max = Math.Max(max, MathF.Abs(x[i])); }
        float g = max > 1e-9f ? pico / max : 0f;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        if (!bucle)
        {
            int fade = Math.Min(x.Length / 4, 64);
            for (int i = 0; i < fade; i++) x[i] *= i / (float)fade;
            int tail = Math.Min(x.Length / 4, 441);
            for (int i = 0; i < tail; i++) x[x.Length - 1 - i] *= i / (float)tail;
        }
        return x;
    }
}
