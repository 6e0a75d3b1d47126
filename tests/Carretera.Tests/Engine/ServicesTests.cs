/*
 * Tests the static services: random draws, the settings file, the analytics log and the clock. The
 * settings tests work in a TestWorld's data folder, and calling SettingsStore.Open again on that
 * folder stands for a restart, since it reads the file anew. Several of them write a file by hand
 * first, to see what Open makes of it. The draw and clock tests open no world, so they put the
 * service back themselves at the end.
 */
using System.Text.Json;
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class ServicesTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_stay_within_both()
    {
        // A fixed seed makes the 5000 draws the same on each run, so seeing 1, 2 and 3 does not
        // hang on luck.
        Rng.Reset(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => Rng.Range(1, 4)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3 }, ints.OrderBy(x => x));
        Assert.All(Enumerable.Range(0, 5000).Select(_ => Rng.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
        // An empty integer range gives back its lower bound instead of failing.
        Assert.Equal(5, Rng.Range(5, 5));
        Rng.Reset();
    }

    [Fact]
    public void Settings_survive_a_restart_and_are_written_whole()
    {
        using var w = new TestWorld();
        SettingsStore.SetInt("MasterMute", 1);
        SettingsStore.SetFloat("MasterAudio", -12.5f);
        SettingsStore.SetString("fechaCajonMadera", "01/02/2026 10:00:00");
        SettingsStore.Open(w.DataDir);
        Assert.Equal(1, SettingsStore.GetInt("MasterMute"));
        Assert.Equal(-12.5f, SettingsStore.GetFloat("MasterAudio"));
        Assert.Equal("01/02/2026 10:00:00", SettingsStore.GetString("fechaCajonMadera"));
        Assert.False(SettingsStore.HasKey("nada"));
        Assert.Equal(0, SettingsStore.GetInt("nada"));
        // A temporary file is used while writing; none may be left after a finished write.
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }

    /// <summary>
    /// The first content is not JSON at all; the second is valid JSON whose root is an array, not
    /// an object. Both must be handled alike.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void A_damaged_settings_file_is_kept_aside_and_the_game_starts_empty(string content)
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.DataDir, SettingsStore.FileName);
        File.WriteAllText(file, content);
        SettingsStore.Open(w.DataDir);
        Assert.False(SettingsStore.HasKey("a"));
        var aside = Directory.GetFiles(w.DataDir, SettingsStore.FileName + ".damaged-*");
        Assert.Single(aside);
        // The player's data is moved, not lost: the set-aside copy holds the same text.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(w.Log, l => l.Contains("could not be read"));
        // The store must be usable after the damage, so a new value has to survive another
        // opening.
        SettingsStore.SetInt("b", 2);
        SettingsStore.Open(w.DataDir);
        Assert.Equal(2, SettingsStore.GetInt("b"));
    }

    /// <summary>
    /// An entry holds a type in "t" (i, f or s) and a value in "v". The cases cover an unknown or
    /// missing type, a missing, null or wrongly typed value, and an entry that is no object.
    /// Numbers can also fail by range: 3000000000 is above the int limit of 2147483647, and 1e300
    /// fits a double but not a float.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"x\",\"v\":1}")]
    [InlineData("{\"t\":\"i\",\"v\":\"text\"}")]
    [InlineData("{\"t\":\"i\",\"v\":null}")]
    [InlineData("{\"t\":\"i\"}")]
    [InlineData("{\"t\":\"i\",\"v\":3000000000}")]
    [InlineData("{\"t\":\"i\",\"v\":1.5}")]
    [InlineData("{\"t\":\"f\",\"v\":null}")]
    [InlineData("{\"t\":\"f\"}")]
    [InlineData("{\"t\":\"f\",\"v\":1e400}")]
    [InlineData("{\"t\":\"f\",\"v\":1e300}")]
    [InlineData("{\"t\":\"s\",\"v\":5}")]
    [InlineData("{\"v\":1}")]
    [InlineData("7")]
    public void An_entry_that_cannot_be_read_as_its_type_is_dropped_and_the_rest_kept(string entry)
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.DataDir, SettingsStore.FileName);
        // The bad entry comes first, so reading has to go on past it to reach "b".
        var content = "{\"a\":" + entry + ",\"b\":{\"t\":\"i\",\"v\":2}}";
        File.WriteAllText(file, content);

        SettingsStore.Open(w.DataDir);

        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal(2, SettingsStore.GetInt("b"));
        Assert.Contains(w.Log, l => l.Contains("settings entry 'a' dropped"));
        // Opening only drops the entry in memory; the file stays untouched until something is
        // written.
        Assert.Equal(content, File.ReadAllText(file));
        // The next write leaves a file that reads back whole.
        SettingsStore.SetFloat("c", 0.5f);
        SettingsStore.Open(w.DataDir);
        Assert.Equal((2, 0.5f), (SettingsStore.GetInt("b"), SettingsStore.GetFloat("c")));
    }

    [Fact]
    public void Non_finite_floats_are_refused_and_the_store_keeps_writing()
    {
        using var w = new TestWorld();
        SettingsStore.SetFloat("MasterAudio", -3f);
        // JSON has no number for these three values. Each is refused with a log line and leaves
        // the earlier -3 in place, hence three lines below.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) SettingsStore.SetFloat("MasterAudio", bad);
        SettingsStore.SetInt("otro", 1);
        SettingsStore.Open(w.DataDir);
        Assert.Equal((-3f, 1), (SettingsStore.GetFloat("MasterAudio"), SettingsStore.GetInt("otro")));
        Assert.Equal(3, w.Log.Count(l => l.Contains("'MasterAudio' not stored")));
    }

    [Fact]
    public void Writes_in_a_batch_reach_the_file_together_when_it_ends()
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.DataDir, SettingsStore.FileName);
        SettingsStore.SetInt("antes", 1);
        var escrito = File.ReadAllText(file);
        using (SettingsStore.Batch())
        {
            SettingsStore.SetInt("anchoPantalla", 1600);
            // Ending the inner batch must not write, because the outer one is still open; only the
            // end of the outermost reaches the file.
            using (SettingsStore.Batch()) SettingsStore.SetInt("altoPantalla", 900);
            // a kill here leaves the file as it was before the action
            Assert.Equal(escrito, File.ReadAllText(file));
            // Reads inside the batch already see the new values, though the file does not have
            // them yet.
            Assert.Equal(1600, SettingsStore.GetInt("anchoPantalla"));
        }
        SettingsStore.Open(w.DataDir);
        Assert.Equal((1, 1600, 900), (SettingsStore.GetInt("antes"), SettingsStore.GetInt("anchoPantalla"), SettingsStore.GetInt("altoPantalla")));
    }

    [Fact]
    public void A_settings_write_cut_short_leaves_a_temporary_file_that_the_next_start_removes()
    {
        using var w = new TestWorld();
        SettingsStore.SetInt("a", 1);
        var tmp = Path.Combine(w.DataDir, SettingsStore.FileName + ".tmp");
        // Imitates a write that stopped halfway: the real file is whole and only the temporary one
        // is broken.
        File.WriteAllText(tmp, "{ half");
        SettingsStore.Open(w.DataDir);
        Assert.False(File.Exists(tmp));
        Assert.Equal(1, SettingsStore.GetInt("a"));
    }

    [Fact]
    public void Analytics_events_are_one_json_line_each_with_parameters_in_order()
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.DataDir, "analytics.jsonl");
        Analytics.SetFile(file);
        Analytics.CustomEvent("patron coche comun", new[] { new KeyValuePair<string, object>("coche: ", 9), new KeyValuePair<string, object>("caja: ", "caja madera") });
        Analytics.CustomEvent("sin parametros");
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal("patron coche comun", doc.RootElement.GetProperty("name").GetString());
        var ps = doc.RootElement.GetProperty("parameters").EnumerateObject().ToArray();
        // Names are kept to the letter, colon and trailing space included, and in the order given.
        Assert.Equal(new[] { "coche: ", "caja: " }, ps.Select(p => p.Name));
        // The number stays a JSON number; GetInt32 would throw on a string.
        Assert.Equal(9, ps[0].Value.GetInt32());
        Analytics.SetFile(null);
    }

    [Fact]
    public void Clock_can_be_frozen_and_moved()
    {
        var at = new DateTime(2026, 5, 1, 10, 0, 0);
        Clock.Freeze(at);
        Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(at.AddHours(1), Clock.Now);
        Clock.SetSource(null);
        // After SetSource(null) the clock follows the system time again; the 5 s margin allows for
        // the two separate reads.
        Assert.True((DateTime.Now - Clock.Now).Duration() < TimeSpan.FromSeconds(5));
    }
}
