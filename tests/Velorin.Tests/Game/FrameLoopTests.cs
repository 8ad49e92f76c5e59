/*
 * Plays the run frame by frame through RunDriver and checks taps, scoring, the step from part to
 * part and level to level, floor tiles, restarts and the roll of the ball. UntilReady waits until
 * the ball accepts a tap, OpenRings clears its way, and Tap sends it to the next checkpoint;
 * ClearPart and FinishPart play a whole part. Much of the game's work is delayed, such as new
 * rings and the level screen. The tests therefore either run the clock past it or stop while it is
 * pending and interfere.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class FrameLoopTests
{
    [Fact]
    public void Only_a_fresh_first_touch_of_a_ready_ball_moves_it()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        Assert.Equal(0, run.Player.skor); // arriving on checkpoint 0 scores nothing
        run.Tap(phase: TouchPhase.Moved);
        Assert.Equal(0, run.Player.checkpoint);
        // The new touch belongs to finger 1, while finger 0 is only resting. Just the first finger
        // is looked at, so nothing moves.
        run.Tap(finger: 0, phase: TouchPhase.Stationary, more: new Touch(1, TouchPhase.Began, new Vector2(540, 1000)));
        Assert.Equal(0, run.Player.checkpoint); // a second finger is ignored
        run.Tap();
        Assert.Equal(1, run.Player.checkpoint);
        // A tap on the way is dropped and not saved up: the checkpoint stays at 1.
        run.Tap(); // while travelling
        Assert.Equal(1, run.Player.checkpoint);
        Assert.False(run.Game.Gui.OynamakIcinDokun!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_over_a_control_does_not_move_the_ball()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        var canvas = run.Scene.Objects.First(o => o.GetComponent<Canvas>() != null);
        var b = UiKit.Button(run.Scene, canvas.Transform, "Test Button", new(540, 1000, 300, 120), "X", UiKit.Accent);
        run.Tap(at: new Vector2(540, 1000));
        Assert.Equal(0, run.Player.checkpoint);
        // The same point is tapped again with the button hidden, which shows that the control, and
        // not the position, had blocked the first tap.
        b.GameObject.SetActive(false);
        run.Tap(at: new Vector2(540, 1000));
        Assert.Equal(1, run.Player.checkpoint);
    }

    [Fact]
    public void Clean_passes_within_three_seconds_build_the_combo_and_a_pause_ends_it()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        run.OpenRings();
        for (var i = 0; i < 4; i++)
        {
            run.Tap();
            run.UntilReady();
        }
        // Each pass pays the combo as it stands and then raises it, so four passes pay 10 and
        // leave the counter at 5.
        Assert.Equal(1 + 2 + 3 + 4, run.Player.skor);
        Assert.Equal("Combo x5", run.Player.comboText!.Text);
        Assert.True(run.Player.comboObje!.ActiveSelf);
        // Just over the three seconds allowed between passes; the counter falls back to 1, so the
        // next pass pays 1 and the score becomes 11.
        run.Scene.Seconds(3.1f);
        Assert.Equal(1, run.Player.comboSayac);
        Assert.False(run.Player.comboObje.ActiveSelf);
        run.Tap();
        run.UntilReady();
        Assert.Equal(10 + 1, run.Player.skor);
    }

    [Fact]
    public void Five_quick_passes_score_fifteen_and_end_the_part()
    {
        var run = new RunDriver(TestScenes.Game());
        var first = run.Player.aktifCemberKontrol;
        run.ClearPart();
        // The fifth pass adds 5 to the 10 of the first four and is the one that ends the part.
        Assert.Equal(15, run.Player.skor);
        Assert.Equal(1, run.Player.geciciZorluk);
        Assert.Equal(1, run.Scene.Settings.GetInt("targetpos_fix"));
        // The next rings come a moment after the part ends and the old ones go later still, so the
        // wait has to cover both. The new set lies 18 further along the track.
        run.Scene.Seconds(0.5f);
        Assert.NotSame(first, run.Player.aktifCemberKontrol);
        Assert.False(first!.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, 18), run.Player.aktifCemberKontrol!.Transform.Position);
        Assert.All(run.Player.Bolumler_slider.Take(1), s => Assert.Equal(1f, s.FillAmount));
    }

    [Fact]
    public void A_won_level_pays_three_to_five_gems_wraps_after_the_last_and_opens_the_box()
    {
        // With only one level the last is also the first, so the win must store 0 again and not 1.
        const string oneLevel = "<L><LevelKontrol><Level_0><ObjeGizle_0>4</ObjeGizle_0></Level_0></LevelKontrol></L>";
        var run = new RunDriver(TestScenes.Game(levels: oneLevel));
        for (var part = 0; part < 3; part++)
        {
            // The box is there only while the third part is being played, so it is checked before
            // each part is cleared.
            Assert.Equal(part == 2, run.Player.Kutu2 != null && !run.Player.Kutu2.IsDestroyed);
            run.ClearPart();
            run.Scene.Seconds(part == 2 ? 0.2f : 0.3f);
        }
        var gems = run.Scene.Settings.GetInt("Elmas");
        Assert.InRange(gems, 3, 5);
        Assert.Equal("+" + gems, run.Game.Gui.bossLevel_text!.Text);
        Assert.Equal(0, run.Scene.Settings.GetInt("level"));
        Assert.Equal(3, run.Scene.Settings.GetInt("targetpos_fix"));
        Assert.Contains("baslat", run.Player.kutuAnimator!.Fired);
        Assert.Contains(run.Scene.Log.Lines, l => l.Text == "Zorluk eşit");
        // Runs past the point where the next level's first part appears, which sets the part back
        // to 0 and the label to "1".
        run.Scene.Seconds(3.5f);
        Assert.Equal(0, run.Player.geciciZorluk);
        Assert.Equal("1", run.Game.Gui.level_text!.Text);
    }

    [Fact]
    public void Floor_tiles_leapfrog_one_per_part_played_and_a_restart_moves_none()
    {
        var run = new RunDriver(TestScenes.Game());
        var tiles = run.Player.zeminler;
        Assert.Equal(5, tiles.Count);
        float[] Z() => [.. tiles.Select(t => t.Position.Z)];
        // The first spawn has moved tile 0; each part after it moves the next, 1, 2, 3, 4, then 0 again.
        Assert.Equal(0, run.Player.arkadakiZemin);
        var before = Z();
        for (var part = 1; part <= 6; part++)
        {
            if (part == 2)
            {
                run.UntilReady();
                run.Tap();
                run.Player.RestartOyun();
                run.Scene.Seconds(0.5f);
                // The restart replays the same part, so every tile must still be where the last
                // finished part left it.
                Assert.Equal(before, Z());
            }
            run.FinishPart();
            // The part number is back at 0 only after a third part, which means a won level; its
            // screen needs about 2.5 s to open before it can be tapped away.
            if (run.Player.geciciZorluk == 0)
            {
                run.Scene.Seconds(2.6f); // a won level: on from its screen

                run.Game.Gui.TaptoContunue();
            }
            run.UntilReady();
            // Tile 0 moved at the first spawn, so part 1 moves tile 1, part 5 moves tile 0 and
            // part 6 tile 1 again. The tile jumps 90, five parts of 18, which carries it from the
            // back of the row to the front.
            var moved = part % 5;
            var now = Z();
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(before[i] + (i == moved ? 90 : 0), now[i], 3);
            }
            before = now;
        }
    }

    [Fact]
    public void A_restart_during_the_level_end_pause_leaves_one_ring_set_and_no_level_screen()
    {
        var run = new RunDriver(TestScenes.Game());
        run.ClearPart();
        run.Scene.Seconds(0.3f);
        run.ClearPart();
        run.Scene.Seconds(0.3f);
        run.UntilReady();
        run.OpenRings();
        while (!run.Player.kutuBekliyor)
        {
            run.Tap();
            run.Scene.Frames(20);
        }
        // Proves that the level's end is still pending; otherwise the restart would come too late
        // to test anything.
        Assert.True(run.Player.IsInvoking(nameof(Player.CompleteLevelControl)));
        run.Game.Gui.PauseKontrol();
        run.Game.Gui.RestartKontrol();
        // Longer than the whole level end, so a delayed call that survived the restart would have
        // brought up a second ring set or the level screen by now.
        run.Scene.Seconds(4f);
        var sets = run.Scene.Objects.Count(o => o.GetComponent<CemberKontrol>() != null && o.ActiveInHierarchy);
        Assert.Equal(1, sets);
        Assert.False(run.Game.Gui.Paneller[GuiManager.LevelComplete].ActiveSelf);
        Assert.True(run.Game.Gui.Paneller[GuiManager.Game].ActiveSelf);
    }

    [Fact]
    public void A_restart_while_the_next_part_is_pending_still_moves_its_floor_tile()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        run.OpenRings();
        while (!run.Player.kutuBekliyor)
        {
            if (run.Player.hareketEttirebilir)
            {
                run.Tap();
            }
            // One frame at a time, so the loop stops as soon as the part ends, before the short
            // delay of SpawnLevel has run out.
            run.Scene.Frames(1);
        }
        Assert.True(run.Player.IsInvoking(nameof(Player.SpawnLevel)));
        Assert.Equal(0, run.Player.arkadakiZemin);
        run.Player.RestartOyun();
        run.Scene.Seconds(0.5f);
        // The restart takes over the spawn that was pending: the tile moves on once, and only one
        // ring set appears.
        Assert.Equal(1, run.Player.arkadakiZemin);
        Assert.Single(run.Scene.Objects, o => o.GetComponent<CemberKontrol>() != null && o.ActiveInHierarchy);
    }

    // skin in use, time scale, roll axis (x or z)
    [Theory]
    [InlineData(0, 1f, 'x')]
    [InlineData(10, 1f, 'x')]
    [InlineData(11, 1f, 'z')]
    [InlineData(15, 1f, 'z')]
    [InlineData(16, 1f, 'x')]
    [InlineData(12, 0.5f, 'z')]
    [InlineData(3, 0.5f, 'x')]
    public void The_ball_rolls_on_scaled_time_about_the_axis_its_skin_is_painted_for(int skin, float timeScale, char axis)
    {
        var g = TestScenes.Game();
        g.Scene.Settings.SetInt("TopKullanimda", skin);
        var run = new RunDriver(g);
        run.UntilReady();
        run.OpenRings();
        var top = run.Player.Top!;
        var before = top.LocalRotation;
        var from = run.Player.Transform.Position;
        run.Scene.Time.TimeScale = timeScale;

        run.Tap(); // the tap's own frame is the first step of the roll

        // One frame of scaled time: at a scale of 0.5 both the way covered and the turn must be
        // halved.
        var dt = TestScenes.Frame * timeScale;
        var speed = run.Player.hareketHizi;
        Assert.Equal(speed * dt, Vector3.Distance(from, run.Player.Transform.Position), 1e-4f);
        // About the model's own axis: x the painted way back, z forward.
        var turn = Quaternion.Inverse(before) * top.LocalRotation;
        // The ball turns 140 degrees for each unit it travels, so a step of 0.1 gives 14 degrees.
        var degrees = 140f * speed * dt;
        var want = axis == 'z'
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(want, turn)) > 0.99999f, $"turned {turn}, want {want}");
    }
}
