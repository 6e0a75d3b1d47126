/*
 * Turns a seed, key, scale, tempo and style into a timed note list and wraps it in a Cancion.
 * Componer draws the progressions and melody seeds first, then walks the form bar by bar, letting
 * the drum, bass and chord writers append to a shared Obra; the melody of a part is written in one
 * pass after its bars. Pitches travel as scale indices, with 0 the tonic and 7 its octave, and
 * become MIDI numbers only through Obra.Midi. Bass and chords use no randomness, while drums
 * consume the shared generator in call order, so reordering hits changes the drums that follow.
 */
namespace Carretera.Content.Sounds;

/// <summary>
/// Writes the radio's songs: a form of intro, verses, choruses, a bridge and an ending, a chord
/// progression per part, drums, bass and chords in the station's style, and a melody whose phrases
/// repeat and answer each other. The same seed always writes the same song.
/// </summary>
public static class Compositor
{
    /// <summary>
    /// Semitone offsets of the seven scale degrees. Componer recognises Mayor and Mixolidio by
    /// array reference, so callers must pass these instances: an equal copy would get the minor
    /// progressions.
    /// </summary>
    public static readonly int[] Mayor = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Menor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Mixolidio = { 0, 2, 4, 5, 7, 9, 10 };
    public static readonly int[] Dorico = { 0, 2, 3, 5, 7, 9, 10 };

    /// <summary>
    /// Declaration order matters: Componer enumerates these values while drawing random numbers, so
    /// adding or reordering a member changes the songs that existing seeds produce.
    /// </summary>
    enum Parte { Intro, Verso, Estribillo, Puente, Final }

    // Chord progressions as scale degrees (0 = tonic), one chord a bar.
    static readonly int[][] progresionesMenor = { new[] { 0, 5, 2, 6 }, new[] { 0, 3, 5, 4 }, new[] { 5, 6, 0, 0 }, new[] { 0, 6, 5, 6 }, new[] { 3, 4, 0, 5 } };
    /// <summary>
    /// Rows are picked with Next(Length), so adding or removing one changes which progression a
    /// given seed selects.
    /// </summary>
    static readonly int[][] progresionesMayor = { new[] { 0, 5, 1, 4 }, new[] { 1, 4, 0, 3 }, new[] { 3, 2, 5, 1 }, new[] { 0, 3, 1, 4 }, new[] { 5, 3, 0, 4 } };

    /// <summary>
    /// Working state for one song, passed to each writer. Notes may be added in any time order,
    /// because Cancion sorts them by start.
    /// </summary>
    sealed class Obra
    {
        public readonly List<Nota> notas = new();
        /// <summary>
        /// Advances with each note added, so two notes of the same pitch and instrument still carry
        /// different seeds.
        /// </summary>
        public int semilla = 1;
        public Random r;
        public int[] modo;
        public int tonica;
        public double beat;
        public EstiloMusical estilo;

        /// <summary>
        /// Converts a scale index to a MIDI note. Floor, not integer division, keeps negative
        /// indices in the right octave: -1 gives octave -1 and degree 6, the seventh just below the
        /// tonic. In Mayor, index 9 is octave 1, degree 2, so tonica + 12 + 4. The scale must have
        /// seven entries.
        /// </summary>
        public int Midi(int indice)
        {
            int oct = (int)Math.Floor(indice / 7.0);
            return tonica + 12 * oct + modo[indice - oct * 7];
        }

        public void Add(double t, double dur, int midi, float vel, float pan, Instrumento ins) =>
            notas.Add(new Nota(t, dur, midi, vel, pan, ins, semilla++));

