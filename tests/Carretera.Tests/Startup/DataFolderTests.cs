namespace Carretera.Tests.Startup;

/// <summary>A test that needs a folder the game cannot write: as root that takes running the game as another user.</summary>
public sealed class UnwritableFolderTheoryAttribute : TheoryAttribute
{
    public UnwritableFolderTheoryAttribute()
    {
        if (DataFolderTests.AsAnotherUser == null)
            Skip = "running as root without setpriv: no folder here is unwritable to the game";
    }
}

/// <summary>A test that writes to the kernel's always-full device, which only Linux has.</summary>
public sealed class DiscoLlenoFactAttribute : FactAttribute
{
    public const string Dispositivo = "/dev/full";
    public DiscoLlenoFactAttribute() { if (!File.Exists(Dispositivo)) Skip = "no " + Dispositivo + " here to stand for a full disk"; }
}

public class DataFolderTests
{
    /// <summary>As root, the game runs as "nobody" (root writes everywhere); otherwise as it is.</summary>
    public static string AsAnotherUser =>
        Environment.UserName != "root" ? "" : File.Exists("/usr/bin/setpriv") ? "/usr/bin/setpriv --reuid=65534 --regid=65534 --clear-groups" : null;

    static string NuevaCarpeta(string nombre)
    {
        var dir = Path.Combine(Path.GetTempPath(), "carretera-" + nombre + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Sends a signal with the shell's own kill, which every machine has.</summary>
    static int Signal(int pid, string signal)
    {
        using var k = System.Diagnostics.Process.Start("sh", new[] { "-c", "kill -" + signal + " " + pid })!;
        k.WaitForExit();
        return k.ExitCode;
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_2()
    {
        var dir = NuevaCarpeta("dos");
        var script = Path.Combine(dir, "s.txt");
        // Headless frames run as fast as they can: an hour of game time keeps the first game going until it is frozen below.
        File.WriteAllLines(script, new[] { "wait 3600", "quit" });
        using var primero = GameProcess.Start($"--headless --data-dir \"{dir}\" --script \"{script}\"", null, null, out var salida, out _);
        try
        {
            // The log opens once the folder is held; wait for that however slowly the first game starts.
            var plazo = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "log.txt")))
            {
                if (primero.HasExited) Assert.Fail("the first game ended before it held the folder: " + salida.Result);
                Assert.True(plazo.Elapsed < TimeSpan.FromSeconds(120), "the first game did not open its log within 120 s");
                Thread.Sleep(50);
            }
            // Frozen, the first game keeps the folder held however long the second takes to start.
            Assert.True(Signal(primero.Id, "STOP") == 0, "the first game could not be frozen");

            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --quit-after 1");

            Assert.True(code == 2, output);
            Assert.Contains("another copy of the game is using the data folder", output);
            Assert.DoesNotContain(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.Contains("another copy"));
        }
        finally
        {
            try { primero.Kill(true); } catch (InvalidOperationException) { }
            primero.WaitForExit(10000);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // Once the first has gone, the folder is free again.
        var otra = NuevaCarpeta("libre");
        try
        {
            Assert.Equal(0, GameProcess.Run($"--headless --data-dir \"{otra}\" --quit-after 0.5").code);
            Assert.Equal(0, GameProcess.Run($"--headless --data-dir \"{otra}\" --quit-after 0.5").code);
        }
        finally { try { Directory.Delete(otra, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_headless_run_that_reaches_its_time_limit_before_its_script_ends_fails_and_says_where_it_stood()
    {
        var dir = NuevaCarpeta("limite");
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllLines(script, new[] { "wait 0.2", "wait-visible NadaDeEsto", "quit" });
        try
        {
            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --script \"{script}\" --quit-after 1");
            Assert.True(code == 1, output);
            Assert.Contains("the run reached its time limit of 1 s while the script was still at line 2 (wait-visible NadaDeEsto)", output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [DiscoLlenoFact]
    public void A_log_on_a_full_disk_loses_its_lines_but_the_game_plays_on_and_closes_cleanly()
    {
        var dir = NuevaCarpeta("disco-lleno");
        // Every write to the log fails as it does when the disk is full (ENOSPC from the kernel).
        File.CreateSymbolicLink(Path.Combine(dir, "log.txt"), DiscoLlenoFactAttribute.Dispositivo);
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllLines(script, new[] { "wait-visible botonJugar", "expect-scene 2", "quit" });
        try
        {
            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --script \"{script}\" --quit-after 60");
            Assert.True(code == 0, output);
            Assert.Contains("Carretera closed", output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [UnwritableFolderTheory]
    [InlineData("{\"MasterAudio\":{\"t\":\"f\",\"v\":-5}}", false, "could not be read (")]
    [InlineData("{ not json", true, "nor moved aside")]
    public void A_data_folder_the_game_cannot_write_is_told_in_the_window_and_the_game_goes_on(string ajustes, bool legibles, string queAjustes)
    {
        var dir = NuevaCarpeta("solo-lectura");
        var fuera = NuevaCarpeta("guion");
        var script = Path.Combine(fuera, "s.txt");
        File.WriteAllLines(script, new[] { "wait-visible botonJugar", "expect-scene 2", "wait-visible PanelAvisoPartida", "quit" });
        // Settings the game cannot read, or cannot move aside once found damaged.
        File.WriteAllText(Path.Combine(dir, "settings.json"), ajustes);
        File.SetUnixFileMode(Path.Combine(dir, "settings.json"), legibles ? (UnixFileMode)0b110_100_100 : UnixFileMode.None);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(fuera, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(script, (UnixFileMode)0b110_100_100);
        try
        {
            var (code, output) = GameProcess.Run($"--headless --data-dir \"{dir}\" --script \"{script}\"",
                environment: new() { ["HOME"] = fuera, ["DOTNET_CLI_HOME"] = fuera },
                prefix: AsAnotherUser == "" ? null : AsAnotherUser, exe: AsAnotherUser == "" ? null : GameProcess.ExeForAnyUser);
            Assert.True(code == 0, output);
            Assert.Contains("the player is told: No se puede escribir en la carpeta de datos (" + dir + ")", output);
            Assert.Contains("settings file " + dir + "/settings.json could not be read", output);
            Assert.Contains(queAjustes, output);
            Assert.False(File.Exists(Path.Combine(dir, "ZAVKingame.db")));
        }
        finally
        {
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_101);
            try { Directory.Delete(dir, true); Directory.Delete(fuera, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
