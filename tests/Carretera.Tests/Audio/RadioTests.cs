/*
 * Checks the radio end to end: the song order inside one Radio, the station RadioManager picks,
 * stores and shows, the timing between songs, the mixer group and the shipped catalogue in
 * Emisoras. Time passes only when a test steps its TestWorld, and scripted draws in Rng.Source
 * replace chance. The order of set-up matters: the stored station and Rng.Source come first, then
 * Manager(), which wakes the component, then iniciarPrimeraCancion.
 */
using Carretera.Engine;
using Carretera.Engine.Audio;
using Carretera.Engine.Ui;
using static Carretera.Tests.Audio.Grabacion;

namespace Carretera.Tests.Audio;

public class RadioTests : IDisposable
{
    readonly TestWorld w = new();

    /// <summary>
    /// The mixer is static, so a level set by one test, such as the −80 below, would carry over
    /// into the next without a reset on both sides.
    /// </summary>
    public RadioTests() { AudioMixer.Reset(); }

    public void Dispose() { AudioMixer.Reset(); w.Dispose(); }

    /// <summary>
    /// Lengths are in seconds: 3 gives 3 × SampleRate zero samples. Clips are named after their
    /// station ("Uno 1", "Uno 2"), which lets a test tell the station from the song title.
    /// </summary>
    static Radio Emisora(string nombre, params float[] largos) =>
        new(nombre, largos.Select((l, i) => AudioClip.Create(nombre + " " + (i + 1), new float[(int)(l * AudioMixer.SampleRate)])));

    /// <summary>A radio with three short stations, created as a race scene would: fields first, then awake.</summary>
    RadioManager Manager(params Radio[] radios)
    {
        var o = new GameObject("Radio");
        o.SetActive(false);
        var m = o.AddComponent<RadioManager>();
        // Three default stations make 0 to 2 the valid indices; the tests below rely on 7 and −3
        // being outside and on 2 being the last.
        m.radios = radios.Length > 0 ? radios : new[] { Emisora("Uno", 3, 4, 5), Emisora("Dos", 3, 4), Emisora("Tres", 6) };
        var canvas = Canvas.CreateRoot("HUD", "HUD");
        m.textoNombreEmisora = Widget.Create<Text>("Emisora", canvas.transform);
        m.textoNombreCancion = Widget.Create<Text>("Cancion", canvas.transform);
        o.SetActive(true);
        w.Frames(1);
        return m;
    }

    [Fact]
    public void A_station_with_three_songs_plays_all_three_before_any_repeats()
    {
        var r = Emisora("Tres", 1, 1, 1);
        var orden = Enumerable.Range(0, 30).Select(_ => r.getSiguienteCancion().name).ToList();
        // Thirty draws are cut into ten blocks of three, and each block must hold three different
        // songs. A repeat across a block border is allowed.
        for (int ciclo = 0; ciclo < 10; ciclo++)
            Assert.Equal(3, orden.Skip(ciclo * 3).Take(3).Distinct().Count());
        Assert.True(orden.Distinct().Count() == 3);
        // Compares the opening songs of neighbouring cycles. One difference in nine is enough,
        // because a shuffle may open two cycles alike by chance.
        Assert.True(Enumerable.Range(0, 9).Any(c => orden[c * 3] != orden[c * 3 + 3]), "the order is shuffled, not fixed");
    }

    [Fact]
    public void A_station_without_songs_gives_none_and_logs_it()
    {
        var r = new Radio("Vacía", Array.Empty<AudioClip>());
        Assert.Null(r.getSiguienteCancion());
        Assert.Contains(w.Log, l => l.Contains("station 'Vacía' has no songs"));
    }

    [Theory]
    // stored station (−1 = none), scripted station draw, station used, logged error
    [InlineData(1, -1, 1, false)]
    [InlineData(-1, 2, 2, false)]
    [InlineData(-1, 0, 0, false)]
    [InlineData(7, 1, 1, true)]
    [InlineData(-3, 0, 0, true)]
    public void The_stored_station_is_used_and_otherwise_one_is_drawn_and_stored(int guardada, int sorteo, int usada, bool error)
    {
        // For −1 nothing is written, so the row tests a missing preference and not a stored −1.
        if (guardada != -1) ManagerPlayerPrefs.Instance.setRadioElegida(guardada);
        var draws = new List<double>();
        // The station draw is queued first, and only in rows that expect one. In the row with
        // station 1 stored, the queue starts directly with the values for the first song.
        if (sorteo >= 0) draws.Add(sorteo);
        // These serve the first song: 0.0 for its choice and 1.5 for the second at which it
        // starts.
        draws.AddRange(new[] { 0.0, 1.5 });
        Rng.Source = new ScriptedRandom(draws.ToArray());
        var m = Manager();
        Assert.Equal(usada, m.numSelectedRadio);
        m.iniciarPrimeraCancion();
        Assert.Equal(usada, ManagerPlayerPrefs.Instance.getRadioElegida());
        Assert.Equal(m.radios[usada].NombreRadio, m.textoNombreEmisora.text);
        Assert.Equal(error, w.Log.Any(l => l.Contains("does not exist; choosing one at random")));
    }

    [Fact]
    public void A_later_start_uses_the_station_stored_by_the_first()
    {
        Rng.Source = new ScriptedRandom(2, 0, 1.5);
        Manager().iniciarPrimeraCancion();
        // No station draw is queued this time. If the second manager drew one anyway, it would
        // take the 0 and end on station 0 instead of 2.
        Rng.Source = new ScriptedRandom(0, 1.5);
        var segundo = Manager();
        Assert.Equal(2, segundo.numSelectedRadio);
    }

