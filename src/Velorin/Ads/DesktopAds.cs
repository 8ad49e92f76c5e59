using System.Globalization;
using System.Numerics;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Game;
using Color = Velorin.Engine.Color;
using Image = Velorin.Engine.Image;
using Texture = Velorin.Engine.Texture;

namespace Velorin.Ads;

/// <summary>
/// The ads service of the desktop: our own promotion cards instead of a network's. The state lives
/// in <see cref="AdsModel"/>, driven every frame on the scene's real time by a small component, so
/// pausing the game does not freeze an ad. Without a window (<see cref="Attach"/> not called) the
/// same model runs undrawn and its cards end by themselves.
/// </summary>
/// <remarks>
/// Wiring: <c>var ads = new DesktopAds(scene); scene.Platform.Ads = ads;</c> after the scene is
/// built, then <c>ads.Attach(host)</c> once a window host exists.
/// </remarks>
public sealed class DesktopAds : IAds, IFullScreenAds
{
    public const int CanvasSortOrder = 1000;

    private static readonly Color Ink = Color.FromHex("#1F2A44");
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Faint = new(1, 1, 1, 0.7f);

    private static readonly Texture CloseIcon = Art.Icon("ad close", 96, static (u, v) =>
        MathF.Min(Art.Capsule(u, v, -0.45f, -0.45f, 0.45f, 0.45f, 0.12f), Art.Capsule(u, v, -0.45f, 0.45f, 0.45f, -0.45f, 0.12f)), Color.White);

    private readonly Scene scene;
    private readonly Image blocker;
    private readonly GameObject cardShield;
    private DesktopHost? host;
    private long backKeyFrame = -1;

