/*
 * Checks the engine's log through its four outlets: the file, the console writer, the in-memory
 * lines and the rolled-over file beside the log. Each test builds a log on a path in a temporary
 * folder, or on no path at all, writes to it, and reads the results back. File contents are mostly
 * read after the log has been disposed, while the in-memory lines can be asked for at any time,
 * even afterwards. xUnit makes a new instance for each test case, so no two cases share a folder.
 */
using System.Text;
using System.Text.RegularExpressions;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// A UTC time to the millisecond, as a regex fragment. It carries no anchors, so the patterns
    /// built from it must add their own.
    /// </summary>
    private const string Stamp = @"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z";

    private readonly string _dir = Directory.CreateTempSubdirectory("velorin-log-").FullName;

    /// <summary>
    /// Runs after the test body, by which time the logs opened with using are closed and no longer
    /// hold a file in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void LinesReachFileAndConsoleWithLevelContextAndTurkishTextIntact()
    {
        // The "logs" folder does not exist yet, so opening the log has to create it.
        string path = Path.Combine(_dir, "logs", "velorin.log");
        var console = new StringWriter();
        // Only level and text are compared here. The contexts passed below, "Player" and 42,
        // appear in the printed form alone.
        LogLine[] expected =
        [
            new(LogLevel.Info, "Oyun başladı"),
            new(LogLevel.Warning, "Yeterli renk yok."),
            new(LogLevel.Error, "İçerik yüklenemedi: ğüşöçı ĞÜŞÖÇİ"),
        ];

        using (var log = new Log(path, console))
        {
            log.Info("Oyun başladı");
            log.Warning("Yeterli renk yok.", "Player");
            log.Error("İçerik yüklenemedi: ğüşöçı ĞÜŞÖÇİ", 42);
            Assert.Equal(expected, log.Lines);
        }

        string[] printed =
        [
            "info Oyun başladı",
            "warning [Player] Yeterli renk yok.",
            "error [42] İçerik yüklenemedi: ğüşöçı ĞÜŞÖÇİ",
        ];
        // Decoded strictly, so bytes that are not UTF-8 fail here instead of turning into '?'.
        string fileText = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(path));
        foreach (string text in new[] { fileText, console.ToString() })
        {
            // The line ending depends on the platform, so a carriage return is trimmed before
            // matching.
            string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            Assert.Equal(printed.Length, lines.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                // Without escaping, "[Player]" would be read as a set of characters and the full
                // stop would match anything. The anchors make stray text before the stamp or after
                // the message fail.
                Assert.Matches($"^{Stamp} {Regex.Escape(printed[i])}$", lines[i]);
            }
        }
    }

    [Fact]
    public void AppendsToAnExistingFileWithoutByteOrderMarks()
    {
        string path = Path.Combine(_dir, "velorin.log");
        using (var log = new Log(path))
        {
            log.Info("birinci oturum");
        }

        using (var log = new Log(path))
        {
            log.Info("ikinci oturum");
        }

        byte[] bytes = File.ReadAllBytes(path);
        // Searched in the decoded raw bytes because ReadAllLines drops a mark at the start of the
        // file. GetString keeps it, so a mark at the start or at the seam between the two sessions
        // is found.
        Assert.Equal(-1, Encoding.UTF8.GetString(bytes).IndexOf('\uFEFF'));
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("info birinci oturum", lines[0]);
        Assert.EndsWith("info ikinci oturum", lines[1]);
    }

    [Fact]
    public void TheFileRollsOverToOnePreviousFileWhenTheNextLineWouldOverfillIt()
    {
        // A line here takes about 40 bytes: 24 for the stamp, 15 for " info satır 00" (the ı takes
        // two) and the line ending. Seven fit in 300, so 40 lines roll over several times.
        const long Max = 300;
        string path = Path.Combine(_dir, "velorin.log");
        // An earlier roll-over is already in place, so the first new one has to replace it, not
        // fail on it or move on to ".2".
        File.WriteAllText(path + ".1", "an older roll-over, replaced\n");
        using (var log = new Log(path, maxFileBytes: Max))
        {
            for (int i = 0; i < 40; i++)
            {
                log.Info($"satır {i:00}");
            }
        }

        Assert.False(File.Exists(path + ".2"));
        string[] previous = File.ReadAllLines(path + ".1");
        string[] current = File.ReadAllLines(path);
        Assert.True(new FileInfo(path).Length <= Max && new FileInfo(path + ".1").Length <= Max);
        // Nothing torn at the seam: the previous file ends with the line before the current one's first.
        Assert.EndsWith("satır 39", current[^1]);
        // The :00 format gives each number two digits, so the last two characters are the whole
        // number. With seven lines to a file the current one starts at 35 and the previous one
        // ends at 34.
        int first = int.Parse(current[0][^2..]);
        Assert.EndsWith($"satır {first - 1:00}", previous[^1]);
        // The planted line has no " info satır ", so this also shows that it is gone.
        Assert.True(previous.Length > 1 && previous.All(l => l.Contains(" info satır ")));
    }

    [Fact]
    public void AFileAlreadyFullWhenOpenedIsRolledOverFirst()
    {
        string path = Path.Combine(_dir, "velorin.log");
        // 12 bytes repeated 30 times make 360, well over the limit of 200 given below.
        string old = string.Concat(Enumerable.Repeat("eski oturum\n", 30));
        File.WriteAllText(path, old);
        using (var log = new Log(path, maxFileBytes: 200))
        {
            // Checked before anything is logged: opening alone moves the old text aside whole and
            // leaves an empty file at the path.
            Assert.Equal(old, File.ReadAllText(path + ".1"));
            Assert.Equal(0, new FileInfo(path).Length);
            log.Info("yeni oturum");
        }

        Assert.EndsWith("info yeni oturum", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void TheConsoleGetsLinesFromItsLevelUpAndTheFileGetsThemAll()
    {
        string path = Path.Combine(_dir, "velorin.log");
        var console = new StringWriter();
        // The level limits the console only. The info line is missing there but still counts among
        // the file's three.
        using (var log = new Log(path, console, LogLevel.Warning))
        {
            log.Info("sessiz");
            log.Warning("uyarı");
            log.Error("hata");
        }

        string[] printed = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, printed.Length);
        Assert.EndsWith("warning uyarı", printed[0].TrimEnd('\r'));
        Assert.EndsWith("error hata", printed[1].TrimEnd('\r'));
        Assert.Equal(3, File.ReadAllLines(path).Length);
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("path is a folder")]
    public void UnopenableFileIsReportedOnTheConsoleAndLoggingGoesOn(string obstacle)
    {
        string path;
        if (obstacle == "parent is a file")
        {
            string blocker = Path.Combine(_dir, "blocker");
            File.WriteAllText(blocker, "");
            // A path beneath a regular file: its parent folder can't be created.
            path = Path.Combine(blocker, "velorin.log");
        }
        else
        {
            path = Path.Combine(_dir, "velorin.log");
            // Here the parent is fine, but a folder already has the log file's own name.
            Directory.CreateDirectory(path);
        }

        var console = new StringWriter();
        using var log = new Log(path, console);
        log.Warning("dosyasız devam");

        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the failed opening, naming the path, then the warning itself. The failure
        // must neither throw nor spread over several lines.
        Assert.Equal(2, lines.Length);
        Assert.Contains(" error ", lines[0]);
        Assert.Contains(path, lines[0]);
        Assert.EndsWith("warning dosyasız devam", lines[1].TrimEnd('\r'));
        Assert.True(log.Contains("dosyasız devam"));
    }

    [Fact]
    public void KeepsTheMostRecentLinesOnly()
    {
        using var log = new Log();
        // Numbers run from 0 to Capacity + 499, so exactly the first 500 are pushed out and the
        // oldest one kept is 500.
        for (int i = 0; i < Log.Capacity + 500; i++)
        {
            log.Info($"satır {i}");
        }

        IReadOnlyList<LogLine> lines = log.Lines;
        Assert.Equal(Log.Capacity, lines.Count);
        Assert.Equal("satır 500", lines[0].Text);
        Assert.Equal($"satır {Log.Capacity + 499}", lines[^1].Text);
        Assert.True(log.Contains("satır 500"));
        Assert.False(log.Contains("satır 499"));
        // Contains compares the whole text of a line; a shared beginning is not a match.
        Assert.False(log.Contains("satır"));

        // The list taken earlier is a snapshot: another line pushes 500 out of the log but not out
        // of that list.
        log.Info("sonraki");
        Assert.Equal("satır 500", lines[0].Text);
        Assert.Equal("sonraki", log.Lines[^1].Text);
    }

    [Fact]
    public async Task LinesFromManyThreadsStayWhole()
    {
        const int Threads = 8;
        const int PerThread = 200;
        string path = Path.Combine(_dir, "velorin.log");
        var console = new StringWriter();
        using (var log = new Log(path, console))
        {
            await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
            {
                for (int n = 0; n < PerThread; n++)
                {
                    log.Info($"mesaj {n}", $"ağ{t}");
                }
            })));
            // 8 threads with 200 messages each make 1600 lines, of which memory keeps no more than
            // Capacity.
            Assert.Equal(Math.Min(Threads * PerThread, Log.Capacity), log.Lines.Count);
        }

        foreach (string[] lines in new[] { File.ReadAllLines(path), console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries) })
        {
            var seen = new HashSet<string>();
            foreach (string line in lines)
            {
                // Anchored at both ends, so two lines run together or one cut short fail. The
                // optional \r is for the console text, which is split on \n only.
                Match match = Regex.Match(line, $@"^{Stamp} info \[ağ(\d+)\] mesaj (\d+)\r?$");
                Assert.True(match.Success, $"torn line: {line}");
                seen.Add($"{match.Groups[1].Value}/{match.Groups[2].Value}");
            }

            // The set holds thread/message pairs, so 1600 distinct ones mean that no message is
            // missing.
            Assert.Equal(Threads * PerThread, seen.Count);
        }
    }

    [Fact]
    public void LoggingAfterDisposeKeepsLinesInMemory()
    {
        string path = Path.Combine(_dir, "velorin.log");
        // Disposed by hand rather than with using, because the test goes on logging afterwards.
        var log = new Log(path);
        log.Info("önce");
        log.Dispose();

        log.Error("sonra");

        Assert.True(log.Contains("sonra"));
        // Only the line from before the disposal is in the file; the later one neither reached it
        // nor threw.
        Assert.Single(File.ReadAllLines(path));
    }
}
