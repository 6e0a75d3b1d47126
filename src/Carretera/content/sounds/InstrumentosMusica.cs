using static Carretera.Sintetizador;

namespace Carretera;

/// <summary>How each instrument sounds: every note is synthesized from its own start, so any stretch of a song can be rendered alone.</summary>
public static class InstrumentosMusica
{
    /// <summary>Seconds a note keeps sounding after its written length.</summary>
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
                    fase += (46f + 120f * MathF.Exp(-t / 0.035f)) / Frecuencia;
                    buf[i] = g * (MathF.Sin(DosPi * fase) * Percusion(t, 0.001f, 0.22f) + 0.25f * ruido.Siguiente() * Percusion(t, 0.0003f, 0.002f));
                }
                break;
            }
            case Instrumento.Caja:
            {
                var hp = new PasoAlto(1200f); var lp = new PasoBajo(7000f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    buf[i] = g * (0.55f * MathF.Sin(DosPi * 185f * t) * Percusion(t, 0.001f, 0.05f)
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
                    float env = Percusion(t, 0.0005f, 0.005f) + Percusion(t - 0.009f, 0.0005f, 0.005f) + Percusion(t - 0.018f, 0.0005f, 0.06f);
                    buf[i] = g * 2.2f * bp.Procesar(ruido.Siguiente()) * env;
                }
                break;
            }
            case Instrumento.HiHat:
            case Instrumento.HiHatAbierto:
            {
                float tau = n.instrumento == Instrumento.HiHat ? 0.03f : 0.22f;
                var hp = new PasoAlto(6000f); var hp2 = new PasoAlto(6000f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float m = 0;
                    for (int k = 0; k < metal.Length; k++) m += (metal[k] * 2f * t) % 1f < 0.5f ? 1f : -1f;
                    float x = m / metal.Length * 0.6f + 0.5f * ruido.Siguiente();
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
                    buf[i] = g * hp.Procesar(ruido.Siguiente()) * (t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / 0.03f));
                }
                break;
            }
            case Instrumento.Aro:
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    buf[i] = g * (MathF.Sin(DosPi * 1750f * t) * 0.8f + MathF.Sin(DosPi * 2630f * t) * 0.3f) * Percusion(t, 0.0004f, 0.018f);
                }
                break;
            case Instrumento.Platillo:
            {
                var hp = new PasoAlto(4000f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float m = 0;
                    for (int k = 0; k < metal.Length; k++) m += (metal[k] * 3.1f * t) % 1f < 0.5f ? 1f : -1f;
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
                    if ((i & 31) == 0) lp.Corte(260f + 1700f * MathF.Exp(-t / 0.07f));
                    float x = 0.7f * Sierra(fase, inc) + 0.6f * MathF.Sin(DosPi * fase);
                    fase += inc; if (fase >= 1f) fase -= 1f;
                    buf[i] = g * lp.Procesar(x) * Sostenida(t, 0.003f, dur, 0.04f);
                }
                break;
            }
            case Instrumento.BajoPulsado:
            {
                var lp = new PasoBajo(1800f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float x = MathF.Sin(DosPi * f * t) + 0.4f * MathF.Sin(DosPi * 2f * f * t) * MathF.Exp(-t / 0.25f) + 0.18f * MathF.Sin(DosPi * 3f * f * t) * MathF.Exp(-t / 0.1f);
                    float pua = lp.Procesar(ruido.Siguiente()) * Percusion(t, 0.0005f, 0.006f) * 0.5f;
                    buf[i] = g * (x * Percusion(t, 0.004f, 0.9f) + pua) * Sostenida(t, 0f, dur, 0.08f);
                }
                break;
            }
            case Instrumento.PianoElectrico:
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float indice = 0.25f + 1.4f * MathF.Exp(-t / 0.3f);
                    float cuerpo = MathF.Sin(DosPi * f * t + indice * MathF.Sin(DosPi * f * t));
                    float pua = 0.22f * MathF.Sin(DosPi * f * t + 0.7f * MathF.Exp(-t / 0.015f) * MathF.Sin(DosPi * 14f * f * t)) * MathF.Exp(-t / 0.08f);
                    buf[i] = g * (cuerpo + pua) * Percusion(t, 0.002f, 1.6f) * Sostenida(t, 0f, dur, 0.3f);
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
                float sosten = apagada ? 0.985f : 0.998f;
                Cuerda(buf, len, f, 0.6f, sosten, n.semilla, 1f);
                Cuerda(buf, len, f * 1.4983f, 0.6f, sosten, n.semilla + 1, 0.8f);
                Cuerda(buf, len, f * 2f, 0.6f, sosten, n.semilla + 2, 0.6f);
                var lp = new PasoBajo(apagada ? 1800f : 3200f);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    buf[i] = g * lp.Procesar(MathF.Tanh(buf[i] * 4f)) * Sostenida(t, 0f, dur, 0.06f);
                }
                break;
            }
            case Instrumento.Pad:
            {
                var lp = new PasoBajo(1400f);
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
                    float vib = t > 0.18f ? 0.012f * MathF.Sin(DosPi * 5.5f * t) * MathF.Min(1f, (t - 0.18f) * 4f) : 0f;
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
                float[] peso = { 0.6f, 1f, 0.7f, 0.35f, 0.25f };
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float x = 0;
                    for (int k = 0; k < razon.Length; k++) x += peso[k] * MathF.Sin(DosPi * f * razon[k] * t);
                    float trem = 1f + 0.12f * MathF.Sin(DosPi * 6.3f * t);
                    float clic = 0.15f * ruido.Siguiente() * Percusion(t, 0.0003f, 0.003f);
                    buf[i] = g * (x * trem * Sostenida(t, 0.006f, dur, 0.06f) + clic);
                }
                break;
            }
            case Instrumento.Campana:
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Frecuencia;
                    float indice = 1.1f * MathF.Exp(-t / 0.12f);
                    float trem = 1f + 0.2f * MathF.Sin(DosPi * 5f * t);
                    buf[i] = g * MathF.Sin(DosPi * f * t + indice * MathF.Sin(DosPi * 4f * f * t)) * Percusion(t, 0.002f, 0.7f) * trem;
                }
                break;
        }
    }
}
