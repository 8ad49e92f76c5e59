/*
 * Pins down which single extra section the level-complete panel turns on after a win, and what the
 * player can do from it. Most tests build a twelve-level scene with Game, raise the panel with Win
 * and read the visible section with Shown. Win sets the level on the player before it calls the
 * panel, because the panel works out the won level from it. The fake ad service and the recording
 * opener stand in the scene's platform slots before the first frame runs. The last test differs:
 * it plays a whole session through the headless host and the autoplayer, and reads the outcome
 * from the settings store.
 */
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

/// <summary>The level-complete panel's extra section: the rating prompt, the unlocked ball, or watch-and-earn.</summary>
public class LotteryAndRatingTests
{
    private const int Levels = 12;

    /// <summary>
    /// With no unlock levels given, the scene keeps its own catalogue. Otherwise the catalogue is
    /// swapped after the first frame, and each skin's index in it follows the order of the
    /// arguments, which is what gui.unlock is compared with later.
    /// </summary>
    private static (GameScene G, FakeAds Ads, List<string> Opened) Game(int seed = 1, params int[] unlockLevels)
    {
        // Builds twelve empty elements, Level_0 to Level_11, so the highest level that can be won
        // is number 12.
        var xml = "<Root><LevelKontrol>" + string.Concat(Enumerable.Range(0, Levels).Select(i => $"<Level_{i}/>")) + "</LevelKontrol></Root>";
        var g = TestScenes.Game(levels: xml, seed: seed);
        var ads = new FakeAds { RewardedReady = true };
        g.Scene.Platform.Ads = ads;
        var opened = new List<string>();
        g.Scene.Platform.Urls = new RecordingOpener(opened);
        g.Scene.Frames(1);
        if (unlockLevels.Length > 0)
        {
            // A catalogue of our own: one skin per listed unlock level, each with its own texture.
            g.Shop.toplar = unlockLevels.Select((l, i) => new TopManager.Top(new Texture("skin " + i, 4, 4, () => new byte[64]), 0, l)).ToArray();
        }
        return (g, ads, opened);
    }

    /// <summary>The panel for a won level: the run's level has already moved on, to 0 after the last.</summary>
    private static void Win(GameScene g, int wonNumber)
    {
        // The run's level is 0-based and already advanced: winning 5 leaves 5, while winning 12
        // gives 12 % 12 = 0.
        g.Player.level = wonNumber % Levels;
        g.Gui.CompleteLevel(false, 0);
    }

    /// <summary>
    /// FindIndex gives -1 when no section is active, which is the expected value after a rating has
    /// been submitted.
    /// </summary>
    private static int Shown(GameScene g) => g.Gui.LevelCompleteSistemler.FindIndex(s => s.ActiveSelf);

    // won level, rated before, unlock levels of the catalogue, section expected (-1 none), gem counter
    [Theory]
    [InlineData(1, false, new[] { 4, 1 }, GuiManager.UnlockedBallSection, false)]
    [InlineData(2, false, new[] { 2, 3 }, GuiManager.RatingSection, false)]
    [InlineData(3, false, new int[0], GuiManager.RatingSection, false)]
    [InlineData(2, true, new[] { 2 }, GuiManager.WatchEarnSection, true)]
    [InlineData(3, true, new int[0], GuiManager.WatchEarnSection, true)]
    [InlineData(5, false, new[] { 4, 6 }, GuiManager.WatchEarnSection, true)]
    [InlineData(6, false, new[] { 4, 6 }, GuiManager.UnlockedBallSection, false)]
    [InlineData(Levels, false, new[] { 1 }, GuiManager.WatchEarnSection, true)]
    [InlineData(Levels, false, new[] { 1, Levels }, GuiManager.UnlockedBallSection, false)]
    public void Each_won_level_shows_its_one_section(int won, bool rated, int[] unlockLevels, int section, bool gems)
    {
        // An empty list would make Game keep the scene's own catalogue, so it becomes one skin at
        // level 99, out of reach with twelve levels.
        var (g, _, _) = Game(1, [.. unlockLevels.DefaultIfEmpty(99)]);
        if (rated)
        {
            g.Scene.Settings.SetInt(Keys.RateKontrol, 1);
        }
        Win(g, won);
        // The prompt goes before the ball: level 2 with a skin due at 2 still shows the rating
        // section. Once rated, the same win shows watch-and-earn and the ball is not announced.
        Assert.Equal(section, Shown(g));
        Assert.Equal(gems, g.Gui.ElmasUi!.ActiveSelf);
        if (section == GuiManager.UnlockedBallSection)
        {
            var skin = g.Shop.toplar[g.Gui.unlock];
            Assert.Equal(won, skin.acilacakLevel);
            // Assert.Same compares references, so this holds only while BallPreview.For returns
            // one shared sprite for the same texture and roll direction.
            Assert.Same(BallPreview.For(skin.texture, TopManager.RollsSideways(g.Gui.unlock)), g.Gui.unlockMesh!.Sprite);
        }
    }

