/*
 * Checks what happens when a ring is passed, a part ends or a level is won, and at which moment of
 * game time. RunDriver plays the parts; a test then notes Time.Now and uses At to move the clock
 * to set offsets from it, usually just before and just after an expected change. Three finished
 * parts make a won level, which sets off the reward, the popup, the box, the level screen and the
 * next rings. Where the drawn reward matters, Game takes a random source that gives the lowest or
 * the highest value.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>A passed ring, the end of a part and the end of a level, in game time.</summary>
public class LevelEndTests
{
    private static string Levels(int count)
        => "<Root><LevelKontrol>" + string.Concat(Enumerable.Range(0, count).Select(i => $"<Level_{i}/>")) + "</LevelKontrol></Root>";

    /// <summary>Every draw at the bottom of its range.</summary>
    private sealed class BottomRandom : Random
    {
        /// <summary>
        /// Only the two overloads with an upper bound are fixed; the other draws still come from
        /// the base class.
        /// </summary>
        public override int Next(int maxValue) => 0;
        public override int Next(int minValue, int maxValue) => minValue;
    }

    /// <summary>Every draw at the top of its range.</summary>
    private sealed class TopRandom : Random
    {
        /// <summary>
        /// The upper bound is exclusive, so the highest draw is one below it: a range of 3 up to 6
        /// gives 5. The range must not be empty, since a bound of 0 would give -1.
        /// </summary>
        public override int Next(int maxValue) => maxValue - 1;
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    /// <summary>
    /// Builds the scene itself so that a test can hand in its own random source along with the
    /// level file.
    /// </summary>
    private static GameScene Game(string levels, Random? source = null)
    {
        var log = new Log();
        var scene = new Scene(new SettingsStore(null, log), log, source != null ? new GameRandom(source) : new GameRandom(1));
        return SceneBuilder.Build(scene, levels);
    }

    // A removed set is switched off and kept for a later part, not destroyed.
    private static bool Alive(CemberKontrol? set) => set != null && set.GameObject.ActiveInHierarchy;

    [Fact]
    public void The_ring_just_passed_closes_lies_flat_turns_green_and_stops_and_the_next_is_untouched()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        run.OpenRings();
        var set = run.Player.aktifCemberKontrol!;
        var (passed, next) = (set.cemberler[0], set.cemberler[1]);
        // Gives one piece an uneven scale, so that flattening can be seen to change Z alone and
        // leave 1.2 and 0.9 as they were.
        passed.parcalar[3].Transform.LocalScale = new Vector3(1.2f, 0.9f, 1.6f);
        var nextSpeed = next.mevcutHiz;
        // The ring has to be turning beforehand, or a speed of zero after the pass would prove
        // nothing.
        Assert.NotEqual(Vector3.Zero, passed.mevcutHiz);

        run.Tap();
        run.UntilReady();

        Assert.Equal(1, run.Player.checkpoint);
        foreach (var s in passed.parcalar)
        {
            // OpenRings had switched the pieces off; the pass itself switches them on again, which
            // closes the ring behind the ball.
            Assert.True(s.ActiveSelf);
            Assert.Equal(Color.FromBytes(7, 118, 80), s.GetComponent<MeshRenderer>()!.Material.Color);
            Assert.Equal(0.3f, s.Transform.LocalScale.Z);
        }
        Assert.Equal(new Vector3(1.2f, 0.9f, 0.3f), passed.parcalar[3].Transform.LocalScale);
        Assert.Equal(Vector3.Zero, passed.mevcutHiz);
        Assert.Equal(1, set.cember_particle[0].PlayCount);

        // The next ring keeps the state OpenRings gave it, along with its speed and colour, so the
        // pass touched only its own ring.
        Assert.All(next.parcalar, s => Assert.False(s.ActiveSelf));
        Assert.All(next.parcalar, s => Assert.NotEqual(Color.FromBytes(7, 118, 80), s.GetComponent<MeshRenderer>()!.Material.Color));
        Assert.Equal(nextSpeed, next.mevcutHiz);
        Assert.Equal(0, set.cember_particle[1].PlayCount);

        var still = passed.cemberParent!.LocalRotation;
        // Zero speed alone could still hide a turn made elsewhere, so the angle is compared again
        // after half a second.
        run.Scene.Seconds(0.5f);
        Assert.Equal(still, passed.cemberParent.LocalRotation);
    }

    // levels in the file, the level won (0-based), the level stored after the win
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(1, 0, 0)]
    public void A_won_level_moves_on_to_the_next_level_and_after_the_last_to_the_first(int levels, int won, int next)
    {
        var g = Game(Levels(levels));
        g.Scene.Settings.SetInt("level", won);
        var run = new RunDriver(g);
        for (var part = 0; part < 3; part++)
        {
            run.FinishPart();
        }
        // The new level is stored and live at the moment of the win, before its screen or its
        // rings appear, so closing the game then would not lose it.
        Assert.Equal(next, run.Scene.Settings.GetInt("level"));
        Assert.Equal(next, run.Player.level);

        run.UntilReady();
        // The ring set's name carries the level counted from 0, the label counts from 1: after
        // winning level 1 of 3 they read "Level 2" and "3".
        Assert.Equal("Parça 0 - Level " + next, run.Player.aktifCemberKontrol!.GameObject.Name);
        Assert.Equal((next + 1).ToString(CultureInfo.InvariantCulture), g.Gui.level_text!.Text);
        Assert.Equal(next, run.Scene.Settings.GetInt("level"));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 5)]
    public void A_won_level_pays_from_three_to_five_gems_on_top_of_the_stored_balance(bool top, int reward)
    {
        var g = Game(Levels(2), top ? new TopRandom() : new BottomRandom());
        // A balance above zero tells adding from overwriting: the store must hold 13 or 15, while
        // the popup shows only the reward, "+3" or "+5".
        g.Scene.Settings.SetInt("Elmas", 10);
        var run = new RunDriver(g);
        for (var part = 0; part < 3; part++)
        {
            run.FinishPart();
        }
        Assert.Equal(10 + reward, run.Scene.Settings.GetInt("Elmas"));
        Assert.Equal(10 + reward, run.Player.elmas);
        Assert.Equal("+" + reward, g.Gui.bossLevel_text!.Text);
    }

    [Fact]
    public void A_won_level_removes_its_rings_at_0_7_s_shows_its_screen_at_2_5_s_the_next_part_at_3_s_and_lets_the_popup_go_at_3_5_s()
    {
        var run = new RunDriver(TestScenes.Game());
        run.FinishPart();
        run.FinishPart();
        run.FinishPart();
        // All offsets below count from the win. Each change is checked 0.05 s before and after its
        // time, so shifting a delay by more than that breaks the test.
        var won = run.Scene.Time.Now;
        var old = run.Player.aktifCemberKontrol;
        var gui = run.Game.Gui;
        Assert.True(gui.bossLevelPopup!.ActiveSelf);

        run.At(won, 0.65);
        Assert.True(Alive(old));
        // The rings already stand still while they wait to be removed.
        Assert.All(old!.cemberler, r => Assert.Equal(Vector3.Zero, r.mevcutHiz));
        run.At(won, 0.75);
        Assert.False(Alive(old));

        run.At(won, 2.45);
        Assert.False(gui.Shown(GuiManager.LevelComplete));
        Assert.True(gui.bossLevelPopup.ActiveSelf);
        run.At(won, 2.55);
        Assert.True(gui.Shown(GuiManager.LevelComplete));
        Assert.False(gui.bossLevelPopup.ActiveSelf); // the screen takes the popup's place

        run.At(won, 2.95);
        // The player still refers to the old set, although it has been switched off since 0.7 s.
        Assert.Same(old, run.Player.aktifCemberKontrol);
        run.At(won, 3.05);
        // A removed set may be used again for a later part, so the new one is recognised by being
        // active and not by being a different object.
        Assert.True(Alive(run.Player.aktifCemberKontrol));

        run.At(won, 3.45);
        // The popup has been hidden since the screen opened, so only the pending call shows that
        // its own timer is still running.
        Assert.True(run.Player.IsInvoking(nameof(Player.BossLevelPopupKontrol)));
        run.At(won, 3.55);
        Assert.False(run.Player.IsInvoking(nameof(Player.BossLevelPopupKontrol)));
        Assert.False(gui.bossLevelPopup.ActiveSelf);
    }

    [Fact]
    public void A_part_within_a_level_removes_its_rings_at_0_3_s_and_spawns_the_next_at_0_1_s()
    {
        var run = new RunDriver(TestScenes.Game());
        run.FinishPart();
        var ended = run.Scene.Time.Now;
        var old = run.Player.aktifCemberKontrol;

        run.At(ended, 0.05);
        Assert.Same(old, run.Player.aktifCemberKontrol);
        run.At(ended, 0.15);
        Assert.NotSame(old, run.Player.aktifCemberKontrol);
        run.At(ended, 0.25);
        // Between 0.1 s and 0.3 s both sets are active: the next rings are there before the old
        // ones go.
        Assert.True(Alive(old));
        run.At(ended, 0.35);
        Assert.False(Alive(old));
    }

    [Theory]
    [InlineData(1)] // into the next part of the level
    [InlineData(3)] // into the next level
    public void The_ball_crosses_the_next_parts_closed_rings_with_its_contact_volume_off(int parts)
    {
        var run = new RunDriver(TestScenes.Game());
        for (var i = 0; i < parts; i++)
        {
            run.FinishPart();
        }
        var sphere = run.Player.sphere!;
        // The new part's rings stay closed: the way into its centre runs across every one of them.
        for (var i = 0; i < 600 && !run.Player.hareketEttirebilir; i++)
        {
            // Has to hold on every frame until the ball is ready; a single frame with the volume
            // on could cost a life at a closed ring.
            Assert.False(sphere.Enabled);
            // Only the case with three parts gets here, since the level screen opens after a won
            // level.
            if (run.Game.Gui.Shown(GuiManager.LevelComplete))
            {
                run.Game.Gui.TaptoContunue(); // as soon as the screen allows
            }
            run.Scene.Frames(1);
        }
        Assert.True(sphere.Enabled);
        Assert.True(run.Player.hareketEttirebilir);
        // No life was lost on the way, and the last check confirms that each ring had pieces in
        // place, so the ball did not simply find open gaps.
        Assert.Equal(3, run.Player.can);
        Assert.Equal(0, run.Player.checkpoint);
        Assert.All(run.Player.aktifCemberKontrol!.cemberler, r => Assert.Contains(r.parcalar, s => s.ActiveSelf));
    }

    [Fact]
    public void A_won_levels_box_opens_with_a_burst_and_is_gone_before_the_next_level_plays_on()
    {
        var run = new RunDriver(TestScenes.Game());
        run.FinishPart();
        run.FinishPart();
        run.UntilReady();
        // Taken during the third part, when the box is there, and held on to so that its end can
        // still be seen after the player has moved on.
        var box = run.Player.Kutu2!;
        var opening = box.GetComponent<KutuAcilis>()!;
        var lidHeight = opening.kapak!.Position.Y;
        run.FinishPart();
        var won = run.Scene.Time.Now;

        run.At(won, 0.6);
        Assert.True(opening.kapak.Position.Y > lidHeight + 3f, "the lid has not come off");
        Assert.Equal(1, opening.parlama!.PlayCount);
        // The box outlasts its opening and is gone by 4 s, after the next rings have come at 3 s.
        run.At(won, 1.5);
        Assert.False(box.IsDestroyed);
        run.At(won, 4.0);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void The_ball_hops_over_the_next_parts_rings_and_rolls_on_the_floor_between_checkpoints()
    {
        var run = new RunDriver(TestScenes.Game());
        var model = run.Player.Top!;
        run.UntilReady();
        // The model's resting height within the player; hops are measured from here.
        var floor = model.LocalPosition.Y;
        run.OpenRings();
        run.Tap();
        while (!run.Player.hareketEttirebilir)
        {
            // Must match exactly on every frame: between checkpoints of one part the ball does not
            // leave the floor.
            Assert.Equal(floor, model.LocalPosition.Y);
            run.Scene.Frames(1);
        }

        run.FinishPart();
        var start = run.Player.Transform.Position;
        var (highest, highestAt) = (floor, 0f);
        for (var i = 0; i < 600 && !run.Player.hareketEttirebilir; i++)
        {
            run.Scene.Frames(1);
            // Worked out anew on each frame, because the target changes when the next part
            // appears.
            var way = Vector3.Distance(start, run.Player.targetPos);
            // Share of the way covered: with 18 to go at the start and 9 left, it is 0.5. Should
            // the target still equal the start, 0 divided by 0 gives NaN, and the landing check
            // below is not entered.
            var done = 1 - Vector3.Distance(run.Player.Transform.Position, run.Player.targetPos) / way;
            if (model.LocalPosition.Y > highest)
            {
                (highest, highestAt) = (model.LocalPosition.Y, done);
            }
            if (done >= 1)
            {
                Assert.Equal(floor, model.LocalPosition.Y, 1e-4f); // down on the checkpoint as it lands
            }
            // The hop lifts only the model inside the player; the player's own position, which the
            // distances above are taken from, keeps Y at 0.
            Assert.Equal(0f, run.Player.Transform.Position.Y); // the run's ball stays on the track
        }
        // An arc of 2.4 over the walls, highest halfway, sampled a frame at a time.
        Assert.InRange(highest - floor, 2.2f, 2.4f + 1e-4f);
        // A frame may fall just beside the peak, so the top may be read up to 0.2 low and up to a
        // tenth of the way off the middle.
        Assert.InRange(highestAt, 0.4f, 0.6f);
    }
}
