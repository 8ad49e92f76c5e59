using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

// Panel switching, the bars that follow the panel shown, pause, restart, the main menu, shop and settings.
public sealed partial class GuiManager
{
    public const string PauseTitle = "PAUSE", GameOverTitle = "GAME OVER", StoreTitle = "STORE", SettingsTitle = "SETTINGS", RankingTitle = "RANKING";

    private IAds Ads => Platform.Ads;

    public override void Start()
    {
        ustpanelKontrol();
        altpanelKontrol();
    }

    /// <summary>
    /// The desktop's back key: it pauses the game panel and resumes from the pause panel (whatever
    /// the run's input gate says); on the shop, settings and ranking it is the top bar's close.
    /// An ad card on screen owns the key, and so does a panel over the screens (a reward to claim).
    /// </summary>
    public override void Update()
    {
        if (!Input.KeyPressed(Key.Escape) || Ads is IFullScreenAds { CardShowing: true } || Scene.Ui.OverlayShown)
        {
            return;
        }
        if (Shown(Game))
        {
            PauseKontrol();
        }
        else if (Shown(Pause))
        {
            PauseKontrolDevam();
        }
        else if (Shown(Shop) || Shown(SettingsPanel) || Shown(Leaderboard))
        {
            ustPanelKapatButonu();
        }
    }

    /// <summary>Whether panel <paramref name="index"/> is the one shown.</summary>
    public bool Shown(int index) => index >= 0 && index < Paneller.Count && Paneller[index].ActiveSelf;

    /// <summary>Shows exactly panel <paramref name="kontrol"/> and fits the bars to it.</summary>
    public void panelKontrolleri(int kontrol)
    {
        if (kontrol < 0 || kontrol >= Paneller.Count)
        {
            Log.Error("panelKontrolleri: no panel " + kontrol.ToString(CultureInfo.InvariantCulture) + " (there are " + Paneller.Count.ToString(CultureInfo.InvariantCulture) + ")", this);
            return;
        }
        for (var i = 0; i < Paneller.Count; i++)
        {
            Paneller[i].SetActive(i == kontrol);
        }
        ustpanelKontrol();
        altpanelKontrol();
        Thanks?.GameObject.SetActive(false);
    }

    private void ustpanelKontrol()
    {
        UstPanel?.SetActive(!(Shown(MainMenu) || Shown(Game) || Shown(LevelComplete)));
        if (!Shown(LevelComplete))
        {
            ElmasUi?.SetActive(false);
        }
        if (Shown(GameOver))
        {
            UstPanel?.SetActive(false);
        }
        ustPanelElmasUi?.SetActive(!(Shown(Pause) || Shown(SettingsPanel) || Shown(Leaderboard)));
        if (Shown(MainMenu) || Shown(Pause) || Shown(GameOver))
        {
            // Hidden and shown again, so the missions panel comes in afresh on each of these screens.
            if (GorevPanel?.ActiveSelf == true)
            {
                GorevPanel.SetActive(false);
            }
            GorevPanel?.SetActive(true);
        }
        else
        {
            GorevPanel?.SetActive(false);
        }
        OynamakIcinDokun?.GameObject.SetActive(Shown(Game));
        if (ustPanelText == null)
        {
            return;
        }
        if (Shown(Pause))
        {
            ustPanelText.Text = PauseTitle;
        }
        else if (Shown(GameOver))
        {
            ustPanelText.Text = GameOverTitle;
        }
        else if (Shown(Shop))
        {
            ustPanelText.Text = StoreTitle;
        }
        else if (Shown(SettingsPanel))
        {
            ustPanelText.Text = SettingsTitle;
        }
        else if (Shown(Leaderboard))
        {
            ustPanelText.Text = RankingTitle;
        }
    }

    private void altpanelKontrol()
    {
        if (Shown(MainMenu) || Shown(Game) || Shown(Pause) || Shown(GameOver) || Shown(LevelComplete))
        {
            altPanel?.SetActive(false);
            return;
        }
        if (Shown(Leaderboard))
        {
            reklambutonui?.SetActive(false);
            faceprofil?.SetActive(true);
        }
        else
        {
            reklambutonui?.SetActive(!Shown(SettingsPanel));
            faceprofil?.SetActive(false);
        }
        altPanel?.SetActive(true);
    }

