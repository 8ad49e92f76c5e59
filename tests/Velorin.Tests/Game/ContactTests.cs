/*
 * Checks what a hit on a ring segment does to the player and how the best score is kept. A driver
 * plays the run up to the wanted point, then the test calls the player's trigger handler directly
 * with a chosen volume, so no real collision is needed. The handler's immediate effects are read
 * at once, and the delayed ones after stepping the scene.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class ContactTests
{
    /// <summary>
    /// Picks the first part of the first ring in the player's current ring set, whatever state it
    /// is in; a set must be active.
    /// </summary>
    private static TriggerVolume ClosedSegment(Player p)
        => p.aktifCemberKontrol!.cemberler[0].parcalar[0].GetComponent<TriggerVolume>()!;

    [Fact]
    public void A_hit_costs_a_life_knocks_back_and_breaks_the_combo()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        run.OpenRings();
        run.Tap();
        run.UntilReady();
        run.Tap();
        run.Scene.Frames(2);
        Assert.Equal(2, run.Player.checkpoint);
        var seg = ClosedSegment(run.Player);
        // The rings were opened earlier, so the segment is switched on by hand; the hit then has
        // to switch it off again.
        seg.GameObject.SetActive(true);
        run.Player.OnTriggerEnter(seg);
        Assert.Equal(2, run.Player.can);
        Assert.Equal("2", run.Game.Gui.Can!.Text);
        Assert.Equal(1, run.Player.checkpoint);
        // A broken combo goes back to 1, not to 0.
        Assert.Equal(1, run.Player.comboSayac);
        Assert.False(run.Player.model!.Enabled);
        Assert.False(run.Player.sphere!.Enabled);
        Assert.False(seg.GameObject.ActiveSelf);
        run.Scene.Seconds(0.1f);
        Assert.True(run.Player.hareketEttirebilir);
        Assert.True(run.Player.model.Enabled);
        Assert.True(run.Player.sphere.Enabled);
        // The ball reappears at the checkpoint before the one it had reached, 1 instead of 2.
        Assert.Equal(run.Player.aktifCemberKontrol!.checkPoints[1].Position, run.Player.Transform.Position);
    }

    [Fact]
    public void Losing_the_last_life_ends_the_run_only_once_the_ball_is_back()
    {
        var run = new RunDriver(TestScenes.Game());
        run.UntilReady();
        run.Player.can = 1;
        run.Tap();
        // The hit comes straight after the tap, before the player is ready again.
        run.Player.OnTriggerEnter(ClosedSegment(run.Player));
        Assert.Equal(0, run.Player.checkpoint); // never below the first checkpoint
        Assert.Equal(0, run.Player.can);
        run.Scene.Frames(2);
        // Lives are already at 0, but the end of the run has to wait for the ball's return, which
        // is over after a further 0.1 s.
        Assert.False(run.Player.gui_kontrol);
        run.Scene.Seconds(0.1f);
        Assert.True(run.Player.gui_kontrol);
        Assert.Equal(0, run.Player.can);
    }

    [Fact]
    public void Other_volumes_are_ignored()
    {
        var run = new RunDriver(TestScenes.Game());
        var other = run.Scene.CreateObject("deco").AddComponent<TriggerVolume>();
        run.Player.OnTriggerEnter(other);
        Assert.Equal(3, run.Player.can);
    }

    [Theory]
    [InlineData(10, 5, true, 10)]
    [InlineData(5, 5, false, 5)] // equal is not a record
    [InlineData(4, 5, false, 5)]
    public void Best_score_check(int score, int best, bool record, int stored)
    {
        var run = new RunDriver(TestScenes.Game());
        // The record to beat comes from the settings, and only a strictly higher score replaces
        // it: 10 against 5 stores 10, 4 against 5 leaves 5.
        run.Scene.Settings.SetInt("YuksekSkor", best);
        run.Player.skor = score;
        run.Player.SkorKontrol();
        Assert.Equal(record, run.Player.YeniRekor);
        Assert.Equal(stored, run.Scene.Settings.GetInt("YuksekSkor"));
    }
}
