/*
 * Drives the game-over and level-complete screens of a fully built scene, mostly with a fake ad
 * source whose video readiness and reward the test controls. A test gets its scene from Game, sets
 * RewardedReady, reaches a screen through LoseRun or CompleteLevel, calls a button's handler and
 * then lets Earn deliver the reward. Readiness is set before the screen opens, because the offers
 * on it depend on that flag. Results are read from the panels, the settings store, the exact log
 * lines and the fake's call counts. The last two tests put DesktopAds in the fake's place, so
 * there the reward or the closing card comes with game time instead of an Earn call.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>The game-over screen with its continue and skip offers, and the level-complete screen with watch-and-earn.</summary>
public class EndScreenTests
{
    /// <summary>
    /// Puts the fake in place before the first frame runs, so the test can count requests from that
    /// frame on. Passing a store in lets two scenes share one set of saved values, which is how a
    /// restart of the game is played out.
    /// </summary>
    private static (GameScene G, FakeAds Ads) Game(int levels = 12, SettingsStore? store = null)
    {
        // Level elements count from 0, so levels = 2 gives Level_0 and Level_1, both empty. The
        // wrap-around cases rely on this count.
        var xml = "<Root><LevelKontrol>" + string.Concat(Enumerable.Range(0, levels).Select(i => $"<Level_{i}/>")) + "</LevelKontrol></Root>";
        var g = TestScenes.Game(store, levels: xml);
        var ads = new FakeAds();
        g.Scene.Platform.Ads = ads;
        g.Scene.Frames(1);
        return (g, ads);
    }

    /// <summary>Plays until the run is lost, through the frame loop, as a player out of lives would.</summary>
    private static void LoseRun(GameScene g)
    {
        // Starts play first and only then takes the lives, so the loss is found by the frame loop
        // and not by calling the game-over handler directly.
        g.Gui.PlayButonuKontrol(false);
        g.Player.can = 0;
        // The panel is checked before each step, so the loop stops on the frame that shows it. The
        // cap of 300 turns a run that never ends into a failed assertion instead of a hang.
        for (var i = 0; i < 300 && !g.Gui.Shown(GuiManager.GameOver); i++)
        {
            g.Scene.Frames(1);
        }
        Assert.True(g.Gui.Shown(GuiManager.GameOver));
    }

    /// <summary>
    /// Compares the whole line, so a search for "Skip Level Kontrol: 1" does not count a line
    /// ending in 10.
    /// </summary>
    private static int LinesOf(GameScene g, string text) => g.Scene.Log.Lines.Count(l => l.Text == text);

    /// <summary>
    /// A null object counts as not active, and so does an enabled object under a hidden parent. A
    /// check that this is false therefore also passes when the object was never built.
    /// </summary>
    private static bool Active(GameObject? o) => o?.ActiveInHierarchy == true;

    [Theory]
    [InlineData(true, "No, thanks", 0)]
    [InlineData(false, "Main Menu", 1)]
    public void Game_over_offers_the_continue_only_with_a_ready_video(bool ready, string menuCaption, int requests)
    {
        var (g, ads) = Game();
        ads.RewardedReady = ready;
        LoseRun(g);
        Assert.Equal(ready, g.Gui.revardedButon!.Interactable);
        Assert.Equal(ready, Active(g.Gui.RevardedButon_arkaplan));
        Assert.Equal(menuCaption, g.Gui.main_mainMenuButton!.Caption!.Text);
        // A missing video is asked for once as the screen opens; with one ready there is nothing
        // to ask for, hence 1 and 0 in the cases.
        Assert.Equal(requests, ads.Count("RequestRewarded"));
        Assert.False(Active(g.Player.SkipLevelbuton)); // never on the first lost run
        Assert.Equal(1, LinesOf(g, "Skip Level Kontrol: 1"));

        g.Gui.RevardedReklamGoster();
        // The handler is called even where the button is not interactable: without a video it logs
        // the error and shows nothing, with one it shows the video and logs nothing. One of the
        // two counts is 1 and the other 0 in both cases.
        Assert.Equal(ready ? 0 : 1, LinesOf(g, "Reklam Hata!"));
        Assert.Equal(ready ? 1 : 0, ads.Count("ShowRewarded"));
    }

    [Fact]
    public void The_skip_is_offered_from_the_second_lost_run_while_a_video_is_ready()
    {
        var (g, ads) = Game();
        var shownAt = new List<bool>();
        foreach (var ready in new[] { true, true, false, true })
        {
            ads.RewardedReady = ready;
            LoseRun(g);
            shownAt.Add(Active(g.Player.SkipLevelbuton));
            // Leaves the game-over screen, so that the next pass of the loop plays and loses a new
            // run.
            g.Gui.GameOverButon();
        }
        // Run 1 raises the count to 1, which is too early. Run 2 raises it to 2 and the offer
        // shows, run 3 has no video, and run 4 offers again. The count stops at 2, so its log line
        // appears once while the button's own line appears twice, for runs 2 and 4.
        Assert.Equal([false, true, false, true], shownAt);
        Assert.Equal(1, LinesOf(g, "Skip Level Kontrol: 1"));
        Assert.Equal(1, LinesOf(g, "Skip Level Kontrol: 2"));
        Assert.Equal(2, LinesOf(g, "Skip Butonu Aktif!"));
        Assert.Equal(2, g.Player.skiplevel);
    }

    // 0-based level lost on, levels in the file, level skipped to
    [Theory]
    [InlineData(4, 12, 5)]
    [InlineData(11, 12, 0)]
    [InlineData(0, 1, 0)]
    public void The_skip_reward_moves_on_one_level_and_wraps_after_the_last(int level, int levels, int next)
    {
        var (g, ads) = Game(levels);
        g.Scene.Settings.SetInt(Keys.Level, level);
        // The scene is already running, so the player's own copy of the level is set along with
        // the stored one.
        g.Player.level = level;
        ads.RewardedReady = true;
        LoseRun(g);
        g.Gui.GameOverButon();
        ads.RewardedReady = true;
        // The skip needs a second lost run, so one loss and a return come first.
        LoseRun(g);
        Assert.True(Active(g.Player.SkipLevelbuton));

        g.Player.SkipLevelRevive();
        Assert.Equal(level, g.Player.level); // nothing before the reward
        ads.Earn();
        // The result is (level + 1) modulo the number of levels: 4 of 12 gives 5, 11 of 12 gives
        // 0. With a single level, 0 leads back to 0, so that case is told from "nothing happened"
        // only by the resets checked below.
        Assert.Equal(next, g.Player.level);
        Assert.Equal(next, g.Scene.Settings.GetInt(Keys.Level));
        // Levels are stored from 0 and shown from 1: a stored 5 reads "6" here and "LEVEL 6" on
        // the game-over screen.
        Assert.Equal((next + 1).ToString(CultureInfo.InvariantCulture), g.Gui.level_text!.Text);
        Assert.Equal("LEVEL " + (next + 1).ToString(CultureInfo.InvariantCulture), g.Gui.gameover_level!.Text);
        // The count of lost runs starts over, so the next skip has to be reached by losing again.
        Assert.Equal(0, g.Player.skiplevel);
        Assert.Equal(0, g.Player.geciciZorluk);
        Assert.False(Active(g.Player.SkipLevelbuton));
        Assert.True(g.Gui.Shown(GuiManager.GameOver));
        Assert.True(g.Player.gui_kontrol);
        // The skip used the ready video: the continue offer goes until the next one, and the way back reads so.
        Assert.False(g.Gui.revardedButon!.Interactable || Active(g.Gui.RevardedButon_arkaplan));
        Assert.Equal("Main Menu", g.Gui.main_mainMenuButton!.Caption!.Text);

        // Without a ready video the skip does nothing at all.
        g.Player.SkipLevelRevive();
        // Still the one showing from the first call; the second call adds none.
        Assert.Equal(1, ads.Count("ShowRewarded"));
    }

    [Fact]
    public void Continue_keeps_level_part_and_checkpoint_with_three_lives_and_the_popup_lasts_four_seconds_from_the_last_continue()
    {
        var (g, ads) = Game();
        var run = new RunDriver(g);
        g.Gui.PlayButonuKontrol(false);
        // Goes beyond the first part and taps once more, so that a run that is kept can be told
        // from one started afresh.
        run.ClearPart(); // into part 2
        run.UntilReady();
        run.Tap();
        run.UntilReady();
        var (part, checkpoint, position) = (g.Player.geciciZorluk, g.Player.checkpoint, g.Player.Transform.Position);
        // A score above zero is needed to see that losing clears it and that the continue does not
        // bring it back.
        g.Player.skor = 40;
        ads.RewardedReady = true;
        LoseRun(g);
        Assert.Equal(0, g.Player.skor);

        Time(g).TimeScale = 0.5f; // whatever it was, the reward plays on at full speed
        g.Gui.RevardedReklamGoster();
        Assert.Equal(0, g.Player.can); // nothing before the reward
        ads.Earn();
        Assert.Equal(3, g.Player.can);
        Assert.Equal(0, g.Player.skor);
        Assert.Equal((part, checkpoint, position), (g.Player.geciciZorluk, g.Player.checkpoint, g.Player.Transform.Position));
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.False(g.Player.gui_kontrol);
        Assert.Equal(1f, Time(g).TimeScale);
        Assert.True(ads.Banner);
        Assert.Equal("+3 Health Win!", g.Gui.UstPanelPopupText!.Text);
        Assert.True(Active(g.Gui.ustPanelPopup));
        Assert.True(Active(g.Gui.LevelSistemicompleted));

        var first = g.Scene.Time.Now;
        // The second continue comes at least 2 s after the first, so its popup ends no sooner than
        // 6 s after the first. At 4.5 s the first one's four seconds are over, and only a
        // restarted timer keeps the popup up.
        g.Scene.Seconds(2f);
        g.Player.can = 0;
        ads.RewardedReady = true;
        LoseRun(g);
        g.Gui.RevardedReklamGoster();
        ads.Earn();
        var second = g.Scene.Time.Now;
        run.At(first, 4.5);
        Assert.True(Active(g.Gui.ustPanelPopup)); // the second continue started the four seconds again
        // Measured from the second continue, just past its four seconds; the text falls back to
        // "-" as the popup goes.
        run.At(second, 4.05);
        Assert.False(Active(g.Gui.ustPanelPopup));
        Assert.Equal("-", g.Gui.UstPanelPopupText.Text);
    }

    private static GameTime Time(GameScene g) => g.Scene.Time;

    [Fact]
    public void Level_complete_shows_the_stored_gems_the_record_and_the_watch_and_earn_offer()
    {
        // The score is written with a group separator, so "1,500" holds only under a fixed
        // culture; the previous one comes back when the test ends.
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo("en-US"));
        var (g, ads) = Game();
        g.Scene.Settings.SetInt(Keys.Elmas, 44);
        g.Scene.Settings.SetInt(Keys.YuksekSkor, 1000);
        g.Scene.Settings.SetInt(Keys.RateKontrol, 1); // rated, so level 3 offers the free gems
        // A win moves the 0-based level on before this screen opens. A value of 3 thus means that
        // the level with index 2 was won, and it reads "Level 3" without adding one.
        g.Player.level = 3;
        // Beats the stored record of 1000, so the record line must show the new score, and the
        // score takes the record colour.
        g.Player.skor = 1500;
        ads.RewardedReady = true;
        g.Gui.CompleteLevel(false, 0);
        Assert.Equal("Level 3\nCompleted", g.Gui.levelCompleteText!.Text);
        Assert.Equal("44", g.Gui.levelComplete_gemvalue!.Text);
        Assert.Equal("1,500", g.Gui.levelCompleteYuksekSkor!.Text);
        Assert.Equal(GuiManager.RecordColor, g.Gui.levelCompleteSuankiSkor!.Color);
        Assert.True(Active(g.Gui.levelCompeteNewRecord));
        Assert.Equal([false, false, true], g.Gui.LevelCompleteSistemler.Select(s => s.ActiveSelf));
        Assert.True(Active(g.Gui.reklambuton!.GameObject) && g.Gui.reklambuton.Interactable);

        // The next won level without a record, and no video ready: the offer hides and asks for one.
        ads.RewardedReady = false;
        g.Gui.TaptoContunue();
        g.Player.level = 14; // no ball unlocks at 14
        g.Gui.CompleteLevel(false, 0);
        Assert.Equal(Color.White, g.Gui.levelCompleteSuankiSkor.Color);
        Assert.False(Active(g.Gui.levelCompeteNewRecord));
        // Only the button goes; the watch-and-earn section around it stays on, as the next check
        // shows.
        Assert.False(Active(g.Gui.reklambuton.GameObject));
        Assert.True(g.Gui.LevelCompleteSistemler[GuiManager.WatchEarnSection].ActiveSelf);
        Assert.Equal(1, ads.Count("RequestRewarded"));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    public void Continuing_after_a_level_gives_three_lives(int lives, int after)
    {
        var (g, _) = Game();
        g.Gui.CompleteLevel(false, 0);
        // Set after the screen opened, so the refill can come only from the continue. Three is the
        // value set, not an amount added: 3 lives stay 3 and do not become 6.
        g.Player.can = lives;
        g.Gui.TaptoContunue();
        Assert.Equal(after, g.Player.can);
    }

    /// <summary>Watches a video on the level-complete panel (or the shop) and claims it; returns the flying gem.</summary>
    private static Transform Claim(GameScene g, FakeAds ads, bool onShop)
    {
        ads.RewardedReady = true;
        if (onShop)
        {
            g.Gui.TopSecmeAc();
        }
        else
        {
            g.Gui.CompleteLevel(false, 0);
        }
        ads.RewardedReady = true;
        g.Gui.TopSecRevardedReklamGoster();
        ads.Earn();
        Assert.True(Active(g.Gui.WatchEarnPanel));
        Assert.False(Active(g.Gui.reklambutonui));
        // The video was the ready one: no offer stays pressable for nothing.
        Assert.False(g.Gui.reklambuton!.GameObject.ActiveSelf || g.Gui.TopSecRevardedButon!.GameObject.ActiveSelf);
        // The reward opened the card but moved no gem; the claim starts the flight, and one frame
        // later the gem is looked up. Single also proves that exactly one active gem is in the
        // air.
        g.Gui.WatchEarnClaim();
        g.Scene.Frames(1);
        return g.Gui.gem_parent!.Children.Single(c => c.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_claim_flies_five_gems_one_per_half_second_onto_the_counter_in_sight(bool onShop)
    {
        var (g, ads) = Game();
        g.Scene.Settings.SetInt(Keys.Elmas, 20);
        // The balance was written straight to the store, so the counters on screen have to be
        // refreshed before the flight starts from "20".
        g.Player.ui_update();
        var gem = Claim(g, ads, onShop);
        // Each screen has its own counter and landing point; the shop uses the one on the top
        // panel.
        var counter = onShop ? g.Gui.ustPanelElmas! : g.Gui.levelComplete_gemvalue!;
        var target = (onShop ? g.Gui.gem_target! : g.Gui.levelComplate_gemTarget!).Position;
        Assert.True(Active(g.Gui.WatchEarnAnimationPanel));
        Assert.True(g.Scene.Ui.OverlayShown); // the screens take no taps while the gems fly

        var seen = new List<string>();
        var restarts = 0;
        var last = Vector3.Distance(gem.Position, target);
        for (var i = 0; i < 200 && !gem.GameObject.IsDestroyed; i++)
        {
            g.Scene.Frames(1);
            // Notes the text only when it changes, so the list ends up as the start value plus one
            // entry for each landing.
            if (seen.Count == 0 || seen[^1] != counter.Text)
            {
                seen.Add(counter.Text);
            }
            // The last landing destroys the gem within the frame, so there is no position left to
            // measure.
            if (gem.GameObject.IsDestroyed)
            {
                break;
            }
            var d = Vector3.Distance(gem.Position, target);
            // A gem on its way only gets closer, so a distance that grows by more than 1 marks a
            // jump back to the start. Five passes have four such jumps, as the first has none
            // before it.
            restarts += d > last + 1 ? 1 : 0; // each pass starts again from the claim card
            last = d;
        }
        Assert.Equal(4, restarts);
        Assert.Equal(["20", "21", "22", "23", "24", "25"], seen);
        Assert.Equal(25, g.Scene.Settings.GetInt(Keys.Elmas));
        Assert.False(Active(g.Gui.WatchEarnPanel));
        Assert.False(Active(g.Gui.WatchEarnAnimationPanel));
        Assert.DoesNotContain(g.Gui.gem_parent!.Children, c => c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed);
    }

    [Fact]
    public void Gems_that_change_during_a_flight_are_kept_and_each_landing_adds_one()
    {
        var (g, ads) = Game();
        g.Scene.Settings.SetInt(Keys.Elmas, 100);
        Claim(g, ads, onShop: true);
        // Gems land every half second: one by 0.75 s, two by 1.25 s, and all five well before the
        // last wait ends.
        g.Scene.Seconds(0.75f); // one gem landed
        Gems.Add(g.Scene.Settings, -30); // a purchase meanwhile
        g.Scene.Seconds(0.5f);
        Gems.Add(g.Scene.Settings, 4); // a mission payout meanwhile
        g.Scene.Seconds(2f);
        // Comes to 79. A flight that wrote back the starting balance plus its landed gems would
        // end at 105 and lose both changes made on the way.
        Assert.Equal(100 + 5 - 30 + 4, g.Scene.Settings.GetInt(Keys.Elmas));
    }

    // seconds after the reward before the game is closed (null: never claimed)
    [Theory]
    [InlineData(null)]
    [InlineData(1.2f)]
    public void Gems_earned_reach_the_balance_even_when_the_game_closes_before_they_have_all_landed(float? claimedFor)
    {
        // The store outlives the scene, so whatever the first game saved is all that the second
        // one starts with.
        var store = new SettingsStore(null, new Log());
        var (g, ads) = Game(store: store);
        store.SetInt(Keys.Elmas, 7);
        ads.RewardedReady = true;
        g.Gui.TopSecmeAc();
        g.Gui.TopSecRevardedReklamGoster();
        ads.Earn();
        // The null case skips the claim, leaving all five gems unpaid when the first scene is
        // dropped.
        if (claimedFor is { } seconds)
        {
            g.Gui.WatchEarnClaim();
            g.Scene.Seconds(seconds);
            Assert.InRange(store.GetInt(Keys.Elmas), 8, 11); // part of the flight landed
        }

        // The next start, on the same store.
        var (_, _) = Game(store: store);
        // 7 + 5 in both cases: whatever had not landed is paid on the next start. The pending
        // amount is then 0, so a further start has nothing left to pay twice.
        Assert.Equal(12, store.GetInt(Keys.Elmas));
        Assert.Equal(0, store.GetInt(Keys.ElmasBekleyen));
    }

    [Fact]
    public void Watch_and_earn_without_a_ready_video_pays_nothing()
    {
        var (g, ads) = Game();
        g.Gui.TopSecRevardedReklamGoster();
        Assert.Equal(1, LinesOf(g, "Reklam Hata!"));
        Assert.Equal(0, ads.Count("ShowRewarded"));
        Assert.False(Active(g.Gui.WatchEarnPanel));
    }

    /// <summary>
    /// Plain int arithmetic would wrap the first case to a large negative balance and the second to
    /// a large positive one. The sum stays at the limit instead, and the returned value matches the
    /// stored one.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(10, 3, 13)]
    public void Additions_to_the_balance_saturate(int balance, int add, int expected)
    {
        var store = new SettingsStore(null, new Log());
        store.SetInt(Keys.Elmas, balance);
        Assert.Equal(expected, Gems.Add(store, add));
        Assert.Equal(expected, store.GetInt(Keys.Elmas));
    }

    [Fact]
    public void The_desktop_video_pays_the_continue_once_through_the_main_thread_queue()
    {
        var g = TestScenes.Game();
        var ads = new Velorin.Ads.DesktopAds(g.Scene);
        g.Scene.Platform.Ads = ads;
        g.Scene.Frames(1);
        // Has to come before the run is lost, or the game-over screen would open without the
        // continue offer.
        ads.Model.ForceRewardedReady(true);
        LoseRun(g);
        g.Gui.RevardedReklamGoster();
        Assert.True(ads.CardShowing);

        // Stops a tenth of a second short of the reward, then steps 0.2 s across it, so both sides
        // of the moment are checked.
        g.Scene.Seconds((float)Velorin.Ads.AdsModel.RewardSeconds - 0.1f);
        Assert.Equal(0, g.Player.can);
        g.Scene.Seconds(0.2f);
        Assert.Equal(3, g.Player.can);
        Assert.True(g.Gui.Shown(GuiManager.Game));

        // Lives are lowered to 1 so that a second payment would show up as 3.
        g.Player.can = 1;
        g.Scene.Seconds(10f);
        Assert.Equal(1, g.Player.can); // one video, one reward
    }

    [Fact]
    public void Autoplay_closes_a_finished_ad_card_in_the_window_over_any_screen()
    {
        var g = TestScenes.Game();
        var ads = new Velorin.Ads.DesktopAds(g.Scene);
        ads.Model.SelfClosing = false; // as in the window: a card waits for its close button
        g.Scene.Platform.Ads = ads;
        // The autoplayer feeds its input before each update, so closing the card depends on it and
        // not on the ad model.
        var host = new HeadlessHost(g.Scene) { BeforeUpdate = new AutoPlayer(g).Feed };
        host.RunFor(3);
        Assert.True(g.Gui.Shown(GuiManager.Game) && !g.Player.gui_kontrol); // playing

        ads.Model.ForceInterstitialReady(true);
        ads.ShowInterstitial();
        // Half a second before the lock ends the card must still be up; the 2 s that follow leave
        // the autoplayer about 1.5 s after the lock to close it.
        host.RunFor((float)Velorin.Ads.AdsModel.InterstitialLockSeconds - 0.5f);
        Assert.True(ads.CardShowing); // not before its close button is there
        host.RunFor(2);
        Assert.False(ads.CardShowing);
    }
}