    [Fact]
    public void After_the_last_level_the_screen_never_keeps_the_previous_screens_section()
    {
        // The skins unlock at 1 and 6. Winning level 12 wraps the run's level to 0, and that must
        // not be read as a win of level 1, which would announce the first skin.
        var (g, _, _) = Game(1, 1, 6);
        Win(g, 2);
        Assert.Equal(GuiManager.RatingSection, Shown(g));
        g.Gui.TaptoContunue();
        Win(g, Levels);
        Assert.Equal(GuiManager.WatchEarnSection, Shown(g));
        Assert.True(g.Gui.ElmasUi!.ActiveSelf);
    }

    [Fact]
    public void Two_skins_of_one_level_are_each_announced_about_half_of_the_time_and_a_seed_repeats_the_draws()
    {
        List<int> Draws(int seed)
        {
            // Both skins unlock at level 6, so each win has to choose between index 0 and index 1.
            var (g, _, _) = Game(seed, 6, 6);
            var picks = new List<int>();
            for (var i = 0; i < 200; i++)
            {
                Win(g, 6);
                Assert.Equal(GuiManager.UnlockedBallSection, Shown(g));
                picks.Add(g.Gui.unlock);
                g.Gui.TaptoContunue();
            }
            return picks;
        }
        var first = Draws(7);
        // For 200 even draws the mean is 100 and the standard deviation about 7, so the bounds lie
        // some four deviations out. The fixed seed makes the count the same on each run.
        Assert.InRange(first.Count(p => p == 0), 70, 130);
        Assert.Equal(first, Draws(7));
    }

    [Fact]
    public void Stars_light_in_order_and_the_submit_works_from_one_star()
    {
        var (g, _, _) = Game();
        Win(g, 2);
        Assert.False(g.Gui.RateButton!.Interactable);
        // Buttons are indexed from 0, so index 2 is the third star: it sets a rating of 3 and
        // lights images 0 to 2.
        g.Gui.RateUsButtons[2].Click();
        Assert.Equal(3, g.Gui.ratedApp);
        Assert.Equal([true, true, true, false, false], g.Gui.click_image.Select(i => i.ActiveSelf));
        Assert.True(g.Gui.RateButton.Interactable);

        // Going on clears the stars, and the next panel starts from none.
        g.Gui.TaptoContunue();
        Assert.All(g.Gui.click_image, i => Assert.False(i.ActiveSelf));
        Assert.False(g.Gui.RateButton.Interactable);
        Assert.Equal(0, g.Gui.ratedApp);
    }

