using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

// Watch-and-earn: five gems for a video, claimed on a panel of their own and counted onto the
// gem counter one by one.
public sealed partial class GuiManager
{
    public const int WatchEarnGems = 5;
    public const float GemFlightSeconds = 0.5f;

    // The count of record during a flight, shown on the counter it lands on.
    private int elmas;

    /// <summary>The three watch-and-earn controls: the shop's, the bottom bar's and the level-complete panel's.</summary>
    public void TopSecRevardedReklamGoster() => ShowVideo(TopsecReklamGosterildi);

    private void TopsecReklamGosterildi() => TopSecReklamOdulleri();

    /// <summary>The video was watched: the gems are the player's now (booked, so they survive the game closing) and the claim panel shows.</summary>
    private void TopSecReklamOdulleri()
    {
        Gems.Owe(Settings, WatchEarnGems);
        reklambutonui?.SetActive(false);
        // The video was the ready one: the other offers hide until the next is, rather than stay pressable for nothing.
        OfferVideo(reklambuton);
        OfferVideo(TopSecRevardedButon);
        WatchEarnPanel?.SetActive(true);
    }

    /// <summary>The claim panel's control: the gems fly.</summary>
    public void WatchEarnClaim()
    {
        WatchEarnPanel?.SetActive(false);
        WatchEarnAnimationPanel?.SetActive(true);
        gem_anim();
    }

    private void gem_anim()
    {
        ayarlarui?.Sfx_Ses(5);
        elmas = Settings.GetInt(Keys.Elmas);
        var target = Shown(LevelComplete) ? levelComplate_gemTarget : gem_target;
        Motions.FlyGems(Scene, gem, gem_parent, target, WatchEarnGems, GemFlightSeconds, gemControl, gem_animCallBack_Panel);
    }

    /// <summary>One gem lands: it is added to the balance as it stands, so a purchase or a mission payout made meanwhile is kept.</summary>
    private void gemControl()
    {
        ayarlarui?.Sfx_Ses(7);
        elmas = Gems.LandOne(Settings);
        var counter = Shown(LevelComplete) ? levelComplete_gemvalue : ustPanelElmas;
        counter.SetText(elmas.ToString(CultureInfo.InvariantCulture));
    }

    private void gem_animCallBack_Panel(Transform? flyingGem)
    {
        if (flyingGem != null)
        {
            Destroy(flyingGem.GameObject);
        }
        topSec?.TopListele();
        WatchEarnPanel?.SetActive(false);
        WatchEarnAnimationPanel?.SetActive(false);
        player?.ui_update();
    }
}
