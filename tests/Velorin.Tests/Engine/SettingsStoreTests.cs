/*
 * Checks how a SettingsStore loads, changes, saves and recovers its JSON file, working on real
 * files in a temporary folder. Most tests first lay out the main file and perhaps the ".bak"
 * beside it, then construct a store and check its values, dirty flag, log lines and the files left
 * in the folder. The store reads its files while it is constructed, so the layout has to come
 * first, and a second store on the same path stands for the next start of the game. The durability
 * tests instead run a separate writer process, kill it at varying moments and check that the file
 * left behind is complete and no older than the last number the writer reported.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text.Json;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The values differ from what the tests put in the main file, so reading level 5 or muzik 0.25
    /// shows that the backup was the source.
    /// </summary>
    private const string GoodBackup = """{"int":{"level":5},"float":{"muzik":0.25}}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder is private to one
    /// case and the file searches below see nothing from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velorin-settings-").FullName;
    /// <summary>
    /// Shared by the stores a test constructs, so a check on its lines covers every store built so
    /// far in that test, not just the latest.
    /// </summary>
    private readonly Log _log = new();

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    private string BackupPath => SettingsPath + ".bak";

    /// <summary>
    /// Runs after each test case, also when an assertion failed. The log is closed before the
    /// folder goes.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void IntsAndFloatsAreKeptApart()
    {
        // A null path is accepted: values can be set and read back with no file behind them.
        var store = new SettingsStore(null, _log);
        store.SetInt("Elmas", 12);
        store.SetFloat("muzik", 0.07f);

        Assert.Equal(12, store.GetInt("Elmas"));
        // Reading a key as the other kind gives zero instead of a conversion, so the int 12 reads
        // as 0 here and not as 12. HasKey, in contrast, answers for both kinds.
        Assert.Equal(0f, store.GetFloat("Elmas"));
        Assert.Equal(0.07f, store.GetFloat("muzik"));
        Assert.Equal(0, store.GetInt("muzik"));
        Assert.True(store.HasKey("Elmas"));
        Assert.True(store.HasKey("muzik"));
    }

    [Fact]
    public void AbsentKeysReadAsZeroAndKeysAreCaseSensitive()
    {
        var store = new SettingsStore(null, _log);
        store.SetInt("Elmas", 12);

        Assert.False(store.HasKey("elmas"));
        Assert.Equal(0, store.GetInt("elmas"));
        Assert.False(store.HasKey("yok"));
        // Zero is also what a stored zero reads as, so only HasKey can tell an absent key from one
        // set to 0.
        Assert.Equal(0, store.GetInt("yok"));
        Assert.Equal(0f, store.GetFloat("yok"));
    }

    [Fact]
    public void WritingTheOtherKindReplacesTheValue()
    {
        var store = new SettingsStore(SettingsPath, _log);
        // Both directions are tried: "a" goes from int to float and "b" from float to int. In each
        // case the later write has to win.
        store.SetInt("a", 3);
        store.SetFloat("a", 1.5f);
        store.SetFloat("b", 2.5f);
        store.SetInt("b", 4);
        store.Flush();

        var reloaded = new SettingsStore(SettingsPath, _log);
        Assert.Equal(0, reloaded.GetInt("a"));
        Assert.Equal(1.5f, reloaded.GetFloat("a"));
        Assert.Equal(4, reloaded.GetInt("b"));
        Assert.Equal(0f, reloaded.GetFloat("b"));
        using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        // The old entry must leave the file as well. A key left in both objects would be read as
        // the int on the next load, so "a" would come back as 3 instead of 1.5.
        Assert.False(file.RootElement.GetProperty("int").TryGetProperty("a", out _));
        Assert.False(file.RootElement.GetProperty("float").TryGetProperty("b", out _));
    }

    [Fact]
    public void ValuesSurviveTheFileExactlyWhateverTheCulture()
    {
        // The last two keys differ only in letter case, and one holds the Turkish dotted capital.
        // Their different values, 3 and 4, would expose any folding of one key into the other.
        var ints = new Dictionary<string, int>
        {
            ["level"] = 0,
            ["borc"] = -7,
            ["en_kucuk"] = int.MinValue,
            ["en_buyuk"] = int.MaxValue,
            ["Gorev_İlk"] = 3,
            ["gorev_ilk"] = 4,
        };
        // Chosen for what rounding or formatting could lose: fractions with no exact binary form,
        // the smallest and largest positive floats, and a negative zero.
        var floats = new Dictionary<string, float>
        {
            ["muzik"] = 0.07f,
            ["ucte_bir"] = 1f / 3f,
            ["eksi"] = -123.456f,
            ["en_kucuk_f"] = float.Epsilon,
            ["en_buyuk_f"] = float.MaxValue,
            ["eksi_sifir"] = -0f,
        };

        // Turkish writes decimals with a comma and has its own casing of i/I.
        using var restore = TestCulture.Use("tr-TR");
        // Created after the culture switch, so saving and reloading both run under it. Formatting
        // with the current culture would write 0.07 as 0,07, which is not a JSON number.
        var store = new SettingsStore(SettingsPath, _log);
        foreach ((string key, int value) in ints)
        {
            store.SetInt(key, value);
        }

        foreach ((string key, float value) in floats)
        {
            store.SetFloat(key, value);
        }

        store.Flush();

        var reloaded = new SettingsStore(SettingsPath, _log);
        foreach ((string key, int value) in ints)
        {
            Assert.Equal(value, reloaded.GetInt(key));
        }

        foreach ((string key, float value) in floats)
        {
            // Compares bits because -0f equals 0f as a number, so an ordinary comparison would let
            // a lost sign pass.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reloaded.GetFloat(key)));
        }

        // What tools see: exactly the two objects, and numbers a double-based reader gets right too.
        using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        // The comparison is ordered, so "int" has to come before "float" in the file.
        Assert.Equal(["int", "float"], file.RootElement.EnumerateObject().Select(m => m.Name));
        // Both sides are sorted first, so the order of the keys inside "int" is left open.
        Assert.Equal(ints.Keys.Order(StringComparer.Ordinal), file.RootElement.GetProperty("int").EnumerateObject().Select(m => m.Name).Order(StringComparer.Ordinal));
        Assert.Equal(int.MinValue, file.RootElement.GetProperty("int").GetProperty("en_kucuk").GetInt32());
        // Pins the short text form. Widening 0.07f to a double gives about 0.0700000003, so
        // writing the widened value would fail here although it reads back as the same float.
        Assert.Equal(0.07, file.RootElement.GetProperty("float").GetProperty("muzik").GetDouble());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadsAFileWrittenByAnotherTool(bool byteOrderMark)
    {
        // The number spellings differ from plain ones on purpose: 12.0 and 1E3 are whole numbers
        // and must load as the ints 12 and 1000, while a bare 2 must load as a float.
        byte[] json = """{"int":{"level":0,"Elmas":12,"yuz":12.0,"bin":1E3},"float":{"muzik":0.07,"tam":2}}"""u8.ToArray();
        // The three extra bytes are the UTF-8 byte order mark, which must not make the file count
        // as damaged.
        File.WriteAllBytes(SettingsPath, byteOrderMark ? [0xEF, 0xBB, 0xBF, .. json] : json);

        var store = new SettingsStore(SettingsPath, _log);

        // The file holds level as 0, and a stored zero still counts as a key that is present.
        Assert.True(store.HasKey("level"));
        Assert.Equal(12, store.GetInt("Elmas"));
        Assert.Equal(12, store.GetInt("yuz"));
        Assert.Equal(1000, store.GetInt("bin"));
        Assert.Equal(0.07f, store.GetFloat("muzik"));
        Assert.Equal(2f, store.GetFloat("tam"));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        // Odd spellings are accepted without marking the store as changed, so loading alone gives
        // Flush no reason to rewrite the other tool's file.
        Assert.False(store.IsDirty);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // The backup is compared byte for byte, so it must keep the mark and the original number
        // spellings instead of being written out afresh from the parsed values.
        Assert.Equal(File.ReadAllBytes(SettingsPath), File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void DuplicateKeysAreWarnedAboutAndTheLastOneWins()
    {
        // Holds three kinds of duplicate: "Elmas" twice among the ints, "f" twice among the
        // floats, and "ikisi" once in each object.
        File.WriteAllText(SettingsPath, """{"int":{"Elmas":1,"Elmas":2,"ikisi":3},"float":{"ikisi":0.5,"f":1,"f":2.5}}""");

        var store = new SettingsStore(SettingsPath, _log);

        Assert.Equal(2, store.GetInt("Elmas"));
        Assert.Equal(2.5f, store.GetFloat("f"));
        // Across the two members the int wins.
        Assert.Equal(3, store.GetInt("ikisi"));
        // The losing float is dropped, not kept beside the int, so reading it gives 0 and not 0.5.
        Assert.Equal(0f, store.GetFloat("ikisi"));
        foreach (string key in new[] { "Elmas", "f", "ikisi" })
        {
            // Each duplicated key needs its own warning, giving the key in quotes and the path of
            // the file.
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"\"{key}\"") && l.Text.Contains(SettingsPath));
        }

        // Duplicates are odd, not damage: the file stays and is the new backup.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.True(File.Exists(BackupPath));
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        var store = new SettingsStore(SettingsPath, _log);
        Assert.False(store.IsDirty);
        // Nothing has been set yet, so this Flush must not even create an empty file.
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("a", 1);
        store.SetFloat("b", 0.5f);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(SettingsPath));

        // Removing the file makes a needless write visible: if either of the next two Flush calls
        // wrote anything, the file would be back.
        File.Delete(SettingsPath);
        store.Flush();
        // Setting the value already held is not a change, so the store stays clean.
        store.SetInt("a", 1);
        store.SetFloat("b", 0.5f);
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        // The number is still 1, but the kind changes from int to float, and that counts as a
        // change.
        store.SetFloat("a", 1f);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.Equal(1f, new SettingsStore(SettingsPath, _log).GetFloat("a"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatIsStoredAsZeroWithAWarning(float value)
    {
        var store = new SettingsStore(SettingsPath, _log);
        // Starts from 1 so that the result shows what happened: a store that ignored the bad value
        // would still read 1 here, not 0.
        store.SetFloat("hiz", 1f);
        store.SetFloat("hiz", value);
        store.Flush();

        // The bit pattern 0 is positive zero, so negative infinity must not turn into -0.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(store.GetFloat("hiz")));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"hiz\""));
        using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        // JSON has no literal for NaN or infinity, so the file has to hold the replacement zero to
        // stay parseable.
        Assert.Equal(0.0, file.RootElement.GetProperty("float").GetProperty("hiz").GetDouble());
    }

    /// <summary>
    /// Ten contents, each with and without a backup, make 20 cases. They range from an empty file
    /// and cut-off text to valid JSON of the wrong shape, such as a missing, extra or repeated
    /// member, because the store accepts only one "int" and one "float" object.
    /// </summary>
    public static TheoryData<string, bool> CorruptFiles()
    {
        string[] contents =
        [
            "",
            "not json at all",
            """{"int":{"a":1},"float":{"b":""",
            "null",
            "[1,2]",
            """{"int":{"a":1}}""",
            """{"int":[],"float":{}}""",
            """{"int":{},"float":{},"extra":{}}""",
            """{"int":{},"float":{},"int":{}}""",
            """{"int":{},"float":{"a":NaN}}""",
        ];
        var data = new TheoryData<string, bool>();
        foreach (string content in contents)
        {
            data.Add(content, true);
            data.Add(content, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsSetAsideAndTheBackupTakesOver(string content, bool withBackup)
    {
        File.WriteAllText(SettingsPath, content);
        if (withBackup)
        {
            File.WriteAllText(SettingsPath + ".bak", GoodBackup);
        }

        var store = new SettingsStore(SettingsPath, _log);

        // The damaged file is renamed and not rewritten, so its content stays available for
        // inspection and the main path is free for the next Flush.
        string aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SettingsPath));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(SettingsPath) && l.Text.Contains(aside));
        if (withBackup)
        {
            Assert.Equal(5, store.GetInt("level"));
            Assert.Equal(0.25f, store.GetFloat("muzik"));
            // The restored values must reach the main file, or the next start would find none.
            Assert.True(store.IsDirty);
            store.Flush();
            Assert.Equal(5, new SettingsStore(SettingsPath, _log).GetInt("level"));
        }
        else
        {
            // Without a backup whatever was readable before the damage is kept.
            bool readable = content.Contains("\"a\":1");
            // Two contents hold "a":1, the cut-off one and the one with no "float" object. In both
            // the int is salvaged although the file as a whole is rejected.
            Assert.Equal(readable, store.HasKey("a"));
            Assert.Equal(readable ? 1 : 0, store.GetInt("a"));
            // The store is dirty only if something was salvaged. The damaged file has been moved
            // away, so salvaged values exist only in memory until they are flushed.
            Assert.Equal(readable, store.IsDirty);
            Assert.False(store.HasKey("level"));
        }
    }

    [Fact]
    public void EachCorruptFileIsSetAsideUnderItsOwnName()
    {
        // The second file is damaged and loaded right after the first, so the two names must
        // differ even when they are made within a moment of each other. Otherwise the first
        // content would be lost.
        File.WriteAllText(SettingsPath, "first");
        _ = new SettingsStore(SettingsPath, _log);
        File.WriteAllText(SettingsPath, "second");
        _ = new SettingsStore(SettingsPath, _log);

        // Sorted because a directory listing has no guaranteed order.
        string[] contents = Directory.GetFiles(_dir, "settings.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], contents);
    }

    [Fact]
    public void CorruptBackupMeansAnEmptyStartAndIsSetAsideToo()
    {
        // Neither file yields a value, so the store starts empty, and with nothing to save it is
        // not dirty.
        File.WriteAllText(SettingsPath, "{");
        File.WriteAllText(BackupPath, "{\"int\":");

        var store = new SettingsStore(SettingsPath, _log);

        Assert.False(store.HasKey("level"));
        Assert.False(store.IsDirty);
        // Left in place it would be replaced by the next clean load; moved aside it is kept as it was.
        Assert.False(File.Exists(BackupPath));
        string aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.bak.corrupt-*"));
        Assert.Equal("{\"int\":", File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(BackupPath));
    }

    [Fact]
    public void BackupIsTheFileAsLoadedAtStart()
    {
        string backup = SettingsPath + ".bak";
        var first = new SettingsStore(SettingsPath, _log);
        first.SetInt("level", 1);
        first.Flush();
        // Flush does not create the backup. It is taken while a store loads, and the first start
        // had no file to load.
        Assert.False(File.Exists(backup));

        var second = new SettingsStore(SettingsPath, _log);
        byte[] loaded = File.ReadAllBytes(SettingsPath);
        Assert.Equal(loaded, File.ReadAllBytes(backup));
        second.SetInt("level", 2);
        second.Flush();
        // After this Flush the main file holds level 2 while the backup still holds 1, the state
        // in which the session began.
        Assert.Equal(loaded, File.ReadAllBytes(backup));

        // A file with nothing in it is no better copy than the one already kept.
        File.WriteAllText(SettingsPath, """{"int":{},"float":{}}""");
        _ = new SettingsStore(SettingsPath, _log);
        Assert.Equal(loaded, File.ReadAllBytes(backup));
    }

    /// <summary>
    /// The state of the ".bak" file beside a main file with one bad value: not there, fully valid,
    /// or itself holding one bad value.
    /// </summary>
    public enum Backup
    {
        None,
        Clean,
        Damaged,
    }

    /// <summary>
    /// These differ from BackupInts in all but "top0", so a wrong value in a failing test shows
    /// which file it was taken from. For example, Elmas is 340 here and 200 in the backup.
    /// </summary>
    private static readonly Dictionary<string, int> FileInts = new() { ["level"] = 7, ["targetpos_fix"] = 21, ["Elmas"] = 340, ["YuksekSkor"] = 88, ["top0"] = 1, ["top3"] = 1 };
    private static readonly Dictionary<string, int> BackupInts = new() { ["level"] = 5, ["targetpos_fix"] = 15, ["Elmas"] = 200, ["YuksekSkor"] = 60, ["top0"] = 1, ["top3"] = 0 };
    private const float FileMuzik = 0.07f;
    private const float BackupMuzik = 0.5f;

    /// <summary>
    /// Seventeen bad values, ten ints and seven floats, under three backup states make 51 cases.
    /// Some have the wrong JSON type. Others are numbers that do not fit: 2147483648 is one above
    /// the largest int, 2.5 is not whole, and 1e39 exceeds the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, Backup> DamagedValues()
    {
        // The damaged int sits under "level", the key whose absence means a first start; the damaged float under "muzik".
        string[] ints = ["\"7\"", "2.5", "null", "[]", "{}", "true", "[1,{\"a\":2}]", "2147483648", "-2147483649", "1e30"];
        string[] floats = ["\"0.5\"", "\"NaN\"", "null", "false", "[]", "1e39", "-1e39"];
        var data = new TheoryData<string, string, Backup>();
        foreach (Backup backup in Enum.GetValues<Backup>())
        {
            foreach (string value in ints)
            {
                data.Add("int", value, backup);
            }

            foreach (string value in floats)
            {
                data.Add("float", value, backup);
            }
        }

        return data;
    }

    /// <summary>
    /// Builds the text by hand so that a bad value can go in exactly as given. With badKey "level"
    /// and badValue "2.5" the result starts {"int":{"level":2.5, and the other keys keep their
    /// proper values. A null badKey leaves the whole file valid, and badValue is then not used.
    /// </summary>
    private static string SettingsJson(Dictionary<string, int> ints, float muzik, string? badKey, string badValue)
    {
        IEnumerable<string> intTexts = ints.Select(p => $"\"{p.Key}\":{(p.Key == badKey ? badValue : p.Value.ToString(CultureInfo.InvariantCulture))}");
        string muzikText = badKey == "muzik" ? badValue : muzik.ToString(CultureInfo.InvariantCulture);
        return "{\"int\":{" + string.Join(",", intTexts) + "},\"float\":{\"muzik\":" + muzikText + ",\"muzikSFX\":1}}";
    }

    // Two starts of the game over a file with one bad value: the first start must not seed over the progress, and
    // neither start may lose what could be read.
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void OneBadValueDamagesTheFileButNoProgressIsLost(string kind, string badValue, Backup backup)
    {
        string badKey = kind == "int" ? "level" : "muzik";
        string damaged = SettingsJson(FileInts, FileMuzik, badKey, badValue);
        File.WriteAllText(SettingsPath, damaged);
        // The damaged backup has its bad value under "Elmas", which the main file still holds as
        // 340, so between them the two files have a readable value for each key.
        string? backupText = backup switch
        {
            Backup.Clean => SettingsJson(BackupInts, BackupMuzik, null, ""),
            // Damaged elsewhere, so it still has a readable value for the key the file lost.
            Backup.Damaged => SettingsJson(BackupInts, BackupMuzik, "Elmas", "\"bozuk\""),
            _ => null,
        };
        if (backupText is not null)
        {
            File.WriteAllText(BackupPath, backupText);
        }

        // What the player must find: the clean backup whole; otherwise the file's readable values, then the backup's,
        // and a value read from neither is absent until the game's first-start seeding fills it.
        Dictionary<string, int> ints = new(backup == Backup.Clean ? BackupInts : FileInts);
        float muzik = backup == Backup.Clean ? BackupMuzik : FileMuzik;
        // Only without a backup is the bad value readable nowhere. That key then has to be absent
        // until Play seeds it.
        bool lost = backup == Backup.None;
        if (backup != Backup.Clean && kind == "int")
        {
            // Takes level from the backup, 5 instead of the unreadable 7, while Elmas stays 340
            // from the file. With no backup this 5 is not used, because AssertProgress then
            // expects zero for the lost key.
            ints["level"] = BackupInts["level"];
        }

        if (backup != Backup.Clean && kind == "float")
        {
            muzik = BackupMuzik;
        }

        // The flag says whether Play has already run. A lost key must be absent before and present
        // after. A lost level reads 0 both times, but a lost muzik goes from 0 to the seeded 0.07.
        void AssertProgress(SettingsStore store, bool seeded)
        {
            foreach ((string key, int value) in ints)
            {
                bool gone = lost && key == badKey;
                Assert.Equal(!gone || seeded, store.HasKey(key));
                Assert.Equal(gone ? 0 : value, store.GetInt(key));
            }

            bool musicGone = lost && badKey == "muzik";
            Assert.Equal(!musicGone || seeded, store.HasKey("muzik"));
            Assert.Equal(musicGone ? (seeded ? 0.07f : 0f) : muzik, store.GetFloat("muzik"));
            Assert.Equal(1f, store.GetFloat("muzikSFX"));
        }

        // The game's first-start seeding, as it runs at every start: only absent keys are filled.
        static void Play(SettingsStore store)
        {
            // The check looks at "level" alone but seeds four keys. If only level was lost, Elmas
            // is still 340 here, and SeedInt must leave it alone. A plain SetInt would wipe the
            // progress to 0.
            if (!store.HasKey("level"))
            {
                store.SeedInt("targetpos_fix", 0);
                store.SeedInt("level", 0);
                store.SeedInt("Elmas", 0);
                store.SeedInt("YuksekSkor", 0);
            }

            if (!store.HasKey("muzik"))
            {
                store.SeedFloat("muzik", 0.07f);
                store.SeedFloat("muzikSFX", 1f);
            }

            store.Flush();
        }

        var first = new SettingsStore(SettingsPath, _log);

        AssertProgress(first, seeded: false);
        // Dirty straight after loading, because the damaged file has been moved and the recovered
        // values are not yet in the main file.
        Assert.True(first.IsDirty);
        string aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // The error has to name the bad key as well as the new file, so that a reader of the log
        // can find the damaged value.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(aside) && l.Text.Contains($"\"{badKey}\""));
        Assert.Equal(backup == Backup.Damaged, Directory.GetFiles(_dir, "settings.json.bak.corrupt-*").Length == 1);

        Play(first);

        Assert.False(first.IsDirty);
        AssertProgress(first, seeded: true);
        // The backup is the clean one it was, or nothing: damaged bytes never become the backup.
        Assert.Equal(backup == Backup.Clean ? backupText : null, File.Exists(BackupPath) ? File.ReadAllText(BackupPath) : null);
        // Taken before the second start, which should load exactly these bytes and then copy them
        // to the backup.
        byte[] written = File.ReadAllBytes(SettingsPath);

        var second = new SettingsStore(SettingsPath, _log);

        AssertProgress(second, seeded: true);
        Assert.False(second.IsDirty);
        // Still one file set aside in total: the second start found nothing wrong with what the
        // first one wrote.
        Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(written, File.ReadAllBytes(BackupPath));
        Play(second);
        // A third load checks that playing and flushing after a clean start changed nothing
        // either.
        AssertProgress(new SettingsStore(SettingsPath, _log), seeded: true);
    }

    /// <summary>
    /// A null argument means that the file is not created. A backup is used only if it holds
    /// values. An empty but valid main file then counts as lost, just like a missing one, and
    /// restoring logs a warning and not an error because nothing was damaged.
    /// </summary>
    [Theory]
    [InlineData(null, GoodBackup, true)]
    [InlineData("""{"int":{},"float":{}}""", GoodBackup, true)]
    [InlineData("""{"int":{},"float":{}}""", null, false)]
    [InlineData("""{"int":{},"float":{}}""", """{"int":{},"float":{}}""", false)]
    [InlineData(null, """{"int":{},"float":{}}""", false)]
    public void MissingOrEmptyFileIsRestoredFromABackupWithValues(string? file, string? backup, bool restored)
    {
        if (file is not null)
        {
            File.WriteAllText(SettingsPath, file);
        }

        if (backup is not null)
        {
            File.WriteAllText(BackupPath, backup);
        }

        var store = new SettingsStore(SettingsPath, _log);

        Assert.Equal(restored, store.HasKey("level"));
        Assert.Equal(restored ? 5 : 0, store.GetInt("level"));
        Assert.Equal(restored ? 0.25f : 0f, store.GetFloat("muzik"));
        Assert.Equal(restored, store.IsDirty);
        Assert.Equal(restored, _log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("restored from backup") && l.Text.Contains(BackupPath)));
        // No case may log an error, and a warning is allowed only when something was restored.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error || (!restored && l.Level == LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));

        // The backup stays as it was, and the next start finds the restored values in the file.
        store.Flush();
        Assert.Equal(backup, File.Exists(BackupPath) ? File.ReadAllText(BackupPath) : null);
        Assert.Equal(restored ? 5 : 0, new SettingsStore(SettingsPath, _log).GetInt("level"));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData(".bak", null)]
    [InlineData(".tmp", null)]
    [InlineData("", GoodBackup)]
    public void AFolderInTheWayIsReportedAndNothingIsMoved(string suffix, string? backup)
    {
        // The suffix picks which of the three paths the folder blocks: the settings file, its
        // backup or the temporary file.
        string folder = SettingsPath + suffix;
        Directory.CreateDirectory(folder);
        // Content in the folder reveals whether the store moved, emptied or replaced it.
        File.WriteAllText(Path.Combine(folder, "inside"), "kept");
        if (backup is not null)
        {
            File.WriteAllText(BackupPath, backup);
        }

        string what = suffix switch { "" => "settings file", ".bak" => "settings backup", _ => "settings temporary file" };
        // Unusable returns a finished message that names the role of the path and the path itself,
        // or null if nothing is in the way.
        Assert.Equal($"{what} '{folder}' is a directory", SettingsStore.Unusable(SettingsPath));

        // Constructed anyway, the store moves and replaces nothing, and still plays with the backup's values.
        var store = new SettingsStore(SettingsPath, _log);
        store.SetInt("Elmas", 1);
        store.Flush();
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "inside")));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // Only the last row has a readable backup, and its level 5 must be loaded although a
        // folder sits where the settings file belongs.
        Assert.Equal(backup is not null ? 5 : 0, store.GetInt("level"));
        // With no backup text this compares null with null, since the backup path may be missing
        // or may be the folder itself, which cannot be read as a file.
        Assert.Equal(backup, backup is null ? null : File.ReadAllText(BackupPath));
    }

    [Fact]
    public void UsableFilesAreNotReported()
    {
        // Unusable looks at access, not content. A missing file or folder, text that is not JSON
        // and a leftover temporary file all give null, and damaged content is left to the
        // constructor.
        Assert.Null(SettingsStore.Unusable(SettingsPath));
        Assert.Null(SettingsStore.Unusable(Path.Combine(_dir, "missing", "settings.json")));
        File.WriteAllText(SettingsPath, "not even JSON");
        File.WriteAllText(BackupPath, GoodBackup);
        File.WriteAllText(SettingsPath + ".tmp", "left over");
        Assert.Null(SettingsStore.Unusable(SettingsPath));
    }

    // Root reads whatever the permissions say, so this needs an ordinary user.
    [UnprivilegedFact]
    [UnsupportedOSPlatform("windows")]
    public void AnUnreadableFileIsReportedAndNeverReplaced()
    {
        // Level 9 here against 5 in the backup shows which file a store managed to read.
        File.WriteAllText(SettingsPath, """{"int":{"level":9},"float":{}}""");
        File.WriteAllText(BackupPath, GoodBackup);
        // Taking the permissions away blocks reading, but not a rename over the file, which
        // depends on the folder's permissions. The store itself therefore has to hold back from
        // replacing what it could not read.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.None);
        try
        {
            Assert.Equal($"cannot read settings file '{SettingsPath}': permission denied", SettingsStore.Unusable(SettingsPath));

            var store = new SettingsStore(SettingsPath, _log);
            Assert.Equal(5, store.GetInt("level"));
            store.SetInt("level", 6);
            store.Flush();
            store.Flush();

            Assert.True(store.IsDirty);
            // Flush ran twice and failed twice, yet the failure is logged once. The store stays
            // dirty so that a later try can still save.
            Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Cannot write settings"));
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        }
        finally
        {
            // Restored even if an assertion fails. The content check after this block needs to
            // read the file again.
            File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Assert.Equal("""{"int":{"level":9},"float":{}}""", File.ReadAllText(SettingsPath));
        Assert.Equal(GoodBackup, File.ReadAllText(BackupPath));

        // An unreadable backup is reported too, and a clean load does not replace it.
        File.SetUnixFileMode(BackupPath, UnixFileMode.None);
        try
        {
            Assert.Equal($"cannot read settings backup '{BackupPath}': permission denied", SettingsStore.Unusable(SettingsPath));
            // The main file loads normally, giving 9. A clean load would usually refresh the
            // backup, but not one that cannot be read.
            Assert.Equal(9, new SettingsStore(SettingsPath, _log).GetInt("level"));
        }
        finally
        {
            File.SetUnixFileMode(BackupPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Assert.Equal(GoodBackup, File.ReadAllText(BackupPath));
    }

    /// <summary>
    /// The ways in which the tests below block the path a store has to write through. Each can be
    /// undone later, so that a retry can succeed.
    /// </summary>
    public enum Obstacle
    {
        MissingFolder,
        FolderIsAFile,
        TemporaryPathIsAFolder,
        TargetIsAFolder,
    }

    // The suite may run as root, for whom a read-only folder is still writable, so failures are made with
    // paths that nobody can write through.
    [Theory]
    [InlineData(Obstacle.MissingFolder)]
    [InlineData(Obstacle.FolderIsAFile)]
    [InlineData(Obstacle.TemporaryPathIsAFolder)]
    [InlineData(Obstacle.TargetIsAFolder)]
    public void FailedWriteIsLoggedKeptDirtyAndRetried(Obstacle obstacle)
    {
        string folder = Path.Combine(_dir, "data");
        string path = Path.Combine(folder, "settings.json");
        // MissingFolder has no case because "data" does not exist yet, so doing nothing sets it
        // up.
        switch (obstacle)
        {
            case Obstacle.FolderIsAFile:
                File.WriteAllText(folder, "");
                break;
            case Obstacle.TemporaryPathIsAFolder:
                Directory.CreateDirectory(path + ".tmp");
                break;
            case Obstacle.TargetIsAFolder:
                Directory.CreateDirectory(path);
                break;
        }

        var store = new SettingsStore(path, _log);
        store.SetInt("level", 3);
        // Construction may already have logged something about the obstacle. Only lines added
        // after this point count as the report of the failed write.
        int linesBefore = _log.Lines.Count;

        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Contains(_log.Lines.Skip(linesBefore), l => l.Level == LogLevel.Error && l.Text.Contains(path));
        int errorsAfterFirst = _log.Lines.Count(l => l.Level == LogLevel.Error);
        store.Flush();
        // The second attempt fails in the same way but must add no error, or repeated flushes
        // would fill the log.
        Assert.Equal(errorsAfterFirst, _log.Lines.Count(l => l.Level == LogLevel.Error));

        // Removes the obstacle while the store stays alive. A file in place of the folder has to
        // be deleted and the folder then created.
        switch (obstacle)
        {
            case Obstacle.MissingFolder:
                Directory.CreateDirectory(folder);
                break;
            case Obstacle.FolderIsAFile:
                File.Delete(folder);
                Directory.CreateDirectory(folder);
                break;
            case Obstacle.TemporaryPathIsAFolder:
                Directory.Delete(path + ".tmp");
                break;
            case Obstacle.TargetIsAFolder:
                Directory.Delete(path);
                break;
        }

        // No value was set again, so this write happens only because the failed attempts left the
        // store dirty.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(3, new SettingsStore(path, _log).GetInt("level"));
    }
}

/// <summary>A test that means nothing for root, who reads any file whatever its permissions; skipped there.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text makes xUnit report the test as skipped with that reason, and leaving it null
    /// lets the test run. The choice is made when the attribute is constructed, before the test
    /// body starts.
    /// </summary>
    public UnprivilegedFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Skip = "needs Unix file permissions";
        }
        else if (Environment.IsPrivilegedProcess)
        {
            Skip = "running as root, who can read a file without read permission";
        }
    }
}

/// <summary>
/// Uses a real child process because an abrupt kill, with no cleanup code run, cannot be imitated
/// inside the test's own process.
/// </summary>
public sealed class SettingsStoreDurabilityTests : IDisposable
{
    /// <summary>
    /// Has to match the number of keys k0 to k199 that the writer stores beside its counter. They
    /// make each write longer and carry the same number, so a mix of two writes would show.
    /// </summary>
    private const int PaddingKeys = 200;

    private readonly string _dir = Directory.CreateTempSubdirectory("velorin-durability-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task KilledMidWriteTheFileIsAlwaysWhole()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Velorin.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} missing: the test project should reference Velorin.StoreWriter.");
        string path = Path.Combine(_dir, "settings.json");
        // The fixed seed repeats the same waits on each run, though where the kill lands still
        // depends on the machine's timing.
        var random = new Random(20261223);
        // Starts below zero so that a first report of 0 also counts as progress.
        int lastReported = -1;

        for (int round = 0; round < 15; round++)
        {
            // Vary both how long the writer runs and where in its write cycle the kill lands.
            int reported = await RunAndKill(writer, path, linesToWait: 1 + random.Next(30), extraTicks: random.Next(40_000));
            // The rounds share one path, so a higher number shows that the new writer carried on
            // from the file that survived the last kill. Starting over would report a small number
            // again.
            Assert.True(reported > lastReported, $"round {round}: writer reported {reported} after {lastReported}");
            lastReported = reported;

            int counter = ReadWholeFile(path, round);
            // The file may be ahead, because the kill can land after a write but before its line
            // was read: after "wrote 12" a file with 13 is fine. A file with 11 would mean that a
            // reported write was lost.
            Assert.True(counter >= reported, $"round {round}: file holds {counter} but the writer had reported {reported}");
        }

        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Starts the writer, reads the given number of report lines, waits a little longer and kills
    /// it. Returns the number from the last line read, which is a lower bound for what the file
    /// must hold. The caller passes at least one line, so -1 is not returned.
    /// </summary>
    private static async Task<int> RunAndKill(string writer, string path, int linesToWait, int extraTicks)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The first argument is the assembly for the host to run, and the next one is passed on to
        // the writer as its settings path.
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            // The handler runs on another thread than the code that reads the text for the failure
            // message, so both take this lock.
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        // Error output is drained the whole time, since a full pipe would block the writer.
        process.BeginErrorReadLine();
        try
        {
            int reported = -1;
            for (int seen = 0; seen < linesToWait; seen++)
            {
                // The limit applies to each line, so a writer that hangs fails the test instead of
                // stalling it, and the finally block still kills the process.
                string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                if (line is null)
                {
                    // The end of the output means that the writer stopped by itself. Waiting makes
                    // the exit code available and lets the remaining error text arrive before the
                    // message is built.
                    await process.WaitForExitAsync();
                    lock (errors)
                    {
                        Assert.Fail($"writer exited ({process.ExitCode}) early: {errors}");
                    }
                }

                Assert.StartsWith("wrote ", line);
                reported = int.Parse(line["wrote ".Length..], CultureInfo.InvariantCulture);
            }

            // The extra wait is in units of 100 ns, so at most 39,999 of them is just under 4 ms.
            // With a clock of 1,000,000,000 ticks a second, 20,000 units become 2,000,000 ticks,
            // or 2 ms. It spins because a sleep is too coarse for waits this short.
            long until = Stopwatch.GetTimestamp() + extraTicks * Stopwatch.Frequency / 10_000_000;
            while (Stopwatch.GetTimestamp() < until)
            {
                Thread.SpinWait(20);
            }

            return reported;
        }
        finally
        {
            // This is the kill under test as well as the cleanup after a failure. Waiting for the
            // exit ensures that the writer is gone before the file is read or the next round
            // starts.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Returns the counter, but only after showing that the whole file comes from a single write.
    /// </summary>
    private static int ReadWholeFile(string path, int round)
    {
        byte[] bytes = File.ReadAllBytes(path);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // Puts the file's text into the failure message, because the folder is deleted when
            // the test ends.
            throw new Xunit.Sdk.XunitException($"round {round}: settings file does not parse ({e.Message}): {System.Text.Encoding.UTF8.GetString(bytes)}");
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            Assert.Equal(["int", "float"], root.EnumerateObject().Select(m => m.Name));
            JsonElement ints = root.GetProperty("int");
            int counter = ints.GetProperty("counter").GetInt32();
            for (int k = 0; k < PaddingKeys; k++)
            {
                // A single key with an older or newer number would mean that parts of two writes
                // were mixed.
                Assert.Equal(counter, ints.GetProperty($"k{k}").GetInt32());
            }

            // The writer stores half its counter as a float. Halving is exact in binary, so
            // counter 7 must give exactly 3.5.
            Assert.Equal(counter * 0.5f, root.GetProperty("float").GetProperty("f").GetSingle());
            return counter;
        }
    }

    // The host running this test, so the child gets the same runtime.
    private static string DotnetHost()
    {
        // The dotnet command sets this variable for the processes it starts. It is used only if
        // the file it names exists.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        // If this process is itself the dotnet host, its full path is reused. Under any other
        // executable the bare name is returned and the system looks it up on the search path.
        return self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet";
    }
}
