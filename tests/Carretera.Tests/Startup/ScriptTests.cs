/*
 * Checks the game from the outside, mostly by starting it as a separate process and reading its
 * exit code and output; option parsing alone is tested in process through LaunchOptions. The codes
 * expected here are 0 for a run that ends well, 1 for a failed script line or screenshot, and 2
 * for a start that cannot go on. Tests that need files make a folder with a random name and delete
 * it in a finally block.
 */
namespace Carretera.Tests.Startup;

public class ScriptTests
{
    /// <summary>
    /// Writes the lines to a script in a fresh folder that also serves as the data folder, so runs
    /// share no save or log. The folder is deleted after the process call returns, and an
    /// IOException while deleting is swallowed so that it cannot replace the test's own result.
    /// </summary>
    static (int code, string output) RunHeadless(params string[] lines)
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllLines(script, lines);
        try { return GameProcess.Run($"--headless --data-dir \"{dir}\" --script \"{script}\""); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Headless_start_up_reaches_the_main_menu()
    {
        // Scene 0 must be showing as the script begins and scene 2 after four seconds; a wrong
        // scene fails its line, and the exit code is then not 0.
        var (code, output) = RunHeadless("expect-scene 0", "wait 4", "expect-scene 2", "quit");
        Assert.True(code == 0, output);
    }

    [Theory]
    [InlineData("expect-scene 7", "expected scene 7 but scene 0 is shown")]
    [InlineData("fly away", "unknown command 'fly'")]
    public void A_failed_line_prints_why_and_exits_non_zero(string line, string reason)
    {
        var (code, output) = RunHeadless(line, "quit");
        Assert.Equal(1, code);
        Assert.Contains("script line 1 (" + line + "): " + reason, output);
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, so it cannot be held as a finite number of
    /// seconds. The form with = keeps the option and its negative value in one argument.
    /// </summary>
    [Theory]
    [InlineData("--size 100x100", "--size needs WxH of at least 320x240, not '100x100'")]
    [InlineData("--size 800x", "--size needs WxH")]
    [InlineData("--size -800x600", "--size needs WxH")]
    [InlineData("--quit-after soon", "--quit-after needs a finite number of seconds")]
    [InlineData("--quit-after NaN", "--quit-after needs a finite number of seconds")]
    [InlineData("--quit-after Infinity", "--quit-after needs a finite number of seconds")]
    [InlineData("--quit-after 1e39", "--quit-after needs a finite number of seconds")]
    [InlineData("--quit-after=-1", "--quit-after needs a finite number of seconds")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--bench nope", "--bench: no benchmark 'nope' (handling, physics, frames, garbage, soak, carreras, trafico, fantasma, startup)")]
    [InlineData("--data-dir --headless", "--data-dir needs a value, not the option '--headless'")]
    [InlineData("--script", "--script")]
    [InlineData("--services ftp://x", "--services needs an http:// or https:// address, not 'ftp://x'")]
    [InlineData("--services localhost", "--services needs an http:// or https:// address")]
    public void Bad_options_are_refused_with_one_line(string args, string message)
    {
        // Arguments are cut at each space, so a row cannot hold a value that contains one.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Good_options_are_read_and_the_size_is_capped_to_the_screen()
    {
        var o = LaunchOptions.Parse(new[] { "--headless", "--quit-after", "2.5", "--size", "1920x1080", "--data-dir", "d", "--bench", "frames" });
        // The final false shows that help is not requested unless asked for.
        Assert.Equal((true, 2.5f, 1920, 1080, "d", "frames", false), (o.Headless, o.QuitAfter, o.Width, o.Height, o.DataDir, o.Bench, o.HelpRequested));
        // A request of 1920x1080 shrinks to a 1280x720 screen, while a screen size of 0x0 leaves
        // it as it was.
        Assert.Equal((1280, 720), o.CapSize(1280, 720));
        Assert.Equal((1920, 1080), o.CapSize(0, 0));
        Assert.True(LaunchOptions.Parse(new[] { "--help" }).HelpRequested);
        Assert.Equal("http://10.0.0.5:47650", LaunchOptions.Parse(new[] { "--services", "http://10.0.0.5:47650" }).Services);
    }

    /// <summary>
    /// Each row holds the arguments, the DISPLAY value and a part of the expected message. The test
    /// replaces {dir} with its folder, where "file" is an ordinary file, so nothing can be created
    /// beneath it.
    /// </summary>
    public static TheoryData<string, string, string> BadStartRows() => new()
    {
        { "--headless --script \"{dir}/missing.txt\"", null, "--script: no file" },
        { "--headless --script \"{dir}\"", null, "is a folder, not a script file" },
        { "--headless --data-dir \"{dir}/file\"", null, "is a file, not a folder" },
        { "--headless --data-dir \"{dir}/file/below\"", null, "--data-dir: the folder" },
        { "--headless --data-dir \"{dir}\" --audio-capture \"{dir}/file/below.wav\"", null, "--audio-capture: there is no folder" },
        { "--headless --data-dir \"{dir}\" --audio-capture \"{dir}\"", null, "--audio-capture: '" },
        { "--size 800x600", null, "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless, or under a virtual display" },
        { "--test-drive", ":12345", "the display :12345 cannot be opened; run with --headless" },
    };

    [Theory]
    [MemberData(nameof(BadStartRows))]
    public void A_start_that_cannot_go_on_says_why_in_one_line_and_exits_2(string args, string display, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-opts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        try
        {
            // Both display variables are set explicitly, so the desktop of the machine running the
            // tests does not decide the outcome.
            var (code, output) = GameProcess.Run(args.Replace("{dir}", dir), environment: new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(code == 2, output);
            Assert.Contains(message, output);
            // Empty entries are dropped because the output may end in a newline; a stack trace or
            // second message would make this fail.
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// These runs omit --headless, since the screenshot comes from a real window. The path lies
    /// under /proc, where ordinary files cannot be created even by root.
    /// </summary>
    [WindowTheory]
    [InlineData("--script \"{dir}/s.txt\"", "script line 2 (screenshot /proc/no/such/place.png): the screenshot could not be written")]
    [InlineData("--quit-after 0.5 --screenshot /proc/no/such/place.png", "--screenshot /proc/no/such/place.png could not be written")]
    public void A_screenshot_that_cannot_be_written_fails_the_run(string args, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The script is written for both rows, but only the first passes it; the second takes its
        // screenshot through the command-line option.
        File.WriteAllLines(Path.Combine(dir, "s.txt"), new[] { "wait 0.5", "screenshot /proc/no/such/place.png", "quit" });
        try
        {
            var (code, output) = GameProcess.Run($"--data-dir \"{dir}\" " + args.Replace("{dir}", dir));
            Assert.True(code == 1, output);
            Assert.Contains(message, output);
            // The failure must not come with a report of success as well.
            Assert.DoesNotContain("screenshot saved", output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Help_prints_every_option_and_exits_0()
    {
        var (code, output) = GameProcess.Run("--help");
        Assert.True(code == 0, output);
        foreach (var option in new[] { "--data-dir", "--headless", "--quit-after", "--script", "--screenshot", "--size", "--test-drive", "--bench", "--audio-capture" })
            Assert.Contains(option, output);
    }
}