    /// <summary>The main menu's play control; <paramref name="kontrol"/> becomes the run's input gate (false lets it take taps).</summary>
    public void PlayButonuKontrol(bool kontrol)
    {
        panelKontrolleri(Game);
        ayarlarui?.Ses(2);
        if (player != null)
        {
            player.gui_kontrol = kontrol;
        }
        Ads.ShowBanner();
        OynamakIcinDokun?.GameObject.SetActive(true);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "the flag is part of the control's signature and not used")]
    public void MainMenuKontrol(bool kontrol)
    {
        panelKontrolleri(MainMenu);
        ayarlarui?.Ses(1);
        Ads.HideBanner();
        if (player != null)
        {
            player.skor = 0;
        }
    }

    /// <summary>Freezes everything on scaled time and shows the pause panel with the run's numbers.</summary>
    public void PauseKontrol()
    {
        Time.TimeScale = 0f;
        Ads.HideBanner();
        var level = player?.level ?? 0;
        var skor = player?.skor ?? 0;
        pause_level.SetText("LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture));
        pause_skor.SetText(skor.ToString(CultureInfo.InvariantCulture));
        pause_bestskor.SetText(Settings.GetInt(Keys.YuksekSkor).ToString("N0", CultureInfo.CurrentCulture));
        panelKontrolleri(Pause);
    }

    public void PauseKontrolDevam()
    {
        Time.TimeScale = 1f;
        Ads.ShowBanner();
        panelKontrolleri(Game);
    }

    /// <summary>The current level again from its first part, with a fresh score and lives.</summary>
    public void RestartKontrol()
    {
        var number = LevelNumber();
        Ads.ShowBanner();
        player?.RestartOyun();
        panelKontrolleri(Game);
        player?.canYenile();
        Time.TimeScale = 1f;
        if (number >= 2)
        {
            OfferInterstitial();
            Log.Info("RestartKontrol", this);
        }
    }

    /// <summary>From the pause panel back to the main menu; the level starts over when play is pressed.</summary>
    public void MainMenuKontrolOyun()
    {
        var number = LevelNumber();
        player?.RestartOyun();
        panelKontrolleri(MainMenu);
        ayarlarui?.Ses(1);
        if (player != null)
        {
            player.gui_kontrol = true;
        }
        player?.canYenile();
        Time.TimeScale = 1f;
        Ads.HideBanner();
        if (number >= 2)
        {
            OfferInterstitial();
            Log.Info("MainMenuKontrolOyun", this);
        }
        player?.RenkDegis();
        player?.BolumSliderSifirla();
    }

    /// <summary>Opens the shop; without a ready video its watch-and-earn button hides and one is requested for next time.</summary>
    public void TopSecmeAc()
    {
        OfferVideo(TopSecRevardedButon);
        topSec?.TopListele();
        ShopTabs?.Opened();
        panelKontrolleri(Shop);
    }

    public void TopSecmeKapat()
    {
        panelKontrolleri(MainMenu);
        topSec?.ListeKontrol();
        ShopTabs?.Left();
    }

    /// <summary>The shop panel's tabs (the texture selector is the second).</summary>
    private ShopTabs? ShopTabs => TopSecPanel?.GetComponent<ShopTabs>();

    public void AyarlarAc() => panelKontrolleri(SettingsPanel);

    public void AyarlarKapat() => panelKontrolleri(MainMenu);

    /// <summary>The top bar's close: resumes from pause, otherwise back to the main menu leaving music, banner and time scale alone.</summary>
    public void ustPanelKapatButonu()
    {
        if (TopSecPanel?.ActiveInHierarchy == true)
        {
            topSec?.ListeKontrol();
            ShopTabs?.Left();
        }
        if (Shown(Pause))
        {
            PauseKontrolDevam();
            Log.Info("paneller[2]", this);
        }
        else
        {
            panelKontrolleri(MainMenu);
            Log.Info("panelKontrolleri(0)", this);
        }
    }


    /// <summary>The 1-based number of the level the run is on.</summary>
    private int LevelNumber() => (player?.level ?? 0) + 1;

    /// <summary>A video offer's button shows, and can be pressed, only while a video is ready; otherwise one is asked for, for next time.</summary>
    private void OfferVideo(Button? button)
    {
        if (button != null)
        {
            button.Interactable = Ads.IsRewardedReady();
        }
        if (Ads.IsRewardedReady())
        {
            button?.GameObject.SetActive(true);
        }
        else
        {
            button?.GameObject.SetActive(false);
            Ads.RequestRewarded();
        }
    }

    /// <summary>Shows a ready video with <paramref name="reward"/> for when it has been watched; without one, says so and does nothing.</summary>
    private void ShowVideo(Action reward)
    {
        if (Ads.IsRewardedReady())
        {
            Ads.ShowRewarded(reward);
        }
        else
        {
            Log.Info("Reklam Hata!", this);
        }
    }

    private void OfferInterstitial()
    {
        if (Ads.IsInterstitialReady())
        {
            Ads.ShowInterstitial();
        }
    }
}
