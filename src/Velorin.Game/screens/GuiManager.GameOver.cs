using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

// The game-over screen: the run's numbers, the continue offer and the way back to the main menu.
public sealed partial class GuiManager
{
    public const string NoThanks = "No, thanks", MainMenuCaption = "Main Menu", HealthWin = "+3 Health Win!";
    public const float PopupSeconds = 4f;

    /// <summary>The run's score when it beats the stored best.</summary>
    public static readonly Color RecordColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>The run is lost: the game-over panel takes the input. The arguments are stale by now; the best-score check decides.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "the caller's values are stale by the time the panel shows; the best-score check decides")]
    public void GameOverKontrol(bool yuksekSkorYapildi, int yuksekSkor)
    {
        Ads.HideBanner();
        OfferContinue();
        player?.SkorKontrol();
        // The heads-up refresh writes the best with its caption, as every later refresh will.
        player?.ui_update();
        SuankiSkor.SetText((player?.skor ?? 0).ToString("N0", CultureInfo.CurrentCulture));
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

    /// <summary>
    /// The continue offer shows, and can be pressed, only while a video is ready; then the way back
    /// to the menu reads as the refusal. Asked again after a skip, whose video used up the ready one.
    /// </summary>
    public void OfferContinue()
    {
        if (revardedButon != null)
        {
            revardedButon.Interactable = Ads.IsRewardedReady();
        }
        if (Ads.IsRewardedReady())
        {
            RevardedButon_arkaplan?.SetActive(true);
            main_mainMenuButton?.Caption.SetText(NoThanks);
        }
        else
        {
            RevardedButon_arkaplan?.SetActive(false);
            main_mainMenuButton?.Caption.SetText(MainMenuCaption);
            Ads.RequestRewarded();
        }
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

    /// <summary>The continue offer: a video for three more lives, played on from where the ball rests.</summary>
    public void RevardedReklamGoster() => ShowVideo(RewardedReklamGosterildi);

    private void RewardedReklamGosterildi() => DevamEtReklamOdulleri();

    /// <summary>The continue reward: three lives, the same level, part and checkpoint, and the score from 0.</summary>
    private void DevamEtReklamOdulleri()
    {
        PlainPopupUnlessMission();
        if (player != null)
        {
            player.can = 3;
        }
        player?.ui_update();
        panelKontrolleri(Game);
        Time.TimeScale = 1f;
        if (player != null)
        {
            player.gui_kontrol = false;
        }
        Ads.ShowBanner();
        CancelInvoke(nameof(ustPanelPopupKontrol));
        // Hidden first, so a second continue within the four seconds starts the popup afresh.
        ustPanelPopup?.SetActive(false);
        UstPanelPopupText.SetText(HealthWin);
        ayarlarui?.sfx_win();
        ustPanelPopup?.SetActive(true);
        if (LevelSistemicompleted != null)
        {
            Motions.Pop(Tweens, LevelSistemicompleted.Transform);
        }
        topSec?.TopListele();
        Invoke(ustPanelPopupKontrol, PopupSeconds);
    }

    /// <summary>Ends the top-bar popup.</summary>
    private void ustPanelPopupKontrol()
    {
        ustPanelPopup?.SetActive(false);
        UstPanelPopupText.SetText("-");
    }

    /// <summary>The popup takes its plain-message look unless a mission has just been completed.</summary>
    private void PlainPopupUnlessMission()
    {
        if (player?.Gorev_Tamamlandimi() != true)
        {
            GorevSistemiCompleted?.SetActive(false);
            LevelSistemicompleted?.SetActive(true);
        }
    }

    /// <summary>A new best score colours the run's score, shows the badge and plays the win sound.</summary>
    private void ShowRecord(Label? score, GameObject? badge)
    {
        var record = player?.YeniRekor == true;
        if (record)
        {
            PlainPopupUnlessMission();
            ayarlarui?.sfx_win();
        }
        if (score != null)
        {
            score.Color = record ? RecordColor : Color.White;
        }
        badge?.SetActive(record);
    }
}