        /// <summary>Drum hit with a touch of human timing and force.</summary>
        public void Golpe(double t, Instrumento ins, float vel, float pan = 0f)
        {
            // Shifts the hit by at most 3 ms either way; the next line scales its force by 0.9 to
            // 1.1. Each hit therefore takes two draws from the shared generator.
            double jitter = (r.NextDouble() - 0.5) * 0.006;
            float v = vel * (0.9f + 0.2f * (float)r.NextDouble());
            // The clamp matters for hits at time 0, where a negative jitter would start the note
            // before the song.
            notas.Add(new Nota(Math.Max(0, t + jitter), 0, 60, v, pan, ins, semilla++));
        }
    }

    /// <param name="tonica">MIDI note of the key in the middle octave (for example 57 for A).</param>
    public static Cancion Componer(string nombre, EstiloMusical estilo, int tonica, int[] modo, float bpm, int semilla)
    {
        // One beat in seconds: at 120 bpm it is 0.5, which makes the four-beat bar 2 seconds.
        var o = new Obra { r = new Random(semilla), modo = modo, tonica = tonica, beat = 60.0 / bpm, estilo = estilo };
        double compas = 4 * o.beat;
        var forma = Forma(estilo);
        var progresiones = modo == Mayor || modo == Mixolidio ? progresionesMayor : progresionesMenor;
        var prog = new Dictionary<Parte, int[]>();
        // Draws for all five parts, even Intro and Final, which are overwritten below; skipping
        // them would shift each later draw.
        foreach (Parte p in Enum.GetValues<Parte>()) prog[p] = progresiones[o.r.Next(progresiones.Length)];
        // Replaces the chorus after its draw, so the random sequence is unaffected, and before
        // Final copies it, so the ending gets the same chords.
        if (estilo == EstiloMusical.Rock && modo == Mixolidio) prog[Parte.Estribillo] = new[] { 0, 6, 3, 0 };
        prog[Parte.Intro] = prog[Parte.Verso];
        prog[Parte.Final] = prog[Parte.Estribillo];
        var semillasMelodia = new Dictionary<Parte, (int a, int b)>();
        // Drawn before any drum hit uses the generator, so editing the drums leaves the melodies
        // alone. One pair per part means a returning verse or chorus repeats its tune.
        foreach (Parte p in Enum.GetValues<Parte>()) semillasMelodia[p] = (o.r.Next(), o.r.Next());

        int compasGlobal = 0;
        // Collects the first two chorus bars, counted from the song's start, for Cancion to
        // measure its level. In the Lounge form these are bars 12 and 13.
        var muestra = new List<int>();
        foreach (var (parte, compases) in forma)
        {
            for (int b = 0; b < compases; b++)
            {
                double t = (compasGlobal + b) * compas;
                int grado = prog[parte][b % prog[parte].Length];
                // In the last bar of a part this wraps round to that same part's first chord.
                int siguiente = prog[parte][(b + 1) % prog[parte].Length];
                // Fades only the ending: over its four bars the factor runs 1, 0.85, 0.7, 0.55.
                float fuerza = parte == Parte.Final ? 1f - 0.6f * b / Math.Max(1, compases) : 1f;
                bool ultimo = b == compases - 1;
                Bateria(o, t, parte, b, ultimo, fuerza);
                // The bass stays out for the first half of the intro, so it enters at bar 2 of 4.
                if (parte != Parte.Intro || b >= compases / 2) Bajo(o, t, grado, siguiente, parte, fuerza);
                Acordes(o, t, grado, parte, b, fuerza);
                if (parte == Parte.Estribillo && muestra.Count < 2) muestra.Add(compasGlobal + b);
            }
            // Runs before compasGlobal advances, since the part's start time is computed from it.
            if (parte is Parte.Verso or Parte.Estribillo or Parte.Puente)
                Melodia(o, compasGlobal * compas, compases, prog[parte], parte, semillasMelodia[parte]);
            compasGlobal += compases;
        }
        // The last chord rings on over the end.
        double fin = compasGlobal * compas;
        // A triad at the start of the bar after the form, panned -0.4, 0 and 0.4 from low to high.
        foreach (var i in new[] { 0, 2, 4 }) o.Add(fin, o.beat * 2, o.Midi(i), 0.6f, (i - 2) * 0.2f, AcordeDe(estilo));
        o.Add(fin, o.beat * 2, o.Midi(-14), 0.8f, 0, BajoDe(estilo));
        o.Golpe(fin, Instrumento.Platillo, 0.8f, 0.3f);
        // With no bars to measure, Cancion would find a zero peak and fall back to a gain of 1, so
        // a form without a chorus offers bar 0.
        if (muestra.Count == 0) muestra.Add(0);
        // The extra bar holds the closing chord, which starts exactly where the form ends.
        return new Cancion(nombre, bpm, o.notas, compas, compasGlobal + 1, muestra.ToArray());
    }

