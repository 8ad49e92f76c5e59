namespace Velorin.Engine;

/// <summary>What the game asks of the device, and the services it calls. Hosts fill in the services.</summary>
public sealed class Platform
{
    /// <summary>Frames per second the game asks for; the window host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep the screen from dimming or sleeping while the game runs.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>The store identifier of the application, for store links.</summary>
    public string ApplicationId { get; set; } = "com.velorin.game";

    public IUrlOpener Urls { get; set; } = new NoUrlOpener();
    public IAds Ads { get; set; } = new NoAds();
    public IReminders Reminders { get; set; } = new NoReminders();
    public ISignIn SignIn { get; set; } = new NoSignIn();
    public IBackend Backend { get; set; } = new NoBackend();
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

/// <summary>Repeating local reminders and the one the game was opened from.</summary>
public interface IReminders
{
    int NewId();
    void ScheduleRepeating(ReminderRequest request);
    /// <summary>The reminder that opened the game this launch, or null.</summary>
    int? OpenedFrom { get; }
}

public sealed record ReminderRequest(int Id, string Title, string Message, TimeSpan FirstAfter, TimeSpan Every);

/// <summary>Optional sign-in; answers arrive as callbacks on the main thread.</summary>
public interface ISignIn
{
    bool IsSignedIn { get; }
}

/// <summary>The online backend that keeps players' statistics; answers arrive on the main thread.</summary>
public interface IBackend
{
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

internal sealed class NoReminders : IReminders
{
    private int next;
    public int NewId() => ++next;
    public void ScheduleRepeating(ReminderRequest request) { }
    public int? OpenedFrom => null;
}

internal sealed class NoSignIn : ISignIn
{
    public bool IsSignedIn => false;
}

internal sealed class NoBackend : IBackend
{
}
