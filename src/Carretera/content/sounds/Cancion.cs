using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Content.Sounds;

/// <summary>
/// A composed song as a streamed stereo clip: its notes are rendered one bar at a time when the radio
/// reaches them, so a long song costs a few bars of memory and can start anywhere.
/// </summary>
public sealed class Cancion
{
    readonly Nota[] notas;
    readonly int framesCompas;
    readonly int[] compasesMuestra;
    readonly double colaMaxima;
    float ganancia = -1f;

    public string nombre { get; }
    public float bpm { get; }
    public AudioClip clip { get; }

    /// <param name="compasesMuestra">Bars of the loudest part, rendered once to level the song.</param>
    public Cancion(string nombre, float bpm, IEnumerable<Nota> notas, double segundosCompas, int compases, int[] compasesMuestra)
    {
        this.nombre = nombre; this.bpm = bpm;
        this.notas = notas.OrderBy(n => n.inicio).ToArray();
        this.compasesMuestra = compasesMuestra;
        framesCompas = (int)Math.Round(segundosCompas * AudioMixer.SampleRate);
        colaMaxima = this.notas.Length == 0 ? 0 : this.notas.Max(n => n.duracion + InstrumentosMusica.Cola(n));
        // A short silence after the last bar lets the final chord ring out.
        long frames = (long)compases * framesCompas + AudioMixer.SampleRate;
        clip = AudioClip.CreateStreamed(nombre, frames, framesCompas, RenderCompas, 2);
    }

    public int notasCount => notas.Length;

    float[] RenderCompas(int indice)
    {
        // The clip may ask for the next bar from a helper thread while this one plays.
        lock (notas)
        {
            if (ganancia < 0f) ganancia = Nivelar();
            var salida = Mezclar((long)indice * framesCompas, (int)Math.Min(framesCompas, clip.samples - (long)indice * framesCompas));
            for (int i = 0; i < salida.Length; i++) salida[i] *= ganancia;
            return salida;
        }
    }

    float Nivelar()
    {
        float pico = 0f;
        foreach (var c in compasesMuestra)
        {
            var b = Mezclar((long)c * framesCompas, framesCompas);
            foreach (var v in b) pico = Math.Max(pico, MathF.Abs(v));
        }
        if (pico < 1e-6f) { Debug.LogWarning("song '" + nombre + "' is silent where it should be loudest"); return 1f; }
        return 0.6f / pico;
    }

    // Notes still sounding at the end of the last bar mixed, kept whole so the next bar need not make them again.
    Dictionary<int, float[]> arrastre = new();
    long arrastreHasta = -1;

    /// <summary>Mixes the notes sounding in [start, start + count) frames, before levelling.</summary>
    float[] Mezclar(long start, int count)
    {
        var salida = new float[count * 2];
        if (count <= 0) return salida;
        long end = start + count;
        double t0 = start / (double)AudioMixer.SampleRate, t1 = end / (double)AudioMixer.SampleRate;
        bool seguido = start == arrastreHasta;
        var siguen = new Dictionary<int, float[]>();
        for (int k = PrimeraDesde(t0 - colaMaxima); k < notas.Length; k++)
        {
            var n = notas[k];
            if (n.inicio >= t1) break;
            double fin = n.inicio + n.duracion + InstrumentosMusica.Cola(n);
            if (fin <= t0) continue;
            long nStart = (long)Math.Round(n.inicio * AudioMixer.SampleRate);
            long nEnd = (long)Math.Round(fin * AudioMixer.SampleRate);
            if (nEnd <= nStart) continue;
            if (!(seguido && arrastre.TryGetValue(k, out var sonido)))
            {
                sonido = new float[nEnd - nStart];
                InstrumentosMusica.Sintetizar(n, sonido, sonido.Length);
                Pulir(sonido);
            }
            if (nEnd > end) siguen[k] = sonido;
            float ang = (Math.Clamp(n.pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            float gl = MathF.Cos(ang) * 1.4142f, gr = MathF.Sin(ang) * 1.4142f;
            long from = Math.Max(start, nStart), to = Math.Min(end, nEnd);
            for (long i = from; i < to; i++)
            {
                float v = sonido[i - nStart];
                int o = (int)(i - start) * 2;
                salida[o] += v * gl; salida[o + 1] += v * gr;
            }
        }
        arrastre = siguen;
        arrastreHasta = end;
        return salida;
    }

    /// <summary>A gentle 25 Hz high-pass keeps the song free of offset and rumble; a 5 ms fade ends each note without a click.</summary>
    static void Pulir(float[] x)
    {
        var hp = new PasoAlto(25f);
        for (int i = 0; i < x.Length; i++) x[i] = hp.Procesar(x[i]);
        int fade = Math.Min(x.Length, 220);
        for (int i = 0; i < fade; i++) x[x.Length - 1 - i] *= i / (float)fade;
    }

    int PrimeraDesde(double t)
    {
        int lo = 0, hi = notas.Length;
        while (lo < hi) { int mid = (lo + hi) / 2; if (notas[mid].inicio < t) lo = mid + 1; else hi = mid; }
        return lo;
    }
}
