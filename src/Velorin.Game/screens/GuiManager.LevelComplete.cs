using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

// The level-complete screen: the won level, its gems, the score, one extra section, and the way on.
public sealed partial class GuiManager
{
    public const int UnlockedBallSection = 0, RatingSection = 1, WatchEarnSection = 2;
    public const string StorePrefix = "market://details?id=";

    /// <summary>A level is won: the level-complete panel takes the input. The arguments are stale by now; the best-score check decides.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "the caller's values are stale by the time the panel shows; the best-score check decides")]
    public void CompleteLevel(bool yuksekSkorYapildi, int yuksekSkor)
    {
        if (player != null)
        {
            player.gui_kontrol = true;
        }
        Ads.HideBanner();
        ratedApp = 0;
        UnlockBallRandomize();
        levelCompleteText.SetText("Level " + WonLevelNumber().ToString(CultureInfo.InvariantCulture) + "\nCompleted");
        levelComplete_gemvalue.SetText(Settings.GetInt(Keys.Elmas).ToString(CultureInfo.InvariantCulture));
        player?.SkorKontrol();
        ShowRecord(levelCompleteSuankiSkor, levelCompeteNewRecord);
        levelCompleteYuksekSkor.SetText(Settings.GetInt(Keys.YuksekSkor).ToString("N0", CultureInfo.CurrentCulture));
        levelCompleteSuankiSkor.SetText((player?.skor ?? 0).ToString("N0", CultureInfo.CurrentCulture));
        panelKontrolleri(LevelComplete);
    }

    /// <summary>
    /// Chooses the panel's extra section: the rating prompt after levels 2 and 3 until the player
    /// has rated, a ball of the catalogue that this level unlocks after level 1 and from level 4
    /// on, and otherwise watch-and-earn.
    /// </summary>
    private void UnlockBallRandomize()
    {
        // The won level's own number, also after the last level, where the run's index has wrapped
        // to 0: the screen then shows a section chosen for that level, never the previous screen's.
        var level = WonLevelNumber();
        var toplar = topManager?.toplar ?? [];
        arrayRandom.Clear();
        for (var i = 0; i < toplar.Length; i++)
        {
            if (toplar[i].acilacakLevel == level)
            {
                arrayRandom.Add(i);
            }
        }
        // From the scene's own source, so a --seed run repeats the draw. Without a candidate the
        // announced ball keeps its value.
        var found = arrayRandom.Count > 0;
        randomize = found ? Random.Range(0, arrayRandom.Count) : 0;
        if (found)
        {
            unlock = arrayRandom[randomize];
        }
        if (level is 2 or 3 && Settings.GetInt(Keys.RateKontrol) != 1)
        {
            LevelCompleteUi_Control(RatingSection, true);
            ElmasUi?.SetActive(false);
            return;
        }
        // The announced ball is this level's exactly when a candidate was found.
        if (level is 1 or >= 4 && found)
        {
            if (unlockMesh != null)
            {
                unlockMesh.Sprite = BallPreview.For(toplar[unlock].texture, TopManager.RollsSideways(unlock));
            }
            LevelCompleteUi_Control(UnlockedBallSection, true);
            ElmasUi?.SetActive(false);
            return;
        }
        ShowWatchEarnSection();
    }

    /// <summary>Lights the first <paramref name="kontrol"/> stars; the submit works from one star on.</summary>
    public void RateUsStars(int kontrol)
    {
        var stars = Math.Min(RateUsButtons.Count, click_image.Count);
        kontrol = Math.Clamp(kontrol, 0, stars);
        ratedApp = kontrol;
        if (RateButton != null)
        {
            RateButton.Interactable = kontrol >= 1;
        }
        for (var i = 0; i < stars; i++)
        {
            click_image[i].SetActive(i < kontrol);
        }
    }

    /// <summary>Records the rating for good; five stars also open the game's store page.</summary>
    public void RateButon()
    {
        if (ratedApp == 5)
        {
            Platform.Urls.Open(StorePrefix + Platform.ApplicationId);
        }
        Thanks?.SetText("Thanks");
        Settings.SetInt(Keys.RateKontrol, 1);
        Thanks?.GameObject.SetActive(true);
        RateUsUi?.SetActive(false);
        LevelCompleteUi_Control(0, false);
    }

    /// <summary>From the unlocked ball to the shop; the next level starts again from its first part behind it.</summary>
    public void GoToStore()
    {
        TopSecmeAc();
        if (player != null)
        {
            player.skor = 0;
            player.RestartOyun();
        }
    }

    /// <summary>The watch-and-earn section with the gem counter; without a ready video its button hides and one is asked for.</summary>
    private void ShowWatchEarnSection()
    {
        OfferVideo(reklambuton);
        LevelCompleteUi_Control(WatchEarnSection, true);
        ElmasUi?.SetActive(true);
    }

    /// <summary>Hides every extra section and, when <paramref name="ui"/>, shows section <paramref name="kontrol"/>.</summary>
    private void LevelCompleteUi_Control(int kontrol, bool ui)
    {
        for (var i = 0; i < LevelCompleteSistemler.Count; i++)
        {
            LevelCompleteSistemler[i].SetActive(ui && i == kontrol);
        }
    }

    /// <summary>On into the next level, which was spawned behind the panel; the score carries on.</summary>
    public void TaptoContunue()
    {
        RateUsStars(0);
        if (player != null)
        {
            player.gui_kontrol = false;
        }
        panelKontrolleri(Game);
        var number = LevelNumber();
        if (player != null && player.can <= 2)
        {
            player.can = 3;
        }
        player?.ui_update();
        Ads.ShowBanner();
        if (number >= 5)
        {
            OfferInterstitial();
            Log.Info("TaptoContinue", this);
        }
    }

    /// <summary>
    /// The level just won: the win has already advanced the run's level, so its 0-based index is
    /// the won level's number, except after the last level of the file, where it wrapped to 0.
    /// (The heads-up level label would do only until a mission reward refreshes it.)
    /// </summary>
    private int WonLevelNumber()
    {
        var level = player?.level ?? 0;
        return level > 0 ? level : Math.Max(player?.LevelSonu ?? 1, 1);
    }
}
