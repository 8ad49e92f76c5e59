/*
 * Walks through the game's screens and checks what each change does to the panels, bars, music,
 * clock, run state and ads. FakeAds stands in for the ad service here and in other test classes:
 * it logs the requests and lets a test say what is ready and when a reward is earned. Game puts it
 * in place before the first frame, which opens the main menu. Tests then call the GuiManager
 * methods behind the buttons, or press Escape, and read back the scene. OnLevel comes before any
 * screen that depends on progress, because levels are 0-based in the store and on the player.
 */
using System.Globalization;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>An ads service that records what the screens asked of it.</summary>
public sealed class FakeAds : IAds, IFullScreenAds
{
    /// <summary>
    /// Keeps the order of the requests. Questions about readiness are not logged, so an empty list
    /// means nothing was shown, hidden or requested.
    /// </summary>
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Set by the test and left as it is by ShowInterstitial, unlike the rewarded flag, which a
    /// showing turns off.
    /// </summary>
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public bool CardShowing { get; set; }
    public bool CardDone => false;
    /// <summary>
    /// Null until the first show or hide call. Assert.True and Assert.False both fail on null, so a
    /// test can't pass when the banner was never touched.
    /// </summary>
    public bool? Banner { get; private set; }

    public void ShowBanner() { Calls.Add("ShowBanner"); Banner = true; }
    public void HideBanner() { Calls.Add("HideBanner"); Banner = false; }
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public bool IsRewardedReady() => RewardedReady;
    public void RequestRewarded() => Calls.Add("RequestRewarded");
    /// <summary>A video shown uses up the ready one; its reward waits for <see cref="Earn"/>.</summary>
    public void ShowRewarded(Action onReward)
    {
        Calls.Add("ShowRewarded");
        RewardedReady = false;
        // Only the latest callback is kept; the reward is not paid here but when the test calls
        // Earn.
        pending = onReward;
    }

    /// <summary>
    /// The reward still owed, or null when there is none.
    /// </summary>
    private Action? pending;

    /// <summary>The viewer watched to the end: the reward is paid, once.</summary>
    public void Earn()
    {
        // The field is cleared before the callback runs, so a second Earn pays nothing, and a
        // callback that starts another video does not have its new reward wiped out.
        var pay = pending;
        pending = null;
        pay?.Invoke();
    }

    public int Count(string call) => Calls.Count(c => c == call);
}

public class PanelsTests
{
    private static (GameScene G, FakeAds Ads) Game(int levels = 12)
    {
        // The elements are empty; what the tests need from this file is the number of levels, for
        // instance to name the last one.
        var xml = "<Root><LevelKontrol>" + string.Concat(Enumerable.Range(0, levels).Select(i => $"<Level_{i}/>")) + "</LevelKontrol></Root>";
        var g = TestScenes.Game(levels: xml);
        var ads = new FakeAds();
        g.Scene.Platform.Ads = ads;
        g.Scene.Frames(1);
        return (g, ads);
    }

    /// <summary>Puts the run on a level (0-based), as stored progress would.</summary>
    private static void OnLevel(GameScene g, int level)
    {
        // Progress lives in the settings and on the player, so both are set to keep them in step.
        g.Scene.Settings.SetInt("level", level);
        g.Player.level = level;
    }

    private static void PressEscape(Scene scene)
    {
        scene.Input.PressKey(Key.Escape);
        // The key is acted on within this single frame, so the new panel can be checked at once.
        scene.Frames(1);
    }

    private static bool Logged(GameScene g, string line) => g.Scene.Log.Contains(line);

    private static string? MusicClip(GameScene g) => g.Ayarlar.MuzikaudioSurce?.Clip?.Name;

    [Fact]
    public void The_first_frame_fits_the_bars_to_the_main_menu()
    {
        var (g, _) = Game();
        var gui = g.Gui;
        // Nothing here opens a panel: the first frame, run inside Game, has already done so.
        Assert.True(gui.Shown(GuiManager.MainMenu));
        Assert.False(gui.UstPanel!.ActiveSelf);
        Assert.False(gui.altPanel!.ActiveSelf);
        Assert.True(gui.GorevPanel!.ActiveSelf);
        Assert.False(gui.OynamakIcinDokun!.GameObject.ActiveSelf);
    }

