using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The built-in player of --autoplay. It works the screens through their buttons like a person
/// would, and taps when the next ring's gap will meet the ball: it looks ahead along the ball's
/// path with the ring's present speed and checks that every angle the ball will cover on the
/// ring is open. Fed once a frame by the host, before the update.
/// </summary>
/// <remarks>
/// Where a sign-in is offered it signs in once from the main menu, giving its name on the sign-in's
/// card, then opens the ranking once, reads it and closes it, and plays on.
/// </remarks>
public sealed class AutoPlayer(GameScene game)
{
    private const float BallRadius = 0.45f;
    private const float WallHalfThickness = 0.15f;
    private const float SafetyDegrees = 3f;
    private readonly List<Button> buttons = [];
    private const double ScreenPause = 0.6, ReadingPause = 1.5;
    // Screens that are not panels: the claim panel, the gem flight, the daily reward, the sign-in's card.
    private const int ClaimOnScreen = -11, GemsFlying = -12, DailyRewardOnScreen = -13, SignInOnScreen = -14;
    // The sign-in's card: its name field and its way out, by their object names.
    public const string SignInNameField = "Sign In Name", SignInCancel = "Sign In Cancel", SignInName = "Autoplay";
    // How long the main menu waits for a sign-in's answer before it plays on without one.
    private const double SignInWait = 5;
    private bool signInPressed, rankingOpened;
    private double signInWaitUntil;
    // Four stars: the rating is recorded without sending the player to the store page.
    private const int StarsGiven = 4;
    private Touch? release;
    private double nextScreenAction;
    private int lastScreen = -1;
    private int skipsOffered, earnOffered;
    private const int CarelessEvery = 7;
    private int partSeen = -1;
    private bool careless;

    public int Taps { get; private set; }

    public void Feed(Scene scene)
    {
        if (release is { } r)
        {
            scene.Input.AddTouch(r);
            release = null;
            return;
        }
        var gui = game.Gui;
        var shown = ShownPanel(gui);
        var p = game.Player;
        var ads = scene.Platform.Ads;
        var now = scene.Time.RealNow;
        if (ads is IFullScreenAds { CardShowing: true } card)
        {
            // An ad covers every screen, the game's too. In the window it waits for its close
            // button once it has nothing more to give; the back key does the same.
            if (card.CardDone && now >= nextScreenAction)
            {
                scene.Input.PressKey(Key.Escape);
                nextScreenAction = now + ScreenPause;
            }
            return;
        }
        var reward = game.DailyReward.OdulGui;
        var (nameField, cancel) = SignInCardShown(scene);
        var signInCard = nameField != null || cancel != null;
        if (signInCard)
        {
            // The answer comes once the card has gone; the main menu waits that long for it.
            signInWaitUntil = now + SignInWait;
        }
        if (shown == GuiManager.Game && !p.gui_kontrol && reward?.ActiveSelf != true && !signInCard)
        {
            // Now and then a part is played carelessly, so that runs are lost and the game-over
            // screen's offers are used too; the game over ends the carelessness.
            if (p.targetpos_fix != partSeen)
            {
                partSeen = p.targetpos_fix;
                careless = partSeen % CarelessEvery == CarelessEvery - 1;
            }
            if (p.hareketEttirebilir && !p.kutuBekliyor && (careless || SafeToGo(p)))
            {
                Press(scene, new Vector2(UiSystem.CanvasWidth / 2, UiSystem.CanvasHeight / 2), fromKey: true);
                Taps++;
            }
            return;
        }
        // Screens: a short pause after each screen appears and after each press, as a person would take.
        var screen = signInCard ? SignInOnScreen
            : reward?.ActiveSelf == true ? DailyRewardOnScreen
            : gui.WatchEarnPanel?.ActiveSelf == true ? ClaimOnScreen
            : gui.WatchEarnAnimationPanel?.ActiveSelf == true ? GemsFlying
            : shown;
        if (screen == GuiManager.GameOver)
        {
            careless = false;
        }
        if (screen != lastScreen)
        {
            lastScreen = screen;
            // The end screens are read before a choice is made.
            nextScreenAction = now + (screen is GuiManager.GameOver or GuiManager.LevelComplete or GuiManager.Leaderboard ? ReadingPause : ScreenPause);
        }
        if (now < nextScreenAction)
        {
            return;
        }
        if (screen == SignInOnScreen)
        {
            SignInCardStep(scene, nameField, cancel);
            nextScreenAction = now + ScreenPause;
            return;
        }
        var button = screen switch
        {
            ClaimOnScreen => FindButton(gui.WatchEarnPanel!, "CLAIM"),
            DailyRewardOnScreen => FindButton(reward!, "COLLECT"),
            GuiManager.MainMenu => MainMenuChoice(gui, scene.Platform.SignIn, now),
            GuiManager.Leaderboard => FindNamed(gui.UstPanel, "Top Bar Close"),
            GuiManager.Pause => FindButton(gui.Paneller[2], "RESUME"),
            GuiManager.GameOver => GameOverChoice(gui, p, ads),
            GuiManager.LevelComplete => LevelCompleteChoice(gui, ads),
            _ => null,
        };
        if (button != null && button.IsActiveAndEnabled && button.Interactable)
        {
            Press(scene, button.CanvasRect.Center, fromKey: false);
            nextScreenAction = now + ScreenPause;
        }
    }

