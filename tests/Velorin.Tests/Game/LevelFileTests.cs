/*
 * Pins how level XML is counted, read into a ring set and checked, and what the game does with a
 * bad file. The reading tests build a scene through Reading, put the XML in Player.XmlSec, call
 * Player.LevelControl for the level count or Player.Reader for one part's values, and compare the
 * outcome with the template. The checking tests call LevelFile.Check and LevelFile.Read, which
 * return null for a good file and otherwise a line naming the fault. LevelFilePlayTests then has
 * files that pass the check played, which ties the accepted ranges to what can really be finished.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml.Linq;
using Velorin.Engine;
using Velorin.Game;
using Velorin.LevelFuzz;

namespace Velorin.Tests.Game;

/// <summary>
/// No field holds state between tests: each call of Reading builds its own scene, log and ring set.
/// Some tests compare values taken from two such calls, so the template has to come out the same
/// each time it is built.
/// </summary>
public class LevelFileTests
{
    /// <summary>
    /// Template is the set the player's own one was instantiated from. The tests count on Reader
    /// writing to the player's copy, so that the template still shows the values a missing or bad
    /// key falls back to.
    /// </summary>
    private sealed record Fixture(Scene Scene, Log Log, Player Player, CemberKontrol Template);

    /// <summary>A player that is never stepped, with a fresh ring set to read into.</summary>
    private static Fixture Reading(string xml)
    {
        var log = new Log();
        var scene = new Scene(new SettingsStore(null, log), log, new GameRandom(3));
        var template = SceneBuilder.BuildRingTemplate(scene);
        var player = scene.CreateObject("Ball").AddComponent<Player>();
        player.XmlSec = xml;
        // Reader fills the set held here, so it has to be in place before Reader is called. It is
        // an instance of the template rather than the template itself, which keeps the defaults at
        // hand for comparison.
        player.aktifCemberKontrol = scene.Instantiate(template.GameObject).GetComponent<CemberKontrol>()!;
        return new Fixture(scene, log, player, template);
    }

    /// <summary>
    /// Runs Reader without calling LevelControl first, so reading a part may not depend on the
    /// levels having been counted. The before hook changes the ring set ahead of Reader, which lets
    /// a test tell a value that was written from one that was left alone.
    /// </summary>
    private static CemberKontrol Read(string xml, int level, int part, Action<CemberKontrol>? before = null)
    {
        var f = Reading(xml);
        before?.Invoke(f.Player.aktifCemberKontrol!);
        f.Player.Reader(level, part);
        return f.Player.aktifCemberKontrol!;
    }

    /// <summary>
    /// The extra Levels root is needed: a LevelKontrol that is itself the document element is not
    /// counted, and Check reports such a file as having none.
    /// </summary>
    private static string File(string levels) => $"<Levels><LevelKontrol>{levels}</LevelKontrol></Levels>";

    /// <summary>
    /// Only element children count, whatever their names: in the second row the comment, text,
    /// processing instruction and CDATA add nothing to Level_0, so the count is 1. The fourth row
    /// has one LevelKontrol with 1 child and a later, deeper one with 2; the later one decides.
    /// </summary>
    [Theory]
    [InlineData("<R><LevelKontrol><a/><b/><c/><d/><e/><f/><g/><h/><i/><j/><k/><l/></LevelKontrol></R>", 12)]
    [InlineData("<R><LevelKontrol><Level_0/><!-- a note -->text<?pi x?><![CDATA[y]]></LevelKontrol></R>", 1)]
    [InlineData("<R><LevelKontrol>\n  <Level_0/>\n  <Level_1/>\n</LevelKontrol></R>", 2)]
    [InlineData("<R><LevelKontrol><a/></LevelKontrol><x><LevelKontrol><a/><b/></LevelKontrol></x></R>", 2)]
    [InlineData("<LevelKontrol><a/><b/></LevelKontrol>", 7)]   // the document element itself is not counted
    [InlineData("<R><Level_0/></R>", 7)]
    [InlineData("<R><LevelKontrol>", 7)]                      // not well-formed: logged, count kept
    public void Level_count_is_the_element_children_of_the_last_LevelKontrol(string xml, int count)
    {
        var f = Reading(xml);
        // No row with a countable list expects 7, so finding 7 afterwards means that LevelControl
        // left the old count alone.
        f.Player.LevelSonu = 7;
        f.Player.LevelControl();
        Assert.Equal(count, f.Player.LevelSonu);
    }

    [Fact]
    public void Reader_takes_only_the_requested_part_and_exact_level_name()
    {
        // Level_1 gives part 0 a speed only and part 1 a speed and a gap, Level_01 has a name that
        // looks alike, and Level_3 stands outside LevelKontrol.
        var xml = "<R><LevelKontrol>"
            + "<Level_1><donmeHizi_0>40</donmeHizi_0><donmeHizi_1>70</donmeHizi_1><ObjeGizle_1>6</ObjeGizle_1></Level_1>"
            + "<Level_01><donmeHizi_0>90</donmeHizi_0></Level_01>"
            + "</LevelKontrol><elsewhere><Level_3><ObjeGizle_0>2</ObjeGizle_0></Level_3></elsewhere></R>";
        var template = Reading(xml).Template;
        var templateSpeed = template.cemberler[0].baslangicHiz;

        var part0 = Read(xml, 1, 0);
        Assert.Equal(40f, part0.cemberler[0].baslangicHiz);
        // Part 0 has no ObjeGizle entry of its own, so the 6 meant for part 1 must not reach it.
        Assert.Equal(template.maximumDestroy, part0.maximumDestroy);
        var part1 = Read(xml, 1, 1);
        // One speed in the file sets five rings: each ring starts 10 faster than the one before
        // it, so 70 becomes 70, 80, 90, 100 and 110. The maximum is twice the value in the file,
        // 140, and is the same for the five.
        Assert.Equal([70f, 80f, 90f, 100f, 110f], part1.cemberler.Select(c => c.baslangicHiz));
        Assert.All(part1.cemberler, c => Assert.Equal(140f, c.maximumHiz));
        Assert.Equal(6, part1.maximumDestroy);

        Assert.Equal(templateSpeed, Read(xml, 10, 0).cemberler[0].baslangicHiz);  // Level_1 is not level 10
        Assert.Equal(templateSpeed, Read(xml, 1, 2).cemberler[0].baslangicHiz);   // no entries for part 2
        Assert.Equal(2, Read(xml, 3, 0).maximumDestroy);                           // a level element may stand anywhere
    }

    [Fact]
    public void Level_01_is_never_read()
    {
        // The level name is matched as text, not as a number, so Level_01 answers neither for
        // level 1 nor for level 0.
        var xml = File("<Level_01><donmeHizi_0>90</donmeHizi_0></Level_01>");
        var template = Reading(xml).Template.cemberler[0].baslangicHiz;
        Assert.Equal(template, Read(xml, 1, 0).cemberler[0].baslangicHiz);
        Assert.Equal(template, Read(xml, 0, 0).cemberler[0].baslangicHiz);
    }

    [Fact]
    public void The_last_matching_child_and_level_win()
    {
        var xml = "<R><LevelKontrol>"
            + "<Level_0><ObjeGizle_0>1</ObjeGizle_0><ObjeGizle_0>2</ObjeGizle_0><tek_renk_0>True</tek_renk_0></Level_0>"
            + "</LevelKontrol><Level_0><ObjeGizle_0>3</ObjeGizle_0></Level_0></R>";
        // Values are merged key by key in reading order, not level by level. The gap goes 1, 2,
        // then 3 from the second Level_0, while tek_renk_0 stays True because that second element
        // does not mention it.
        var set = Read(xml, 0, 0);
        Assert.Equal(3, set.maximumDestroy);
        Assert.True(set.teklirenk);

        // Level elements in the order they open: all of the outer one's children, then the inner one's.
        var nested = File("<Level_0><ObjeGizle_0>3</ObjeGizle_0><Level_0><ObjeGizle_0>4</ObjeGizle_0></Level_0><ObjeGizle_0>5</ObjeGizle_0></Level_0>");
        // The outer level applies 3 and 5 first and the inner one 4 after them, so 4 wins although
        // 5 stands later in the text.
        Assert.Equal(4, Read(nested, 0, 0).maximumDestroy);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("  False \n\t", false)]
    [InlineData("tRuE", true)]
    public void Booleans_read_in_any_case_with_blanks_around(string text, bool expected)
    {
        // The six on/off keys, with the suffix for part 0. A new flag has to be added here and in
        // both tuples below to be covered.
        var keys = new[] { "yondegistir_0", "hizlanyavasla_0", "cemberyukseklik_0", "cemberyuksekalcal_0", "cift_renk_0", "tek_renk_0" };
        var xml = File("<Level_0>" + string.Concat(keys.Select(k => $"<{k}>{text}</{k}>")) + "</Level_0>");
        // The flags start at the opposite of what the file says, so a key that Reader skips shows
        // up as a failure instead of passing by luck.
        var set = Read(xml, 0, 0, s => (s.yonDegistirebilir, s.hizlanipYavaslayabilir, s.CemberBoyutKontrol, s.CemberBoyutKontrolLoop, s.ciftrenk, s.teklirenk) = (!expected, !expected, !expected, !expected, !expected, !expected));
        Assert.Equal(
            (expected, expected, expected, expected, expected, expected),
            (set.yonDegistirebilir, set.hizlanipYavaslayabilir, set.CemberBoyutKontrol, set.CemberBoyutKontrolLoop, set.ciftrenk, set.teklirenk));
    }

    [Fact]
    public void A_missing_key_keeps_the_template_value()
    {
        var xml = File("<Level_0><cift_renk_0>True</cift_renk_0></Level_0>");
        // Reader must not reset what the file leaves out: the gap of 4 and the single colour flag
        // set here survive. Turning cift_renk on does not turn tek_renk off either, so both flags
        // can be true together.
        var set = Read(xml, 0, 0, s => (s.teklirenk, s.maximumDestroy) = (true, 4));
        Assert.True(set.teklirenk);
        Assert.True(set.ciftrenk);
        Assert.Equal(4, set.maximumDestroy);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Numbers_mean_the_same_under_any_culture(string culture)
    {
        // Both cultures write the decimal sign as a comma and group digits with a point, so a
        // parse bound to the culture could take 30.5 for 305.
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo(culture));
        var xml = File("<Level_0><donmeHizi_0> 30.5 </donmeHizi_0><ObjeGizle_0> +7 </ObjeGizle_0><tek_renk_0>TRUE</tek_renk_0></Level_0>"
            + "<Level_1><donmeHizi_0>1,000.5</donmeHizi_0><donmeHizi_1>4e1</donmeHizi_1></Level_1>");
        // Read as a thousand, so refused for its size, not as a number gone wrong.
        Assert.Equal("f.xml: <donmeHizi_0> in <Level_1> holds \"1,000.5\"; a ring speed is 30 to 150 degrees a second", LevelFile.Check(xml, "f.xml"));
        var set = Read(xml, 0, 0);
        Assert.Equal(30.5f, set.cemberler[0].baslangicHiz);
        // The maximum again follows from the value in the file: 2 x 30.5 = 61.
        Assert.Equal(61f, set.cemberler[0].maximumHiz);
        Assert.Equal(7, set.maximumDestroy);
        Assert.True(set.teklirenk);
        // The speed range belongs to Check alone. Reader needs only a number that parses, so the
        // text refused above is stored here as 1000.5.
        Assert.Equal(1000.5f, Read(xml, 1, 0).cemberler[0].baslangicHiz);
        // Exponents are allowed: 4e1 is 40.
        Assert.Equal(40f, Read(xml, 1, 1).cemberler[0].baslangicHiz);
    }

    /// <summary>
    /// Each row holds a file and the start of its message; an expected text may stop early, as with
    /// the XML parser's column. Values are judged in each Level element, also outside LevelKontrol
    /// and for parts that are not played, such as cift_renk_12, and before the levels are counted:
    /// that row has an empty LevelKontrol, yet the value is what gets reported. In the Level_01 row
    /// the two children call for Level_0 and Level_1, and Level_01 adds to the count without
    /// standing in for Level_1.
    /// </summary>
    [Theory]
    [InlineData("<Levels><LevelKontrol>", "f.xml: not well-formed XML at line 1, column ")]
    [InlineData("<Levels><Level_0/></Levels>", "f.xml: no \"LevelKontrol\" element")]
    [InlineData("<LevelKontrol><Level_0/></LevelKontrol>", "f.xml: no \"LevelKontrol\" element")]
    [InlineData("<R><LevelKontrol><Level_3><donmeHizi_0>abc</donmeHizi_0></Level_3></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_3> holds \"abc\", which is not a decimal number")]
    [InlineData("<R><LevelKontrol><Level_4><donmeHizi_1>3,5</donmeHizi_1></Level_4></LevelKontrol></R>", "f.xml: <donmeHizi_1> in <Level_4> holds \"3,5\", which is not a decimal number")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_2>NaN</donmeHizi_2></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_2> in <Level_0> holds \"NaN\", which is not a decimal number")]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0>2.5</ObjeGizle_0></Level_0></LevelKontrol></R>", "f.xml: <ObjeGizle_0> in <Level_0> holds \"2.5\", which is not a whole number")]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0/></Level_0></LevelKontrol></R>", "f.xml: <ObjeGizle_0> in <Level_0> holds \"\", which is not a whole number")]
    [InlineData("<R><LevelKontrol><Level_0><tek_renk_0>yes</tek_renk_0></Level_0></LevelKontrol></R>", "f.xml: <tek_renk_0> in <Level_0> holds \"yes\", which is not True or False")]
    [InlineData("<R><LevelKontrol/><Level_9><cift_renk_12>1\n2</cift_renk_12></Level_9></R>", "f.xml: <cift_renk_12> in <Level_9> holds \"1\\n2\", which is not True or False")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>3<b>0</b></donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds markup; a value is plain text")]
    // Values that lock the player out: no gap, a gap of a whole ring, rings that stand still or blur.
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0>0</ObjeGizle_0></Level_0></LevelKontrol></R>", "f.xml: <ObjeGizle_0> in <Level_0> holds \"0\"; a gap is 2 to 11 segments (the smallest ring has 12)")]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0>-3</ObjeGizle_0></Level_0></LevelKontrol></R>", "f.xml: <ObjeGizle_0> in <Level_0> holds \"-3\"; a gap is 2 to 11")]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0>1</ObjeGizle_0></Level_0></LevelKontrol></R>", "f.xml: <ObjeGizle_0> in <Level_0> holds \"1\"; a gap is 2 to 11")]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_1>12</ObjeGizle_1></Level_0></LevelKontrol></R>", "f.xml: <ObjeGizle_1> in <Level_0> holds \"12\"; a gap is 2 to 11")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>0</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"0\"; a ring speed is 30 to 150 degrees a second")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>1e-30</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"1e-30\"; a ring speed is 30 to 150")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>29.9</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"29.9\"; a ring speed is 30 to 150")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>-50</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"-50\"; a ring speed is 30 to 150")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>150.5</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"150.5\"; a ring speed is 30 to 150")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>1e5</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"1e5\"; a ring speed is 30 to 150")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>3.4e38</donmeHizi_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_0> holds \"3.4e38\"; a ring speed is 30 to 150")]
    [InlineData("<R><Level_7><donmeHizi_0>5</donmeHizi_0></Level_7><LevelKontrol><Level_0><ObjeGizle_0>3</ObjeGizle_0></Level_0></LevelKontrol></R>", "f.xml: <donmeHizi_0> in <Level_7> holds \"5\"; a ring speed")]
    // Levels the run would play as closed rings.
    [InlineData("<R><LevelKontrol/></R>", "f.xml: <LevelKontrol> holds no levels")]
    [InlineData("<R><LevelKontrol>\n  <!-- none yet --> some text <![CDATA[x]]>\n</LevelKontrol></R>", "f.xml: <LevelKontrol> holds no levels")]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0>3</ObjeGizle_0></Level_0><Level_01><ObjeGizle_0>3</ObjeGizle_0></Level_01></LevelKontrol></R>", "f.xml: no <Level_1>, though <LevelKontrol> holds 2 levels")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_3>40</donmeHizi_3><ObjeGizle_00>3</ObjeGizle_00><x/></Level_0></LevelKontrol></R>", "f.xml: <Level_0> has no values for parts 0 to 2")]
    // A level file has no use for a DTD: none is read, so no entity is ever resolved.
    [InlineData("<!DOCTYPE R [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><R><LevelKontrol><Level_0><ObjeGizle_0>&e;</ObjeGizle_0></Level_0></LevelKontrol></R>", "f.xml: a DTD (<!DOCTYPE>) at line 1; a level file takes none")]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- levels -->\n<!DOCTYPE R [<!ENTITY a \"aaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><R>&b;</R>", "f.xml: a DTD (<!DOCTYPE>) at line 3; a level file takes none")]
    public void Check_names_the_file_the_element_and_the_value_on_one_line(string xml, string expected)
    {
        var fault = LevelFile.Check(xml, "f.xml");
        Assert.NotNull(fault);
        Assert.StartsWith(expected, fault);
        // The message has to stay on one line even when the value does not, which is why a line
        // break inside a value is shown as a backslash and an n.
        Assert.DoesNotContain('\n', fault);
    }

    /// <summary>
    /// Both ends of each range are accepted: speeds 30 and 150, gaps 2 and 11. Unknown keys,
    /// suffixes that are not a number and keys outside a level element are passed over. In the last
    /// row x and y make the count 2, and Level_0 and Level_1 are found elsewhere in the document.
    /// One value in one part is enough for a level, as tek_renk_2 shows.
    /// </summary>
    [Theory]
    [InlineData("<R><LevelKontrol><Level_0><ObjeGizle_0>3</ObjeGizle_0><speed_0>abc</speed_0><donmeHizi_x>abc</donmeHizi_x><donmeHizi_>abc</donmeHizi_><!-- abc --></Level_0></LevelKontrol></R>")]
    [InlineData("<R><LevelKontrol><Level_0><tek_renk_2>true</tek_renk_2></Level_0></LevelKontrol><Other><donmeHizi_0>abc</donmeHizi_0></Other></R>")]
    [InlineData("<R><LevelKontrol><Level_0><donmeHizi_0>30</donmeHizi_0><ObjeGizle_0>2</ObjeGizle_0><donmeHizi_1>150</donmeHizi_1><ObjeGizle_1>11</ObjeGizle_1></Level_0></LevelKontrol></R>")]
    [InlineData("<R><LevelKontrol>\n  <!-- one level -->\n  <Level_0><ObjeGizle_0> 3 <!-- was 4 --></ObjeGizle_0></Level_0>\n</LevelKontrol></R>")]
    [InlineData("<R><LevelKontrol><x/><y/></LevelKontrol><Level_1><ObjeGizle_0>3</ObjeGizle_0></Level_1><Level_0><ObjeGizle_2>3</ObjeGizle_2></Level_0></R>")]
    public void Check_passes_playable_files_and_what_the_reader_never_looks_at(string xml) => Assert.Null(LevelFile.Check(xml, "f.xml"));

    [Fact]
    public void Check_asks_for_values_among_the_parts_the_run_plays()
    {
        var xml = File("<Level_0><ObjeGizle_2>3</ObjeGizle_2></Level_0>");
        // Without a parts argument the check looks at parts 0 to 2, so a lone value for part 2 is
        // enough.
        Assert.Null(LevelFile.Check(xml, "f.xml"));
        // With two parts the run plays parts 0 and 1, and the value for part 2 no longer counts.
        Assert.Equal("f.xml: <Level_0> has no values for parts 0 to 1", LevelFile.Check(xml, "f.xml", parts: 2));
    }

    [Fact]
    public void Files_past_the_size_cap_are_refused_before_and_after_reading()
    {
        const string tooLarge = "f.xml: larger than the 4 MiB (4194304 bytes) a level file may be";
        var playable = File("<Level_0><ObjeGizle_0>3</ObjeGizle_0></Level_0>");
        // Spaces after the document element are legal XML and take one byte each in UTF-8, as the
        // rest of the text does. The padded file is therefore still playable and exactly MaxBytes
        // long, which is the largest size accepted.
        var full = playable + new string(' ', LevelFile.MaxBytes - playable.Length);
        Assert.Null(LevelFile.Check(full, "f.xml"));
        Assert.Equal(tooLarge, LevelFile.Check(full + " ", "f.xml"));

        // Read hands back the fault, or null, and gives the text through the out parameter. At
        // exactly the cap nothing may be cut off.
        Assert.Null(LevelFile.Read(new MemoryStream(Encoding.UTF8.GetBytes(full)), "f.xml", out var text));
        Assert.Equal(full, text);
        Assert.Equal(tooLarge, LevelFile.Read(new MemoryStream(Encoding.UTF8.GetBytes(full + " ")), "f.xml", out _));
        // The size of this stream cannot be asked for and its end never comes, so Read has to stop
        // by itself once it is past the cap; otherwise the test would hang or run out of memory.
        Assert.Equal(tooLarge, LevelFile.Read(new Endless(), "f.xml", out _)); // a device such as /dev/zero
    }

    /// <summary>
    /// A stream without an end. It cannot seek and its Length throws, so a reader can learn that it
    /// is too large only by reading.
    /// </summary>
    private sealed class Endless : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        /// <summary>
        /// A return of 0 is how a stream signals its end. This one claims to have filled the whole
        /// request each time and leaves the buffer as it was.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => count;
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void Deep_nesting_is_read_without_running_out_of_stack()
    {
        const int depth = 400_000; // a tree walk that recurses dies here, taking the process with it
        // The nest has 400,000 x 7 + 1 = 2,800,001 characters, below the cap of 4,194,304. A
        // greater depth could be refused for its size before the nesting is ever walked, and the
        // test would then prove nothing.
        var nest = string.Concat(Enumerable.Repeat("<a>", depth)) + "3" + string.Concat(Enumerable.Repeat("</a>", depth));
        // First the nest stands inside a value, where the check must notice markup. The 3 at its
        // core would be a fine gap, but a value may not hold elements.
        Assert.Equal("f.xml: <ObjeGizle_0> in <Level_0> holds markup; a value is plain text",
            LevelFile.Check(File($"<Level_0><ObjeGizle_0>{nest}</ObjeGizle_0></Level_0>"), "f.xml"));
        // Here the nest lies outside the levels, where the check has nothing to say but must still
        // get through it.
        Assert.Null(LevelFile.Check($"<R><LevelKontrol><Level_0><ObjeGizle_0>3</ObjeGizle_0></Level_0></LevelKontrol>{nest}</R>", "f.xml"));
    }

    [Fact]
    public void A_bad_value_or_file_at_play_time_is_logged_and_the_template_kept()
    {
        // One bad and one good value in the same part: the bad speed must fall back to the
        // template without taking the gap of 3 down with it.
        var f = Reading(File("<Level_0><donmeHizi_0>fast</donmeHizi_0><ObjeGizle_0>3</ObjeGizle_0></Level_0>"));
        var speed = f.Template.cemberler[0].baslangicHiz;
        f.Player.Reader(0, 0);
        Assert.Equal(speed, f.Player.aktifCemberKontrol!.cemberler[0].baslangicHiz);
        Assert.Equal(3, f.Player.aktifCemberKontrol.maximumDestroy);
        // The log line carries the same description of element and value as the message from
        // Check.
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("<donmeHizi_0> in <Level_0> holds \"fast\""));

        // Each pair is a file that cannot be read at all and a piece of the error it must leave in
        // the log.
        foreach (var (xml, says) in new[]
        {
            ("<Levels><Level_0>", "not well-formed"),
            ("<!DOCTYPE R [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><R><LevelKontrol><Level_0><ObjeGizle_0>&e;</ObjeGizle_0></Level_0></LevelKontrol></R>", "a DTD"),
        })
        {
            var broken = Reading(xml);
            broken.Player.LevelSonu = 7;
            broken.Player.LevelControl();
            broken.Player.Reader(0, 0);
            // With no usable file the old level count stays, and the ring set keeps its template
            // speed and gap. The player goes on with those instead of stopping.
            Assert.Equal(7, broken.Player.LevelSonu);
            Assert.Equal(speed, broken.Player.aktifCemberKontrol!.cemberler[0].baslangicHiz);
            Assert.Equal(f.Template.maximumDestroy, broken.Player.aktifCemberKontrol.maximumDestroy);
            Assert.Contains(broken.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(says));
        }
    }

    [Fact]
    public void The_file_is_read_once_not_at_every_spawn()
    {
        var f = Reading(File("<Level_0><donmeHizi_0>fast</donmeHizi_0><ObjeGizle_0>3</ObjeGizle_0></Level_0>"));
        // The text holds a bad speed on purpose: reading it logs an error, which makes the number
        // of readings visible in the log.
        f.Player.LevelControl();
        for (var i = 0; i < 3; i++)
        {
            // A fresh copy of the template for each round, as at a spawn. The gap of 3 must
            // therefore come from the reading that was kept, not from the set of the round before.
            f.Player.aktifCemberKontrol = f.Scene.Instantiate(f.Template.GameObject).GetComponent<CemberKontrol>()!;
            f.Player.Reader(0, 0);
            Assert.Equal(3, f.Player.aktifCemberKontrol.maximumDestroy);
        }
        // One LevelControl and three Reader calls leave a single error, so the text was gone
        // through once.
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Error);

        // A new file in its place is read anew.
        f.Player.XmlSec = File("<Level_0><ObjeGizle_0>4</ObjeGizle_0></Level_0><Level_1/>");
        f.Player.LevelControl();
        f.Player.Reader(0, 0);
        // Two level elements and a gap of 4 come from the new text; results kept from the old one
        // would give 1 and 3.
        Assert.Equal((2, 4), (f.Player.LevelSonu, f.Player.aktifCemberKontrol!.maximumDestroy));
    }

    [Fact]
    public void A_scene_built_from_the_start_up_reading_does_not_read_the_file_again()
    {
        // The reading handed over stands for the text: a second read would count the text's one level.
        var checkedReading = LevelFile.Parse(LevelFile.BuiltIn(), "f.xml");
        var game = SceneBuilder.Build(TestScenes.Empty(), File("<Level_0><ObjeGizle_0>3</ObjeGizle_0></Level_0>"), checkedReading);
        game.Scene.Frames(1);
        // The test of the shipped file demands at least 10 levels, so this count cannot be
        // mistaken for the single level in the text.
        Assert.Equal(checkedReading.LevelCount, game.Player.LevelSonu);
    }

    [Fact]
    public void The_narrowest_accepted_gap_is_the_narrowest_the_ball_fits_through()
    {
        var game = TestScenes.Game();
        // The ball fits where the opening is wider than its diameter.
        var ball = 2 * game.Player.sphere!.Radius;
        var rings = game.Player.cemberKontrolPrefab!.cemberler;
        // Across a gap of g segments, the closest points of the boxes of the segments on either side.
        static float Opening(Cember ring, int gap)
        {
            // The four corners of a segment's box, seen from above at its local z = 0 and moved
            // into the world.
            Vector3[] Corners(GameObject s)
            {
                var v = s.GetComponent<TriggerVolume>()!;
                var m = s.Transform.LocalToWorld;
                return [.. from x in new[] { -1, 1 } from y in new[] { -1, 1 }
                           select Vector3.Transform(v.Center + new Vector3(x * v.HalfExtents.X, y * v.HalfExtents.Y, 0), m)];
            }
            var before = Corners(ring.parcalar[0]);
            // Segments 1 to gap are taken as open, so the neighbours left standing are 0 and gap +
            // 1: for a gap of 2 these are 0 and 3.
            var after = Corners(ring.parcalar[gap + 1]);
            return before.Min(a => after.Min(b => Vector3.Distance(a, b)));
        }
        // The ring with the fewest segments shows that one segment less than MinGap is too narrow.
        // The next line then demands that MinGap is wide enough on each ring, so the limit can be
        // neither lowered nor raised without a failure here.
        Assert.True(Opening(rings.MinBy(r => r.parcalar.Length)!, LevelFile.MinGap - 1) < ball);
        Assert.All(rings, r => Assert.True(Opening(r, LevelFile.MinGap) > ball));
    }

    [Fact]
    public void A_part_the_file_says_nothing_about_plays_the_template_which_is_playable()
    {
        // The only entry is for part 1, so reading part 0 leaves the template's values in place.
        var set = Read(File("<Level_0><tek_renk_1>True</tek_renk_1></Level_0>"), 0, 0);
        Assert.InRange(set.maximumDestroy, LevelFile.MinGap, LevelFile.MaxGap);
        for (var i = 0; i < CemberKontrol.RingCount; i++)
        {
            // Reader stores the step of 10 per ring when the file gives a speed. Here it gave
            // none, so the step is added by hand: ring 4 is judged at its start speed plus 40,
            // held to its own maximum.
            var speed = MathF.Min(set.cemberler[i].baslangicHiz + 10 * i, set.cemberler[i].maximumHiz);
            Assert.InRange(speed, LevelFile.MinSpeed, Playability.RingSpeed(LevelFile.MaxSpeed, i));
        }
    }

    [Fact]
    public void The_shipped_file_is_sound_and_fits_the_template()
    {
        var xml = LevelFile.BuiltIn();
        Assert.Null(LevelFile.Check(xml, LevelFile.BuiltInName));
        var f = Reading(xml);
        f.Player.LevelControl();
        var levels = f.Player.LevelSonu;
        Assert.True(levels >= 10);
        // The ring with the fewest segments limits the gap for the whole set, as one gap value
        // serves all its rings.
        var smallest = f.Template.cemberler.Min(c => c.parcalar.Length);
        var parts = Tuning.PartsPerLevel;
        // The raw text is parsed a second time on its own, because Reader's result cannot show
        // whether an element is missing or stands there twice.
        var doc = XDocument.Parse(xml);
        var switchedOn = new HashSet<string>();
        var first = new List<(float Speed, int Gap)>();
        var last = new List<(float Speed, int Gap)>();
        for (var n = 0; n < levels; n++)
        {
            // A second element of the same name would quietly override the first, so exactly one
            // is allowed.
            var level = Assert.Single(doc.Descendants("Level_" + n));
            for (var p = 0; p < parts; p++)
            {
                foreach (var (key, _) in LevelFile.Keys)
                {
                    // The shipped file spells out each key for each part, so none of its values
                    // comes from the template.
                    var value = Assert.Single(level.Elements(key + p)).Value;
                    if (value.Trim() is not ("False" or "0"))
                    {
                        switchedOn.Add(key);
                    }
                }
                // A new copy for each part, so that nothing read for the part before can hide a
                // value that failed to load.
                var set = f.Scene.Instantiate(f.Template.GameObject).GetComponent<CemberKontrol>()!;
                f.Player.aktifCemberKontrol = set;
                f.Player.Reader(n, p);
                // At least one segment must be left standing in the smallest ring.
                Assert.InRange(set.maximumDestroy, LevelFile.MinGap, smallest - 1);
                // A colour flag needs colours to choose from; the flag may be on only if its
                // palette is not empty.
                Assert.True(!set.teklirenk || set.tekRenkler.Length > 0);
                Assert.True(!set.ciftrenk || set.ciftRenkler.Length > 0);
                set.SetDetails(n);
                if (n < 3)
                {
                    first.Add((set.cemberler[0].baslangicHiz, set.maximumDestroy));
                }
                else if (n >= levels - 3)
                {
                    last.Add((set.cemberler[0].baslangicHiz, set.maximumDestroy));
                }
            }
        }
        // Covers the SetDetails calls as well: a warning or error logged for one part of one level
        // fails the test.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level != LogLevel.Info);
        // Each key must be put to use somewhere in the file, with a value other than False or 0.
        Assert.Equal(LevelFile.Keys.Select(k => k.Key).Order(), switchedOn.Order());
        // Gentle at first, harder at the end: slower rings and wider gaps.
        Assert.True(first.Max(x => x.Speed) + 15 < last.Min(x => x.Speed));
        // With 10 levels or more the first three and the last three cannot overlap. The narrowest
        // early gap must still be wider than the widest late one.
        Assert.True(first.Min(x => x.Gap) > last.Max(x => x.Gap));
    }
}

/// <summary>Level files played: slower than the rest, so a class of their own that runs beside the others.</summary>
public class LevelFilePlayTests
{
    /// <summary>
    /// The corners of what the check accepts, played by the built-in player: the narrowest gap on the
    /// fastest rings is the hardest set, the slowest rings with direction changes the longest to wait
    /// for; a set anywhere between is no harder. The fuzz test relies on this.
    /// </summary>
    [Theory]
    [InlineData(LevelFile.MaxSpeed, LevelFile.MinGap, false)]
    [InlineData(LevelFile.MaxSpeed, LevelFile.MinGap, true)]
    [InlineData(LevelFile.MinSpeed, LevelFile.MinGap, true)]
    [InlineData(LevelFile.MaxSpeed, 11, true)]
    public void The_corners_of_the_accepted_range_are_played_through(float speed, int gap, bool flags)
    {
        var xml = Playability.Uniform(speed, gap, flags);
        // The corner has to pass the check first; otherwise the run would say nothing about the
        // accepted range.
        Assert.Null(LevelFile.Check(xml, "corner.xml"));
        // The run must get through at least as many parts as one level has.
        Assert.True(Playability.Autoplay(xml, 900, Tuning.PartsPerLevel) >= Tuning.PartsPerLevel);
    }

    [Fact]
    public void Seeded_mutants_of_the_shipped_file_are_refused_on_one_line_or_playable()
    {
        var good = LevelFile.BuiltIn();
        var outcomes = new List<Outcome>();
        // The seed and the description of the change go into the failure message, so that a
        // failing mutant can be found again.
        for (var seed = 1; seed <= 200; seed++)
        {
            var mutant = Mutator.Mutate(good, seed, out var what);
            var (outcome, detail) = Playability.Run(mutant, TimeSpan.FromSeconds(60));
            // Only two endings are good: the check refuses the file, or the file is accepted and
            // can be played.
            Assert.True(outcome is Outcome.Accepted or Outcome.Refused, $"mutant {seed} ({what}): {outcome}: {detail}");
            outcomes.Add(outcome);
        }
        // Both endings must occur. A check that refused everything would pass the loop above, and
        // so would one that never had to refuse.
        Assert.Contains(Outcome.Accepted, outcomes);
        Assert.Contains(Outcome.Refused, outcomes);
    }
}