    /// <summary>
    /// Bars per part, 40 in total for Lounge and 52 otherwise. Lengths in multiples of four
    /// complete the four-chord progressions, and even lengths fit the two-bar melody phrases.
    /// </summary>
    static (Parte, int)[] Forma(EstiloMusical e) => e switch
    {
        EstiloMusical.Lounge => new[] { (Parte.Intro, 4), (Parte.Verso, 8), (Parte.Estribillo, 8), (Parte.Verso, 8), (Parte.Estribillo, 8), (Parte.Final, 4) },
        _ => new[] { (Parte.Intro, 4), (Parte.Verso, 8), (Parte.Estribillo, 8), (Parte.Verso, 8), (Parte.Estribillo, 8), (Parte.Puente, 4), (Parte.Estribillo, 8), (Parte.Final, 4) },
    };

    /// <summary>
    /// Used for the closing chord only. Acordes names its instruments itself, so a change of sound
    /// has to be made in both places.
    /// </summary>
    static Instrumento AcordeDe(EstiloMusical e) => e switch { EstiloMusical.Lounge => Instrumento.PianoElectrico, EstiloMusical.Rock => Instrumento.Organo, _ => Instrumento.Pad };
    static Instrumento BajoDe(EstiloMusical e) => e == EstiloMusical.Electronica ? Instrumento.BajoSintetico : Instrumento.BajoPulsado;

