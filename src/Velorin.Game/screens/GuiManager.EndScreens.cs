using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

// The end screens (game over, level complete) in their plainest form; their offers come later.
public sealed partial class GuiManager
{
    /// <summary>The run's score when it beats the stored best.</summary>
    public static readonly Color RecordColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>The run is lost: the game-over panel takes the input. The arguments are stale by now; the best-score check decides.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "the caller's values are stale by the time the panel shows; the best-score check decides")]
    public void GameOverKontrol(bool yuksekSkorYapildi, int yuksekSkor)
    {
        Ads.HideBanner();
        // No continue offer yet: the way back to the main menu is the only one.
        RevardedButon_arkaplan?.SetActive(false);
        main_mainMenuButton?.Caption.SetText("Main Menu");
        player?.SkorKontrol();
        player?.ui_update();
        var skor = player?.skor ?? 0;
        SuankiSkor.SetText(skor.ToString("N0", CultureInfo.CurrentCulture));
        gameover_level.SetText("LEVEL " + (level_text?.Text ?? ""));
        ShowRecord(SuankiSkor, NewRecord);
        if (player != null)
        {
            player.gui_kontrol = true;
        }
        panelKontrolleri(GameOver);
        if (player != null)
        {
            player.skor = 0;
        }
        ayarlarui?.Sfx_Ses(3);
    }

    /// <summary>The game-over panel's way back to the main menu: the level starts over when play is pressed.</summary>
    public void GameOverButon()
    {
        panelKontrolleri(MainMenu);
        ayarlarui?.Ses(1);
        if (player != null)
        {
            player.gui_kontrol = true;
        }
        player?.RestartOyun();
        player?.canYenile();
        Ads.HideBanner();
        if (LevelNumber() >= 2)
        {
            OfferInterstitial();
            Log.Info("GameOverbuton", this);
        }
        player?.RenkDegis();
        player?.BolumSliderSifirla();
    }

    /// <summary>A level is won: the level-complete panel takes the input.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "the record badge of the level-complete panel comes with its rewards")]
    public void CompleteLevel(bool yeniRekor, int yuksekSkor)
    {
        if (player != null)
        {
            player.gui_kontrol = true;
        }
        Ads.HideBanner();
        ratedApp = 0;
        levelCompleteText.SetText("LEVEL " + WonLevelNumber().ToString(CultureInfo.InvariantCulture) + " COMPLETED");
        levelComplete_gemvalue.SetText(Settings.GetInt(Keys.Elmas).ToString(CultureInfo.InvariantCulture));
        player?.SkorKontrol();
        ShowRecord(levelCompleteSuankiSkor, levelCompeteNewRecord);
        levelCompleteYuksekSkor.SetText(Settings.GetInt(Keys.YuksekSkor).ToString("N0", CultureInfo.CurrentCulture));
        levelCompleteSuankiSkor.SetText((player?.skor ?? 0).ToString("N0", CultureInfo.CurrentCulture));
        panelKontrolleri(LevelComplete);
        ElmasUi?.SetActive(true);
    }

    /// <summary>A new best score colours the run's score, shows the badge and plays the win sound.</summary>
    private void ShowRecord(Label? score, GameObject? badge)
    {
        var record = player?.YeniRekor == true;
        if (record)
        {
            ayarlarui?.sfx_win();
        }
        if (score != null)
        {
            score.Color = record ? RecordColor : Color.White;
        }
        badge?.SetActive(record);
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
    /// </summary>
    private int WonLevelNumber()
    {
        var level = player?.level ?? 0;
        return level > 0 ? level : Math.Max(player?.LevelSonu ?? 1, 1);
    }
}