    // index, top bar, top gem counter, bottom bar, watch-and-earn, profile, missions, tap hint, title (null: unchanged)
    [Theory]
    [InlineData(0, false, true, false, null, null, true, false, null)]
    [InlineData(1, false, true, false, null, null, false, true, null)]
    [InlineData(2, true, false, false, null, null, true, false, "PAUSE")]
    [InlineData(3, false, true, false, null, null, true, false, "GAME OVER")]
    [InlineData(4, true, true, true, true, false, false, false, "STORE")]
    [InlineData(5, true, false, true, false, false, false, false, "SETTINGS")]
    [InlineData(6, true, false, true, false, true, false, false, "RANKING")]
    [InlineData(7, false, true, false, null, null, false, false, null)]
    public void Each_panel_shows_alone_with_its_bars_and_title(int index, bool top, bool gems, bool bottom, bool? earn, bool? profile, bool missions, bool hint, string? title)
    {
        var (g, _) = Game();
        var gui = g.Gui;
        // The title, the thanks text and the gem counter get values a panel change should either
        // replace or leave alone, so that both outcomes can be told apart.
        gui.ustPanelText!.Text = "before";
        gui.Thanks!.GameObject.SetActive(true);
        gui.ElmasUi!.SetActive(true);

        gui.panelKontrolleri(index);

        // Lists the indexes of all visible panels, so it fails when a second panel stays open as
        // well as when the wrong one is shown.
        Assert.Equal([index], Enumerable.Range(0, gui.Paneller.Count).Where(gui.Shown));
        Assert.Equal(top, gui.UstPanel!.ActiveSelf);
        Assert.Equal(gems, gui.ustPanelElmasUi!.ActiveSelf);
        Assert.Equal(bottom, gui.altPanel!.ActiveSelf);
        // The rows with null are those that hide the bottom bar, so the state of the two items is
        // not checked for them.
        if (earn is { } e)
        {
            Assert.Equal(e, gui.reklambutonui!.ActiveSelf);
        }
        if (profile is { } p)
        {
            Assert.Equal(p, gui.faceprofil!.ActiveSelf);
        }
        Assert.Equal(missions, gui.GorevPanel!.ActiveSelf);
        Assert.Equal(hint, gui.OynamakIcinDokun!.GameObject.ActiveSelf);
        Assert.Equal(title ?? "before", gui.ustPanelText.Text);
        Assert.False(gui.Thanks.GameObject.ActiveSelf);
        // The level-complete gem counter is left alone only on its own panel.
        Assert.Equal(index == GuiManager.LevelComplete, gui.ElmasUi.ActiveSelf);
    }