    /// <summary>
    /// Writes one bar of drums. The bar number b counts from the start of the part: its parity
    /// drives two-bar patterns, and low values thin out the intro.
    /// </summary>
    static void Bateria(Obra o, double t, Parte parte, int b, bool ultimo, float fuerza)
    {
        double q = o.beat;
        bool intro = parte == Parte.Intro;
        if (b == 0 && parte != Parte.Intro && o.estilo != EstiloMusical.Lounge) o.Golpe(t, Instrumento.Platillo, 0.9f, 0.35f);
        switch (o.estilo)
        {
            case EstiloMusical.Electronica:
                for (int k = 0; k < 4; k++)
                {
                    // The intro begins with hi-hats alone; the kick joins at its third bar.
                    if (!intro || b >= 2) o.Golpe(t + k * q, Instrumento.Bombo, 0.95f * fuerza);
                    // Hats fall between the kicks, and the last one of each odd bar opens to mark
                    // the end of a two-bar group.
                    o.Golpe(t + (k + 0.5) * q, k == 3 && b % 2 == 1 ? Instrumento.HiHatAbierto : Instrumento.HiHat, 0.9f * fuerza, 0.25f);
                    if (parte == Parte.Estribillo) { o.Golpe(t + (k + 0.25) * q, Instrumento.HiHat, 0.4f, 0.3f); o.Golpe(t + (k + 0.75) * q, Instrumento.HiHat, 0.45f, 0.3f); }
                }
                if (!intro && parte != Parte.Puente) { o.Golpe(t + q, Instrumento.Palmas, 0.9f * fuerza, -0.1f); o.Golpe(t + 3 * q, Instrumento.Palmas, 0.9f * fuerza, -0.1f); }
                // A fill of four sixteenths on the last beat, rising 0.4, 0.55, 0.7, 0.85 into the
                // next part.
                if (ultimo && parte != Parte.Final) for (int k = 0; k < 4; k++) o.Golpe(t + (3 + k * 0.25) * q, Instrumento.Palmas, 0.4f + 0.15f * k, 0.1f);
                break;
            case EstiloMusical.Lounge:
                // Bossa feel: soft kick on one and the and-of-two, a clave on the rim over two bars, a shaker in sixteenths.
                o.Golpe(t, Instrumento.Bombo, 0.55f * fuerza); o.Golpe(t + 1.5 * q, Instrumento.Bombo, 0.4f * fuerza);
                o.Golpe(t + 2 * q, Instrumento.Bombo, 0.5f * fuerza); o.Golpe(t + 3.5 * q, Instrumento.Bombo, 0.4f * fuerza);
                // Positions in eighths: beats 0, 1.5 and 3 in even bars, then 1 and 2.5 in odd
                // ones.
                int[] clave = b % 2 == 0 ? new[] { 0, 3, 6 } : new[] { 2, 5 };
                if (!intro || b >= 1) foreach (var s in clave) o.Golpe(t + s * q / 2, Instrumento.Aro, 0.8f * fuerza, -0.3f);
                for (int s = 0; s < 16; s++) o.Golpe(t + s * q / 4, Instrumento.Shaker, (s % 2 == 0 ? 0.7f : 0.4f) * fuerza, 0.4f);
                if (parte == Parte.Estribillo) for (int k = 0; k < 4; k++) o.Golpe(t + k * q, Instrumento.HiHat, 0.5f, 0.2f);
                break;
            case EstiloMusical.Rock:
                o.Golpe(t, Instrumento.Bombo, 1f * fuerza); o.Golpe(t + 2.5 * q, Instrumento.Bombo, 0.9f * fuerza);
                if (b % 2 == 1) o.Golpe(t + 1.5 * q, Instrumento.Bombo, 0.7f * fuerza);
                if (!intro || b >= 2) { o.Golpe(t + q, Instrumento.Caja, 0.95f * fuerza); o.Golpe(t + 3 * q, Instrumento.Caja, 0.95f * fuerza); }
                for (int k = 0; k < 8; k++) o.Golpe(t + k * q / 2, parte == Parte.Estribillo && k % 2 == 1 ? Instrumento.HiHatAbierto : Instrumento.HiHat, (k % 2 == 0 ? 0.9f : 0.6f) * fuerza, 0.3f);
                // Snare fill on the last beat, rising from 0.5 to 0.86 in sixteenths.
                if (ultimo && parte != Parte.Final) for (int k = 0; k < 4; k++) o.Golpe(t + (3 + k * 0.25) * q, Instrumento.Caja, 0.5f + 0.12f * k, -0.1f);
                break;
        }
    }

