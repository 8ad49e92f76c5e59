/*
 * Follows a mission through its life: drawn from its kind's table, stored, counted on arrivals,
 * shown in the panel and paid out in gems. The first tests work on bare Gorevler objects with a
 * fixed random source or a made-up settings store. The later ones run a whole scene, with
 * RunDriver tapping the ball onwards. The settings store links the steps: it holds the current
 * mission between spawns, and the part of a reward not yet landed, so a new game on the same store
 * can pay the rest. Times in the payout tests count from the moment CompleteOne returns.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;
using GorevType = Velorin.Game.Gorevler.GorevType;

namespace Velorin.Tests.Game;

/// <summary>The missions: how they are drawn, stored and counted, the panel's rows, and the paid-out reward.</summary>
public class MissionsTests
{
    /// <summary>Every draw gives the index <paramref name="a"/>; records the range asked for.</summary>
    private sealed class FixedRandom(int a) : Random
    {
        /// <summary>
        /// Keeps only the latest range asked for. The upper bound of Random.Next is exclusive, so
        /// (0, 9) means an index from 0 to 8.
        /// </summary>
        public (int Min, int Max) Asked { get; private set; }
        public override int Next(int minValue, int maxValue) { Asked = (minValue, maxValue); return a; }
    }

    /// <summary>
    /// The factory returns null for a number that names no kind, so this helper is meant for BOLUM
    /// and SKOR only.
    /// </summary>
    private static Gorevler Make(GorevType kind) => Gorevler.YeniGorevTuruAl(kind)!;

    /// <summary>
    /// No frame is run on this scene, so the checkpoint stays at the given value while a mission
    /// reads it.
    /// </summary>
    private static Player BarePlayer(byte checkpoint)
    {
        var p = TestScenes.Empty().CreateObject("Ball").AddComponent<Player>();
        p.checkpoint = checkpoint;
        return p;
    }

    /// <summary>A device whose first mission was drawn long ago and whose stored mission is this one.</summary>
    private static SettingsStore Stored(int kind, float progress, float max, int odul)
    {
        var s = new SettingsStore(null, new Log());
        // Without this flag the first spawn would take the device for a fresh one and draw a new
        // mission over the stored values.
        s.SetInt(Keys.GorevIlk, 1);
        s.SetInt(Keys.GorevType, kind);
        s.SetFloat(Keys.GorevProgress, progress);
        s.SetFloat(Keys.GorevMax, max);
        s.SetInt(Keys.GorevOdul, odul);
        return s;
    }

    /// <summary>
    /// A row destroyed in the current frame can still hang under its parent until the frame ends,
    /// so destroyed ones are left out before counting.
    /// </summary>
    private static List<GorevlerPrefab> Rows(GameScene g)
        => g.Player.gorevlerui!.GorevParent!.Children.Where(c => !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponent<GorevlerPrefab>()!).ToList();

    private static string RowText(GorevlerPrefab r) => r.GorevBilgi!.Text + " | " + r.Odul!.Text;

    // kind, drawn index, test mode, target, reward
    [Theory]
    [InlineData(GorevType.BOLUM, 0, false, 3, 1)]
    [InlineData(GorevType.BOLUM, 2, false, 7, 1)]
    [InlineData(GorevType.BOLUM, 3, false, 9, 2)]
    [InlineData(GorevType.BOLUM, 5, false, 15, 2)]
    [InlineData(GorevType.BOLUM, 6, false, 20, 4)]
    [InlineData(GorevType.BOLUM, 8, false, 30, 4)]
    [InlineData(GorevType.SKOR, 0, false, 50, 1)]
    [InlineData(GorevType.SKOR, 2, false, 150, 1)]
    [InlineData(GorevType.SKOR, 3, false, 200, 2)]
    [InlineData(GorevType.SKOR, 5, false, 300, 2)]
    [InlineData(GorevType.SKOR, 6, false, 350, 5)]
    [InlineData(GorevType.SKOR, 8, false, 500, 5)]
    [InlineData(GorevType.BOLUM, 8, true, 1, 10)]
    [InlineData(GorevType.SKOR, 0, true, 5, 10)]
    public void A_new_mission_takes_its_target_and_reward_from_its_kinds_table(GorevType kind, int a, bool test, float max, int odul)
    {
        var m = Make(kind);
        Assert.Equal((0f, 0f, 0), (m.progress, m.max, m.odul));
        m.TestOyun = test;
        // A leftover progress, to show that drawing a mission starts it again from 0.
        m.progress = 7;
        var source = new FixedRandom(a);
        m.GorevOlustur(new GameRandom(source));
        // Rewards step up at indexes 3 and 6: 1, 2, 4 for BOLUM and 1, 2, 5 for SKOR, and the
        // cases sit on both sides of each step. For example BOLUM gives target 7 and reward 1 at
        // index 2, but 9 and 2 at index 3. Test mode passes the table by, with a target of 1 or 5
        // and a reward of 10.
        Assert.Equal((0f, max, odul), (m.progress, m.max, m.odul));
        Assert.Equal(kind, m.GorevturuAl());
        if (!test)
        {
            Assert.Equal((0, 9), source.Asked);
        }
    }

    [Theory]
    [InlineData(0, typeof(BolumGorevi), "Complete episodes")]
    [InlineData(1, typeof(SkorGorevi), "Collect trophies")]
    [InlineData(2, null, null)]
    [InlineData(-1, null, null)]
    [InlineData(7, null, null)]
    public void Only_the_two_kinds_make_a_mission(int kind, Type? type, string? line)
    {
        // A cast from int to an enum accepts any number, so a bad stored kind gets as far as the
        // factory, which must answer with null and not throw.
        var m = Gorevler.YeniGorevTuruAl((GorevType)kind);
        Assert.Equal(type, m?.GetType());
        Assert.Equal(line, m?.GorevTanimiAl());
    }

    [Fact]
    public void Progress_and_target_are_stored_as_floats_and_a_load_never_brings_back_test_mode()
    {
        var s = new SettingsStore(null, new Log());
        var m = Make(GorevType.SKOR);
        (m.TestOyun, m.progress, m.max, m.odul) = (true, 36.5f, 100, 2);
        m.Gorevkaydet(s);

        Assert.Equal((36.5f, 100f, 2), (s.GetFloat(Keys.GorevProgress), s.GetFloat(Keys.GorevMax), s.GetInt(Keys.GorevOdul)));
        // The store is typed: the other kind's read of each key finds nothing.
        Assert.Equal((0, 0, 0f), (s.GetInt(Keys.GorevProgress), s.GetInt(Keys.GorevMax), s.GetFloat(Keys.GorevOdul)));
        // Gorevkaydet leaves the kind out, so whoever saves a mission has to store GorevType
        // separately, or the next load cannot tell which class to make.
        Assert.False(s.HasKey(Keys.GorevType));

        var back = Make(GorevType.SKOR);
        back.GorevCagir(s);
        // Test mode is not among the stored values, so the loaded mission has it off although the
        // saved one had it on.
        Assert.Equal((false, 36.5f, 100f, 2), (back.TestOyun, back.progress, back.max, back.odul));
        // The line shows whole numbers, 36 for a stored 36.5, while the mission itself keeps the
        // fraction.
        Assert.Equal("Collect trophies: 36 / 100", back.GorevSatiri());

        var empty = Make(GorevType.BOLUM);
        // Missing keys read as zero, so loading from an empty store gives a mission with no target
        // and no reward and does not fail.
        empty.GorevCagir(new SettingsStore(null, new Log()));
        Assert.Equal((0f, 0f, 0), (empty.progress, empty.max, empty.odul));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(6, 5, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    public void A_mission_is_complete_once_its_progress_reaches_its_target(float progress, float max, bool done)
    {
        var m = Make(GorevType.BOLUM);
        (m.progress, m.max) = (progress, max);
        // Reaching the target is not enough when both are 0: a mission not filled in yet, 0 of 0,
        // stays open, while 1 of 0 counts as done.
        Assert.Equal(done, m.Tamamlandi);
    }

    // kind, checkpoint reached, progress counted
    [Theory]
    [InlineData(GorevType.BOLUM, 0, 0)]
    [InlineData(GorevType.BOLUM, 1, 0)]
    [InlineData(GorevType.BOLUM, 4, 0)]
    [InlineData(GorevType.BOLUM, 5, 1)]
    [InlineData(GorevType.SKOR, 0, 0)]
    [InlineData(GorevType.SKOR, 1, 1)]
    [InlineData(GorevType.SKOR, 5, 1)]
    public void An_episode_counts_at_the_last_checkpoint_and_a_trophy_at_any_but_the_entry(GorevType kind, byte checkpoint, float counted)
    {
        var m = Make(kind);
        (m.progress, m.max) = (2, 10);
        var player = BarePlayer(checkpoint);
        m.Update(player);
        // Starting from 2, one update adds 1 or nothing. BOLUM gives 3 only at checkpoint 5 and
        // stays at 2 for checkpoint 4; SKOR gives 3 from checkpoint 1 on.
        Assert.Equal(2 + counted, m.progress);
        m.Calistir(player);
        // Calistir clears the progress whether or not the update before it counted anything.
        Assert.Equal(0, m.progress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_spawn_on_a_fresh_device_draws_stores_and_shows_the_first_mission(bool test)
    {
        var g = TestScenes.Game();
        // This has to be set before the first frame, because that frame makes the first spawn,
        // which draws the mission.
        g.Player.TestGorev = test;
        g.Scene.Frames(1);
        var s = g.Scene.Settings;

        Assert.Equal(1, s.GetInt(Keys.GorevIlk));
        Assert.True(g.Scene.Log.Contains("başlangıç"));
        var kind = s.GetInt(Keys.GorevType);
        Assert.InRange(kind, 0, 1);
        Assert.Equal(0f, s.GetFloat(Keys.GorevProgress));
        // A missing float also reads as 0, so the check above could pass with nothing saved;
        // HasKey shows that the zero was written.
        Assert.True(s.HasKey(Keys.GorevProgress));
        var m = Assert.Single(g.Player.missions);
        Assert.Equal((GorevType)kind, m.GorevturuAl());
        Assert.Equal(test, m.TestOyun);
        Assert.Equal((m.max, m.odul), (s.GetFloat(Keys.GorevMax), s.GetInt(Keys.GorevOdul)));
        if (test)
        {
            // Kind 0 is BOLUM with a test target of 1, kind 1 is SKOR with 5; both pay 10 in test
            // mode.
            Assert.Equal((kind == 0 ? 1f : 5f, 10), (m.max, m.odul));
        }
        var row = Assert.Single(Rows(g));
        Assert.Equal(m.GorevSatiri() + " | + " + m.odul, RowText(row));

        // Every later spawn takes the stored mission back, as it is.
        g.Player.RestartOyun();
        Assert.True(g.Scene.Log.Contains("sonraki"));
        var again = Assert.Single(g.Player.missions);
        Assert.NotSame(m, again);
        // The reloaded mission keeps the target and reward drawn in test mode, but its own test
        // flag is off, since that is not stored.
        Assert.Equal((m.GetType(), m.max, m.odul, false), (again.GetType(), again.max, again.odul, again.TestOyun));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_kind_that_names_no_mission_gets_a_fresh_mission_stored_and_shown(int kind)
    {
        // The device already had its first mission, so the spawn takes the load path, finds no
        // class for the kind and draws again. The stored progress of 3 must not leak into the new
        // mission.
        var g = TestScenes.Game(Stored(kind, 3, 50, 1));
        g.Scene.Frames(1);
        var s = g.Scene.Settings;

        var m = Assert.Single(g.Player.missions);
        Assert.NotNull(m);
        Assert.InRange(s.GetInt(Keys.GorevType), 0, 1);
        Assert.Equal((0f, m.max), (s.GetFloat(Keys.GorevProgress), s.GetFloat(Keys.GorevMax)));
        Assert.True(m.max > 0);
        Assert.Single(Rows(g));
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("mission kind"));
    }

    // progress, target, bar
    [Theory]
    [InlineData(36, 100, 0.36f)]
    [InlineData(5, 5, 1f)]
    [InlineData(0, 0, 1f)]
    [InlineData(3, 0, 1f)]
    public void A_row_shows_the_line_the_reward_and_the_share_done_and_a_target_of_0_as_full(float progress, float max, float bar)
    {
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        var m = Make(GorevType.SKOR);
        (m.progress, m.max, m.odul) = (progress, max, 5);
        // The row is made straight from the panel's prefab, so FillWithMission is tested without
        // the player's missions or the panel's own rows.
        var row = g.Scene.Instantiate(g.Player.gorevlerui!.gorevPrefab!.GameObject).GetComponent<GorevlerPrefab>()!;
        row.FillWithMission(m);
        Assert.Equal($"Collect trophies: {progress} / {max} | + 5", RowText(row));
        // The share is progress over target, 36 / 100 = 0.36. A target of 0 has to be caught
        // before the division, as 0 / 0 gives NaN; it shows a full bar.
        Assert.Equal(bar, row.slider!.Value, 4);
    }

    [Fact]
    public void The_panel_shows_at_most_two_rows_one_under_the_other_and_none_for_no_missions()
    {
        var g = TestScenes.Game();
        g.Scene.Frames(1);
        var ui = g.Player.gorevlerui!;
        // Three missions, one more than the panel shows; the first two in list order get the rows.
        g.Player.missions = [Make(GorevType.BOLUM), Make(GorevType.SKOR), Make(GorevType.BOLUM)];
        ui.Open();
        var rows = Rows(g);
        Assert.Equal(["Complete episodes: 0 / 0", "Collect trophies: 0 / 0"], rows.Select(r => r.GorevBilgi!.Text));
        // Rows stand 110 units apart, the first at 510 and the second at 620.
        Assert.Equal([new Vector3(540, 510, 0), new Vector3(540, 620, 0)], rows.Select(r => r.Transform.Position));

        // Within one frame (an arrival, then a completion): one row, then two again, each in its place.
        g.Player.missions = [Make(GorevType.SKOR)];
        ui.Open();
        g.Player.missions = [Make(GorevType.SKOR), Make(GorevType.BOLUM)];
        // No frame passes between these two calls, so the rows of the earlier one may still be
        // waiting for their removal. They must not push the new rows further down or be counted
        // with them.
        ui.Open();
        g.Scene.Frames(1);
        rows = Rows(g);
        Assert.Equal(["Collect trophies: 0 / 0", "Complete episodes: 0 / 0"], rows.Select(r => r.GorevBilgi!.Text));
        Assert.Equal([new Vector3(540, 510, 0), new Vector3(540, 620, 0)], rows.Select(r => r.Transform.Position));

        g.Player.missions = [];
        ui.Open();
        Assert.Empty(Rows(g));
    }

    [Fact]
    public void A_trophy_counts_on_arrival_past_the_entry_and_completion_shows_both_missions_until_the_next_arrival()
    {
        // A stored trophy mission at 3 of 5 that pays 3, so the second arrival past the entry
        // completes it.
        var run = new RunDriver(TestScenes.Game(Stored(1, 3, 5, 3)));
        run.Game.Gui.PlayButonuKontrol(false);
        var p = run.Player;
        var s = run.Scene.Settings;
        run.UntilReady();
        Assert.Equal(0, p.checkpoint);
        // Standing on the entry, checkpoint 0, has counted nothing: the stored progress is still
        // 3.
        Assert.Equal(3f, s.GetFloat(Keys.GorevProgress));
        run.OpenRings();

        run.Tap();
        run.UntilReady();
        // Progress is saved on each counted arrival, here 3 + 1 = 4, and not only at completion.
        Assert.Equal(4f, s.GetFloat(Keys.GorevProgress));
        Assert.Equal("Collect trophies: 4 / 5 | + 3", RowText(Assert.Single(Rows(run.Game))));
        Assert.False(p.GorevSuccessPanel!.ActiveSelf);

        run.Tap();
        run.UntilReady();
        Assert.True(p.GorevSuccessPanel.ActiveSelf);
        Assert.True(run.Scene.Log.Contains("GÖREV ALINDI ÖDÜL VERİLDİ YENİ GÖREV GETİRİLDİ!"));
        Assert.Equal(("+3", "Collect trophies: 5 / 5"), (p.Success_GemText!.Text, p.Success_GorevText!.Text));
        // The finished mission stays at index 0 for display and the new one joins at index 1. The
        // settings already hold the new mission, so from here the finished one lives only in
        // memory.
        Assert.Equal(2, p.missions.Count);
        var rows = Rows(run.Game);
        Assert.Equal(2, rows.Count);
        Assert.Equal("Collect trophies: 5 / 5 | + 3", RowText(rows[0]));
        Assert.Equal(p.missions[1].GorevSatiri(), rows[1].GorevBilgi!.Text);
        Assert.Equal(0f, p.missions[1].progress);
        Assert.Equal(p.missions[1].max, s.GetFloat(Keys.GorevMax));
        // A screen asking now still hears of the finished mission.
        p.Success_GorevText.Text = "";
        Assert.True(p.Gorev_Tamamlandimi());
        Assert.Equal("Collect trophies: 5 / 5", p.Success_GorevText.Text);

        // The card takes no touch: a tap on it moves the ball on.
        var card = p.GorevSuccessPanel.Transform.Position;
        // No control lies under the card, so the tap below falls through to the run as a normal
        // one.
        Assert.Null(run.Scene.Ui.ControlAt(new Vector2(card.X, card.Y))?.GameObject.Name);
        run.Tap(at: new Vector2(card.X, card.Y));
        run.UntilReady();
        Assert.Equal(3, p.checkpoint);
        // The third arrival drops the finished mission from the list, and the panel goes back to
        // one row.
        Assert.Single(p.missions);
        Assert.Single(Rows(run.Game));
    }

    /// <summary>Plays a stored trophy mission one short of its target to its completion; returns when it happened.</summary>
    private static double CompleteOne(RunDriver run)
    {
        // Relies on a trophy mission stored at 4 of 5, so that one tap is enough. The panel is
        // polled frame by frame, up to 120 frames, so the returned time lies within a frame of the
        // completion, which the timed checks depend on.
        run.UntilReady();
        run.OpenRings();
        run.Tap();
        for (var i = 0; i < 120 && !run.Player.GorevSuccessPanel!.ActiveSelf; i++)
        {
            run.Scene.Frames(1);
        }
        Assert.True(run.Player.GorevSuccessPanel!.ActiveSelf, "the mission did not complete");
        return run.Scene.Time.Now;
    }

    /// <summary>
    /// Flying gems are copies that bear the template's name, so the template itself and copies
    /// already destroyed are left out. The result is null when no gem is in flight.
    /// </summary>
    private static Transform? FlyingGem(Player p)
        => p.success_gem_parent!.Children.FirstOrDefault(c => c.GameObject.Name == p.success_gem!.GameObject.Name && c != p.success_gem && !c.GameObject.IsDestroyed);

    [Fact]
    public void The_reward_lands_one_gem_per_flight_each_flight_from_the_same_start()
    {
        var store = Stored(1, 4, 5, 3);
        store.SetInt(Keys.Elmas, 20);
        var g = TestScenes.Game(store);
        var ads = new FakeAds();
        g.Scene.Platform.Ads = ads;
        var run = new RunDriver(g);
        g.Gui.PlayButonuKontrol(false);
        var p = run.Player;
        var t0 = CompleteOne(run);
        Assert.False(ads.Banner);
        // At completion nothing is added to the balance yet: the 3 gems wait under ElmasBekleyen
        // until their flights land.
        Assert.Equal((20, 3), (store.GetInt(Keys.Elmas), store.GetInt(Keys.ElmasBekleyen)));

        // Just before the first flight, which starts 2 seconds after completion, so there is no
        // gem and the balance is unchanged.
        run.At(t0, 1.9);
        Assert.Null(FlyingGem(p));
        Assert.Equal(20, store.GetInt(Keys.Elmas));
        Assert.True(p.Success_GemText!.GameObject.ActiveSelf);

        // Each pass, sampled at the same moment of it, stands where the first did: near the start, not the target.
        var start = p.success_gem!.Position;
        var target = p.success_gem_target!.Position;
        var early = new List<Vector3>();
        for (var k = 0; k < 3; k++)
        {
            // Each flight lasts half a second. For k = 1 the samples fall at 2.55 and 2.95
            // seconds, shortly after the start and shortly before the landing of the second gem.
            run.At(t0, 2 + 0.5 * k + 0.05);
            var gem = FlyingGem(p)!;
            early.Add(gem.Position);
            Assert.True(Vector3.Distance(gem.Position, early[0]) < 12, $"pass {k} is at {gem.Position}, the first was at {early[0]}");
            // During pass k exactly k gems have landed, so the balance reads 20, 21 and then 22.
            Assert.Equal(20 + k, store.GetInt(Keys.Elmas));
            Assert.False(p.Success_GemText.GameObject.ActiveSelf);
            run.At(t0, 2 + 0.5 * k + 0.45);
            Assert.True(Vector3.Distance(gem.Position, target) < 12, $"pass {k} ends at {gem.Position}, not at {target}");
        }
        // Guards against a flight that begins halfway: the early sample must be less than half as
        // far from the start as from the target.
        Assert.True(Vector3.Distance(early[0], start) < Vector3.Distance(early[0], target) / 2);

        // The third flight ends at 2 + 3 × 0.5 = 3.5 seconds, so by now all of the reward is in,
        // 20 + 3 = 23, and nothing is pending.
        run.At(t0, 3.6);
        Assert.Equal((23, 0), (store.GetInt(Keys.Elmas), store.GetInt(Keys.ElmasBekleyen)));
        Assert.Equal("23", g.Gui.Elmas!.Text);
        Assert.False(p.GorevSuccessPanel!.ActiveSelf);
        Assert.True(p.Success_GemText.GameObject.ActiveSelf);
        Assert.Equal(0f, p.succes_slider!.Value);
        // One more frame lets the last gem's destruction take effect before looking for it.
        run.Scene.Frames(1);
        Assert.Null(FlyingGem(p));
        Assert.True(ads.Banner);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.6)]
    public void A_flight_cut_short_pays_the_whole_reward_at_the_next_start(double after)
    {
        var store = Stored(1, 4, 5, 4);
        store.SetInt(Keys.Elmas, 20);
        var run = new RunDriver(TestScenes.Game(store));
        var t0 = CompleteOne(run);
        // At 1.0 second no gem has landed. At 2.6 the first one has, at 2.5, and the other three
        // are still pending.
        run.At(t0, after);
        Assert.True(store.GetInt(Keys.Elmas) < 24);

        // The game closes here; the next one starts on the same store.
        var next = TestScenes.Game(store);
        next.Scene.Frames(1);
        // Start-up adds what is still pending and clears it. Landed and pending gems together make
        // 20 + 4 = 24 in both cases, so none is lost or paid twice.
        Assert.Equal((24, 0), (store.GetInt(Keys.Elmas), store.GetInt(Keys.ElmasBekleyen)));
        Assert.Equal(24, next.Player.elmas);
    }

    [Fact]
    public void A_second_completion_before_the_first_flight_pays_each_its_own_reward()
    {
        var store = Stored(1, 0, 5, 1);
        store.SetInt(Keys.Elmas, 20);
        var run = new RunDriver(TestScenes.Game(store));
        var p = run.Player;
        p.odul = 2;
        p.GorevSuccessControl();
        run.Scene.Seconds(1);
        // The second completion overwrites odul one second in, while the first reward still waits
        // for its flight at 2 seconds. The first must keep its own amount: 20 + 2 + 3 = 25, where
        // reading odul late would pay 3 twice and give 26.
        p.odul = 3;
        p.GorevSuccessControl();
        run.Scene.Seconds(5);
        Assert.Equal((25, 0), (store.GetInt(Keys.Elmas), store.GetInt(Keys.ElmasBekleyen)));
    }
}
