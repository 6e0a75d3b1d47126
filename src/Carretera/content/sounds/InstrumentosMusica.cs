/*
 * Turns a Nota into mono samples. Sintetizar is the way in: drum hits are copied from takes cached
 * in golpes and scaled by velocity, while other notes go straight to Generar, whose switch holds
 * one recipe per instrument. Generar keeps its filters, phases and noise in locals, so golpes is
 * the only state that changes between calls, and it is a concurrent dictionary. Cola gives the
 * tail that belongs after a note's written length, and also sets how long a drum take is.
 */
using static Carretera.Content.Sounds.Sintetizador;

namespace Carretera.Content.Sounds;

/// <summary>How each instrument sounds: every note is synthesized from its own start, so any stretch of a song can be rendered alone.</summary>
public static class InstrumentosMusica
{
    /// <summary>Seconds a note keeps sounding after its written length (short bell notes ring less).</summary>
    public static double Cola(in Nota n) => n.instrumento == Instrumento.Campana ? 4.0 * TauCampana(n.duracion) : Cola(n.instrumento);

    /// <summary>
    /// Decay time of a bell, used by both Cola and Generar so that tail and sound agree. A 0.25 s
    /// note gives 0.32 and so a 1.28 s tail; from 0.725 s upwards it stays at 0.7.
    /// </summary>
    static float TauCampana(double duracion) => (float)Math.Clamp(0.12 + duracion * 0.8, 0.12, 0.7);

    /// <summary>
    /// Relies on the order of the enum: drums come first and Platillo is the last of them. A drum
    /// added after it would be treated as a pitched note.
    /// </summary>
    static bool EsPercusion(Instrumento i) => i <= Instrumento.Platillo;

    // Drum hits sound the same every time apart from force, so a few takes of each are made once and reused.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Instrumento, int), float[]> golpes = new();
    const int Tomas = 4;

    /// <summary>
    /// For pitched instruments that end through Sostenida, the tail is a little longer than the
    /// release passed there, such as 0.8 against 0.7 for Pad; lengthening a release means
    /// lengthening its tail here, or the note is cut. For drums it is the length of the cached
    /// take. The bell's value is bypassed when the overload taking a Nota is used.
    /// </summary>
    public static double Cola(Instrumento i) => i switch
    {
        Instrumento.Bombo => 0.5, Instrumento.Caja => 0.35, Instrumento.Palmas => 0.3, Instrumento.HiHat => 0.1,
        Instrumento.HiHatAbierto => 0.5, Instrumento.Shaker => 0.12, Instrumento.Aro => 0.08, Instrumento.Platillo => 2.0,
        Instrumento.BajoSintetico => 0.06, Instrumento.BajoPulsado => 0.1, Instrumento.PianoElectrico => 0.35,
        Instrumento.GuitarraPulsada => 0.2, Instrumento.GuitarraDistorsionada => 0.08, Instrumento.Pad => 0.8,
        Instrumento.Lead => 0.15, Instrumento.Organo => 0.08, Instrumento.Campana => 1.6, _ => 0.2,
    };

    /// <summary>Mix level of each instrument before the song is levelled as a whole.</summary>
    static float Nivel(Instrumento i) => i switch
    {
        Instrumento.Bombo => 1.0f, Instrumento.Caja => 0.55f, Instrumento.Palmas => 0.45f, Instrumento.HiHat => 0.16f,
        Instrumento.HiHatAbierto => 0.12f, Instrumento.Shaker => 0.13f, Instrumento.Aro => 0.3f, Instrumento.Platillo => 0.12f,
        Instrumento.BajoSintetico => 0.42f, Instrumento.BajoPulsado => 0.6f, Instrumento.PianoElectrico => 0.3f,
        Instrumento.GuitarraPulsada => 0.45f, Instrumento.GuitarraDistorsionada => 0.22f, Instrumento.Pad => 0.11f,
        Instrumento.Lead => 0.16f, Instrumento.Organo => 0.1f, Instrumento.Campana => 0.28f, _ => 0.3f,
    };

    // Metallic partials of the hi-hats, a stack of detuned squares.
    static readonly float[] metal = { 410.6f, 608.8f, 739.2f, 1045.4f, 1080f, 1600f };

