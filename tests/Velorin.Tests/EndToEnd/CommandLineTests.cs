using System.Text.Json;

namespace Velorin.Tests.EndToEnd;

public class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void Headless_run_seeds_the_settings_file_and_exits_cleanly()
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(Timeout, "--headless", "--seconds", "5", "--data-dir", dir, "--seed", "3");
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var ints = doc.RootElement.GetProperty("int");
        foreach (var key in new[] { "level", "targetpos_fix", "Elmas", "YuksekSkor" })
        {
            Assert.Equal(0, ints.GetProperty(key).GetInt32());
        }
        Assert.Contains("velorin stopped", File.ReadAllText(Path.Combine(dir, "velorin.log")));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds")]
    [InlineData("--seed", "1.5")]
    [InlineData("--levels", "/nonexistent/levels.xml")]
    [InlineData("--script", "/nonexistent/script.txt")]
    public void Bad_options_print_one_line_and_exit_non_zero(params string[] args)
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(Timeout, [.. args, "--headless", "--data-dir", dir]);
        Assert.NotEqual(0, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("velorin: ", lines[0]);
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public void An_unusable_data_directory_is_refused_before_anything_is_written()
    {
        var blocker = Path.Combine(Executable.TempDir(), "a-file");
        File.WriteAllText(blocker, "");
        var r = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", Path.Combine(blocker, "data"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot use data directory", r.Stderr);
    }

    [Fact]
    public void A_malformed_level_file_stops_the_game_before_play()
    {
        var dir = Executable.TempDir();
        var levels = Path.Combine(dir, "bad.xml");
        File.WriteAllText(levels, "<Levels><LevelKontrol><Level_0>");
        var r = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir, "--levels", levels);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.xml", r.Stderr);
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }
}

public class AutoplayTests
{
    [Fact]
    public void Autoplay_reaches_level_three_within_five_minutes_of_game_time()
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(TimeSpan.FromMinutes(3), "--headless", "--autoplay", "--seconds", "300", "--data-dir", dir, "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var ints = doc.RootElement.GetProperty("int");
        Assert.True(ints.GetProperty("level").GetInt32() >= 2, "stored level " + ints.GetProperty("level").GetInt32());
        Assert.True(ints.GetProperty("targetpos_fix").GetInt32() >= 6);
        Assert.True(ints.GetProperty("Elmas").GetInt32() >= 6);
    }
}
