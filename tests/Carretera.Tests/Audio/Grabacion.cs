using Carretera.Engine;
using Carretera.Engine.Audio;

namespace Carretera.Tests.Audio;

/// <summary>Runs a headless world with its sound mixed frame by frame, captured to a WAV file and read back.</summary>
static class Grabacion
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames of the world for <paramref name="segundos"/>, with the mix captured; returns the interleaved stereo samples.</summary>
    public static float[] Grabar(TestWorld w, float segundos, Action<int> cadaFrame = null)
    {
        var f = Path.Combine(w.DataDir, "captura-" + Guid.NewGuid().ToString("N") + ".wav");
        Assert.True(AudioMixer.StartCapture(f));
        int frames = (int)Math.Round(segundos / Dt);
        for (int i = 0; i < frames; i++)
        {
            cadaFrame?.Invoke(i);
            Avanzar(w, 1);
        }
        AudioMixer.StopCapture();
        var x = WavReader.Read(f, out int ch, out int rate);
        Assert.Equal(2, ch);
        Assert.Equal(AudioMixer.SampleRate, rate);
        return x;
    }

    /// <summary>Runs frames of the world and mixes their sound, as the game does without a device.</summary>
    public static void Avanzar(TestWorld w, int frames)
    {
        for (int i = 0; i < frames; i++) { w.Loop.Frame(Dt); AudioMixer.Advance(Dt); }
    }

    public static void AvanzarSegundos(TestWorld w, float s) => Avanzar(w, (int)Math.Ceiling(s / Dt - 1e-4));

    public static float Pico(float[] x) => x.Length == 0 ? 0 : x.Max(v => MathF.Abs(v));

    public static float Rms(float[] x) => x.Length == 0 ? 0 : MathF.Sqrt(x.Sum(v => v * v) / x.Length);

    /// <summary>One channel of an interleaved stereo buffer.</summary>
    public static float[] Canal(float[] x, int c) => Enumerable.Range(0, x.Length / 2).Select(i => x[i * 2 + c]).ToArray();

    /// <summary>A pure tone clip, for measuring what the mix does to pitch and level.</summary>
    public static AudioClip Tono(float hz, float segundos, float amp = 0.5f)
    {
        var d = new float[(int)(segundos * AudioMixer.SampleRate)];
        for (int i = 0; i < d.Length; i++) d[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.SampleRate);
        return AudioClip.Create("tono" + hz, d);
    }

    /// <summary>Fundamental frequency of a mono signal from its strongest autocorrelation lag in a range.</summary>
    public static float Fundamental(float[] x, float minHz = 30f, float maxHz = 400f)
    {
        int minLag = (int)(AudioMixer.SampleRate / maxHz), maxLag = (int)(AudioMixer.SampleRate / minHz);
        int n = Math.Min(x.Length - maxLag, 8192);
        double best = double.MinValue; int bestLag = minLag;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += x[i] * x[i + lag];
            if (s > best) { best = s; bestLag = lag; }
        }
        return AudioMixer.SampleRate / (float)bestLag;
    }

    public static float Ceros(float[] mono)
    {
        int c = 0;
        for (int i = 1; i < mono.Length; i++) if (mono[i - 1] < 0 && mono[i] >= 0) c++;
        return c;
    }
}
