/*
 * Checks how a run starts, restarts, shows its numbers and survives odd stored values, by playing
 * the game without a window. Tests build a game over a settings store and level XML, step at least
 * one frame so that start-up has run, then change the store or the player and read the labels,
 * ring sets and keys that result. Short cases call the player's methods directly, longer ones go
 * through RunDriver, which steps that first frame itself, and the endurance cases let AutoPlayer
 * feed input to a headless host. Level and part numbers are zero-based in the store and one-based
 * on screen.
 */
using System.Globalization;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class RunControllerTests
{
    /// <summary>
    /// Builds level XML whose elements are empty, so only the number of levels matters. Levels(2)
    /// gives Level_0 and Level_1 inside LevelKontrol, and the last playable index is count - 1.
    /// </summary>
    private static string Levels(int count)
        => "<Root><LevelKontrol>" + string.Concat(Enumerable.Range(0, count).Select(i => $"<Level_{i}/>")) + "</LevelKontrol></Root>";

    [Fact]
    public void First_start_seeds_the_progress_keys_and_a_second_start_seeds_nothing()
    {
        var log = new Log();
        var store = new SettingsStore(null, log);
        var g = TestScenes.Game(store, Levels(12));
        g.Scene.Frames(1);
        foreach (var key in new[] { "level", "targetpos_fix", "Elmas", "YuksekSkor" })
        {
            // The value 0 alone would not prove seeding, so the key itself must exist too.
            Assert.True(store.HasKey(key), key);
            Assert.Equal(0, store.GetInt(key));
        }
        Assert.Equal(12, g.Player.LevelSonu);
        Assert.Equal("1", g.Gui.level_text!.Text);
        Assert.Equal("2", g.Gui.NextLevel_text!.Text);
        Assert.Equal("1 / 3", g.Gui.ilerlemeSayac!.Text);

        // The second game shares this store, so seeding that ran again would put 40 and 6 back to
        // 0. Stored level 6 must then read as 7.
        store.SetInt("Elmas", 40);
        store.SetInt("level", 6);
        var again = TestScenes.Game(store, Levels(12));
        again.Scene.Frames(1);
        Assert.Equal(40, store.GetInt("Elmas"));
        Assert.Equal("7", again.Gui.level_text!.Text);
        Assert.Equal("LEVEL 7", again.Gui.main_level_text!.Text);
    }

    /// <summary>
    /// Only exactly 0 lives is refilled to 3. Both 2 and -1 come through unchanged, so the
    /// condition is equality with zero and not "zero or less", while checkpoint and part are zeroed
    /// in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    [InlineData(-1, -1)]
    public void Restart_refills_lives_only_from_zero(int before, int after)
    {
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        g.Player.can = before;
        g.Player.RestartOyun();
        Assert.Equal(after, g.Player.can);
        Assert.Equal(0, g.Player.checkpoint);
        Assert.Equal(0, g.Player.geciciZorluk);
    }

    [Fact]
    public void Display_refresh_reloads_the_store_and_marks_the_last_level()
    {
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo("en-US"));
        var g = TestScenes.Game(levels: Levels(1));
        g.Scene.Frames(1);
        Assert.Equal("END", g.Gui.NextLevel_text!.Text);

        // ui_update takes the best score and Elmas from the store but the running score from the
        // player's field. That is why skor = 1234 survives the refresh and elmas = 1,000,000 falls
        // back to the stored 0.
        g.Scene.Settings.SetInt("YuksekSkor", 56789);
        g.Player.elmas = 1_000_000; // only in memory: the refresh undoes it
        g.Player.skor = 1234;
        g.Player.ui_update();
        Assert.Equal("0", g.Gui.Elmas!.Text);
        Assert.Equal(0, g.Player.elmas);
        Assert.Equal("1,234", g.Gui.Skor!.Text);
        Assert.Equal("BEST SCORE: \n56,789", g.Gui.YuksekSkor!.Text);
        Assert.Equal("56,789", g.Gui.main_bestSkor!.Text);

        // The score is still 1234 and only the group separator differs. A label kept because its
        // number stands must therefore also be rebuilt when the culture changes.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        g.Player.ui_update();
        Assert.Equal("1.234", g.Gui.Skor!.Text);
    }

    [Fact]
    public void Heads_up_labels_follow_every_change_and_are_not_formatted_again_while_their_numbers_stand()
    {
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo("en-US"));
        var g = TestScenes.Game(levels: Levels(4));
        g.Scene.Frames(1);
        var (p, gui) = (g.Player, g.Gui);
        p.ui_update();
        var (score, lives, best) = (gui.Skor!.Text, gui.Can!.Text, gui.YuksekSkor!.Text);
        p.ui_update();
        // Assert.Same compares references, so an equal but newly formatted string would fail here.
        // The second refresh must leave the very same string objects in place.
        Assert.Same(score, gui.Skor.Text);
        Assert.Same(lives, gui.Can.Text);
        Assert.Same(best, gui.YuksekSkor.Text);

        (p.skor, p.can, p.geciciZorluk) = (1500, 2, 1);
        g.Scene.Settings.SetInt("level", 2);
        g.Scene.Settings.SetInt("YuksekSkor", 2000);
        // Elmas stays 0 in the store, so a refresh that looked only at the number would skip this
        // label. It must also notice that the text is no longer its own and write "0" back.
        gui.Elmas!.Text = "written elsewhere";
        p.ui_update();
        Assert.Equal(
            ["1,500", "2", "3", "4", "LEVEL 3", "2 / 3", "2 / 3", "0", "2,000", "BEST SCORE: \n2,000"],
            [gui.Skor.Text, gui.Can.Text, gui.level_text!.Text, gui.NextLevel_text!.Text, gui.main_level_text!.Text, gui.ilerlemeSayac!.Text, gui.main_sirala!.Text, gui.Elmas.Text, gui.main_bestSkor!.Text, gui.YuksekSkor.Text]);

        // Index 3 is the last of four levels, so there is no next number to show and the label
        // turns to END.
        g.Scene.Settings.SetInt("level", 3);
        p.ui_update();
        Assert.Equal("END", gui.NextLevel_text.Text);
    }

    // entered text, level stored afterwards (null: the stored level 2 stays and nothing restarts)
    [Theory]
    [InlineData("5", 4)]
    [InlineData(" 12 ", 11)]
    [InlineData("1", 0)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("2.5", null)]
    [InlineData("0", -1)]
    public void Test_level_selector_plays_the_entered_level_from_its_first_part(string text, int? stored)
    {
        var g = TestScenes.Game(levels: Levels(12));
        g.Scene.Settings.SetInt("level", 2);
        var run = new RunDriver(g);
        // Brings the run to part 1 with one checkpoint passed, so both counters are non-zero. A
        // restart is then visible as (0, 0), and a refused entry as (1, 1).
        run.FinishPart();
        run.UntilReady();
        run.OpenRings();
        run.Tap();
        run.UntilReady();
        // Held so that the refused entries can be shown to leave the same ring set object in play,
        // not just an equal one.
        var set = run.Player.aktifCemberKontrol;
        Assert.Equal((1, 1), (run.Player.geciciZorluk, run.Player.checkpoint));

        g.Player.levelBelirle!.Text = text;
        g.Player.levelBelirleme();

        if (stored is not { } level)
        {
            Assert.Equal(2, g.Scene.Settings.GetInt("level"));
            Assert.Same(set, run.Player.aktifCemberKontrol);
            Assert.Equal((1, 1), (run.Player.geciciZorluk, run.Player.checkpoint));
            return;
        }
        // Level 0 is not in the file: the nearest one, the first, is played instead.
        var played = Math.Max(level, 0);
        // The entry minus one is stored: "5" gives 4, and " 12 " gives 11 despite its spaces. For
        // "0" the result is -1, and the store itself must end up corrected to 0, not only the
        // level that is played.
        Assert.Equal(played, g.Scene.Settings.GetInt("level"));
        Assert.Equal((0, 0), (run.Player.geciciZorluk, run.Player.checkpoint));
        Assert.Equal("Parça 0 - Level " + played, run.Player.aktifCemberKontrol!.GameObject.Name);
        Assert.Equal((played + 1).ToString(CultureInfo.InvariantCulture), g.Gui.level_text!.Text);
    }

    [Fact]
    public void A_restart_plays_the_stored_level_from_its_first_part_and_removes_the_rings_it_leaves()
    {
        // Level n's first part has a gap of 2 + n: the ring set shows which level it was made for.
        var xml = "<Root><LevelKontrol>" + string.Concat(Enumerable.Range(0, 6).Select(i => $"<Level_{i}><ObjeGizle_0>{2 + i}</ObjeGizle_0></Level_{i}>")) + "</LevelKontrol></Root>";
        var g = TestScenes.Game(levels: xml);
        g.Scene.Settings.SetInt("level", 1);
        var run = new RunDriver(g);
        run.FinishPart();
        run.UntilReady();
        // The set of level 1's second part, which the restart has to clear away.
        var left = run.Player.aktifCemberKontrol!;

        g.Scene.Settings.SetInt("level", 4); // as the skip-level reward stores it before it restarts
        run.Player.RestartOyun();

        // Read without stepping a frame, so RestartOyun must have built the new set before it
        // returns.
        var set = run.Player.aktifCemberKontrol!;
        Assert.Equal(4, run.Player.level);
        Assert.Equal("Parça 0 - Level 4", set.GameObject.Name);
        // Level 4's first part hides 2 + 4 = 6 segments. Rings made for level 1 would have 3
        // hidden, so this catches a set that has the new name but the old layout.
        Assert.Equal(6, set.cemberler[0].parcalar.Count(s => !s.ActiveSelf));
        Assert.Equal(run.Player.spawnPos, set.Transform.Position);
        Assert.Equal(left.Transform.Position, set.Transform.Position);
        // The rings left behind must be stopped at once, with no speed remaining, since the new
        // set stands in the same place.
        Assert.All(left.cemberler, r => Assert.Equal(System.Numerics.Vector3.Zero, r.mevcutHiz));
        // The old set may stay for a moment after the restart, but by 0.15 seconds it must be
        // inactive and exactly one ring set active.
        run.Scene.Seconds(0.15f);
        Assert.False(left.GameObject.ActiveInHierarchy);
        Assert.Single(run.Scene.Objects, o => o.GetComponent<CemberKontrol>() != null && o.ActiveInHierarchy);
    }

    [Fact]
    public void A_restart_on_the_last_part_removes_its_box()
    {
        var run = new RunDriver(TestScenes.Game());
        // Two finished parts lead to the third and last one, index 2, which is where the box
        // exists.
        run.FinishPart();
        run.FinishPart();
        run.UntilReady();
        var box = run.Player.Kutu2!;
        Assert.False(box.IsDestroyed);
        run.Tap();

        run.Player.RestartOyun();
        // The box is checked after one more frame, so its destruction need not be complete when
        // RestartOyun returns.
        run.Scene.Frames(1);
        Assert.True(box.IsDestroyed);
        Assert.Null(run.Player.Kutu2);
        Assert.Equal(0, run.Player.geciciZorluk);
    }

    [Fact]
    public void Progress_bar_has_room_for_three_parts_and_empties_on_reset()
    {
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        var bar = g.Player.Bolumler_slider;
        // Arguments are slot, done and total: slot 1 gets 2 / 5 = 0.4. Slot 3 lies past the last
        // index, 2, and must be ignored without an exception or a change to the other bars.
        g.Player.BolumSlider(1, 2, 5);
        g.Player.BolumSlider(3, 5, 5);
        Assert.Equal([0f, 0.4f, 0f], bar.Select(b => b.FillAmount));
        g.Player.BolumSliderSifirla();
        Assert.All(bar, b => Assert.Equal(0f, b.FillAmount));
    }

    [Fact]
    public void Life_refill_zeroes_the_score_and_shows_three_lives()
    {
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        g.Player.skor = 77;
        g.Player.can = 1;
        // No refresh or frame follows, so canYenile has to update the lives label itself.
        g.Player.canYenile();
        Assert.Equal(0, g.Player.skor);
        Assert.Equal("3", g.Gui.Can!.Text);
    }

    /// <summary>Autoplays from a store holding <paramref name="level"/> and <paramref name="parts"/>; returns the parts finished.</summary>
    private static (int Parts, GameScene Game, Log Log) Autoplay(int level, int parts, float seconds)
    {
        var log = new Log();
        var store = new SettingsStore(null, log);
        store.SetInt("level", level);
        store.SetInt("targetpos_fix", parts);
        // A fixed seed makes each autoplayed run repeatable, so the part counts asserted by the
        // callers do not vary by chance.
        var scene = new Scene(store, log, new GameRandom(1));
        var game = SceneBuilder.Build(scene, LevelFile.BuiltIn());
        var player = new AutoPlayer(game);
        var host = new HeadlessHost(scene) { BeforeUpdate = player.Feed };
        host.RunFor(seconds);
        // The part count may pass int.MaxValue and wrap. Starting at int.MaxValue - 2, eight parts
        // end at int.MinValue + 5, and the unchecked difference is still 8.
        return (unchecked(store.GetInt("targetpos_fix") - parts), game, log);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(9999)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_stored_level_outside_the_file_plays_a_real_level_and_wraps_on_the_next_win(int stored)
    {
        var (parts, game, log) = Autoplay(stored, 0, 150);
        var last = game.Player.LevelSonu - 1;
        // Exactly one warning is wanted, not one per part or restart. The space after the number
        // keeps 30 from matching a longer number such as 300.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"stored level {stored} "));
        // Three parts a level: after the clamped level is won, play goes on from the first level (or the second, from a negative one).
        Assert.True(parts >= 6, $"{parts} parts finished");
        var now = game.Scene.Settings.GetInt("level");
        Assert.InRange(now, 0, last);
        // A level stored too high starts on the last one, so ending below it proves the wrap to
        // the front. Negative values start at the first level and need not wrap within the run.
        Assert.True(stored < 0 || now < last, $"level {now} after winning the last one");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100_000_000)]
    [InlineData(int.MaxValue - 2)]
    [InlineData(-5)]
    public void The_track_plays_the_same_at_any_stored_part_count(int stored)
    {
        var (parts, game, _) = Autoplay(0, stored, 150);
        Assert.True(parts >= 8, $"{parts} parts finished");
        // Each launch starts near the origin, however far the player's history reaches.
        Assert.InRange(game.Player.spawnPos.Z, 0, game.Player.levelArasiMesafe * (Player.TrackPeriod + 50));
    }

    [Fact]
    public void First_start_seeding_fills_only_absent_keys_so_a_store_that_lost_its_markers_keeps_the_rest()
    {
        // "level", "top0" and "muzik" are the first-start markers; a damaged file can lose any of them.
        var store = new SettingsStore(null, new Log());
        store.SetInt("targetpos_fix", 12);
        store.SetInt("Elmas", 40);
        store.SetInt("YuksekSkor", 99);
        store.SetInt("top3", 1);
        store.SetInt("TopKullanimda", 3);
        // A stored 0 is a real choice, sound off, so seeding must test whether the key exists and
        // not whether its value is zero.
        store.SetFloat("muzikSFX", 0f);
        store.SetInt("KameraKaydet", 2);
        TestScenes.Game(store).Scene.Frames(1);
        // Only level and top0 were absent here, and they receive 0 and 1. The other values must
        // come back exactly as set above.
        Assert.Equal(
            [("level", 0), ("targetpos_fix", 12), ("Elmas", 40), ("YuksekSkor", 99), ("top0", 1), ("top3", 1), ("TopKullanimda", 3), ("KameraKaydet", 2)],
            new[] { "level", "targetpos_fix", "Elmas", "YuksekSkor", "top0", "top3", "TopKullanimda", "KameraKaydet" }.Select(k => (k, store.GetInt(k))));
        Assert.Equal((0.07f, 0f), (store.GetFloat("muzik"), store.GetFloat("muzikSFX")));
    }
}