    // stars submitted, store page opened
    [Theory]
    [InlineData(5, true)]
    [InlineData(2, false)]
    public void Submitting_records_the_rating_for_good_and_only_five_stars_open_the_store_page(int stars, bool store)
    {
        var (g, _, opened) = Game();
        Win(g, 2);
        // RateUsStars takes the number of stars itself, not a button index.
        g.Gui.RateUsStars(stars);
        g.Gui.RateButton!.Click();

        Assert.Equal(store ? ["market://details?id=" + Tuning.ApplicationId] : [], opened);
        Assert.Equal(1, g.Scene.Settings.GetInt(Keys.RateKontrol));
        Assert.True(g.Gui.Thanks!.GameObject.ActiveSelf);
        Assert.Equal("Thanks", g.Gui.Thanks.Text);
        Assert.False(g.Gui.RateUsUi!.ActiveInHierarchy);
        // Submitting closes the whole rating section, so no section is left active and only the
        // thanks text stands in the panel.
        Assert.Equal(-1, Shown(g));

        // The prompt never comes back; "Thanks" goes with the panel.
        g.Gui.TaptoContunue();
        Assert.False(g.Gui.Thanks.GameObject.ActiveSelf);
        // Level 3 would raise the prompt for an unrated player, so watch-and-earn here shows that
        // the stored flag is what holds it back.
        Win(g, 3);
        Assert.Equal(GuiManager.WatchEarnSection, Shown(g));
    }

    [Fact]
    public void The_shop_from_the_unlocked_ball_replays_the_next_level_from_its_start_behind_it()
    {
        var (g, _, _) = Game(1, 4);
        g.Gui.PlayButonuKontrol(false);
        // Leftovers of a run in progress, so that the zero score after GoToStore proves a reset.
        g.Player.skor = 900;
        g.Player.targetpos_fix = 2;
        Win(g, 4);
        Assert.Equal(GuiManager.UnlockedBallSection, Shown(g));

        g.Gui.GoToStore();
        Assert.True(g.Gui.Shown(GuiManager.Shop));
        Assert.Equal(0, g.Player.skor);
        Assert.Equal(0, g.Player.checkpoint);
        // The closed input gate keeps taps from reaching the ball while the shop lies over the
        // reloaded level.
        Assert.True(g.Player.gui_kontrol);
        Assert.NotEmpty(g.Shop.Rows);

        // Back from the shop, play starts from the main menu.
        g.Gui.TopSecmeKapat();
        Assert.True(g.Gui.Shown(GuiManager.MainMenu));
    }

    [Fact]
    public void Autoplay_collects_a_due_daily_reward_and_answers_the_rating_prompt_once()
    {
        var log = new Log();
        var store = new SettingsStore(null, log);
        // The stored level is 0-based, so the first level won is number 2, the first one that can
        // raise the rating prompt.
        store.SetInt(Keys.Level, 1);
        store.SetInt(Keys.OdulPanel, 1);
        var opened = new List<string>();
        var g = TestScenes.Game(store, platform: p => p.Urls = new RecordingOpener(opened));
        var rated = 0;
        var host = new HeadlessHost(g.Scene) { BeforeUpdate = new AutoPlayer(g).Feed };
        // Added after Feed, so it runs second in each update. A single showing can be counted in
        // several updates, which is why the final check asks only for more than zero.
        host.BeforeUpdate += s =>
        {
            if (g.Gui.RateUsUi!.ActiveInHierarchy && g.Gui.ratedApp == 0)
            {
                rated++; // each showing of the prompt with no star lit yet
            }
        };
        host.RunFor(150);

        Assert.False(g.DailyReward.OdulGui!.ActiveSelf);
        Assert.InRange(store.GetInt(Keys.Elmas), 3, int.MaxValue);
        Assert.True(store.GetInt(Keys.Level) >= 3, "level " + store.GetInt(Keys.Level));
        Assert.Equal(1, store.GetInt(Keys.RateKontrol));
        Assert.Empty(opened); // four stars: no trip to the store page
        Assert.True(rated > 0);
    }

    private sealed class RecordingOpener(List<string> into) : IUrlOpener
    {
        public void Open(string address) => into.Add(address);
    }
}