    /// <summary>
    /// Where a sign-in is offered: the leaderboard button once to sign in (then a wait for the
    /// answer), once signed in the button again for the ranking; otherwise PLAY.
    /// </summary>
    private Button? MainMenuChoice(GuiManager gui, ISignIn signIn, double now)
    {
        var ranking = game.Facebook.leaderBoard;
        if (signIn.IsAvailable && ranking != null)
        {
            if (!signIn.IsLoggedIn && !signInPressed)
            {
                signInPressed = true;
                signInWaitUntil = now + SignInWait;
                return ranking;
            }
            if (signIn.IsLoggedIn && !rankingOpened)
            {
                rankingOpened = true;
                return ranking;
            }
            if (!signIn.IsLoggedIn && now < signInWaitUntil)
            {
                return null;
            }
        }
        return FindButton(gui.Paneller[GuiManager.MainMenu], "PLAY");
    }

    /// <summary>The sign-in's card on an overlay: its name field, or else its cancel (a card that asks for something this player cannot give).</summary>
    private (InputField? Field, Button? Cancel) SignInCardShown(Scene scene)
    {
        if (!scene.Platform.SignIn.IsAvailable || !scene.Ui.OverlayShown)
        {
            return (null, null);
        }
        var field = scene.Find(SignInNameField)?.GetComponent<InputField>();
        if (field is { IsActiveAndEnabled: true })
        {
            return (field, null);
        }
        var cancel = scene.Find(SignInCancel)?.GetComponent<Button>();
        return cancel is { IsActiveAndEnabled: true } ? (null, cancel) : (null, null);
    }

    /// <summary>One step on the card, as a person takes them: focus the field, type the name, press Enter (again, for the card's own button, if it stays).</summary>
    private void SignInCardStep(Scene scene, InputField? field, Button? cancel)
    {
        if (field == null)
        {
            if (cancel is { Interactable: true })
            {
                Press(scene, cancel.CanvasRect.Center, fromKey: false);
            }
            return;
        }
        if (field.Text == SignInName)
        {
            scene.Input.PressKey(Key.Enter);
            scene.Input.Type('\n');
        }
        else if (!field.Focused)
        {
            Press(scene, field.CanvasRect.Center, fromKey: false);
        }
        else
        {
            for (var i = 0; i < field.Text.Length; i++)
            {
                scene.Input.Type('\b');
            }
            foreach (var ch in SignInName)
            {
                scene.Input.Type(ch);
            }
        }
    }

    /// <summary>Every other offered skip is taken; otherwise a video continues the run when one is ready, else back to the menu.</summary>
    private Button? GameOverChoice(GuiManager gui, Player p, IAds ads)
    {
        var videoReady = ads.IsRewardedReady();
        if (videoReady && p.SkipLevelbuton?.ActiveInHierarchy == true && ++skipsOffered % 2 == 1)
        {
            return p.SkipLevelbuton.GetComponent<Button>();
        }
        if (videoReady && gui.RevardedButon_arkaplan?.ActiveInHierarchy == true && gui.revardedButon?.Interactable == true)
        {
            return gui.revardedButon;
        }
        return gui.main_mainMenuButton;
    }

    /// <summary>The rating prompt is answered once; every third offer of free gems is taken; then on to the next level.</summary>
    private Button? LevelCompleteChoice(GuiManager gui, IAds ads)
    {
        if (gui.RateUsUi?.ActiveInHierarchy == true && gui.RateUsButtons.Count >= StarsGiven)
        {
            return gui.ratedApp == 0 ? gui.RateUsButtons[StarsGiven - 1] : gui.RateButton;
        }
        var offer = gui.reklambuton;
        if (offer != null && offer.IsActiveAndEnabled && offer.Interactable && ads.IsRewardedReady() && ++earnOffered % 3 == 0)
        {
            return offer;
        }
        return FindButton(gui.Paneller[GuiManager.LevelComplete], "CONTINUE");
    }

