/*
 * Renders each effect into a new array: a public method sizes the buffer with Muestras, writes or
 * adds layers of tones and filtered noise, then hands the sum to Normalizar with a level of its
 * own. Noise sources are created inside the call with constant seeds, and nothing is kept between
 * calls. Tono returns a single sample for the caller to place, while Campana and Moneda add a
 * whole note to the buffer from a start time in seconds, so they have to run before Normalizar.
 * Derrape and Motor make loops, so their tones and noise are also shaped to meet at the ends.
 */
using static Carretera.Content.Sounds.Sintetizador;

namespace Carretera.Content.Sounds;

/// <summary>The game's sound effects, each made from scratch in code as a mono clip of samples.</summary>
public static class EfectosSintetizados
{
    /// <summary>A soft wooden tick for moving between screens.</summary>
    public static float[] BotonNavegacion()
    {
        var x = new float[Muestras(0.09f)];
        var ruido = new Ruido(11);
        var bp = new PasoBanda(2400f, 3f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Frecuencia;
            // The factor falls linearly from 1 to 0.94 over the first 30 ms and then holds, taking
            // f from 1180 to about 1109 Hz.
            float f = 1180f * (1f - 0.06f * MathF.Min(1f, t / 0.03f));
            x[i] = MathF.Sin(DosPi * f * t) * Percusion(t, 0.001f, 0.014f)
                 + 0.35f * MathF.Sin(DosPi * 2.01f * f * t) * Percusion(t, 0.001f, 0.006f)
                 + 0.25f * bp.Procesar(ruido.Siguiente()) * Percusion(t, 0.0005f, 0.004f);
        }
        return Normalizar(x, 0.45f);
    }

