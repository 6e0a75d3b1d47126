/*
 * Starts the game as a separate headless process, lets it capture its mix to a WAV file and checks
 * the samples read back. Each test works in a temp folder of its own, which also serves as data
 * directory, so stored state can't leak from one test to another. The exit code is asserted before
 * the WAV is read, with the process output as message, so a failed start explains itself.
 */
using Carretera.Engine.Audio;

namespace Carretera.Tests.Audio;

public class CapturaTests
{
    [Theory]
    [InlineData("1", 44100)]
    [InlineData("2.5", 110250)]
    public void A_headless_run_captures_exactly_its_frames_worth_of_sound(string segundos, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-captura-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "mezcla.wav");
            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --audio-capture \"{wav}\" --quit-after {segundos}");
            Assert.True(code == 0, output);
            var x = WavReader.Read(wav, out int ch, out int rate);
            Assert.Equal((2, 44100), (ch, rate));
            // The samples are interleaved stereo, so half the array length is the number of
            // frames: 2.5 s * 44100 = 110250.
            Assert.Equal(frames, x.Length / 2);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("sound cofre", 0, true)]
    [InlineData("sound bocina", 1, false)]
    public void A_script_can_play_an_effect_into_the_captured_mix(string linea, int codigo, bool sonido)
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-captura-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "mezcla.wav");
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllLines(script, new[] { "wait 0.2", linea, "wait 1", "quit" });
            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --audio-capture \"{wav}\" --script \"{script}\"");
            Assert.True(code == codigo, output);
            var x = WavReader.Read(wav, out _, out _);
            // The unknown sound still has to leave a readable WAV behind; only its peak must stay
            // at or below 0.2.
            Assert.Equal(sonido, x.Max(MathF.Abs) > 0.2f);
            if (!sonido) Assert.Contains("no sound 'bocina'", output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_tutorial_text_ticks_letter_by_letter_as_it_types_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-captura-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "mezcla.wav");
            var script = Path.Combine(dir, "s.txt");
            // The first start opens the welcome tutorial over the menu; its text types out as it shows.
            File.WriteAllLines(script, new[] { "wait-visible CanvasEventos/canvas", "wait 1.5", "quit" });
            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --audio-capture \"{wav}\" --script \"{script}\"");
            Assert.True(code == 0, output);
            var x = WavReader.Read(wav, out _, out _);
            // The last second: the navigation sound is over, only the typing sounds.
            var cola = x.Skip(x.Length - 2 * 44100).Where((_, i) => i % 2 == 0).ToArray();
            // Counts ticks on the left channel: a sample above 0.08 opens a tick, and the next 882
            // samples (44100 / 50, or 20 ms) can't open another, so the swings of one tick aren't
            // counted again. Starting at -10000 lets a tick at sample 0 count.
            int golpes = 0, desde = -10000;
            for (int i = 0; i < cola.Length; i++)
                if (MathF.Abs(cola[i]) > 0.08f && i - desde > 44100 / 50) { golpes++; desde = i; }
            Assert.InRange(golpes, 15, 40);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
