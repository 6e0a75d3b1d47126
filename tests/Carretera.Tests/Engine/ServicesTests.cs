using System.Text.Json;
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class ServicesTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_stay_within_both()
    {
        Rng.Reset(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => Rng.Range(1, 4)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3 }, ints.OrderBy(x => x));
        Assert.All(Enumerable.Range(0, 5000).Select(_ => Rng.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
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
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":{\"t\":\"x\",\"v\":1}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":\"text\"}}")]
    public void A_damaged_settings_file_is_kept_aside_and_the_game_starts_empty(string content)
    {
        using var w = new TestWorld();
        var file = Path.Combine(w.DataDir, SettingsStore.FileName);
        File.WriteAllText(file, content);
        SettingsStore.Open(w.DataDir);
        Assert.False(SettingsStore.HasKey("a"));
        var aside = Directory.GetFiles(w.DataDir, SettingsStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(w.Log, l => l.Contains("could not be read"));
        SettingsStore.SetInt("b", 2);
        SettingsStore.Open(w.DataDir);
        Assert.Equal(2, SettingsStore.GetInt("b"));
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
        Assert.Equal(new[] { "coche: ", "caja: " }, ps.Select(p => p.Name));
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
        Assert.True((DateTime.Now - Clock.Now).Duration() < TimeSpan.FromSeconds(5));
    }
}