    static void Bajo(Obra o, double t, int grado, int siguiente, Parte parte, float fuerza)
    {
        double q = o.beat;
        // Fourteen scale steps down is exactly two octaves below the chord root, whatever the
        // scale.
        int raiz = o.Midi(grado - 14);
        switch (o.estilo)
        {
            case EstiloMusical.Electronica:
                for (int k = 0; k < 8; k++)
                {
                    // The fourth and eighth notes of the bar jump up an octave.
                    int nota = k % 4 == 3 ? raiz + 12 : raiz;
                    // Offbeats are the loud ones here, falling between the kicks that Bateria puts
                    // on the beats.
                    float vel = (k % 2 == 1 ? 1f : 0.7f) * fuerza;
                    o.Add(t + k * q / 2, q * 0.42, nota, vel, 0, Instrumento.BajoSintetico);
                }
                break;
            case EstiloMusical.Lounge:
            {
                // Four scale steps above the root is the chord's fifth, so it follows the scale
                // instead of being a fixed seven semitones.
                int quinta = o.Midi(grado - 14 + 4);
                o.Add(t, q * 1.4, raiz, 0.9f * fuerza, 0, Instrumento.BajoPulsado);
                o.Add(t + 1.5 * q, q * 0.45, quinta, 0.7f * fuerza, 0, Instrumento.BajoPulsado);
                o.Add(t + 2 * q, q * 1.4, quinta, 0.85f * fuerza, 0, Instrumento.BajoPulsado);
                // Plays the next chord's root an eighth before its bar begins.
                o.Add(t + 3.5 * q, q * 0.45, o.Midi(siguiente - 14), 0.7f * fuerza, 0, Instrumento.BajoPulsado);
                break;
            }
            case EstiloMusical.Rock:
                // The approach note is one scale step from the target, on the side it comes from:
                // going from degree 0 to 5 plays degree 4, and from 6 to 0 plays degree 1. An
                // unchanged chord keeps the root.
                for (int k = 0; k < 8; k++)
                {
                    // Walk into the next chord on the last eighth.
                    int nota = k == 7 && siguiente != grado ? o.Midi(siguiente - 14 + (siguiente > grado ? -1 : 1)) : raiz;
                    o.Add(t + k * q / 2, q * 0.4, nota, (k % 2 == 0 ? 0.95f : 0.75f) * fuerza, 0, Instrumento.BajoPulsado);
                }
                break;
        }
    }