    /// <summary>Writes the first <paramref name="len"/> samples of the note into <paramref name="buf"/> (mono, from the note's start).</summary>
    public static void Sintetizar(in Nota n, float[] buf, int len)
    {
        if (EsPercusion(n.instrumento))
        {
            var ins = n.instrumento;
            // The seed only picks one of the takes. GetOrAdd may run the factory twice when
            // threads race, but the note built depends on the key alone and one array is kept for
            // all.
            var toma = golpes.GetOrAdd((ins, n.semilla % Tomas), k =>
            {
                var b = new float[Muestras((float)Cola(k.Item1))];
                // Made at velocity 1, because the real velocity is applied on copying. Pitch 60
                // and duration 0 are fillers that the drum recipes do not read.
                Generar(new Nota(0, 0, 60, 1f, 0, k.Item1, 1000 + k.Item2), b, b.Length);
                return b;
            });
            // A take can be shorter than len, as with the 0.1 s HiHat; beyond its end buf is left
            // as it was. The take itself is shared, so it must only be read.
            int m = Math.Min(len, toma.Length);
            for (int i = 0; i < m; i++) buf[i] = toma[i] * n.velocidad;
            return;
        }
        Generar(n, buf, len);
    }

    /// <summary>
    /// Filters and phases start afresh at sample 0, so a later stretch of a note can only be had by
    /// rendering from its start. The array must hold at least len samples.
    /// </summary>
    static void Generar(in Nota n, float[] buf, int len)
    {
        float f = Hz(n.midi);
        float dur = (float)n.duracion;
        float g = Nivel(n.instrumento) * n.velocidad;
        var ruido = new Ruido(n.semilla);
        switch (n.instrumento)
        {
            case Instrumento.Bombo:
            {
                float fase = 0;
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // The pitch falls from 166 towards 46 Hz, so the phase is accumulated. It is
                    // in cycles, not radians, which is what Sen takes throughout this method.
                    fase += (46f + 120f * MathF.Exp(-t / 0.035f)) / Frecuencia;
                    buf[i] = g * (Sen(fase) * Percusion(t, 0.001f, 0.22f) + 0.25f * ruido.Siguiente() * Percusion(t, 0.0003f, 0.002f));
                }
                break;
            }
            case Instrumento.Caja:
            {
                var hp = new PasoAlto(1200f); var lp = new PasoBajo(7000f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // The two filters in series leave noise roughly between 1200 and 7000 Hz for
                    // the snares, over a short 185 Hz body.
                    buf[i] = g * (0.55f * Sen(185f * t) * Percusion(t, 0.001f, 0.05f)
                                 + 0.9f * lp.Procesar(hp.Procesar(ruido.Siguiente())) * Percusion(t, 0.001f, 0.11f));
                }
                break;
            }
            case Instrumento.Palmas:
            {
                var bp = new PasoBanda(1300f, 1.6f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // Three bursts 9 ms apart sound like several hands, and only the last has a
                    // long decay.
                    float env = Percusion(t, 0.0005f, 0.005f) + Percusion(t - 0.009f, 0.0005f, 0.005f) + Percusion(t - 0.018f, 0.0005f, 0.06f);
                    buf[i] = g * 2.2f * bp.Procesar(ruido.Siguiente()) * env;
                }
                break;
            }
            case Instrumento.HiHat:
            case Instrumento.HiHatAbierto:
            {
                // Open and closed hats differ in this decay time and in level; the rest is shared.
                float tau = n.instrumento == Instrumento.HiHat ? 0.03f : 0.22f;
                var hp = new PasoAlto(6000f); var hp2 = new PasoAlto(6000f);
                Span<float> fases = stackalloc float[metal.Length];
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float m = 0;
                    // Each square runs at twice its listed frequency, so 410.6 becomes 821.2 Hz.
                    // The step per sample is well below 1, so one subtraction is enough to wrap
                    // the phase.
                    for (int k = 0; k < metal.Length; k++) { fases[k] += metal[k] * 2f / Frecuencia; if (fases[k] >= 1f) fases[k] -= 1f; m += fases[k] < 0.5f ? 1f : -1f; }
                    float x = m / metal.Length * 0.6f + 0.5f * ruido.Siguiente();
                    // Running two one-pole filters in a row doubles the slope, clearing more of
                    // the squares' low tones.
                    buf[i] = g * hp2.Procesar(hp.Procesar(x)) * Percusion(t, 0.0005f, tau);
                }
                break;
            }
            case Instrumento.Shaker:
            {
                var hp = new PasoAlto(5000f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // A straight 12 ms rise followed by an exponential fall; both are 1 where they
                    // meet, so there is no step.
                    buf[i] = g * hp.Procesar(ruido.Siguiente()) * (t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / 0.03f));
                }
                break;
            }
            case Instrumento.Aro:
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    buf[i] = g * (Sen(1750f * t) * 0.8f + Sen(2630f * t) * 0.3f) * Percusion(t, 0.0004f, 0.018f);
                }
                break;
            case Instrumento.Platillo:
            {
                var hp = new PasoAlto(4000f);
                Span<float> fases = stackalloc float[metal.Length];
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float m = 0;
                    // The same partials as the hats, raised by 3.1 instead of 2 and mixed well
                    // below the noise.
                    for (int k = 0; k < metal.Length; k++) { fases[k] += metal[k] * 3.1f / Frecuencia; if (fases[k] >= 1f) fases[k] -= 1f; m += fases[k] < 0.5f ? 1f : -1f; }
                    buf[i] = g * hp.Procesar(0.7f * ruido.Siguiente() + 0.3f * m / metal.Length) * Percusion(t, 0.002f, 0.6f);
                }
                break;
            }
            case Instrumento.BajoSintetico:
            {
                var lp = new PasoBajo(1000f);
                float fase = 0, inc = f / Frecuencia;
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // The cutoff sweeps from 1960 towards 260 Hz. It is recomputed every 32
                    // samples to save work, and first at i = 0, so the 1000 given to the
                    // constructor is never heard.
                    if ((i & 31) == 0) lp.Corte(260f + 1700f * MathF.Exp(-t / 0.07f));
                    float x = 0.7f * Sierra(fase, inc) + 0.6f * Sen(fase);
                    fase += inc; if (fase >= 1f) fase -= 1f;
                    buf[i] = g * lp.Procesar(x) * Sostenida(t, 0.003f, dur, 0.04f);
                }
                break;
            }
            case Instrumento.BajoPulsado:
            {
                var lp = new PasoBajo(1800f);
                // Paso takes no time, so these decays advance by the number of calls. Each needs
                // exactly one call per sample while its part sounds.
                Caida c2 = new(0.25f, 0.4f), c3 = new(0.1f, 0.18f), cuerpo = new(0.9f), golpe = new(0.006f, 0.5f);
                int picado = Muestras(0.04f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float x = Sen(f * t) + c2.Paso() * Sen(2f * f * t) + c3.Paso() * Sen(3f * f * t);
                    float pua = i < picado ? lp.Procesar(ruido.Siguiente()) * golpe.Paso() : 0f;
                    // The 4 ms fade-in applies to the string alone, leaving the pluck noise sharp;
                    // that is why Sostenida gets an attack of 0.
                    float ataque = t < 0.004f ? t / 0.004f : 1f;
                    buf[i] = g * (x * ataque * cuerpo.Paso() + pua) * Sostenida(t, 0f, dur, 0.08f);
                }
                break;
            }
            case Instrumento.PianoElectrico:
            {
                // Modulation depths are thought of in radians and divided by DosPi, because they
                // are added to a phase in cycles.
                Caida indice = new(0.3f, 1.4f / DosPi), brillo = new(0.015f, 0.7f / DosPi), pua = new(0.08f, 0.22f), cuerpo = new(1.6f);
                int conPua = Muestras(0.4f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float ft = f * t;
                    // The tone modulates itself at its own pitch, starting at a depth of 1.65
                    // radians and settling at 0.25, so it mellows but keeps some colour.
                    float x = Sen(ft + (0.25f / DosPi + indice.Paso()) * Sen(ft));
                    // The tine partial is dropped after 0.4 s, five of its 0.08 s decay times,
                    // when it is too faint to miss.
                    if (i < conPua) x += pua.Paso() * Sen(ft + brillo.Paso() * Sen(14f * ft));
                    float ataque = t < 0.002f ? t / 0.002f : 1f;
                    buf[i] = g * x * ataque * cuerpo.Paso() * Sostenida(t, 0f, dur, 0.3f);
                }
            }
                break;
            case Instrumento.GuitarraPulsada:
                Cuerda(buf, len, f, 0.55f, 0.997f, n.semilla, 1f);
                for (int i = 0; i < len; i++) buf[i] *= g * Sostenida(i / (float)Frecuencia, 0f, dur, 0.15f);
                break;
            case Instrumento.GuitarraDistorsionada:
            {
                // A power chord: root, fifth and octave, driven hard and rounded off like a small amplifier.
                bool apagada = dur < 0.25f;
                // Notes under 0.25 s are played muted, with a lower sustain and a darker filter
                // than held ones.
                float sosten = apagada ? 0.985f : 0.998f;
                Cuerda(buf, len, f, 0.6f, sosten, n.semilla, 1f);
                // 1.4983 is seven equal-tempered semitones, 2 to the power 7/12. Each string has
                // its own seed so the three plucks are not copies.
                Cuerda(buf, len, f * 1.4983f, 0.6f, sosten, n.semilla + 1, 0.8f);
                Cuerda(buf, len, f * 2f, 0.6f, sosten, n.semilla + 2, 0.6f);
                var lp = new PasoBajo(apagada ? 1800f : 3200f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // The strings are distorted as a sum, so they colour one another as in an
                    // amplifier. The filter has to follow Tanh, since it softens the harmonics
                    // that Tanh creates.
                    buf[i] = g * lp.Procesar(MathF.Tanh(buf[i] * 4f)) * Sostenida(t, 0f, dur, 0.06f);
                }
                break;
            }
            case Instrumento.Pad:
            {
                var lp = new PasoBajo(1400f);
                // The outer saws sit about 12 cents below and above the note, giving a slow
                // beating; the spread starting phases stop all three from jumping together.
                float f1 = f * 0.9931f, f2 = f * 1.0069f;
                float p0 = 0, p1 = 0.33f, p2 = 0.66f;
                float i0 = f / Frecuencia, i1 = f1 / Frecuencia, i2 = f2 / Frecuencia;
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float x = Sierra(p0, i0) + Sierra(p1, i1) + Sierra(p2, i2);
                    p0 += i0; if (p0 >= 1) p0 -= 1; p1 += i1; if (p1 >= 1) p1 -= 1; p2 += i2; if (p2 >= 1) p2 -= 1;
                    buf[i] = g * lp.Procesar(x) * Sostenida(t, 0.35f, dur, 0.7f);
                }
                break;
            }
            case Instrumento.Lead:
            {
                var lp = new PasoBajo(3000f);
                float fase = 0;
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    // Vibrato waits 0.18 s and then grows over a quarter of a second to 1.2
                    // percent each way, so short notes stay straight.
                    float vib = t > 0.18f ? 0.012f * Sen(5.5f * t) * MathF.Min(1f, (t - 0.18f) * 4f) : 0f;
                    float inc = f * (1f + vib) / Frecuencia;
                    if ((i & 31) == 0) lp.Corte(1600f + 3500f * MathF.Exp(-t / 0.12f));
                    float x = 0.6f * Sierra(fase, inc) + 0.4f * Cuadrada(fase, inc);
                    fase += inc; if (fase >= 1f) fase -= 1f;
                    buf[i] = g * lp.Procesar(x) * Sostenida(t, 0.012f, dur, 0.12f);
                }
                break;
            }
            case Instrumento.Organo:
            {
                float[] razon = { 0.5f, 1f, 2f, 3f, 4f };
                // The weights add up to 2.9, which is one reason to weigh them together with the
                // low level in Nivel.
                float[] peso = { 0.6f, 1f, 0.7f, 0.35f, 0.25f };
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float x = 0;
                    for (int k = 0; k < razon.Length; k++) x += peso[k] * Sen(f * razon[k] * t);
                    float trem = 1f + 0.12f * Sen(6.3f * t);
                    // The key click is over within 400 samples, and testing i avoids drawing noise
                    // for the rest of the note.
                    float clic = i < 400 ? 0.15f * ruido.Siguiente() * Percusion(t, 0.0003f, 0.003f) : 0f;
                    buf[i] = g * (x * trem * Sostenida(t, 0.006f, dur, 0.06f) + clic);
                }
                break;
            }
            case Instrumento.Campana:
            {
                // The bell has no Sostenida and rings past its written end. With the tail from
                // Cola it gets at least four decay times, by which point little is left to cut.
                Caida indice = new(0.12f, 1.1f / DosPi), cuerpo = new(TauCampana(n.duracion));
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float trem = 1f + 0.2f * Sen(5f * t);
                    float ataque = t < 0.002f ? t / 0.002f : 1f;
                    buf[i] = g * Sen(f * t + indice.Paso() * Sen(4f * f * t)) * ataque * cuerpo.Paso() * trem;
                }
            }
                break;
        }
    }
}