    /// <summary>A round two-step pop for ordinary buttons.</summary>
    public static float[] BotonStandart()
    {
        var x = new float[Muestras(0.16f)];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Frecuencia;
            float a = Tono(t, 659.3f, 0.0015f, 0.03f) + 0.2f * Tono(t, 1318.5f, 0.0015f, 0.012f);
            // The second note runs on its own clock, 45 ms behind the first, and b stays 0 until
            // that clock turns positive.
            float t2 = t - 0.045f;
            float b = t2 > 0 ? Tono(t2, 987.8f, 0.002f, 0.05f) + 0.25f * Tono(t2, 1975.5f, 0.002f, 0.02f) : 0f;
            x[i] = a * 0.8f + b;
        }
        return Normalizar(x, 0.5f);
    }

    /// <summary>A creaking lid, then a rising sparkle of bells.</summary>
    public static float[] Cofre()
    {
        var x = new float[Muestras(1.6f)];
        var ruido = new Ruido(23);
        var bp = new PasoBanda(320f, 6f);
        // The creak fills only the first 0.22 s, which is the 0.14 and 0.08 given to Sostenida
        // added together; change them as a set.
        for (int i = 0; i < Muestras(0.22f); i++)
        {
            float t = i / (float)Frecuencia;
            // The creak: resonant noise whose pitch wobbles as the hinge turns.
            bp.Centro(280f + 90f * MathF.Sin(DosPi * 7f * t) + 200f * t);
            x[i] += 1.4f * bp.Procesar(ruido.Siguiente()) * Sostenida(t, 0.02f, 0.14f, 0.08f);
        }
        // Semitone numbers for Hz, a major arpeggio (0, 4, 7, 12 and 16 above the first). The
        // bells start 75 ms apart, from 0.2 s to 0.5 s, each 0.03 softer than the last.
        float[] notas = { 84, 88, 91, 96, 100 };
        for (int n = 0; n < notas.Length; n++)
            Campana(x, 0.2f + n * 0.075f, Hz(notas[n]), 0.55f - n * 0.03f, 0.5f, 3.5f);
        // The sparkles draw from their own noise source, so changing the length of the creak does
        // not move them.
        var brillo = new Ruido(5);
        for (int k = 0; k < 10; k++)
        {
            // The time is drawn before the pitch, and swapping the draws changes the effect. A
            // draw in -1..1 is mapped to 0..1, giving starts from 0.35 s to 1.25 s.
            float t0 = 0.35f + 0.9f * (brillo.Siguiente() * 0.5f + 0.5f);
            // A bell with tau 0.15 runs for 0.75 s, so one starting at 1.25 s would pass the 1.6 s
            // buffer; Campana cuts it at the end.
            Campana(x, t0, 2500f + 1500f * (brillo.Siguiente() * 0.5f + 0.5f), 0.07f, 0.15f, 2f);
        }
        return Normalizar(x, 0.6f);
    }

    /// <summary>A bright metallic hit and two coin bells: money spent.</summary>
    public static float[] Comprar()
    {
        var x = new float[Muestras(1.0f)];
        var ruido = new Ruido(31);
        var hp = new PasoAlto(3000f);
        for (int i = 0; i < Muestras(0.05f); i++)
        {
            float t = i / (float)Frecuencia;
            x[i] += 0.5f * hp.Procesar(ruido.Siguiente()) * Percusion(t, 0.0005f, 0.008f);
        }
        Moneda(x, 0.0f, 987.8f, 0.6f, 0.35f);
        // With tau 0.5 this coin would last 3 s, but Moneda stops it at the buffer's end, 0.915 s
        // after it starts.
        Moneda(x, 0.085f, 1318.5f, 0.75f, 0.5f);
        return Normalizar(x, 0.6f);
    }

    /// <summary>Coins tumbling into a hand, then a settling two-note fall: money earned.</summary>
    public static float[] Vender()
    {
        var x = new float[Muestras(0.95f)];
        var r = new Ruido(47);
        for (int k = 0; k < 7; k++)
        {
            // The random part is at most 20 ms against a 30 ms step, so the coins keep their order
            // and the last starts by 0.2 s.
            float t0 = 0.03f * k + 0.02f * (r.Siguiente() * 0.5f + 0.5f);
            Moneda(x, t0, 2400f + 1800f * (r.Siguiente() * 0.5f + 0.5f), 0.22f, 0.07f);
        }
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Frecuencia;
            // Subtracting the start time delays each note, because Tono is silent for negative t.
            // The first note is still fading when the second enters at 0.4 s.
            x[i] += 0.5f * Tono(t - 0.28f, 783.99f, 0.004f, 0.12f) + 0.55f * Tono(t - 0.4f, 587.33f, 0.004f, 0.25f)
                  + 0.12f * Tono(t - 0.4f, 1174.66f, 0.004f, 0.1f);
        }
        return Normalizar(x, 0.55f);
    }

    /// <summary>Three workshop clanks and a finishing chord: something made.</summary>
    public static float[] Fabricar()
    {
        var x = new float[Muestras(1.25f)];
        var ruido = new Ruido(59);
        float[] golpes = { 0f, 0.13f, 0.26f };
        foreach (var g in golpes)
        {
            int i0 = Muestras(g);
            // Each clank gets a fresh filter, so no ringing carries over from the one before,
            // while the shared noise source runs on and gives each clank different grit.
            var bp = new PasoBanda(1800f, 2f);
            // Clanks start 0.13 s apart but last 0.16 s, so they overlap and must be added. The
            // second test keeps a late clank inside the buffer if the times are changed.
            for (int i = 0; i < Muestras(0.16f) && i0 + i < x.Length; i++)
            {
                float t = i / (float)Frecuencia;
                float metal = 0.5f * MathF.Sin(DosPi * 431f * t) + 0.35f * MathF.Sin(DosPi * 1163f * t) + 0.25f * MathF.Sin(DosPi * 2291f * t);
                // The last clank is louder. It is found by exact comparison with the same 0.26f
                // literal as in golpes, so both must change together.
                x[i0 + i] += (metal * Percusion(t, 0.0008f, 0.05f) + 0.6f * bp.Procesar(ruido.Siguiente()) * Percusion(t, 0.0005f, 0.012f)) * (g == 0.26f ? 1f : 0.75f);
            }
        }
        float[] acorde = { 72, 76, 79, 84 };
        // The chord begins at 0.42 s, just as the last clank ends (0.26 + 0.16), and its notes are
        // spread 30 ms apart.
        for (int n = 0; n < acorde.Length; n++) Campana(x, 0.42f + n * 0.03f, Hz(acorde[n]), 0.3f, 0.45f, 2f);
        return Normalizar(x, 0.6f);
    }

    /// <summary>The tiny tick of one letter appearing.</summary>
    public static float[] PonerLetra()
    {
        var x = new float[Muestras(0.035f)];
        var ruido = new Ruido(67);
        var hp = new PasoAlto(2500f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Frecuencia;
            x[i] = 0.6f * hp.Procesar(ruido.Siguiente()) * Percusion(t, 0.0003f, 0.003f) + 0.5f * MathF.Sin(DosPi * 1850f * t) * Percusion(t, 0.0005f, 0.005f);
        }
        return Normalizar(x, 0.35f);
    }

    /// <summary>A car hitting something: a low thump, a crunch and rattling panels.</summary>
    public static float[] GolpeCoche()
    {
        var x = new float[Muestras(0.8f)];
        var ruido = new Ruido(71);
        var lp = new PasoBajo(900f);
        var bp = new PasoBanda(600f, 1.5f);
        float fase = 0;
        float[] paneles = { 287f, 463f, 741f, 1093f, 1531f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Frecuencia;
            float f = 38f + 70f * MathF.Exp(-t / 0.05f);
            // The pitch drops from 108 towards 38 Hz, so the phase is summed sample by sample, in
            // cycles; multiplying the current f by t would bend the sweep.
            fase += f / Frecuencia;
            float golpe = MathF.Sin(DosPi * fase) * Percusion(t, 0.002f, 0.16f);
            // One noise value feeds both filters, so the dull and the resonant part of the crunch
            // come from the same burst.
            float n = ruido.Siguiente();
            float crujido = lp.Procesar(n) * Percusion(t, 0.001f, 0.07f) * 1.6f + bp.Procesar(n) * Percusion(t, 0.002f, 0.18f) * 0.5f;
            float chapa = 0;
            // Higher panels ring longer (0.09 s up to 0.25 s) but weigh less (1/1.5 down to
            // 1/5.5). The phase offset k keeps them from all starting at zero together.
            for (int k = 0; k < paneles.Length; k++)
                chapa += MathF.Sin(DosPi * paneles[k] * t + k) * Percusion(t, 0.003f, 0.09f + 0.04f * k) / (k + 1.5f);
            // Shakes the panels 23 times a second between 0.6 and 1.0 of their level, which makes
            // the rattle.
            chapa *= 0.8f + 0.2f * MathF.Sin(DosPi * 23f * t);
            x[i] = golpe + crujido + chapa * 0.9f;
        }
        return Normalizar(x, 0.85f);
    }

    /// <summary>A seamless loop of tyre squeal: a wandering whistle over rubbery noise.</summary>
    public static float[] Derrape()
    {
        const float segundos = 1.5f;
        int n = Muestras(segundos);
        int cruce = Muestras(0.12f);
        // The noise is longer than the loop by cruce samples; that extra tail is what gets blended
        // into the start.
        var ruido = new float[n + cruce];
        var r = new Ruido(83);
        var bp = new PasoBanda(1300f, 4f);
        var bp2 = new PasoBanda(2600f, 5f);
        for (int i = 0; i < ruido.Length; i++) { float v = r.Siguiente(); ruido[i] = bp.Procesar(v) + 0.4f * bp2.Procesar(v); }
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frecuencia;
            // Every partial and wobble repeats a whole number of times in the loop, so it joins without a click.
            float wob = 0.5f * MathF.Sin(DosPi * (4f / segundos) * t) + 0.3f * MathF.Sin(DosPi * (11f / segundos) * t + 1f);
            float silbido = 0;
            float[] parciales = { 1020f, 1360f, 2040f };
            float[] amps = { 1f, 0.5f, 0.3f };
            for (int k = 0; k < parciales.Length; k++)
            {
                // Rounds to a whole number of cycles per loop. The present pitches already fit, as
                // 1020 * 1.5 = 1530, so this matters once a pitch or the length changes.
                float f = MathF.Round(parciales[k] * segundos) / segundos;
                silbido += amps[k] * MathF.Sin(DosPi * f * t + 18f * (k + 1) * wob / (k + 1));
            }
            float chirrido = 0.75f + 0.25f * MathF.Sin(DosPi * (9f / segundos) * t);
            // At i = 0 this is purely ruido[n], the sample that follows the loop's last one,
            // ruido[n - 1]. The blend then moves to the loop's own noise, reached in full at i =
            // cruce.
            float ruidoLoop = i < cruce ? ruido[i] * (i / (float)cruce) + ruido[i + n] * (1f - i / (float)cruce) : ruido[i];
            x[i] = silbido * 0.35f * chirrido + ruidoLoop * 1.2f;
        }
        return Normalizar(x, 0.5f, bucle: true);
    }

    /// <summary>A seamless one-second engine loop at a steady mid rev: 90 firings a second over a half-order rumble.</summary>
    public static float[] Motor()
    {
        const int encendidos = 90;
        // One second exactly, so the whole-number frequencies in rumor all complete whole cycles
        // and join up.
        int n = Frecuencia;
        var x = new float[n];
        var r = new Ruido(97);
        var jitter = new float[encendidos];
        // Gives each firing a fixed strength of its own, 0.64 to 1 for draws in -1..1.
        for (int k = 0; k < encendidos; k++) jitter[k] = 0.82f + 0.18f * r.Siguiente();
        float periodo = n / (float)encendidos;
        var ruidoCiclo = new Ruido(101);
        var lp = new PasoBajo(1200f);
        int cruce = Muestras(0.05f);
        var ruido = new float[n + cruce];
        for (int i = 0; i < ruido.Length; i++) ruido[i] = lp.Procesar(ruidoCiclo.Siguiente());
        // Blending in place works because the samples read at i + n lie past the loop and are not
        // overwritten.
        for (int i = 0; i < cruce; i++) { float w = i / (float)cruce; ruido[i] = ruido[i] * w + ruido[i + n] * (1f - w); }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frecuencia;
            // For the last sample the quotient is just under 90, so ciclo stays inside jitter. The
            // count of firings is even, so the strong and weak alternation also carries across the
            // join.
            int ciclo = (int)(i / periodo);
            float tc = (i - ciclo * periodo) / Frecuencia;
            // Each firing is a short resonant exhaust pulse; alternate cylinders are a little weaker.
            float pulso = (MathF.Sin(DosPi * 210f * tc) * MathF.Exp(-tc / 0.0035f) * 0.9f
                         + MathF.Sin(DosPi * 520f * tc) * MathF.Exp(-tc / 0.0016f) * 0.45f)
                        * jitter[ciclo] * (ciclo % 2 == 0 ? 1f : 0.86f);
            float rumor = 0.45f * MathF.Sin(DosPi * 45f * t) + 0.55f * MathF.Sin(DosPi * 90f * t + 0.4f) + 0.22f * MathF.Sin(DosPi * 180f * t + 1.1f)
                        + 0.12f * MathF.Sin(DosPi * 135f * t + 2f);
            // The hiss bursts with each firing and sinks to about a third of its level before the
            // next, some 11 ms later.
            float aire = ruido[i] * (0.3f + 0.7f * MathF.Exp(-tc / 0.004f));
            x[i] = pulso + rumor * 0.55f + aire * 0.35f;
        }
        return Normalizar(x, 0.42f, bucle: true);
    }

    /// <summary>
    /// Returns silence before the note begins, which lets callers delay a note by passing t minus
    /// its start.
    /// </summary>
    static float Tono(float t, float hz, float ataque, float tau) => t < 0 ? 0 : MathF.Sin(DosPi * hz * t) * Percusion(t, ataque, tau);

    /// <summary>Adds a bell-like FM tone starting at <paramref name="inicio"/> s.</summary>
    static void Campana(float[] x, float inicio, float hz, float amp, float tau, float razon)
    {
        int i0 = Muestras(inicio);
        // The bell ends after five decay times or at the buffer's end, whichever is first. A start
        // beyond the buffer makes len negative, and nothing is added.
        int len = Math.Min(x.Length - i0, Muestras(tau * 5f));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Frecuencia;
            // The modulation fades about three times faster than the loudness, so the bell is
            // bright when struck and ends close to a pure tone.
            float indice = 1.5f * MathF.Exp(-t / (tau * 0.3f));
            x[i0 + i] += amp * MathF.Sin(DosPi * hz * t + indice * MathF.Sin(DosPi * hz * razon * t)) * Percusion(t, 0.002f, tau);
        }
    }

    /// <summary>Adds a coin ping: a struck disc with inharmonic partials.</summary>
    static void Moneda(float[] x, float inicio, float hz, float amp, float tau)
    {
        int i0 = Muestras(inicio);
        float[] razones = { 1f, 1.49f, 2.23f, 3.07f };
        float[] pesos = { 1f, 0.6f, 0.4f, 0.25f };
        // Limits the coin as Campana does its bell, but at six decay times.
        int len = Math.Min(x.Length - i0, Muestras(tau * 6f));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Frecuencia;
            float v = 0;
            // Higher partials die sooner: the decay is tau divided by 1, 1.5, 2 and 2.5.
            for (int k = 0; k < razones.Length; k++) v += pesos[k] * MathF.Sin(DosPi * hz * razones[k] * t) * Percusion(t, 0.0008f, tau / (1f + k * 0.5f));
            x[i0 + i] += amp * v;
        }
    }
}