    public DesktopAds(Scene scene)
    {
        this.scene = scene;
        Model = new AdsModel(scene.Time.RealNow, scene.Log) { SelfClosing = true };
        var root = scene.CreateObject("Ads");
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        root.AddComponent<AdsDriver>().ads = this;
        // An invisible control over the banner: a click there is not a tap on the run.
        var shield = scene.CreateObject("Ads Shield", root.Transform);
        blocker = shield.AddComponent<Image>();
        blocker.Color = Color.Clear;
        blocker.BlocksPointer = true;
        shield.SetActive(false);
        // A card covers everything, reward panels above the screens included: it is the top overlay.
        cardShield = scene.CreateObject("Ad Card");
        var layer = cardShield.AddComponent<Canvas>();
        layer.Overlay = true;
        layer.SortOrder = CanvasSortOrder;
        var cover = cardShield.AddComponent<Image>();
        cover.Color = Color.Clear;
        cover.BlocksPointer = true;
        cover.Size = new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight);
        cardShield.Transform.LocalPosition = new Vector3(UiSystem.CanvasWidth / 2, UiSystem.CanvasHeight / 2, 0);
        cardShield.SetActive(false);
    }

    public AdsModel Model { get; }

    /// <summary>A card is up, or the back key closed one this frame (so nobody else acts on that key, whatever runs first).</summary>
    public bool CardShowing => Model.CardShowing || backKeyFrame == scene.Time.FrameCount;

    public bool CardDone => Model.Card switch
    {
        AdCard.Interstitial => Model.CanClose,
        AdCard.Rewarded => Model.RewardEarned,
        _ => false,
    };

    /// <summary>Draws the banner and the cards in the window and lets the cards take the mouse.</summary>
    public void Attach(DesktopHost host)
    {
        this.host = host;
        Model.SelfClosing = false;
        host.Overlays.Add(Draw);
    }

    public void ShowBanner() => Model.ShowBanner();
    public void HideBanner() => Model.HideBanner();
    public bool IsInterstitialReady() => Model.IsInterstitialReady();
    public void ShowInterstitial() => Model.ShowInterstitial();
    public bool IsRewardedReady() => Model.IsRewardedReady();
    public void RequestRewarded() => Model.RequestRewarded();
    /// <summary>The reward reaches the game through the scene's main-thread queue, like any service's answer; it is dropped if the component whose method it is has been destroyed by then.</summary>
    public void ShowRewarded(Action onReward) => Model.ShowRewarded(() => scene.MainThread.Post(onReward.Target as Component, onReward));

    /// <summary>One frame: the clock, then the card's clicks and back key, then who owns the pointer.</summary>
    internal void Frame()
    {
        Model.Tick(scene.Time.RealNow);
        if (Model.CardShowing)
        {
            var input = scene.Input;
            if (input.KeyPressed(Key.Escape))
            {
                backKeyFrame = scene.Time.FrameCount;
                Model.Back();
            }
            // Scripted clicks arrive as touches; the window's mouse is kept from the scene while a card shows.
            for (var i = 0; i < input.TouchCount && Model.CardShowing; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase == TouchPhase.Began && !t.FromKey)
                {
                    Model.Click(t.Position);
                }
            }
            if (Model.CardShowing && host?.Pointer is { Pressed: true, Position: { } p })
            {
                Model.Click(p);
            }
        }
        if (host != null)
        {
            host.InputCaptured = Model.CardShowing;
        }
        cardShield.SetActive(Model.CardShowing);
        var banner = AdsModel.BannerRect;
        blocker.GameObject.SetActive(Model.BannerShown && !Model.CardShowing);
        blocker.Size = new Vector2(banner.Width, banner.Height);
        blocker.Transform.LocalPosition = new Vector3(banner.Center, 0);
    }

    private void Draw(UiPainter p)
    {
        if (Model.BannerShown)
        {
            DrawBanner(p);
        }
        switch (Model.Card)
        {
            case AdCard.Interstitial:
                DrawInterstitial(p);
                break;
            case AdCard.Rewarded:
                DrawRewarded(p);
                break;
        }
    }

    private static void DrawBanner(UiPainter p)
    {
        var r = AdsModel.BannerRect;
        Gradient(p, r, Color.FromHex("#3A2A85"), Color.FromHex("#1C1446"), 8);
        p.FillRect(r with { Height = 3 }, new Color(1, 1, 1, 0.18f));
        AdTag(p, r.X + 14, r.Y + 12);
        p.Texture(new RectF(r.X + 84, r.Y + 13, 84, 84), SceneBuilder.Logo, Color.White);
        p.Text(new RectF(r.X + 190, r.Y + 14, 560, 50), "VELORIN", 44, Color.White, HAlign.Left, bold: true);
        p.Text(new RectF(r.X + 190, r.Y + 60, 560, 40), "new balls in the shop", 32, Faint, HAlign.Left);
        var pill = new RectF(r.X + r.Width - 270, r.Y + 22, 240, 66);
        p.FillRect(pill, Color.FromHex("#FF7A45"), 33);
        p.Text(pill, "PLAY NOW", 32, Color.White, bold: true);
    }

    private void DrawInterstitial(UiPainter p)
    {
        var full = new RectF(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight);
        Gradient(p, full with { Height = 1100 }, Color.FromHex("#241A5E"), Color.FromHex("#6B3FA0"), 40);
        Gradient(p, full with { Y = 1100, Height = 820 }, Color.FromHex("#6B3FA0"), Color.FromHex("#FF7A45"), 30);
        Glow(p, new Vector2(180, 380), 300);
        Glow(p, new Vector2(930, 1560), 380);
        AdTag(p, 60, 90);
        p.Texture(Centered(540, 700, 560, 560), SceneBuilder.Logo, Color.White);
        p.Text(Centered(540, 1120, 1000, 170), "VELORIN", 150, Color.White, bold: true, shadow: true);
        p.Text(Centered(540, 1235, 1000, 60), "Tap. Roll. Slip through the gap.", 48, Faint);
        var pill = Centered(540, 1420, 720, 112);
        p.FillRect(pill, new Color(1, 1, 1, 0.2f), 56);
        p.Text(pill, "NEW BALLS IN THE SHOP", 44, Color.White, bold: true);
        if (Model.CanClose)
        {
            CloseButton(p);
        }
        else
        {
            var c = AdsModel.CloseRect;
            p.FillRect(c, new Color(0, 0, 0, 0.3f), c.Width / 2);
            p.Text(c, Model.SecondsLeft.ToString(CultureInfo.InvariantCulture), 48, Faint, bold: true);
        }
    }

    private void DrawRewarded(UiPainter p)
    {
        var full = new RectF(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight);
        Gradient(p, full, Color.FromHex("#10193A"), Color.FromHex("#2E6BE6"), 60);
        Glow(p, new Vector2(860, 420), 320);
        Glow(p, new Vector2(200, 1500), 360);
        AdTag(p, 60, 90);
        p.Texture(Centered(540, 680, 520, 520), SceneBuilder.Logo, Color.White);
        p.Text(Centered(540, 1040, 1000, 150), "VELORIN", 120, Color.White, bold: true, shadow: true);
        if (Model.RewardEarned)
        {
            p.Text(Centered(540, 1250, 1000, 120), "REWARD EARNED!", 90, Gold, bold: true, shadow: true);
        }
        else
        {
            var left = Model.SecondsLeft.ToString(CultureInfo.InvariantCulture);
            p.Text(Centered(540, 1240, 1000, 110), "REWARD IN " + left + "\u2026", 84, Color.White, bold: true, shadow: true);
            var bar = Centered(540, 1350, 700, 28);
            p.FillRect(bar, new Color(1, 1, 1, 0.2f), 14);
            var done = (float)Math.Clamp(Model.CardAge / AdsModel.RewardSeconds, 0, 1);
            p.FillRect(bar with { Width = MathF.Max(bar.Height, bar.Width * done) }, Gold, 14);
            p.Text(Centered(540, 1430, 1000, 60), "Watch to the end to earn your reward", 38, Faint);
            CloseButton(p);
        }
    }

    private static void CloseButton(UiPainter p)
    {
        var c = AdsModel.CloseRect;
        p.FillRect(c, Color.White, c.Width / 2);
        p.Texture(Centered(c.Center.X, c.Center.Y, 52, 52), CloseIcon, Ink);
    }

    private static void AdTag(UiPainter p, float x, float y)
    {
        var tag = new RectF(x, y, 56, 32);
        p.FillRect(tag, Gold, 8);
        p.Text(tag, "AD", 22, Ink, bold: true);
    }

    /// <summary>A vertical blend in bands; the painter has no gradient of its own.</summary>
    private static void Gradient(UiPainter p, RectF r, Color top, Color bottom, int bands)
    {
        var h = r.Height / bands;
        for (var i = 0; i < bands; i++)
        {
            // Each band overlaps the next by a unit so no seam shows between them.
            p.FillRect(new RectF(r.X, r.Y + i * h, r.Width, h + 1), Color.Lerp(top, bottom, (i + 0.5f) / bands));
        }
    }

    /// <summary>Soft light: a few wide, faint discs.</summary>
    private static void Glow(UiPainter p, Vector2 centre, float radius)
    {
        for (var i = 0; i < 4; i++)
        {
            var r = radius * (1 - i * 0.22f);
            p.FillRect(Centered(centre.X, centre.Y, 2 * r, 2 * r), new Color(1, 1, 1, 0.035f), r);
        }
    }

    private static RectF Centered(float x, float y, float w, float h) => new(x - w / 2, y - h / 2, w, h);
}

/// <summary>Runs the ads on the scene's frame, after the game's own components.</summary>
internal sealed class AdsDriver : Component
{
    public DesktopAds? ads;

    public override void Update() => ads?.Frame();
}
