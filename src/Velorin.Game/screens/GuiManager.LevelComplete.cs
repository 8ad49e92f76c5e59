using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

// The level-complete screen: the won level, its gems, the score, one extra section, and the way on.
public sealed partial class GuiManager
{
    public const int UnlockedBallSection = 0, RatingSection = 1, WatchEarnSection = 2;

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
    /// Chooses the panel's extra section. The unlocked ball and the rating prompt are still to come,
    /// so every level won offers watch-and-earn.
    /// </summary>
    private void UnlockBallRandomize() => ShowWatchEarnSection();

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
