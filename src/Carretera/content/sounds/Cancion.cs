using System.Buffers;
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
        clip = AudioClip.CreateStreamed(nombre, frames, framesCompas, RenderCompas, 2, release: b => Sonidos.Return(b));
    }

    public int notasCount => notas.Length;

    float[] RenderCompas(int indice, float[] reciclado)
    {
        // The clip may ask for the next bar from a helper thread while this one plays.
        lock (notas)
        {
            if (ganancia < 0f) ganancia = Nivelar();
            int count = (int)Math.Min(framesCompas, clip.samples - (long)indice * framesCompas);
            int largo = Math.Max(0, count) * 2;
            var salida = reciclado != null && reciclado.Length >= largo ? reciclado : Sonidos.Rent(largo);
            Mezclar((long)indice * framesCompas, count, salida, largo);
            for (int i = 0; i < largo; i++) salida[i] *= ganancia;
            return salida;
        }
    }

    float Nivelar()
    {
        float pico = 0f;
        var b = Sonidos.Rent(framesCompas * 2);
        foreach (var c in compasesMuestra)
        {
            Mezclar((long)c * framesCompas, framesCompas, b, framesCompas * 2);
            for (int i = 0; i < framesCompas * 2; i++) pico = Math.Max(pico, MathF.Abs(b[i]));
        }
        Sonidos.Return(b);
        if (pico < 1e-6f) { Debug.LogWarning("song '" + nombre + "' is silent where it should be loudest"); return 1f; }
        return 0.6f / pico;
    }

    // Notes still sounding at the end of the last bar mixed, kept whole so the next bar need not make them again.
    // Their buffers come from a pool (they are long: a bell rings for seconds) and go back when the note ends.
    Dictionary<int, float[]> arrastre = new(), siguen = new();
    // One pool for every song (one plays at a time): deep enough for the notes a bar holds at once, so playing allocates nothing.
    static readonly ArrayPool<float> Sonidos = ArrayPool<float>.Create(1 << 22, 64);
    long arrastreHasta = -1;

    /// <summary>Mixes the notes sounding in [start, start + count) frames into <paramref name="salida"/> (cleared first), before levelling.</summary>
    void Mezclar(long start, int count, float[] salida, int largoSalida)
    {
        Array.Clear(salida, 0, largoSalida);
        if (count <= 0) return;
        long end = start + count;
        double t0 = start / (double)AudioMixer.SampleRate, t1 = end / (double)AudioMixer.SampleRate;
        bool seguido = start == arrastreHasta;
        siguen.Clear();
        for (int k = PrimeraDesde(t0 - colaMaxima); k < notas.Length; k++)
        {
            var n = notas[k];
            if (n.inicio >= t1) break;
            double fin = n.inicio + n.duracion + InstrumentosMusica.Cola(n);
            if (fin <= t0) continue;
            long nStart = (long)Math.Round(n.inicio * AudioMixer.SampleRate);
            long nEnd = (long)Math.Round(fin * AudioMixer.SampleRate);
            if (nEnd <= nStart) continue;
            int largo = (int)(nEnd - nStart);
            if (!(seguido && arrastre.Remove(k, out var sonido)))
            {
                sonido = Sonidos.Rent(largo);
                Array.Clear(sonido, 0, largo);
                InstrumentosMusica.Sintetizar(n, sonido, largo);
                Pulir(sonido, largo);
            }
            float ang = (Math.Clamp(n.pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            float gl = MathF.Cos(ang) * 1.4142f, gr = MathF.Sin(ang) * 1.4142f;
            long from = Math.Max(start, nStart), to = Math.Min(end, nEnd);
            for (long i = from; i < to; i++)
            {
                float v = sonido[i - nStart];
                int o = (int)(i - start) * 2;
                salida[o] += v * gl; salida[o + 1] += v * gr;
            }
            if (nEnd > end) siguen[k] = sonido;
            else Sonidos.Return(sonido);
        }
        // Carried notes that this bar did not reach (a jump in the song) are done with too.
        foreach (var resto in arrastre.Values) Sonidos.Return(resto);
        arrastre.Clear();
        (arrastre, siguen) = (siguen, arrastre);
        arrastreHasta = end;
    }

    /// <summary>A gentle 25 Hz high-pass keeps the song free of offset and rumble; a 5 ms fade ends each note without a click.</summary>
    static void Pulir(float[] x, int largo)
    {
        var hp = new PasoAlto(25f);
        for (int i = 0; i < largo; i++) x[i] = hp.Procesar(x[i]);
        int fade = Math.Min(largo, 220);
        for (int i = 0; i < fade; i++) x[largo - 1 - i] *= i / (float)fade;
    }

    int PrimeraDesde(double t)
    {
        int lo = 0, hi = notas.Length;
        while (lo < hi) { int mid = (lo + hi) / 2; if (notas[mid].inicio < t) lo = mid + 1; else hi = mid; }
        return lo;
    }
}
