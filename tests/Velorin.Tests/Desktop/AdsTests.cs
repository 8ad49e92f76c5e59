/*
 * Checks the desktop advertisements at two levels. The first class drives AdsModel by hand: Tick
 * takes the clock's absolute reading in seconds, not a step, so each expected moment is the
 * opening or request time plus a fixed wait. The second puts DesktopAds in a scene and runs
 * frames, forcing a card ready instead of waiting for it to load. Both judge by whether a card is
 * showing and how often the payment callback ran; the scene tests also ask the UI which control
 * lies under a point.
 */
using System.Numerics;
using Velorin.Ads;
using Velorin.Engine;

namespace Velorin.Tests.Desktop;

public class AdsModelTests
{
    /// <summary>
    /// Clicks are given in canvas coordinates. Taking the centre from CloseRect keeps the tests on
    /// the button if its rectangle moves.
    /// </summary>
    private static readonly Vector2 CloseButton = AdsModel.CloseRect.Center;

    /// <summary>
    /// Opens a rewarded video at the given clock time, which must be at least 2 because the first
    /// video takes that long to load. With the default of 10 the five seconds end at 15. Paid is a
    /// function because the count is a captured local: calling it reads the present value, where a
    /// returned int would stay at 0.
    /// </summary>
    private static (AdsModel Ads, Func<int> Paid) Rewarded(double at = 10)
    {
        var ads = new AdsModel(0);
        ads.Tick(at);
        var paid = 0;
        ads.ShowRewarded(() => paid++);
        Assert.Equal(AdCard.Rewarded, ads.Card);
        return (ads, () => paid);
    }

    [Fact]
    public void A_rewarded_video_pays_once_when_its_five_seconds_are_up_and_then_closes()
    {
        var (ads, paid) = Rewarded();
        // With 0.1 s to go SecondsLeft still reads 1, so the countdown rounds up and does not show
        // 0 before the reward is due.
        ads.Tick(14.9);
        Assert.Equal(0, paid());
        Assert.Equal(1, ads.SecondsLeft);
        ads.Tick(15.0);
        Assert.Equal(1, paid());
        Assert.True(ads.RewardEarned);
        // A later tick, a click on the close button and another tick each give the model a chance
        // to pay again; the count must stay at 1.
        ads.Tick(15.5);
        ads.Click(CloseButton);
        ads.Tick(20);
        Assert.Equal(1, paid());
        Assert.False(ads.CardShowing);
    }

    /// <summary>
    /// The cases cover closing in the instant of opening (0.0) and just short of the reward (4.9,
    /// clock at 14.9), by the button and by the back key.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(true, 4.9)]
    [InlineData(false, 4.9)]
    public void A_rewarded_video_closed_early_pays_nothing(bool byButton, double after)
    {
        var (ads, paid) = Rewarded();
        ads.Tick(10 + after);
        if (byButton)
        {
            ads.Click(CloseButton);
        }
        else
        {
            ads.Back();
        }
        Assert.False(ads.CardShowing);
        // Runs well past 15, when the reward would have fallen due, to show that closing cancels
        // the payment and does not merely hide the card.
        ads.Tick(30);
        Assert.Equal(0, paid());
    }

    [Fact]
    public void A_click_away_from_the_close_button_does_nothing()
    {
        var (ads, _) = Rewarded();
        // This is the middle of the 1080 by 1920 canvas, outside the close button.
        ads.Click(new Vector2(540, 960));
        Assert.True(ads.CardShowing);
    }

    [Fact]
    public void A_rewarded_video_is_ready_two_seconds_after_its_request_and_used_up_when_shown()
    {
        // Construction at time 0 already starts a load, so the first video is ready at exactly 2
        // without any request.
        var ads = new AdsModel(0);
        ads.Tick(1.9);
        Assert.False(ads.IsRewardedReady()); // the one loading from the start
        ads.Tick(2);
        Assert.True(ads.IsRewardedReady());

        ads.ShowRewarded(() => { });
        Assert.False(ads.IsRewardedReady());
        ads.Back();
        ads.Tick(50);
        Assert.False(ads.IsRewardedReady()); // nothing asked for another

        // The request counts from the last ticked time, 50, so the video is due at 52. Had the
        // second request at 51 restarted the wait, it would be due at 53 and the last check would
        // fail.
        ads.RequestRewarded();
        ads.Tick(51);
        ads.RequestRewarded(); // a second request does not start the wait again
        ads.Tick(51.9);
        Assert.False(ads.IsRewardedReady());
        ads.Tick(52);
        Assert.True(ads.IsRewardedReady());
    }