    private void Press(Scene scene, Vector2 at, bool fromKey)
    {
        scene.Input.AddTouch(new Touch(0, TouchPhase.Began, at, fromKey));
        release = new Touch(0, TouchPhase.Ended, at, fromKey);
    }

    private static int ShownPanel(GuiManager gui)
    {
        for (var i = 0; i < gui.Paneller.Count; i++)
        {
            if (gui.Paneller[i].ActiveSelf)
            {
                return i;
            }
        }
        return -1;
    }

    private Button? FindButton(GameObject panel, string captionPart)
    {
        var list = buttons;
        list.Clear();
        panel.GetComponentsInChildren(list, includeInactive: false);
        foreach (var b in list)
        {
            if (b.Caption?.Text.Contains(captionPart, StringComparison.OrdinalIgnoreCase) == true)
            {
                return b;
            }
        }
        return null;
    }

    private Button? FindNamed(GameObject? root, string name)
    {
        if (root == null)
        {
            return null;
        }
        var list = buttons;
        list.Clear();
        root.GetComponentsInChildren(list, includeInactive: false);
        return list.Find(b => b.Name == name);
    }

    /// <summary>Whether a tap now carries the ball through the next ring's gap.</summary>
    private static bool SafeToGo(Player p)
    {
        var set = p.aktifCemberKontrol;
        int c = p.checkpoint;
        if (set == null || c >= Player.LastCheckpoint || c >= set.cemberler.Length)
        {
            return false;
        }
        var ring = set.cemberler[c];
        if (ring.cemberParent == null || ring.parcalar.Length == 0)
        {
            return true;
        }
        var center = set.Transform.Position;
        var from = set.checkPoints[c].Position.Z - center.Z;
        var radius = RingRadius(ring);
        var speed = Math.Max(p.hareketHizi, 0.01f);
        var enter = (radius - WallHalfThickness - BallRadius - from) / speed;
        var exit = (radius + WallHalfThickness + BallRadius - from) / speed;
        var omega = ring.mevcutHiz.Z * ring.hizCarpan;
        var halfAngle = MathF.Asin(Math.Min(1f, BallRadius / radius)) * 180f / MathF.PI + SafetyDegrees;
        var now = BallAngle(ring, center + new Vector3(0, 0, radius));
        for (var k = 0; k <= 4; k++)
        {
            var t = enter + (exit - enter) * k / 4f;
            // The pivot turns by omega·t about its own axis, so the ball's angle in its frame goes the other way.
            var a = now - omega * t;
            for (var e = -1; e <= 1; e++)
            {
                if (SegmentAt(ring, a + e * halfAngle).ActiveSelf)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static float RingRadius(Cember ring)
    {
        var p = ring.parcalar[0].Transform.LocalPosition;
        var r = new Vector2(p.X, p.Y).Length();
        if (r > 0.01f)
        {
            return r;
        }
        // Segments built around the pivot's centre: take the mesh's reach instead.
        var m = ring.parcalar[0].GetComponent<MeshRenderer>()?.Mesh;
        return m == null ? 1f : m.Vertices.Max(v => new Vector2(v.X, v.Y).Length()) - WallHalfThickness;
    }

    /// <summary>Angle in degrees of a world point around the ring, in the pivot's own frame.</summary>
    private static float BallAngle(Cember ring, Vector3 world)
    {
        Matrix4x4.Invert(ring.cemberParent!.LocalToWorld, out var inv);
        var local = Vector3.Transform(world, inv);
        return MathF.Atan2(local.Y, local.X) * 180f / MathF.PI;
    }

    private static GameObject SegmentAt(Cember ring, float angle)
    {
        // The nearest segment by its centre angle, whether built from its arc's start or around its own angle.
        var best = ring.parcalar[0];
        var bestDiff = float.MaxValue;
        foreach (var seg in ring.parcalar)
        {
            var diff = MathF.Abs(DeltaAngle(SegmentCentre(seg), angle));
            if (diff < bestDiff)
            {
                bestDiff = diff;
                best = seg;
            }
        }
        return best;
    }

    private static float SegmentCentre(GameObject seg)
    {
        var p = seg.Transform.LocalPosition;
        if (new Vector2(p.X, p.Y).Length() > 0.01f)
        {
            return MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        }
        var m = seg.GetComponent<MeshRenderer>()?.Mesh;
        if (m == null)
        {
            return 0;
        }
        var sum = Vector2.Zero;
        foreach (var v in m.Vertices)
        {
            sum += new Vector2(v.X, v.Y);
        }
        return MathF.Atan2(sum.Y, sum.X) * 180f / MathF.PI;
    }

    private static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        if (d < -180f)
        {
            d += 360f;
        }
        return d;
    }
}