    [Fact]
    public void An_unknown_panel_index_is_logged_and_changes_nothing()
    {
        var (g, _) = Game();
        // The panels run from 0 to 7, so 8 is the first index past the end.
        g.Gui.panelKontrolleri(8);
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
        Assert.Contains(g.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no panel 8"));
    }

    [Fact]
    public void Pause_freezes_scaled_time_and_shows_the_run_and_resume_brings_it_back()
    {
        // The best score is written with the culture's thousands separator, 56,789, so the culture
        // is fixed for the length of the test. The current score has no separator: 1234.
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo("en-US"));
        var (g, ads) = Game();
        var gui = g.Gui;
        g.Scene.Settings.SetInt("YuksekSkor", 56789);
        gui.PlayButonuKontrol(false);
        g.Player.skor = 1234;
        g.Player.comboObje!.SetActive(true);
        // This delayed call runs on scaled time and serves as a second witness: it must not fire
        // during the pause, however many frames go by.
        g.Player.Invoke(g.Player.DisableCombo, 0.5f);

        gui.PauseKontrol();
        Assert.Equal(0f, g.Scene.Time.TimeScale);
        Assert.False(ads.Banner);
        Assert.True(gui.Shown(GuiManager.Pause));
        Assert.Equal("LEVEL 1", gui.pause_level!.Text);
        Assert.Equal("1234", gui.pause_skor!.Text);
        Assert.Equal("56,789", gui.pause_bestskor!.Text);

        var now = g.Scene.Time.Now;
        // Frames for two seconds are run, but with a time scale of 0 the scaled clock does not
        // advance.
        g.Scene.Seconds(2);
        Assert.Equal(now, g.Scene.Time.Now);
        Assert.True(g.Player.comboObje.ActiveSelf); // the delayed call waits

        PressEscape(g.Scene); // the back key resumes
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        Assert.True(ads.Banner);
        Assert.True(gui.Shown(GuiManager.Game));
        // Slightly more than the 0.5 seconds the delayed call had left, since the pause used up
        // none of it.
        g.Scene.Seconds(0.6f);
        Assert.False(g.Player.comboObje.ActiveSelf);

        PressEscape(g.Scene); // and pauses the game panel again
        Assert.True(gui.Shown(GuiManager.Pause));
    }

    [Fact]
    public void Play_switches_from_the_menu_track_to_the_game_track()
    {
        var (g, ads) = Game();
        var music = g.Ayarlar.MuzikaudioSurce!;
        // Track 0 belongs to the menu and track 1 to the game.
        Assert.Same(g.Ayarlar.anamenu_ve_oyun[0], music.Clip);
        g.Gui.PlayButonuKontrol(false);
        Assert.Same(g.Ayarlar.anamenu_ve_oyun[1], music.Clip);
        Assert.True(music.IsPlaying);
        Assert.True(ads.Banner);
        Assert.True(g.Gui.OynamakIcinDokun!.GameObject.ActiveSelf);
        Assert.False(g.Player.gui_kontrol);
    }

    [Fact]
    public void The_back_key_belongs_to_an_ad_card_while_one_shows()
    {
        var (g, ads) = Game();
        g.Gui.PlayButonuKontrol(false);
        // The same key press is tried with and without an ad card, so the flag alone accounts for
        // the different result.
        ads.CardShowing = true;
        PressEscape(g.Scene);
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        ads.CardShowing = false;
        PressEscape(g.Scene);
        Assert.True(g.Gui.Shown(GuiManager.Pause));
    }

    [Fact]
    public void Top_bar_close_resumes_from_pause()
    {
        var (g, ads) = Game();
        g.Gui.PlayButonuKontrol(false);
        g.Gui.PauseKontrol();
        // On the pause panel this button resumes the run and does not go to the menu. The two log
        // checks tell which branch was taken.
        g.Gui.ustPanelKapatButonu();
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        Assert.True(ads.Banner);
        Assert.True(Logged(g, "paneller[2]"));
        Assert.False(Logged(g, "panelKontrolleri(0)"));
    }

