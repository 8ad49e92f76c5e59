/*
 * Runs the built game as a child process and checks its exit code, its output and the files it
 * leaves in a fresh data directory. Exit code 0 stands for a normal end, 2 for a start that was
 * refused and 1 for a run whose screenshot could not be saved. Several refusal tests also require
 * that no settings.json exists, which shows the game stopped before creating its store. The signal
 * tests need the process while it is alive, so they use Start, poll until it is ready, send the
 * signal and then call Finish. ScriptLineTests calls the script parser directly, without a child
 * process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.EndToEnd;

public class CommandLineTests
{
    /// <summary>
    /// Real time allowed for a run, not game time. When it passes, Executable.Finish kills the
    /// process tree and throws.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headless_run_seeds_the_settings_file_and_exits_cleanly(bool verbose)
    {
        var dir = Executable.TempDir();
        string[] args = ["--headless", "--seconds", "5", "--data-dir", dir, "--seed", "3"];
        var r = Executable.Run(Timeout, verbose ? [.. args, "--verbose"] : args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var ints = doc.RootElement.GetProperty("int");
        // GetProperty throws on a missing name, so each key must have been written, with the value
        // 0, although nobody played.
        foreach (var key in new[] { "level", "targetpos_fix", "Elmas", "YuksekSkor" })
        {
            Assert.Equal(0, ints.GetProperty(key).GetInt32());
        }
        // The log file gets the info line in both cases; the verbose switch decides only about
        // stderr.
        Assert.Contains("velorin stopped", File.ReadAllText(Path.Combine(dir, "velorin.log")));
        // Info lines reach stderr only when asked for.
        Assert.Equal(verbose, r.Stderr.Contains("info velorin stopped"));
    }

    [Fact]
    public void Version_and_help_print_on_stdout_and_exit_0()
    {
        var version = Executable.Run(Timeout, "--version");
        Assert.Equal(0, version.ExitCode);
        // Anchored at both ends, so the version line must be the whole of stdout.
        Assert.Matches(@"^velorin \d+\.\d+\.\d+\r?\n$", version.Stdout);

        var help = Executable.Run(Timeout, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--version", help.Stdout);
        Assert.Contains("--verbose", help.Stdout);
        Assert.Contains("--notification ID", help.Stdout);
        Assert.Contains("--remind", help.Stdout);
    }

    // "{dir}" stands for a fresh folder, also the data directory. Every case runs without --headless
    // unless it says so: each must be refused before a window would open.
    [Theory]
    [InlineData("unknown option", "--bogus")]
    [InlineData("'soon'", "--seconds", "soon")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("'1.5'", "--seed", "1.5")]
    [InlineData("cannot read level file", "--levels", "/nonexistent/levels.xml")]
    [InlineData("cannot read script", "--script", "/nonexistent/script.txt")]
    [InlineData("is a directory", "--levels", "{dir}")]
    [InlineData("larger than the 4 MiB", "--levels", "/dev/zero")]
    [InlineData("is a directory", "--script", "{dir}")]
    [InlineData("'abc'", "--notification", "abc")]
    [InlineData("--notification needs a value", "--notification")]
    [InlineData("give one of them", "--remind", "--notification", "3")]
    [InlineData("with --headless", "--screenshot", "{dir}/shot.png", "--headless")]
    [InlineData("is a directory", "--screenshot", "{dir}")]
    [InlineData("no folder", "--screenshot", "{dir}/missing/shot.png")]
    public void Bad_options_print_one_line_and_exit_2(string says, params string[] args)
    {
        var dir = Executable.TempDir();
        // The options added at the end also serve the "needs a value" cases: a bare "--seconds" is
        // followed by another "--seconds", which must be reported as a missing value and not be
        // taken as one. They also keep a wrongly accepted run down to one second.
        var r = Executable.Run(Timeout, [.. args.Select(a => a.Replace("{dir}", dir)), "--seconds", "1", "--data-dir", dir]);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        // Single fails on a second line, so a stack trace or a usage text after the message would
        // break this test.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velorin: ", line);
        Assert.Contains(says, line);
        // The data directory itself is valid here, so a settings file would mean that the game had
        // gone on past the bad option.
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_after_saving_the_settings()
    {
        var dir = Executable.TempDir();
        // The folder is there, so the check at start passes; no common file system takes a name this long.
        var shot = Path.Combine(dir, new string('x', 300) + ".png");
        // There is no --headless here, because a screenshot is refused together with it.
        var r = Executable.Run(Timeout, "--seconds", "1", "--data-dir", dir, "--screenshot", shot);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        // Exactly one line must name the failure, but other lines on stderr are allowed, unlike in
        // the tests for bad options.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot save the screenshot"));
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
        // Even with exit code 1 the run has to shut down in order: the settings are saved and the
        // stop message is the last line of the log.
        Assert.EndsWith("info velorin stopped", File.ReadAllLines(Path.Combine(dir, "velorin.log"))[^1]);
    }

    [Theory]
    [InlineData("not valid JSON", "{\"signIn\":")]
    [InlineData("no \"backend\"", "{\"signIn\":{\"appId\":\"1\",\"clientToken\":\"t\"}}")]
    [InlineData("must use https", "{\"signIn\":{\"appId\":\"1\",\"clientToken\":\"t\",\"graphUrl\":\"http://graph.example\"},\"backend\":{\"titleId\":\"A1\"}}")]
    [InlineData("unknown member \"titelId\"", "{\"signIn\":{\"appId\":\"1\",\"clientToken\":\"t\"},\"backend\":{\"titelId\":\"A1\"}}")]
    [InlineData("clientToken must be", "{\"signIn\":{\"appId\":\"1\",\"clientToken\":\"sec ret\"},\"backend\":{\"titleId\":\"A1\"}}")]
    public void A_bad_services_file_prints_one_line_and_exits_2_without_showing_its_secret(string says, string json)
    {
        var dir = Executable.TempDir();
        // The game picks this file up from the data directory; no option names it.
        File.WriteAllText(Path.Combine(dir, "services.json"), json);
        var r = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("services.json", line);
        Assert.Contains(says, line);
        // Matters for the last case, whose clientToken holds this text: the message must name the
        // member without quoting its value.
        Assert.DoesNotContain("sec ret", line);
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public void A_malformed_level_file_stops_the_game_before_play()
    {
        var dir = Executable.TempDir();
        var levels = Path.Combine(dir, "bad.xml");
        // None of the three elements is closed, so the file exists and can be read but fails as
        // XML.
        File.WriteAllText(levels, "<Levels><LevelKontrol><Level_0>");
        var r = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir, "--levels", levels);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("bad.xml", r.Stderr);
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
    }

    [Fact]
    public void A_settings_file_the_game_cannot_read_stops_it_before_the_store_opens()
    {
        var dir = Executable.TempDir();
        var settings = Path.Combine(dir, "settings.json");
        // A directory in the place of settings.json makes the read fail for any user, which file
        // permissions would not do for root.
        Directory.CreateDirectory(settings);
        // A backup holding progress lies next to it. It must neither be used to start the game nor
        // be overwritten, hence the exact comparison at the end.
        File.WriteAllText(Path.Combine(dir, "settings.json.bak"), """{"int":{"level":4},"float":{}}""");
        var r = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", dir);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is a directory", line);
        Assert.True(Directory.Exists(settings));
        Assert.Equal("""{"int":{"level":4},"float":{}}""", File.ReadAllText(Path.Combine(dir, "settings.json.bak")));
    }

    [Fact]
    public void An_unusable_data_directory_is_refused_before_anything_is_written()
    {
        var blocker = Path.Combine(Executable.TempDir(), "a-file");
        File.WriteAllText(blocker, "");
        // The parent of this path is a regular file, so the directory can be neither found nor
        // created.
        var r = Executable.Run(Timeout, "--headless", "--seconds", "1", "--data-dir", Path.Combine(blocker, "data"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot use data directory", r.Stderr);
    }
}

public class ScriptLineTests
{
    [Theory]
    [InlineData("NaN tap", "'NaN' is not a time")]
    [InlineData("1e999 tap", "'1e999' is not a time")]
    [InlineData("-1 tap", "'-1' is not a time")]
    [InlineData("1000001 key Escape", "'1000001' is not a time")]
    [InlineData("1 click NaN 100", "off the 1080 x 1920 canvas")]
    [InlineData("1 click 540 1e999", "off the 1080 x 1920 canvas")]
    [InlineData("1 click -1 100", "off the 1080 x 1920 canvas")]
    [InlineData("1 click 540 1921", "off the 1080 x 1920 canvas")]
    [InlineData("1 click 100000 100", "off the 1080 x 1920 canvas")]
    public void Absurd_times_and_clicks_are_refused_with_file_and_line(string bad, string says)
    {
        // The bad entry is on the third line. The message must say 3, so the parser has to count
        // the comment line even though it yields no event.
        var e = Assert.Throws<CommandLineException>(() => ScriptInput.Parse($"0 tap\n# a comment\n{bad}\n", "run.txt"));
        Assert.StartsWith("run.txt:3: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void The_edges_of_the_ranges_are_accepted()
    {
        // These limits are inclusive: time 1000000 and the point 1080, 1920 pass here, while
        // 1000001 and a y of 1921 are refused above. Remaining counts the events not yet fed, so
        // all three lines were kept.
        var script = ScriptInput.Parse("0 click 0 0\n1000000 click 1080 1920\n0.5 key Escape\n", "run.txt");
        Assert.Equal(3, script.Remaining);
    }

    [Fact]
    public void Typed_text_keeps_its_inner_spaces_and_goes_into_the_focused_field()
    {
        // The spaces before the text and the comment after it are dropped, but the two inside
        // stay. That types 14 characters; Backspace removes the final x, leaving 13, and Enter
        // ends the edit.
        var script = ScriptInput.Parse("0.1 type   Ada  Lovelacex   # her name\n0.2 key Backspace\n0.3 key Enter\n", "run.txt");
        var scene = TestScenes.Empty();
        var canvas = UiKit.Canvas(scene, "Canvas", 0).Transform;
        var field = UiKit.Node(scene, canvas, "Field", 540, 300).AddComponent<InputField>();
        // Above the 14 characters typed, so the limit does not cut the text.
        field.CharacterLimit = 25;
        var ended = "";
        field.OnEndEdit(t => ended = t);
        // Typed text goes to the focused field, so this must come before the first Feed.
        scene.Ui.Focus(field);
        for (var i = 0; i < 30; i++)
        {
            // Feed hands over the events that are due by the scene's clock and Frames moves that
            // clock on, so the two must alternate. The entry at 0.3 has to come due within these
            // thirty rounds.
            script.Feed(scene);
            scene.Frames(1);
        }
        Assert.Equal("Ada  Lovelace", field.Text);
        Assert.Equal("Ada  Lovelace", ended);
        // An entry with no text to type is an error, not an empty input.
        Assert.Throws<CommandLineException>(() => ScriptInput.Parse("1 type\n", "run.txt"));
    }
}

/// <summary>A theory that sends POSIX signals, which Windows has no way to deliver.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text instead of running
        // it.
        if (OperatingSystem.IsWindows())
        {
            Skip = "POSIX signals only";
        }
    }
}

public class StopSignalTests
{
    /// <summary>
    /// Signal numbers as POSIX systems define them; they go to the C library unchanged.
    /// </summary>
    private const int SigHup = 1;
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Process.Kill would end the game at once with no chance to save, so the signal is sent
    /// through the C library. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [UnixTheory]
    [InlineData(SigTerm)]
    [InlineData(SigHup)]
    [InlineData(SigInt)]
    public void A_stop_signal_ends_a_headless_run_like_quitting_does(int signal)
    {
        var dir = Executable.TempDir();
        var settings = Path.Combine(dir, "settings.json");
        // The requested time is far longer than the test waits, so the run is meant to end by the
        // signal and not by reaching its limit.
        using var p = Executable.Start("--headless", "--autoplay", "--seconds", "100000000", "--data-dir", dir, "--seed", "1");
        // Wait until the autoplayer has passed a ring, so there is progress to keep.
        WaitFor(p, () => Stored(settings, "targetpos_fix") > 0);
        Assert.Equal(0, Kill(p.Id, signal));

        var r = Executable.Finish(p, Timeout);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.EndsWith("info velorin stopped", File.ReadAllLines(Path.Combine(dir, "velorin.log"))[^1]);
        // Read again after the exit: the final save must still hold the progress seen before the
        // signal.
        Assert.True(Stored(settings, "targetpos_fix") > 0);
    }

    [WindowFact]
    public void A_stop_signal_ends_a_window_run_like_quitting_does()
    {
        var dir = Executable.TempDir();
        var log = Path.Combine(dir, "velorin.log");
        using var p = Executable.Start("--seconds", "100000", "--data-dir", dir);
        // Nothing is played here, so there is no progress to wait for; the start message in the
        // log shows that the game is up.
        WaitFor(p, () => File.Exists(log) && File.ReadAllText(log).Contains("velorin starting"));
        Assert.Equal(0, Kill(p.Id, SigTerm));

        var r = Executable.Finish(p, Timeout);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.EndsWith("info velorin stopped", File.ReadAllLines(log)[^1]);
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds. If the game exits early or two minutes pass, it
    /// collects the output so the failure shows what the game printed. A game still running then
    /// gets ten more seconds before Finish kills it and throws a TimeoutException instead.
    /// </summary>
    private static void WaitFor(Process p, Func<bool> ready)
    {
        var clock = Stopwatch.StartNew();
        while (!ready())
        {
            if (p.HasExited || clock.Elapsed > Timeout)
            {
                var r = Executable.Finish(p, TimeSpan.FromSeconds(10));
                Assert.Fail($"the game never got going (exit {r.ExitCode}): {r.Stderr}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>An int the settings file holds, or -1 while it is missing or being replaced.</summary>
    private static int Stored(string settings, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settings));
            // A key not stored yet also gives -1, so a caller testing for more than 0 simply keeps
            // waiting.
            return doc.RootElement.GetProperty("int").TryGetProperty(key, out var v) ? v.GetInt32() : -1;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // A missing file raises FileNotFoundException, which is an IOException, and a
            // half-written one raises JsonException. Both are normal while the game runs, so the
            // poll goes on.
            return -1;
        }
    }
}

public class AutoplayTests
{
    [Fact]
    public void Autoplay_reaches_level_three_within_five_minutes_of_game_time()
    {
        var dir = Executable.TempDir();
        // 300 seconds of game time must fit into three minutes of real time, so a headless run has
        // to go faster than the clock. The fixed seed is there to make the run repeatable.
        var r = Executable.Run(TimeSpan.FromMinutes(3), "--headless", "--autoplay", "--seconds", "300", "--data-dir", dir, "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var ints = doc.RootElement.GetProperty("int");
        // The stored level counts from 0, as a fresh settings file shows, so 2 means the third
        // level.
        Assert.True(ints.GetProperty("level").GetInt32() >= 2, "stored level " + ints.GetProperty("level").GetInt32());
        Assert.True(ints.GetProperty("targetpos_fix").GetInt32() >= 6);
        Assert.True(ints.GetProperty("Elmas").GetInt32() >= 6);
    }

    [Fact]
    public void Ten_minutes_of_autoplay_go_through_missions_lost_runs_and_rewards_without_a_warning()
    {
        var dir = Executable.TempDir();
        var r = Executable.Run(TimeSpan.FromMinutes(5), "--headless", "--autoplay", "--seconds", "600", "--data-dir", dir, "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr); // warnings and errors would be printed there

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var ints = doc.RootElement.GetProperty("int");
        var floats = doc.RootElement.GetProperty("float");
        Assert.Equal(1, ints.GetProperty("Gorev_ilk").GetInt32());
        Assert.InRange(ints.GetProperty("Gorev_Type").GetInt32(), 0, 1);
        Assert.True(floats.GetProperty("Gorev_Max").GetSingle() > 0);
        // Together with the check above, this says the stored mission has a positive goal that is
        // not yet reached.
        Assert.True(floats.GetProperty("Gorev_Progress").GetSingle() < floats.GetProperty("Gorev_Max").GetSingle());
        Assert.True(ints.GetProperty("Gorev_Odul").GetInt32() > 0);

        var log = File.ReadAllText(Path.Combine(dir, "velorin.log"));
        // The spaces on both sides match the level word of a log line, not the same word inside
        // other punctuation.
        Assert.DoesNotContain(" warning ", log);
        Assert.DoesNotContain(" error ", log);
        Assert.Contains("Skip Level Kontrol: 1", log); // a lost run was handled
        // Turkish for a mission taken, its reward given and a new mission brought in. The text
        // must match the game's log letter for letter, accents included.
        Assert.Contains("GÖREV ALINDI ÖDÜL VERİLDİ YENİ GÖREV GETİRİLDİ!", log);
        Assert.Contains("ads: rewarded video watched to the end; reward paid", log);
    }
}