    [Fact]
    public void Asking_for_a_video_that_is_not_ready_shows_nothing_and_says_so()
    {
        var log = new Log();
        // The clock is never moved on from 0, so neither kind has loaded and the two calls
        // together leave two warnings.
        var ads = new AdsModel(0, log);
        ads.ShowRewarded(() => { });
        ads.ShowInterstitial();
        Assert.False(ads.CardShowing);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void An_interstitial_closes_only_after_three_seconds_and_the_next_loads_after_it()
    {
        var ads = new AdsModel(0);
        // Opened at 5, the interstitial may be closed from 8. At 7.9 both the button and the back
        // key must be ignored.
        ads.Tick(5);
        Assert.True(ads.IsInterstitialReady());
        ads.ShowInterstitial();
        Assert.False(ads.IsInterstitialReady());

        ads.Tick(7.9);
        ads.Click(CloseButton);
        ads.Back();
        Assert.True(ads.CardShowing);
        Assert.False(ads.CanClose);
        ads.Tick(8);
        Assert.True(ads.CanClose);
        ads.Click(CloseButton);
        Assert.False(ads.CardShowing);

        // The next load starts when the card closes, at 8, and takes two seconds, hence ready at
        // 10 but not at 9.9. Counted from the opening at 5 it would have been ready too early.
        ads.Tick(9.9);
        Assert.False(ads.IsInterstitialReady());
        ads.Tick(10);
        Assert.True(ads.IsInterstitialReady());
    }

    [Fact]
    public void One_card_at_a_time()
    {
        var ads = new AdsModel(0);
        // By 3 both kinds have loaded, so the video is turned away because a card is up and not
        // because it is missing.
        ads.Tick(3);
        ads.ShowInterstitial();
        var paid = false;
        ads.ShowRewarded(() => paid = true);
        Assert.Equal(AdCard.Interstitial, ads.Card);
        Assert.True(ads.IsRewardedReady()); // still there for later
        // A video opened at 3 would have paid at 8; nothing by 20 shows that the refused call's
        // callback was not kept for later.
        ads.Tick(20);
        Assert.False(paid);
    }
}

public class DesktopAdsTests
{
    [Fact]
    public void Without_a_window_a_rewarded_video_completes_on_real_time_even_while_the_game_is_paused()
    {
        var scene = TestScenes.Empty();
        var ads = new DesktopAds(scene);
        scene.Frames(1);
        ads.Model.ForceRewardedReady(true);
        var paid = 0;
        ads.ShowRewarded(() => paid++);
        // A zero time scale stops game time, so only real time can finish the video. The checks at
        // 4.8 s and 5.2 s stand on either side of the five seconds, with room for whole frames.
        scene.Time.TimeScale = 0;

        scene.Seconds(4.8f);
        Assert.Equal(0, paid);
        Assert.True(ads.CardShowing);
        // While the card is up no touch reaches the game as a tap on nothing.
        Assert.NotNull(scene.Ui.ControlAt(new Vector2(540, 960)));

        scene.Seconds(0.4f);
        Assert.Equal(1, paid);
        Assert.False(ads.CardShowing);
        Assert.Null(scene.Ui.ControlAt(new Vector2(540, 960)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reward_reaches_its_component_through_the_main_thread_queue_and_is_dropped_once_that_component_is_gone(bool destroyed)
    {
        var scene = TestScenes.Empty();
        var ads = new DesktopAds(scene);
        var journal = new List<string>();
        // The probe writes its label and the event to the journal, giving entries such as
        // "asker.ping" and "asker.update" whose order can be checked.
        var asker = scene.CreateObject("asker").AddComponent<Probe>();
        asker.journal = journal;
        asker.label = "asker";
        scene.Frames(1);
        ads.Model.ForceRewardedReady(true);
        ads.ShowRewarded(asker.Ping);
        // Stops a second short of the payment, so in the destroyed case the component goes while
        // its callback is still held by the ad.
        scene.Seconds(4);
        if (destroyed)
        {
            scene.Destroy(asker.GameObject);
        }
        // Goes frame by frame to stop right after the one in which the card closes. A longer run
        // would also include the next frame, which delivers the reward, and the check below could
        // not tell the two apart.
        while (ads.CardShowing)
        {
            scene.Frames(1); // the frame the video pays in
        }
        Assert.DoesNotContain("asker.ping", journal);
        scene.Seconds(1);
        Assert.Equal(destroyed ? 0 : 1, journal.Count(e => e == "asker.ping"));
        if (!destroyed)
        {
            // Delivered by the next frame's drain, ahead of that frame's updates.
            Assert.Equal("asker.update", journal[journal.IndexOf("asker.ping") - 1]);
            Assert.Equal("asker.update", journal[journal.IndexOf("asker.ping") + 1]);
        }
    }

    [Fact]
    public void Without_a_window_an_interstitial_ends_once_it_may_and_a_scripted_click_closes_a_video()
    {
        var scene = TestScenes.Empty();
        var ads = new DesktopAds(scene);
        scene.Frames(1);
        ads.Model.ForceInterstitialReady(true);
        ads.ShowInterstitial();
        // The three-second minimum lies between 2.8 and 3.2; with no window the card then closes
        // without a click.
        scene.Seconds(2.8f);
        Assert.True(ads.CardShowing);
        scene.Seconds(0.4f);
        Assert.False(ads.CardShowing);

        ads.Model.ForceRewardedReady(true);
        var paid = false;
        ads.ShowRewarded(() => paid = true);
        scene.Input.AddTouch(new Touch(0, TouchPhase.Began, AdsModel.CloseRect.Center));
        scene.Frames(1);
        Assert.False(ads.CardShowing);
        // Six seconds outlast the video's five, so a reward that survived the click would have
        // shown up by now.
        scene.Seconds(6);
        Assert.False(paid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_a_video_without_pausing_the_game_behind_it(bool adsBuiltFirst)
    {
        // Built first, the ads run before the screens in each frame.
        var scene = TestScenes.Empty();
        var early = adsBuiltFirst ? new DesktopAds(scene) : null;
        var g = Velorin.Game.SceneBuilder.Build(scene, Velorin.Game.LevelFile.BuiltIn());
        var ads = early ?? new DesktopAds(scene);
        g.Scene.Platform.Ads = ads;
        g.Scene.Frames(1);
        // Brings up the game screen. After the key press that screen must still be shown and the
        // time scale still be 1, which would fail if the same press also reached the game.
        g.Gui.PlayButonuKontrol(false);
        ads.Model.ForceRewardedReady(true);
        var paid = false;
        ads.ShowRewarded(() => paid = true);
        g.Scene.Seconds(1);

        g.Scene.Input.PressKey(Key.Escape);
        g.Scene.Frames(1);
        Assert.False(ads.Model.CardShowing);
        Assert.True(g.Gui.Shown(Velorin.Game.GuiManager.Game));
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        g.Scene.Seconds(6);
        Assert.False(paid);
    }

    [Fact]
    public void A_card_covers_a_reward_panel_in_the_overlay_layer_and_only_while_it_shows()
    {
        var scene = TestScenes.Empty();
        var ads = new DesktopAds(scene);
        var layer = scene.CreateObject("Overlays");
        layer.AddComponent<Canvas>().Overlay = true;
        var claim = scene.CreateObject("claim", layer.Transform);
        // Places the button exactly under the ad's close button, so one point tells which of the
        // two is on top.
        claim.Transform.LocalPosition = new Vector3(AdsModel.CloseRect.Center, 0);
        var button = claim.AddComponent<Button>();
        scene.Frames(1);
        Assert.Same(button, scene.Ui.ControlAt(AdsModel.CloseRect.Center));
        ads.Model.ForceRewardedReady(true);
        ads.ShowRewarded(() => { });
        scene.Frames(1);
        Assert.NotSame(button, scene.Ui.ControlAt(AdsModel.CloseRect.Center));
        ads.Model.Back();
        scene.Frames(1);
        Assert.Same(button, scene.Ui.ControlAt(AdsModel.CloseRect.Center));
    }

    [Fact]
    public void The_banner_strip_counts_as_a_control_only_while_shown()
    {
        var scene = TestScenes.Empty();
        var ads = new DesktopAds(scene);
        // Takes the middle of the canvas width at the banner's height. The later check at (540,
        // 960) shows that the strip does not block the rest of the screen.
        var onBanner = new Vector2(540, AdsModel.BannerRect.Center.Y);
        ads.ShowBanner();
        scene.Frames(1);
        Assert.NotNull(scene.Ui.ControlAt(onBanner));
        Assert.Null(scene.Ui.ControlAt(new Vector2(540, 960)));
        ads.HideBanner();
        scene.Frames(1);
        Assert.Null(scene.Ui.ControlAt(onBanner));
    }
}
