using System.Globalization;

namespace Velorin.Game;

// The skip-level offer of the game-over screen: from the second lost run on, a video moves the
// run on to the next level.
public sealed partial class Player
{
    public const int SkipOfferedAt = 2;

    /// <summary>Counts lost runs (up to two) and shows the skip offer from the second on, while a video is ready.</summary>
    private void SkipLevelKontrol()
    {
        if (skiplevel == SkipOfferedAt)
        {
            Log.Info("Skip Butonu Aktif!", this);
        }
        else
        {
            skiplevel++;
            Log.Info("Skip Level Kontrol: " + skiplevel.ToString(CultureInfo.InvariantCulture), this);
        }
        SkipLevelbuton?.SetActive(skiplevel == SkipOfferedAt && Platform.Ads.IsRewardedReady());
    }

    /// <summary>The skip-level control.</summary>
    public void SkipLevelRevive()
    {
        if (Platform.Ads.IsRewardedReady())
        {
            Platform.Ads.ShowRewarded(SkipLevelOdulRevive);
        }
    }

    /// <summary>
    /// The skip reward: the next level (the first after the last) from its first part. The
    /// game-over panel stays; the player leaves it by continuing or through the main menu.
    /// </summary>
    private void SkipLevelOdulRevive()
    {
        var n = Settings.GetInt(Keys.Level) + 1;
        if (n >= LevelSonu || n < 0)
        {
            n = 0;
        }
        level = n;
        Settings.SetInt(Keys.Level, n);
        RestartOyun();
        skiplevel = 0;
        SkipLevelbuton?.SetActive(false);
        ui_update();
        // The panel's own level line follows the heads-up one, which now names the level skipped to,
        // and the continue offer is asked again: the skip's video was the ready one.
        g_manager?.gameover_level.SetText("LEVEL " + (g_manager.level_text?.Text ?? ""));
        g_manager?.OfferContinue();
    }
}
