using System.Globalization;
using System.Xml.Linq;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class LevelFileTests
{
    private sealed record Fixture(Scene Scene, Log Log, Player Player, CemberKontrol Template);

    /// <summary>A player that is never stepped, with a fresh ring set to read into.</summary>
    private static Fixture Reading(string xml)
    {
        var log = new Log();
        var scene = new Scene(new SettingsStore(null, log), log, new GameRandom(3));
        var template = SceneBuilder.BuildRingTemplate(scene);
        var player = scene.CreateObject("Ball").AddComponent<Player>();
        player.XmlSec = xml;
        player.aktifCemberKontrol = scene.Instantiate(template.GameObject).GetComponent<CemberKontrol>()!;
        return new Fixture(scene, log, player, template);
    }

    private static CemberKontrol Read(string xml, int level, int part, Action<CemberKontrol>? before = null)
    {
        var f = Reading(xml);
        before?.Invoke(f.Player.aktifCemberKontrol!);
        f.Player.Reader(level, part);
        return f.Player.aktifCemberKontrol!;
    }

    private static string File(string levels) => $"<Levels><LevelKontrol>{levels}</LevelKontrol></Levels>";

    [Theory]
    [InlineData("<R><LevelKontrol><a/><b/><c/><d/><e/><f/><g/><h/><i/><j/><k/><l/></LevelKontrol></R>", 12)]
    [InlineData("<R><LevelKontrol><Level_0/><!-- a note -->text</LevelKontrol></R>", 3)]
    [InlineData("<R><LevelKontrol><a/></LevelKontrol><x><LevelKontrol><a/><b/></LevelKontrol></x></R>", 2)]
    [InlineData("<LevelKontrol><a/><b/></LevelKontrol>", 7)]   // the document element itself is not counted
    [InlineData("<R><Level_0/></R>", 7)]
    [InlineData("<R><LevelKontrol>", 7)]                      // not well-formed: logged, count kept
    public void Level_count_is_the_children_of_the_last_LevelKontrol(string xml, int count)
    {
        var f = Reading(xml);
        f.Player.LevelSonu = 7;
        f.Player.LevelControl();
        Assert.Equal(count, f.Player.LevelSonu);
    }

    [Fact]
    public void Reader_takes_only_the_requested_part_and_exact_level_name()
    {
        var xml = "<R><LevelKontrol>"
            + "<Level_1><donmeHizi_0>40</donmeHizi_0><donmeHizi_1>70</donmeHizi_1><ObjeGizle_1>6</ObjeGizle_1></Level_1>"
            + "<Level_01><donmeHizi_0>90</donmeHizi_0></Level_01>"
            + "</LevelKontrol><elsewhere><Level_3><ObjeGizle_0>2</ObjeGizle_0></Level_3></elsewhere></R>";
        var template = Reading(xml).Template;
        var templateSpeed = template.cemberler[0].baslangicHiz;

        var part0 = Read(xml, 1, 0);
        Assert.Equal(40f, part0.cemberler[0].baslangicHiz);
        Assert.Equal(template.maximumDestroy, part0.maximumDestroy);
        var part1 = Read(xml, 1, 1);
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
        var set = Read(xml, 0, 0);
        Assert.Equal(3, set.maximumDestroy);
        Assert.True(set.teklirenk);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("  False \n\t", false)]
    [InlineData("tRuE", true)]
    public void Booleans_read_in_any_case_with_blanks_around(string text, bool expected)
    {
        var keys = new[] { "yondegistir_0", "hizlanyavasla_0", "cemberyukseklik_0", "cemberyuksekalcal_0", "cift_renk_0", "tek_renk_0" };
        var xml = File("<Level_0>" + string.Concat(keys.Select(k => $"<{k}>{text}</{k}>")) + "</Level_0>");
        var set = Read(xml, 0, 0, s => (s.yonDegistirebilir, s.hizlanipYavaslayabilir, s.CemberBoyutKontrol, s.CemberBoyutKontrolLoop, s.ciftrenk, s.teklirenk) = (!expected, !expected, !expected, !expected, !expected, !expected));
        Assert.Equal(
            (expected, expected, expected, expected, expected, expected),
            (set.yonDegistirebilir, set.hizlanipYavaslayabilir, set.CemberBoyutKontrol, set.CemberBoyutKontrolLoop, set.ciftrenk, set.teklirenk));
    }

    [Fact]
    public void A_missing_key_keeps_the_template_value()
    {
        var xml = File("<Level_0><cift_renk_0>True</cift_renk_0></Level_0>");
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
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo(culture));
        var xml = File("<Level_0><donmeHizi_0> 30.5 </donmeHizi_0><ObjeGizle_0> +7 </ObjeGizle_0><tek_renk_0>TRUE</tek_renk_0></Level_0>"
            + "<Level_1><donmeHizi_0>1,000.5</donmeHizi_0><donmeHizi_1>2e1</donmeHizi_1></Level_1>");
        Assert.Null(LevelFile.Check(xml, "f.xml"));
        var set = Read(xml, 0, 0);
        Assert.Equal(30.5f, set.cemberler[0].baslangicHiz);
        Assert.Equal(61f, set.cemberler[0].maximumHiz);
        Assert.Equal(7, set.maximumDestroy);
        Assert.True(set.teklirenk);
        Assert.Equal(1000.5f, Read(xml, 1, 0).cemberler[0].baslangicHiz);
        Assert.Equal(20f, Read(xml, 1, 1).cemberler[0].baslangicHiz);
    }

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
    public void Check_names_the_file_the_element_and_the_value_on_one_line(string xml, string expected)
    {
        var fault = LevelFile.Check(xml, "f.xml");
        Assert.NotNull(fault);
        Assert.StartsWith(expected, fault);
        Assert.DoesNotContain('\n', fault);
    }

    [Theory]
    [InlineData("<R><LevelKontrol/></R>")]
    [InlineData("<R><LevelKontrol><Level_0><speed_0>abc</speed_0><donmeHizi_x>abc</donmeHizi_x><donmeHizi_>abc</donmeHizi_><!-- abc --></Level_0></LevelKontrol></R>")]
    [InlineData("<R><LevelKontrol/><Other><donmeHizi_0>abc</donmeHizi_0></Other></R>")]
    public void Check_passes_what_the_reader_never_looks_at(string xml) => Assert.Null(LevelFile.Check(xml, "f.xml"));

    [Fact]
    public void A_bad_value_or_file_at_play_time_is_logged_and_the_template_kept()
    {
        var f = Reading(File("<Level_0><donmeHizi_0>fast</donmeHizi_0><ObjeGizle_0>3</ObjeGizle_0></Level_0>"));
        var speed = f.Template.cemberler[0].baslangicHiz;
        f.Player.Reader(0, 0);
        Assert.Equal(speed, f.Player.aktifCemberKontrol!.cemberler[0].baslangicHiz);
        Assert.Equal(3, f.Player.aktifCemberKontrol.maximumDestroy);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("<donmeHizi_0> in <Level_0> holds \"fast\""));

        var broken = Reading("<Levels><Level_0>");
        broken.Player.Reader(0, 0);
        Assert.Equal(speed, broken.Player.aktifCemberKontrol!.cemberler[0].baslangicHiz);
        Assert.Contains(broken.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not well-formed"));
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
        var smallest = f.Template.cemberler.Min(c => c.parcalar.Length);
        var parts = Tuning.PartsPerLevel;
        var doc = XDocument.Parse(xml);
        var switchedOn = new HashSet<string>();
        var first = new List<(float Speed, int Gap)>();
        var last = new List<(float Speed, int Gap)>();
        for (var n = 0; n < levels; n++)
        {
            var level = Assert.Single(doc.Descendants("Level_" + n));
            for (var p = 0; p < parts; p++)
            {
                foreach (var (key, _) in LevelFile.Keys)
                {
                    var value = Assert.Single(level.Elements(key + p)).Value;
                    if (value.Trim() is not ("False" or "0"))
                    {
                        switchedOn.Add(key);
                    }
                }
                var set = f.Scene.Instantiate(f.Template.GameObject).GetComponent<CemberKontrol>()!;
                f.Player.aktifCemberKontrol = set;
                f.Player.Reader(n, p);
                Assert.InRange(set.maximumDestroy, 1, smallest);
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
        Assert.DoesNotContain(f.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LevelFile.Keys.Select(k => k.Key).Order(), switchedOn.Order());
        // Gentle at first, harder at the end: slower rings and wider gaps.
        Assert.True(first.Max(x => x.Speed) + 15 < last.Min(x => x.Speed));
        Assert.True(first.Min(x => x.Gap) > last.Max(x => x.Gap));
    }
}