    static void Acordes(Obra o, double t, int grado, Parte parte, int b, float fuerza)
    {
        double q = o.beat;
        // Voices stack in thirds along the scale, so the same offsets give major or minor chords
        // according to the degree. Lounge adds the seventh.
        int[] voces = o.estilo == EstiloMusical.Lounge ? new[] { 0, 2, 4, 6 } : new[] { 0, 2, 4 };
        switch (o.estilo)
        {
            case EstiloMusical.Electronica:
                for (int v = 0; v < voces.Length; v++) o.Add(t, q * 3.9, o.Midi(grado + voces[v]), 0.8f * fuerza, -0.5f + 0.5f * v, Instrumento.Pad);
                if (parte is Parte.Estribillo or Parte.Puente)
                    for (int s = 0; s < 16; s++)
                    {
                        // Climbs the triad over two octaves in groups of six: offsets 7, 9, 11,
                        // 14, 16, 18, then again from 7. Sixteen steps are not a multiple of six,
                        // so each bar restarts the figure partway through.
                        int idx = grado + voces[s % 3] + (s / 3 % 2) * 7 + 7;
                        o.Add(t + s * q / 4, q * 0.2, o.Midi(idx), (s % 4 == 0 ? 0.55f : 0.35f) * fuerza, s % 2 == 0 ? 0.45f : -0.45f, Instrumento.Campana);
                    }
                break;
            case EstiloMusical.Lounge:
            {
                // Comping: a short stab on one, a held chord on the and-of-two.
                foreach (var (ini, dur, vel) in new[] { (0.0, 0.6, 0.7f), (1.5, 2.2, 0.85f) })
                    for (int v = 0; v < voces.Length; v++) o.Add(t + ini * q + v * 0.008, dur * q, o.Midi(grado + voces[v]), vel * fuerza, 0.35f, Instrumento.PianoElectrico);
                if (parte is Parte.Verso or Parte.Intro)
                {
                    // Scale steps above the root an octave down, because 7 is subtracted below;
                    // the entry 7 is thus the chord root itself.
                    int[] arpegio = { 0, 4, 7, 9, 7, 4, 2, 4 };
                    for (int s = 0; s < 8; s++) o.Add(t + s * q / 2, q * 0.9, o.Midi(grado + arpegio[s] - 7), 0.55f * fuerza, -0.4f, Instrumento.GuitarraPulsada);
                }
                break;
            }
            case EstiloMusical.Rock:
            {
                int raiz = o.Midi(grado - 7);
                if (parte == Parte.Estribillo || parte == Parte.Final)
                {
                    // Two half-bar hits, first left and then right, over an organ chord held for
                    // the bar.
                    o.Add(t, q * 1.9, raiz, 0.9f * fuerza, -0.45f, Instrumento.GuitarraDistorsionada);
                    o.Add(t + 2 * q, q * 1.9, raiz, 0.85f * fuerza, 0.45f, Instrumento.GuitarraDistorsionada);
                    for (int v = 0; v < voces.Length; v++) o.Add(t, q * 3.95, o.Midi(grado + voces[v]), 0.8f * fuerza, 0.1f, Instrumento.Organo);
                }
                else
                {
                    // Outside chorus and ending, short eighths alternate sides, with the louder
                    // ones on the beat at the left.
                    for (int k = 0; k < 8; k++)
                        o.Add(t + k * q / 2, q * 0.22, raiz, (k % 2 == 0 ? 0.95f : 0.7f) * fuerza, k % 2 == 0 ? -0.45f : 0.45f, Instrumento.GuitarraDistorsionada);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Arms are tried in order, so the specific part of a style must stay above its wildcard.
    /// </summary>
    static Instrumento MelodiaDe(EstiloMusical e, Parte p) => (e, p) switch
    {
        (EstiloMusical.Electronica, Parte.Verso) => Instrumento.Campana,
        (EstiloMusical.Electronica, _) => Instrumento.Lead,
        (EstiloMusical.Lounge, Parte.Verso) => Instrumento.PianoElectrico,
        (EstiloMusical.Lounge, _) => Instrumento.Campana,
        (EstiloMusical.Rock, Parte.Puente) => Instrumento.Organo,
        _ => Instrumento.GuitarraPulsada,
    };

    /// <summary>Phrases of two bars in the pattern A A′ B A-with-a-cadence, each fitted to the chords under it.</summary>
    static void Melodia(Obra o, double t, int compases, int[] prog, Parte parte, (int a, int b) semillas)
    {
        var ins = MelodiaDe(o.estilo, parte);
        // Centre of the tune as a scale index: the tonic an octave up, or two steps higher in the
        // chorus.
        int centro = parte == Parte.Estribillo ? 9 : 7;
        int actual = centro;
        for (int frase = 0; frase * 2 < compases; frase++)
        {
            // The third phrase of each four takes the other seed. Phrases sharing a seed draw the
            // same rhythm and steps, but their pitches can differ with the chords and the starting
            // note.
            int semilla = frase % 4 == 2 ? semillas.b : semillas.a;
            // Phrases close on the fourth of each group and at the end of the part, so a four-bar
            // bridge cadences on its second phrase.
            bool cadencia = frase % 4 == 3 || (frase + 1) * 2 >= compases;
            var acordes = new[] { prog[(frase * 2) % prog.Length], prog[(frase * 2 + 1) % prog.Length] };
            foreach (var (ini, dur, indice) in Frase(semilla, acordes, actual, centro, cadencia, o.estilo))
            {
                double at = t + (frase * 8 + ini) * o.beat;
                float vel = 0.75f + 0.25f * (ini % 2 == 0 ? 1f : 0.6f);
                o.Add(at, dur * o.beat, o.Midi(indice), vel, 0f, ins);
                // Echo taps give the lead some room without a reverb.
                if (ins != Instrumento.Organo)
                {
                    o.Add(at + 0.75 * o.beat, dur * o.beat, o.Midi(indice), vel * 0.32f, 0.6f, ins);
                    o.Add(at + 1.5 * o.beat, dur * o.beat, o.Midi(indice), vel * 0.14f, -0.6f, ins);
                }
                // Carries the last pitch into the next phrase, which steps on from there instead
                // of jumping back to the centre.
                actual = indice;
            }
        }
    }

    /// <summary>One two-bar phrase: onsets on an eighth grid, chord tones on strong beats, steps between.</summary>
    static List<(double ini, double dur, int indice)> Frase(int semilla, int[] acordes, int inicio, int centro, bool cadencia, EstiloMusical e)
    {
        // A private generator, so phrases neither disturb nor depend on the shared drum sequence.
        var r = new Random(semilla);
        double sincopa = e switch { EstiloMusical.Electronica => 0.42, EstiloMusical.Lounge => 0.38, _ => 0.3 };
        double legato = e switch { EstiloMusical.Electronica => 0.85, EstiloMusical.Lounge => 0.9, _ => 0.8 };
        var ataques = new List<int>();
        for (int s = 0; s < 16; s++)
        {
            // Chance of an onset per eighth: highest every two beats, middling on the other beats,
            // lowest between beats.
            double p = s % 4 == 0 ? 0.85 : s % 2 == 0 ? 0.55 : sincopa;
            // Drawn for each slot, even those whose result is ignored, so the step draws below
            // start at the same point in each style.
            double d = r.NextDouble();
            // Slot 0 always sounds, so a phrase is never empty; slots 14 and 15 never start a
            // note.
            if (s == 0 || (s < 14 && d < p)) ataques.Add(s);
        }
        // A closing phrase starts nothing after the second bar's downbeat, leaving its last note
        // room to ring.
        if (cadencia) ataques.RemoveAll(s => s > 8);
        var notas = new List<(double, double, int)>();
        int cur = inicio;
        int[] pasos = { -2, -1, -1, 0, 1, 1, 2, -3, 3 };
        for (int k = 0; k < ataques.Count; k++)
        {
            int s = ataques[k];
            int paso = pasos[r.Next(pasos.Length)];
            // More than three steps from the centre, an outward move is mirrored so the line turns
            // back.
            if (cur > centro + 3 && paso > 0) paso = -paso;
            if (cur < centro - 3 && paso < 0) paso = -paso;
            // Bounds the step only; the snap to a chord tone below can still land just outside
            // this range.
            int cand = Math.Clamp(cur + paso, centro - 5, centro + 6);
            // Eight eighths to a bar, so slots 0 to 7 use the first chord and 8 to 15 the second.
            int grado = acordes[s / 8];
            bool ultima = k == ataques.Count - 1;
            if (s % 4 == 0 || ultima) cand = TonoDeAcorde(cand, grado, cadencia && ultima);
            int sigS = ultima ? 16 : ataques[k + 1];
            // Eighths to beats, shortened a little to separate the notes. A closing note at slot 8
            // lasts 8 * 0.5 * 0.95 = 3.8 beats; the next line caps lengths at 2 beats, or 4 for
            // the last note.
            double dur = (sigS - s) * 0.5 * (ultima && cadencia ? 0.95 : legato);
            dur = Math.Min(dur, ultima ? 4 : 2);
            notas.Add((s * 0.5, dur, cand));
            cur = cand;
        }
        return notas;
    }

    /// <summary>The nearest scale index that is a tone of the chord on <paramref name="grado"/> (its root when closing a phrase).</summary>
    static int TonoDeAcorde(int indice, int grado, bool raiz)
    {
        int mejor = indice, dist = int.MaxValue;
        // Nine consecutive indices cover all seven degrees, so a match is always found, even when
        // only the root counts.
        for (int c = indice - 4; c <= indice + 4; c++)
        {
            // The second modulo brings negative differences into 0 to 6, as the C# remainder keeps
            // the sign.
            int rel = ((c - grado) % 7 + 7) % 7;
            bool es = raiz ? rel == 0 : rel is 0 or 2 or 4;
            // The strict comparison gives ties to the lower note: index 8 over chord 0 lies
            // between 7 and 9 and becomes 7.
            if (es && Math.Abs(c - indice) < dist) { dist = Math.Abs(c - indice); mejor = c; }
        }
        return mejor;
    }
}
