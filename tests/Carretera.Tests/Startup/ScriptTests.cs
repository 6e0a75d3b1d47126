namespace Carretera.Tests.Startup;

public class ScriptTests
{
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

    [Theory]
    [InlineData("--size 100x100", "--size needs WxH")]
    [InlineData("--quit-after soon", "--quit-after needs a number")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    public void Bad_options_are_refused_with_a_message(string args, string message)
    {
        var (code, output) = GameProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