    [Fact]
    public void Next_station_after_the_last_goes_to_the_first_and_stores_index_0()
    {
        ManagerPlayerPrefs.Instance.setRadioElegida(2);
        var m = Manager();
        m.iniciarPrimeraCancion();
        // From index 2 the next would be 3, which is past the end, so it wraps to 0.
        m.siguienteRadio();
        Assert.Equal(0, m.numSelectedRadio);
        Assert.Equal(0, ManagerPlayerPrefs.Instance.getRadioElegida());
        Assert.Equal("Uno", m.textoNombreEmisora.text);
        Assert.StartsWith("Uno ", m.textoNombreCancion.text);
        Assert.True(m.salidaAudio.isPlaying);
        // A change of station comes in partway through a song, at least one second in, whereas
        // siguienteCancion starts its song at 0.
        Assert.InRange(m.salidaAudio.time, 1f, m.salidaAudio.clip.length);
        m.siguienteRadio();
        Assert.Equal(1, ManagerPlayerPrefs.Instance.getRadioElegida());
    }

    [Fact]
    public void Several_next_song_presses_leave_one_pending_wait_timed_by_the_last_song()
    {
        ManagerPlayerPrefs.Instance.setRadioElegida(0);
        var m = Manager();
        m.iniciarPrimeraCancion();
        // The first song already has a wait running, so this count includes it. Each press must
        // replace that wait, not add one; a leftover wait would cut the last song short.
        int antes = w.Loop.Coroutines.Count;
        m.siguienteCancion(); m.siguienteCancion(); m.siguienteCancion();
        Assert.Equal(antes, w.Loop.Coroutines.Count);
        Assert.True(m.hayEspera);
        var ultima = m.salidaAudio.clip;
        Assert.Equal(0f, m.salidaAudio.time);
        // Stops 0.1 s before the last song's end; the 0.2 s step below then crosses it, so the
        // change is pinned to that song's length.
        AvanzarSegundos(w, ultima.length - 0.1f);
        Assert.Same(ultima, m.salidaAudio.clip);
        AvanzarSegundos(w, 0.2f);
        Assert.NotSame(ultima, m.salidaAudio.clip);
        Assert.Equal(m.salidaAudio.clip.name, m.textoNombreCancion.text);
        Assert.Equal(antes, w.Loop.Coroutines.Count);
    }

    [Fact]
    public void After_a_random_start_the_next_song_follows_one_second_after_the_end()
    {
        ManagerPlayerPrefs.Instance.setRadioElegida(2);
        // Station "Tres" has one six-second song; start it at 4.5 s.
        Rng.Source = new ScriptedRandom(0, 4.5, 0, 0, 0);
        var m = Manager();
        m.iniciarPrimeraCancion();
        Assert.InRange(m.salidaAudio.time, 4.49f, 4.51f);
        // Started at 4.5 s of 6, the song has 1.5 s left and the next is due one second later, at
        // 2.5 s. The checks fall at 1.6 s and 2.3 s, both silent, and at 2.6 s, playing again.
        AvanzarSegundos(w, 1.6f);
        Assert.False(m.salidaAudio.isPlaying);
        AvanzarSegundos(w, 0.7f);
        Assert.False(m.salidaAudio.isPlaying);
        AvanzarSegundos(w, 0.3f);
        Assert.True(m.salidaAudio.isPlaying);
        Assert.InRange(m.salidaAudio.time, 0f, 0.2f);
        // From then on each song follows when the last one's full length has passed.
        AvanzarSegundos(w, 6.1f);
        Assert.True(m.salidaAudio.isPlaying);
        Assert.InRange(m.salidaAudio.time, 0f, 0.2f);
    }

    [Fact]
    public void The_radio_plays_through_the_music_group()
    {
        ManagerPlayerPrefs.Instance.setRadioElegida(0);
        var m = Manager(new Radio("Tono", new[] { Tono(220, 8f) }));
        m.iniciarPrimeraCancion();
        Assert.Equal(AudioMixer.Musica, m.salidaAudio.outputAudioMixerGroup);
        // Proves the tone is audible first, so the zero peak below can only come from the group's
        // level.
        Assert.True(Pico(Grabar(w, 0.2f)) > 0.2f);
        AudioMixer.SetFloat(AudioMixer.Musica, -80f);
        Avanzar(w, 1);
        Assert.Equal(0f, Pico(Grabar(w, 0.2f)));
    }

    [Fact]
    public void The_shipped_stations_have_three_songs_of_a_minute_or_more_each_in_their_own_key_and_tempo()
    {
        Assert.True(Emisoras.Count >= 3);
        var claves = new HashSet<(EstiloMusical, float)>();
        for (int e = 0; e < Emisoras.Count; e++)
        {
            var canciones = Emisoras.Canciones(e);
            Assert.True(canciones.Length >= 3, Emisoras.Nombre(e));
            foreach (var c in canciones)
            {
                Assert.True(c.clip.length >= 60f, c.nombre + " lasts " + c.clip.length);
                // Add returns false for a pair already in the set. As the styles are also checked
                // to differ between stations, a clash means two songs of one station share a
                // tempo.
                Assert.True(claves.Add((Emisoras.Estilo(e), c.bpm)), c.nombre + " repeats a tempo of its station");
            }
        }
        Assert.Equal(Emisoras.Count, Enumerable.Range(0, Emisoras.Count).Select(Emisoras.Estilo).Distinct().Count());
        Assert.Equal(Emisoras.Count, Enumerable.Range(0, Emisoras.Count).Select(Emisoras.Nombre).Distinct().Count());
    }
}
