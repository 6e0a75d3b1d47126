/*
 * Builds a scene over a throwaway data folder, runs one frame to settle it, then times two kinds
 * of work. The mixer is called directly for a second of sound at a time, with the effects topped
 * up before the clock starts; after that, one song per station is composed and read through. Both
 * parts report a median. The engine's shared state is reset before the run and again in the
 * finally block.
 */
using System.Numerics;
using Carretera;
using Carretera.Engine;
using Carretera.Engine.Audio;
using Stopwatch = System.Diagnostics.Stopwatch;

/// <summary>Cost of the sound: mixing a second with 24 engines, the radio and four effects, and writing a second of a song.</summary>
static class BancoAudio
{
    public static int Ejecutar()
    {
        Debug.ToConsole = false;
        var loop = new GameLoop();
        Singletons.ResetAll();
        AudioMixer.Reset();
        Paths.DataFolder = Path.Combine(Path.GetTempPath(), "carretera-bench-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Paths.DataFolder);
        SettingsStore.Open(Paths.DataFolder);
        try
        {
            new GameObject("Camara").AddComponent<AudioListener>();
            var motores = new List<AudioSource>();
            for (int i = 0; i < 24; i++)
            {
                var coche = new GameObject("Coche" + i);
                // The angle is i radians and the radius 4 + 3i, so the cars stand from 4 to 73
                // units from the origin, in different directions.
                coche.transform.position = new Vector3(MathF.Cos(i) * (4 + i * 3), 0, MathF.Sin(i) * (4 + i * 3));
                var m = coche.AddComponent<SonidoMotor>();
                m.fijar(1f, 0.75f + 0.5f * i / 23f);
                motores.Add(m.salidaAudio);
            }
            ManagerPlayerPrefs.Instance.setRadioElegida(0);
            var radio = new GameObject("Radio").AddComponent<RadioManager>();
            radio.iniciarPrimeraCancion();
            var fx = new GameObject("FX").AddComponent<FXMenu>();
            var skid = new GameObject("Rueda").AddComponent<skidSoundManager>();
            skid.fuenteAudio.Play();
            var golpe = new GameObject("Golpe").AddComponent<AudioSource>();
            loop.Frame(1f / 60f);

            var buffer = new float[AudioMixer.SampleRate * AudioMixer.Channels];
            void Efectos()
            {
                // Four effects always sounding: the squeal loop, and three one-shots fired again as they end.
                if (fx.controlador.oneShotCount < 2) { fx.playCofre(); fx.playComprar(); }
                if (golpe.oneShotCount == 0) golpe.PlayOneShot(Sonidos.GolpeCoche);
            }
            // Three unrecorded seconds come first, so that start-up work stays out of the figures.
            for (int i = 0; i < 3; i++) { Efectos(); AudioMixer.Render(buffer, AudioMixer.SampleRate); Thread.Sleep(100); }
            var tiempos = new List<double>();
            var reloj = new Stopwatch();
            for (int i = 0; i < 25; i++)
            {
                Efectos();
                // Restarted after Efectos, so that firing the one-shots is not counted as mixing.
                reloj.Restart();
                // One second of sound in the device's 2048-frame pieces, as the window's output asks for it.
                for (int hecho = 0; hecho < AudioMixer.SampleRate; hecho += 2048)
                    AudioMixer.Render(buffer, Math.Min(2048, AudioMixer.SampleRate - hecho));
                tiempos.Add(reloj.Elapsed.TotalMilliseconds);
                // The next bar of the song is written on a helper thread while this second plays.
                Thread.Sleep(60);
            }
            Console.WriteLine($"mix_1s_24_engines_radio_4_effects: {Mediana(tiempos):0.00} ms");

            var porSegundo = new List<double>();
            for (int e = 0; e < Emisoras.Count; e++)
            {
                var c = Emisoras.Canciones(e)[0];
                var nueva = Compositor.Componer(c.nombre, Emisoras.Estilo(e), 57, Compositor.Menor, c.bpm, 1234 + e);
                reloj.Restart();
                // Reads one position every half second of the clip. Dividing by the clip's length
                // gives milliseconds per second of song, so songs of different lengths compare.
                for (long f = 0; f < nueva.clip.samples; f += AudioMixer.SampleRate / 2) nueva.clip.Sample(f);
                porSegundo.Add(reloj.Elapsed.TotalMilliseconds / nueva.clip.length);
                Console.WriteLine($"song_render_1s_{Emisoras.Estilo(e)}: {porSegundo[^1]:0.00} ms");
            }
            Console.WriteLine($"song_render_1s_median: {Mediana(porSegundo):0.00} ms");
            return 0;
        }
        finally
        {
            // The loop stops before the state it uses is reset, and the settings are detached from
            // the folder before it is deleted.
            loop.Shutdown();
            AudioMixer.Reset();
            Singletons.ResetAll();
            SettingsStore.Open(null);
            try { Directory.Delete(Paths.DataFolder, true); } catch (IOException) { }
        }
    }

    static double Mediana(List<double> x)
    {
        // Sorts a copy, leaving the caller's order alone. 25 values give s[12]; 1, 2, 3, 10 give
        // 2.5. An empty list throws.
        var s = x.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