    [Theory]
    [InlineData(GuiManager.Shop)]
    [InlineData(GuiManager.SettingsPanel)]
    [InlineData(GuiManager.Leaderboard)]
    public void Top_bar_close_elsewhere_returns_to_the_menu_leaving_music_and_banner(int panel)
    {
        var (g, ads) = Game();
        if (panel == GuiManager.Shop)
        {
            // The shop is opened by its own method because that fills the list; merely showing the
            // panel would leave nothing for the close to clear.
            g.Gui.TopSecmeAc();
        }
        else
        {
            g.Gui.panelKontrolleri(panel);
        }
        // Any restart of the menu music would replace this track with track 0, so an unchanged
        // clip name shows that closing left the music alone.
        g.Ayarlar.Ses(2); // a track the menu would not choose
        var music = MusicClip(g);
        Assert.NotNull(music);
        // Opening a panel may already have called the ads, so the log is emptied to catch only
        // what the close does.
        ads.Calls.Clear();
        g.Gui.ustPanelKapatButonu();
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
        Assert.Empty(ads.Calls);
        Assert.Equal(music, MusicClip(g));
        Assert.True(Logged(g, "panelKontrolleri(0)"));
        Assert.False(Logged(g, "paneller[2]"));
        // Closing the shop this way clears its list as its own close does.
        g.Scene.Frames(1);
        Assert.Equal(0, g.Shop.topParentCanvas!.ChildCount);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    public void Restart_offers_an_interstitial_from_level_two(int level, bool ready, bool shown)
    {
        var (g, ads) = Game();
        // The level is 0-based, so 1 means the second level, the first from which a restart offers
        // an ad.
        OnLevel(g, level);
        ads.InterstitialReady = ready;
        g.Gui.PlayButonuKontrol(false);
        g.Player.skor = 40;
        g.Player.can = 1;
        g.Gui.PauseKontrol();

        g.Gui.RestartKontrol();
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        Assert.True(ads.Banner);
        // A restart clears the score and fills the lives again, from 1 back to 3.
        Assert.Equal((0, 3), (g.Player.skor, g.Player.can));
        Assert.Equal(shown ? 1 : 0, ads.Count("ShowInterstitial"));
        // The log line depends on the level only: with level 1 and no ad ready it still appears,
        // though nothing is shown.
        Assert.Equal(level >= 1, Logged(g, "RestartKontrol"));
    }

    [Fact]
    public void Main_menu_from_pause_resets_the_run_and_closes_the_input_gate()
    {
        var (g, ads) = Game();
        OnLevel(g, 1);
        ads.InterstitialReady = true;
        g.Gui.PlayButonuKontrol(false);
        g.Player.skor = 25;
        g.Player.can = 1;
        g.Gui.PauseKontrol();

        // Leaving for the menu follows the same ad rule as a restart, so the ready interstitial is
        // shown once from the second level on.
        g.Gui.MainMenuKontrolOyun();
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
        Assert.Equal(1f, g.Scene.Time.TimeScale);
        Assert.Equal((0, 3), (g.Player.skor, g.Player.can));
        // A true gui_kontrol means the screens hold the input; play sets it to false. The touch
        // further down checks that it really keeps the ball still.
        Assert.True(g.Player.gui_kontrol);
        Assert.False(ads.Banner);
        Assert.Equal(1, ads.Count("ShowInterstitial"));
        Assert.True(Logged(g, "MainMenuKontrolOyun"));
        var menuTrack = g.Ayarlar.anamenu_ve_oyun[0];
        Assert.Same(menuTrack, g.Ayarlar.MuzikaudioSurce!.Clip);
        Assert.True(g.Ayarlar.MuzikaudioSurce.IsPlaying);

        // Gives the ball time to settle, so that the ignored tap below is due to the gate and not
        // to a ball that was not ready.
        g.Scene.Seconds(1);
        g.Scene.Input.AddTouch(new Touch(0, TouchPhase.Began, new System.Numerics.Vector2(540, 1000), FromKey: true));
        g.Scene.Frames(1);
        Assert.Equal(0, g.Player.checkpoint); // no taps until play
    }

    [Fact]
    public void The_missions_panel_comes_with_the_menu_and_pause_and_goes_with_play()
    {
        var (g, _) = Game();
        var missions = g.Gui.GorevPanel!;
        Assert.True(missions.ActiveSelf);
        g.Gui.PlayButonuKontrol(false);
        Assert.False(missions.ActiveSelf);
        g.Gui.PauseKontrol();
        Assert.True(missions.ActiveSelf);
        g.Gui.MainMenuKontrolOyun();
        Assert.True(missions.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shop_offers_its_video_only_when_one_is_ready(bool ready)
    {
        var (g, ads) = Game();
        ads.RewardedReady = ready;
        g.Gui.TopSecmeAc();
        var button = g.Gui.TopSecRevardedButon!;
        Assert.True(g.Gui.Shown(GuiManager.Shop));
        Assert.Equal(ready, button.Interactable);
        Assert.Equal(ready, button.GameObject.ActiveSelf);
        // When no video is ready, opening the shop hides the button and requests one for later;
        // when one is ready, no request is made.
        Assert.Equal(ready ? 0 : 1, ads.Count("RequestRewarded"));
        g.Gui.TopSecmeKapat();
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
    }

    [Fact]
    public void Opening_the_shop_lists_the_catalogue_afresh_from_the_stored_level_and_gems()
    {
        using var restore = TestCulture.Use(CultureInfo.InvariantCulture);
        var (g, _) = Game();
        var shop = g.Shop;
        var list = shop.topParentCanvas!;
        // Picks the first skin that a new player can't have yet. FindIndex gives -1 if there is
        // none, and the check below then stops the test before it is used as an index.
        var late = Array.FindIndex(shop.toplar, t => t.acilacakLevel > 1);
        Assert.True(late > 0);

        g.Gui.TopSecmeAc();
        g.Scene.Frames(1);
        Assert.Equal(shop.toplar.Length, list.ChildCount);
        Assert.True(shop.Rows[late]!.soruIsareti!.ActiveSelf);
        g.Gui.TopSecmeKapat();
        g.Scene.Frames(1);
        Assert.Equal(0, list.ChildCount);

        // Progress made while the shop was closed shows on the next visit.
        g.Scene.Settings.SetInt("level", shop.toplar[late].acilacakLevel - 1);
        g.Gui.TopSecmeAc();
        g.Scene.Frames(1);
        Assert.Equal(shop.toplar.Length, list.ChildCount);
        Assert.False(shop.Rows[late]!.soruIsareti!.ActiveSelf);
        // An unlocked skin swaps its question mark for a price.
        Assert.True(shop.Rows[late]!.price!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lost_run_opens_game_over_and_its_button_goes_back_to_the_menu()
    {
        using var restore = TestCulture.Use(CultureInfo.GetCultureInfo("en-US"));
        var (g, ads) = Game();
        var gui = g.Gui;
        g.Scene.Settings.SetInt("YuksekSkor", 1000);
        gui.PlayButonuKontrol(false);
        g.Player.skor = 1200;
        // Having no lives does not end the run at this point. The frame loop notices it once the
        // ball is at rest, so the test waits up to 300 frames.
        g.Player.can = 0;
        for (var i = 0; i < 300 && !gui.Shown(GuiManager.GameOver); i++)
        {
            g.Scene.Frames(1); // the frame loop sees the run lost once the ball rests
        }

        Assert.True(gui.Shown(GuiManager.GameOver));
        Assert.True(g.Player.gui_kontrol);
        Assert.False(ads.Banner);
        Assert.Equal("1,200", gui.SuankiSkor!.Text);
        Assert.Equal(GuiManager.RecordColor, gui.SuankiSkor.Color);
        Assert.Equal("BEST SCORE: \n1,200", gui.YuksekSkor!.Text);
        Assert.Equal("LEVEL 1", gui.gameover_level!.Text);
        Assert.True(gui.NewRecord!.ActiveSelf);
        // The player's score is cleared for the next run, while the panel keeps the 1,200 it was
        // given.
        Assert.Equal(0, g.Player.skor);

        // A score that only equals the best is no record.
        gui.PlayButonuKontrol(false);
        // The best score is now 1200 from the run above, so this one only equals it: a record
        // needs a strictly higher score.
        g.Player.skor = 1200;
        gui.GameOverKontrol(false, 0);
        Assert.False(gui.NewRecord.ActiveSelf);
        Assert.Equal(Color.White, gui.SuankiSkor.Color);

        gui.GameOverButon();
        Assert.True(gui.Shown(GuiManager.MainMenu));
        Assert.True(g.Player.gui_kontrol);
        // Lives were still 0 from the lost run, so the 3 comes from the reset on the way back to
        // the menu.
        Assert.Equal(3, g.Player.can);
        Assert.Equal(0, ads.Count("ShowInterstitial"));
        // With no interstitial ready the count above stays 0 in any case, so the missing log line
        // is the stronger sign that none was offered on the first level.
        Assert.False(Logged(g, "GameOverbuton"));
    }

    // stored level after the win (0-based, already advanced), levels in the file, title;
    // levels with neither a rating prompt nor a ball to announce, so the gem counter shows
    [Theory]
    [InlineData(3, 12, "Level 3\nCompleted")]
    [InlineData(0, 16, "Level 16\nCompleted")]
    public void Level_complete_names_the_level_just_won(int levelAfterWin, int levels, string title)
    {
        var (g, ads) = Game(levels);
        // Marks the player as rated, which keeps the rating prompt from taking the place of the
        // gem counter.
        g.Scene.Settings.SetInt(Keys.RateKontrol, 1);
        OnLevel(g, levelAfterWin);
        g.Gui.PlayButonuKontrol(false);
        g.Gui.CompleteLevel(false, 0);
        Assert.True(g.Gui.Shown(GuiManager.LevelComplete));
        // The advanced 0-based level equals the 1-based number of the level just won, so 3 reads
        // as level 3. A stored 0 means the run wrapped round after the last level, whose number is
        // then the count of levels, 16.
        Assert.Equal(title, g.Gui.levelCompleteText!.Text);
        Assert.True(g.Player.gui_kontrol);
        Assert.False(ads.Banner);
        Assert.True(g.Gui.ElmasUi!.ActiveSelf);
    }

    // 0-based level being continued into, interstitial expected
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Continuing_tops_up_lives_and_offers_an_interstitial_from_level_five(int level, bool offered)
    {
        var (g, ads) = Game();
        // Index 4 is the fifth level, the first at which continuing offers an ad; 3 lies just
        // below that limit.
        OnLevel(g, level);
        ads.InterstitialReady = true;
        g.Gui.CompleteLevel(false, 0);
        // Set after the panel is up, so the 3 lives found later come from continuing and not from
        // completing the level.
        g.Player.can = 1;
        g.Gui.TaptoContunue();
        Assert.True(g.Gui.Shown(GuiManager.Game));
        Assert.False(g.Player.gui_kontrol);
        Assert.Equal(3, g.Player.can);
        Assert.True(ads.Banner);
        Assert.Equal(offered ? 1 : 0, ads.Count("ShowInterstitial"));
        Assert.Equal(offered, Logged(g, "TaptoContinue"));
    }

    /// <summary>Every button a player can press does something: one still waiting for its feature is kept out of sight.</summary>
    [Theory]
    [InlineData("main menu")]
    [InlineData("shop")]
    [InlineData("settings")]
    [InlineData("game")]
    [InlineData("pause")]
    [InlineData("game over")]
    [InlineData("level complete")]
    public void Every_visible_button_has_an_action(string screen)
    {
        var (g, ads) = Game();
        // The shop hides its video button when no video is ready, so one is made ready to bring
        // the button into the check.
        ads.RewardedReady = true;
        var gui = g.Gui;
        // The main menu needs no case, because Game already leaves the scene there.
        switch (screen)
        {
            case "shop": gui.TopSecmeAc(); break;
            case "settings": gui.AyarlarAc(); break;
            case "game": gui.PlayButonuKontrol(false); break;
            case "pause": gui.PlayButonuKontrol(false); gui.PauseKontrol(); break;
            case "game over": gui.PlayButonuKontrol(false); gui.GameOverKontrol(false, 0); break;
            case "level complete": gui.PlayButonuKontrol(false); gui.CompleteLevel(false, 0); break;
        }
        g.Scene.Frames(1);
        // Looks at each active object for a button that is enabled and can be pressed but has no
        // listener. Objects without a button give null, which the pattern also filters out. Names
        // are collected so that a failure says which buttons do nothing.
        var dead = g.Scene.Objects
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Button>())
            .Where(b => b is { Enabled: true, Interactable: true, ListenerCount: 0 })
            .Select(b => b!.GameObject.Name)
            .ToList();
        Assert.Empty(dead);
    }
}
