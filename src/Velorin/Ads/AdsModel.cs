using System.Numerics;
using Velorin.Engine;

namespace Velorin.Ads;

public enum AdCard { None, Interstitial, Rewarded }

/// <summary>
/// The desktop ads as a plain state machine on a clock it is told (real seconds, so a paused game
/// does not freeze an ad): the banner flag, the loading of interstitials and rewarded videos, and
/// the one full-window card that may be up. Clicks come in as canvas points. Everything runs on the
/// caller's thread, so the reward callback does too (<see cref="DesktopAds"/> hands it to the scene's
/// main-thread queue).
/// </summary>
public sealed class AdsModel
{
    /// <summary>Seconds a requested ad takes to be ready.</summary>
    public const double LoadSeconds = 2;
    /// <summary>An interstitial can be closed after this long.</summary>
    public const double InterstitialLockSeconds = 3;
    /// <summary>A rewarded video pays after this long.</summary>
    public const double RewardSeconds = 5;
    /// <summary>How long the "reward earned" card stays before it closes itself.</summary>
    public const double EarnedSeconds = 1;

    /// <summary>The banner along the bottom of the canvas.</summary>
    public static readonly RectF BannerRect = new(0, UiSystem.CanvasHeight - 110, UiSystem.CanvasWidth, 110);
    /// <summary>The round close button of a card, top right.</summary>
    public static readonly RectF CloseRect = new(UiSystem.CanvasWidth - 170, 60, 110, 110);

    private readonly Log? log;
    private double? interstitialReadyAt;
    private double? rewardedReadyAt;
    private Action? onReward;

    /// <param name="now">The clock's reading at start; an interstitial and a rewarded video start loading then.</param>
    public AdsModel(double now, Log? log = null)
    {
        this.log = log;
        Now = now;
        interstitialReadyAt = now + LoadSeconds;
        rewardedReadyAt = now + LoadSeconds;
    }

    public double Now { get; private set; }
    public bool BannerShown { get; private set; }
    public AdCard Card { get; private set; }
    public double CardOpenedAt { get; private set; }
    /// <summary>The rewarded video ran to its end and paid; its card is about to close.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Cards end by themselves when they may (interstitial after its lock, rewarded once paid): for runs with nobody to click.</summary>
    public bool SelfClosing { get; set; }

    public bool CardShowing => Card != AdCard.None;

    public double CardAge => Now - CardOpenedAt;

    /// <summary>Whether the card's close button is there: at once on a rewarded video, after the lock on an interstitial.</summary>
    public bool CanClose => Card switch
    {
        AdCard.Interstitial => CardAge >= InterstitialLockSeconds,
        AdCard.Rewarded => true,
        _ => false,
    };

    /// <summary>Whole seconds left before the card's close button or reward, rounded up; 0 when there is none to wait for.</summary>
    public int SecondsLeft => Card switch
    {
        AdCard.Interstitial => Math.Max(0, (int)Math.Ceiling(InterstitialLockSeconds - CardAge - 1e-9)),
        AdCard.Rewarded when !RewardEarned => Math.Max(0, (int)Math.Ceiling(RewardSeconds - CardAge - 1e-9)),
        _ => 0,
    };

    public void ShowBanner() => BannerShown = true;

    public void HideBanner() => BannerShown = false;

    public bool IsInterstitialReady() => interstitialReadyAt is { } at && Now >= at;

    public bool IsRewardedReady() => rewardedReadyAt is { } at && Now >= at;

    /// <summary>Starts loading a rewarded video unless one is loading or ready already.</summary>
    public void RequestRewarded() => rewardedReadyAt ??= Now + LoadSeconds;

    /// <summary>Makes an ad ready at once, or not ready and not loading (tests).</summary>
    public void ForceInterstitialReady(bool ready) => interstitialReadyAt = ready ? double.NegativeInfinity : null;

    public void ForceRewardedReady(bool ready) => rewardedReadyAt = ready ? double.NegativeInfinity : null;

    public void ShowInterstitial()
    {
        if (!CanOpen("interstitial", IsInterstitialReady()))
        {
            return;
        }
        interstitialReadyAt = null;
        Open(AdCard.Interstitial);
    }

    public void ShowRewarded(Action onReward)
    {
        if (!CanOpen("rewarded video", IsRewardedReady()))
        {
            return;
        }
        rewardedReadyAt = null;
        this.onReward = onReward;
        Open(AdCard.Rewarded);
    }

    /// <summary>Moves the clock on: a video that has run its time pays, once; self-closing cards end.</summary>
    public void Tick(double now)
    {
        Now = Math.Max(Now, now);
        if (Card == AdCard.Rewarded && !RewardEarned && CardAge >= RewardSeconds)
        {
            RewardEarned = true;
            log?.Info("ads: rewarded video watched to the end; reward paid");
            var pay = onReward;
            onReward = null;
            // The callback may open the next screen or ask for the next video: the card's state is settled first.
            pay?.Invoke();
        }
        if (Card == AdCard.Rewarded && RewardEarned && (SelfClosing || CardAge >= RewardSeconds + EarnedSeconds))
        {
            Close();
        }
        else if (Card == AdCard.Interstitial && SelfClosing && CanClose)
        {
            Close();
        }
    }

    /// <summary>A click on the canvas while a card shows: only its close button answers.</summary>
    public void Click(Vector2 canvasPoint)
    {
        if (CanClose && CloseRect.Contains(canvasPoint))
        {
            Close();
        }
    }

    /// <summary>The back key: closes the card where the close button would.</summary>
    public void Back()
    {
        if (CanClose)
        {
            Close();
        }
    }

    private bool CanOpen(string what, bool ready)
    {
        if (Card != AdCard.None)
        {
            log?.Warning($"ads: a {what} was asked for while another ad is on screen; ignored");
            return false;
        }
        if (!ready)
        {
            log?.Warning($"ads: a {what} was asked for before one was ready; ignored");
            return false;
        }
        return true;
    }

    private void Open(AdCard card)
    {
        log?.Info(card == AdCard.Interstitial ? "ads: interstitial shown" : "ads: rewarded video shown");
        Card = card;
        CardOpenedAt = Now;
        RewardEarned = false;
    }

    /// <summary>Closing a rewarded video before its end pays nothing; an interstitial starts loading the next.</summary>
    private void Close()
    {
        if (Card == AdCard.Interstitial)
        {
            interstitialReadyAt = Now + LoadSeconds;
        }
        else if (Card == AdCard.Rewarded && !RewardEarned)
        {
            log?.Info("ads: rewarded video closed before its end; no reward");
        }
        Card = AdCard.None;
        onReward = null;
        RewardEarned = false;
    }
}
