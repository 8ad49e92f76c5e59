using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The one active mission: kept in step with the store (the authority; the list is rebuilt from it
/// at every spawn and arrival and saved after every change), counted on arrivals, and paid out gem
/// by gem by the mission-complete card.
/// </summary>
public sealed partial class Player
{
    /// <summary>Seconds the card waits before its bar fills, and the fill itself.</summary>
    private const float SuccessFillDelay = 1f, SuccessFillSeconds = 1f;

    /// <summary>Seconds of one gem's flight to the heads-up counter.</summary>
    private const float GemFlightSeconds = 0.5f;

    // Rewards of completions whose bar is still filling, oldest first: a second completion before
    // the first flight starts must not change what the first one pays.
    private readonly Queue<int> rewardsToFly = new();

    /// <summary>Restores the active mission at the end of a spawn, or draws the first one ever.</summary>
    public void GorevKontrolleri()
    {
        ilkgorev = Settings.GetInt(Keys.GorevIlk);
        if (ilkgorev != 0)
        {
            KayitliGorevKontrol();
            gorevlerui?.Open();
            Log.Info("sonraki");
        }
        else
        {
            AddMission();
            ilkgorev = 1;
            Settings.SetInt(Keys.GorevIlk, ilkgorev);
            Log.Info("başlangıç");
        }
    }

    /// <summary>Rebuilds the list from the store: afterwards it holds exactly the stored mission.</summary>
    public void KayitliGorevKontrol()
    {
        missions.Clear();
        var kind = Settings.GetInt(Keys.GorevType);
        var m = Gorevler.YeniGorevTuruAl((Gorevler.GorevType)kind);
        if (m == null)
        {
            // A damaged store: a list with nothing in it would stop the missions for good.
            Log.Warning("stored mission kind " + kind.ToString(CultureInfo.InvariantCulture) + " is unknown; a new mission is drawn");
            AddMission();
            return;
        }
        m.GorevCagir(Settings);
        missions.Add(m);
    }

    /// <summary>Saves the list in order; all missions share the keys, so the last one stays stored.</summary>
    public void GorevKayitKontrol()
    {
        foreach (var m in missions)
        {
            m.Gorevkaydet(Settings);
        }
    }

    /// <summary>Draws a new mission, stores its kind, shows it and saves it.</summary>
    public void AddMission()
    {
        var kind = (Gorevler.GorevType)Random.Range(0, (int)Gorevler.GorevType.MAX);
        Settings.SetInt(Keys.GorevType, (int)kind);
        var m = Gorevler.YeniGorevTuruAl(kind)!;
        m.TestOyun = TestGorev;
        m.GorevOlustur(Random);
        missions.Add(m);
        gorevlerui?.Open();
        GorevKayitKontrol();
    }

    /// <summary>A run starts: every mission in the list starts from nothing (the list is empty on the first frame).</summary>
    public void StartRunMissions(Player manager)
    {
        foreach (var m in missions)
        {
            m.Calistir(manager);
        }
    }

    /// <summary>Counts the checkpoint just reached for the stored mission, saves it and refreshes the panel.</summary>
    public void Gorev_Guncelle(Player manager)
    {
        // The rebuild leaves one mission, so this runs once when there is any.
        for (var i = 0; i < missions.Count; i++)
        {
            KayitliGorevKontrol();
            missions[i].Update(manager);
            GorevKayitKontrol();
            gorevlerui?.Open();
        }
    }

    /// <summary>Whether a mission of the list is complete; the first one found fills the card's texts and the reward to pay.</summary>
    public bool Gorev_Tamamlandimi()
    {
        foreach (var m in missions)
        {
            if (!m.Tamamlandi)
            {
                continue;
            }
            Success_GemText.SetText("+" + m.odul.ToString(CultureInfo.InvariantCulture));
            odul = m.odul;
            Success_GorevText.SetText(m.GorevSatiri());
            return true;
        }
        return false;
    }

    /// <summary>The mission-complete card comes up and its bar fills; the gems fly after it.</summary>
    public void GorevSuccessControl()
    {
        // Owed from now: a game closed before the last gem lands pays the rest at its next start.
        Gems.Owe(Settings, odul);
        rewardsToFly.Enqueue(odul);
        Platform.Ads.HideBanner();
        GorevSuccessPanel?.SetActive(true);
        ayarlarui?.Sfx_Ses(8);
        if (succes_slider != null)
        {
            Tweens.SliderTo(succes_slider, 1, SuccessFillSeconds).SetDelay(SuccessFillDelay).OnComplete(GorevSuccessControl_CallBack1);
        }
        else
        {
            Invoke(GorevSuccessControl_CallBack1, SuccessFillDelay + SuccessFillSeconds);
        }
    }

    /// <summary>The bar is full: a copy of the gem flies to the heads-up counter once per gem of the reward.</summary>
    public void GorevSuccessControl_CallBack1()
    {
        var reward = rewardsToFly.Count > 0 ? rewardsToFly.Dequeue() : odul;
        Success_GemText?.GameObject.SetActive(false);
        Motions.FlyGems(Scene, success_gem, success_gem_parent, success_gem_target, reward, GemFlightSeconds, GorevSuccessGemControl, GorevSuccessControl_CallBack2);
    }

    /// <summary>One gem lands: it moves from owed to the balance and the counter shows it.</summary>
    public void GorevSuccessGemControl()
    {
        ayarlarui?.Sfx_Ses(7);
        elmas = Gems.LandOne(Settings);
        g_manager?.Elmas.SetText(elmas.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The last gem has landed: the card goes, ready for the next time.</summary>
    public void GorevSuccessControl_CallBack2(Transform? gem)
    {
        ui_update();
        GorevSuccessPanel?.SetActive(false);
        Success_GemText?.GameObject.SetActive(true);
        Success_gem_icon?.SetActive(true);
        if (succes_slider != null)
        {
            succes_slider.Value = 0;
        }
        if (gem != null)
        {
            Destroy(gem.GameObject);
        }
        // The banner belongs to the game panel; the player may have left it while the gems flew.
        if (g_manager == null || g_manager.Paneller.Count <= GuiManager.Game || g_manager.Paneller[GuiManager.Game].ActiveSelf)
        {
            Platform.Ads.ShowBanner();
        }
    }
}
