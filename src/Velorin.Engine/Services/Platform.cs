namespace Velorin.Engine;

/// <summary>What the game asks of the device, and the services it calls. Hosts fill in the services.</summary>
public sealed class Platform
{
    /// <summary>Frames per second the game asks for; the window host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep the screen from dimming or sleeping while the game runs.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>The application's identifier in the stores (its package name); the game sets it.</summary>
    public string ApplicationId { get; set; } = "";

    public IUrlOpener Urls { get; set; } = new NoUrlOpener();
    public IAds Ads { get; set; } = new NoAds();
    public ISignIn SignIn { get; set; } = new NoSignIn();
    public IBackend Backend { get; set; } = new NoBackend();
    public IWebTextures WebTextures { get; set; } = new NoWebTextures();
    public IReminders Reminders { get; set; } = new NoReminders();
}

public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>Advertising: a banner, interstitials and rewarded videos. Rewards arrive once, on the main thread.</summary>
public interface IAds
{
    void ShowBanner();
    void HideBanner();
    bool IsInterstitialReady();
    void ShowInterstitial();
    bool IsRewardedReady();
    void RequestRewarded();
    /// <summary>
    /// Shows a ready video; <paramref name="onReward"/> runs only when the viewer has earned it, on
    /// the main thread through <see cref="Scene.MainThread"/>. When it is a component's method and
    /// that component has been destroyed by then, it is dropped.
    /// </summary>
    void ShowRewarded(Action onReward);
}

internal sealed class NoUrlOpener : IUrlOpener
{
    public void Open(string address) { }
}

/// <summary>Nothing is ever ready; used where no ad layer is set.</summary>
internal sealed class NoAds : IAds
{
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool IsInterstitialReady() => false;
    public void ShowInterstitial() { }
    public bool IsRewardedReady() => false;
    public void RequestRewarded() { }
    public void ShowRewarded(Action onReward) { }
}
