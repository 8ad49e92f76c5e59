using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The game's mark: five rings, each with its gap, around the ball. The ads layer shows it too.</summary>
    public static readonly Texture Logo = new("logo", 512, 512, () => PaintLogo(512, 0b11111, ball: true));

    // The main menu shows the mark in layers, so its rings can turn while the ball keeps its light.
    private static readonly Texture LogoRingsEven = new("logo rings even", 512, 512, () => PaintLogo(512, 0b10101, ball: false));
    private static readonly Texture LogoRingsOdd = new("logo rings odd", 512, 512, () => PaintLogo(512, 0b01010, ball: false));
    private static readonly Texture LogoBall = new("logo ball", 512, 512, () => PaintLogo(512, 0, ball: true));

    private static readonly Color Dim = new(0.04f, 0.05f, 0.1f, 0.55f);
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Faint = new(1, 1, 1, 0.65f);

    // Icons are white shapes, tinted by the image that shows them.
    private static readonly Texture CloseIcon = Art.Icon("close", 96, static (u, v) =>
        MathF.Min(Art.Capsule(u, v, -0.5f, -0.5f, 0.5f, 0.5f, 0.13f), Art.Capsule(u, v, -0.5f, 0.5f, 0.5f, -0.5f, 0.13f)), Color.White);

    private static readonly Texture PauseIcon = Art.Icon("pause", 96, static (u, v) =>
        MathF.Min(Art.Box(u, v, -0.3f, 0, 0.14f, 0.56f, 0.08f), Art.Box(u, v, 0.3f, 0, 0.14f, 0.56f, 0.08f)), Color.White);

    private static readonly Texture PlayIcon = Art.Icon("play", 96, static (u, v) =>
        Triangle(u, v, -0.38f, -0.58f, 0.62f, 0, -0.38f, 0.58f) - 0.1f, Color.White);

    private static readonly Texture RestartIcon = Art.Icon("restart", 96, static (u, v) =>
    {
        const float r = 0.55f, gap = 2.2f, half = 0.55f;
        var arc = Arc(u, v, r, 0.13f, gap, half);
        // The arrow head sits where the arc leaves its gap and points round the circle.
        var a = gap - half;
        float px = r * MathF.Cos(a), py = r * MathF.Sin(a);
        float tx = MathF.Sin(a), ty = -MathF.Cos(a);
        float nx = MathF.Cos(a), ny = MathF.Sin(a);
        var head = Triangle(u, v, px - tx * 0.36f, py - ty * 0.36f, px + nx * 0.32f, py + ny * 0.32f, px - nx * 0.32f, py - ny * 0.32f) - 0.04f;
        return MathF.Min(arc, head);
    }, Color.White);

    private static readonly Texture HomeIcon = Art.Icon("home", 96, static (u, v) =>
    {
        var house = Art.Polygon(u, v, [-0.62f, -0.7f, 0.62f, -0.7f, 0.62f, 0.12f, 0f, 0.72f, -0.62f, 0.12f]) - 0.06f;
        var door = Art.Box(u, v, 0, -0.45f, 0.17f, 0.3f, 0.06f);
        return MathF.Max(house, -door);
    }, Color.White);

    private static readonly Texture GearIcon = Art.Icon("gear", 96, static (u, v) =>
    {
        var len = MathF.Sqrt(u * u + v * v);
        var teeth = Math.Clamp(MathF.Cos(8 * MathF.Atan2(v, u)) * 2.5f, -1f, 1f);
        var outer = (len - (0.66f + 0.14f * teeth)) * 0.8f;
        return MathF.Max(outer, 0.24f - len);
    }, Color.White);

    private static readonly Texture BagIcon = Art.Icon("bag", 96, static (u, v) =>
    {
        var body = Art.Box(u, v, 0, -0.22f, 0.62f, 0.5f, 0.14f);
        var ring = MathF.Abs(Art.Circle(u, v, 0, 0.3f, 0.3f)) - 0.09f;
        var handle = v >= 0.28f ? ring : 1f;
        return MathF.Min(body, handle);
    }, Color.White);

    private static readonly Texture VideoIcon = Art.Icon("video", 96, static (u, v) =>
        MathF.Min(Art.Box(u, v, -0.18f, 0, 0.52f, 0.42f, 0.14f), Triangle(u, v, 0.3f, 0, 0.86f, 0.4f, 0.86f, -0.4f) - 0.03f), Color.White);

    private static readonly Texture CrownIcon = Art.Icon("crown", 96, static (u, v) =>
    {
        var band = Art.Box(u, v, 0, -0.42f, 0.72f, 0.2f, 0.06f);
        var left = Triangle(u, v, -0.72f, -0.3f, -0.2f, -0.3f, -0.78f, 0.5f);
        var mid = Triangle(u, v, -0.36f, -0.3f, 0.36f, -0.3f, 0f, 0.62f);
        var right = Triangle(u, v, 0.2f, -0.3f, 0.72f, -0.3f, 0.78f, 0.5f);
        var tips = MathF.Min(Art.Circle(u, v, -0.78f, 0.56f, 0.11f), MathF.Min(Art.Circle(u, v, 0, 0.68f, 0.11f), Art.Circle(u, v, 0.78f, 0.56f, 0.11f)));
        return MathF.Min(MathF.Min(band, tips), MathF.Min(left, MathF.Min(mid, right)));
    }, Color.White);

    private static readonly Texture PersonIcon = Art.Icon("person", 96, static (u, v) =>
    {
        var head = Art.Circle(u, v, 0, 0.34f, 0.3f);
        var shoulders = MathF.Max(Art.Capsule(u, v, -0.32f, -0.62f, 0.32f, -0.62f, 0.36f), -(v + 0.8f));
        return MathF.Min(head, shoulders);
    }, Color.White);

    /// <summary>The contents of the main menu, pause, game-over, leaderboard and level-complete panels, the bars, the popup and the settings panel's links.</summary>
    private static void BuildPanelContents(Scene scene, Screens screens, Player player)
    {
        var gui = screens.Gui;
        BuildTopBar(scene, screens, gui);
        BuildBottomBar(scene, screens, gui);
        BuildPopup(scene, screens, gui);
        BuildMainMenu(scene, screens.Panel(GuiManager.MainMenu), gui);
        BuildPauseControl(scene, screens.Panel(GuiManager.Game), gui);
        BuildPausePanel(scene, screens.Panel(GuiManager.Pause), gui);
        BuildGameOverPanel(scene, screens.Panel(GuiManager.GameOver), gui);
        BuildShopControls(scene, screens, gui);
        BuildLeaderboardPanel(scene, screens.Panel(GuiManager.Leaderboard));
        BuildLevelCompletePanel(scene, screens.Panel(GuiManager.LevelComplete), gui);
        BuildSettingsLinks(scene, screens.Panel(GuiManager.SettingsPanel), gui.ayarlarui?.butonSource);
    }

    /// <summary>Title in the middle, the close control on the left, the gem counter on the right.</summary>
    private static void BuildTopBar(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.TopBar.Transform;
        UiKit.Box(scene, t, "Top Bar Back", 540, 125, 1030, 170, UiKit.Shade, 56).BlocksPointer = true;
        RoundButton(scene, t, "Top Bar Close", 110, 125, 116, CloseIcon, UiKit.Paper, UiKit.Ink, gui.ustPanelKapatButonu);
        gui.ustPanelText = UiKit.Text(scene, t, "ustPanelText", 540, 125, 560, 140, "", 72, UiKit.Paper, bold: true);
        var gems = UiKit.Box(scene, t, "ustPanelElmasUi", 880, 125, 270, 100, new Color(0, 0, 0, 0.25f), 50);
        gui.gem_target = UiKit.Icon(scene, gems.Transform, "Gem", -82, 0, 64, Art.Gem).Transform;
        gui.ustPanelElmas = UiKit.Text(scene, gems.Transform, "ustPanelElmas", 36, 0, 170, 100, "0", 52, UiKit.Paper, bold: true);
        gui.ustPanelElmasUi = gems.GameObject;
    }

    /// <summary>The watch-and-earn button, or in its place the signed-in profile.</summary>
    private static void BuildBottomBar(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.BottomBar.Transform;
        UiKit.Box(scene, t, "Bottom Bar Back", 540, 1830, 1030, 160, UiKit.Shade, 56).BlocksPointer = true;

        var earn = UiKit.Node(scene, t, "reklambutonui", 540, 1830);
        var log = scene.Log;
        // The reward flight belongs to the level-complete screens; until it comes the button only says so.
        IconPill(scene, earn.Transform, "Watch And Earn", 0, 0, 640, 112, VideoIcon, "FREE GEMS", UiKit.Good,
            () => log.Info("reklambutonui: watch-and-earn is not open yet"), 48, reward: "+5");
        gui.reklambutonui = earn;

        var profile = UiKit.Node(scene, t, "faceprofil", 540, 1830);
        var avatar = UiKit.Box(scene, profile.Transform, "Avatar", -300, 0, 110, 110, UiKit.Paper, 55);
        UiKit.Icon(scene, avatar.Transform, "Person", 0, 0, 70, PersonIcon, UiKit.Ink);
        UiKit.Text(scene, profile.Transform, "Name", 75, -22, 560, 60, "Guest", 48, UiKit.Paper, bold: true, align: HAlign.Left);
        UiKit.Text(scene, profile.Transform, "State", 75, 28, 560, 50, "Not signed in", 34, Faint, align: HAlign.Left);
        gui.faceprofil = profile;
        profile.SetActive(false);
    }

    /// <summary>A short message under the top bar; the mission variant stays hidden until missions use it.</summary>
    private static void BuildPopup(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.Popup.Transform;
        var plain = UiKit.Box(scene, t, "LevelSistemicompleted", 540, 860, 820, 130, UiKit.Shade, 65);
        gui.UstPanelPopupText = UiKit.Text(scene, plain.Transform, "UstPanelPopupText", 0, 0, 780, 130, "-", 54, UiKit.Paper, bold: true);
        gui.LevelSistemicompleted = plain.GameObject;

        var mission = UiKit.Box(scene, t, "GorevSistemiCompleted", 540, 860, 820, 130, UiKit.Good, 65);
        UiKit.Text(scene, mission.Transform, "Text", 0, 0, 780, 130, "MISSION COMPLETE!", 54, UiKit.Paper, bold: true);
        gui.GorevSistemiCompleted = mission.GameObject;
        mission.GameObject.SetActive(false);
    }

    /// <summary>
    /// Best score and gems along the top, the mark and the name, the level, then PLAY with the shop
    /// and the settings under it. The band y 960..1280 is left to the missions panel and the slot
    /// at (540, 1760) between shop and settings to the leaderboard button.
    /// </summary>
    private static void BuildMainMenu(Scene scene, Transform t, GuiManager gui)
    {
        var best = UiKit.Box(scene, t, "Best Pill", 200, 110, 330, 104, UiKit.Shade, 52);
        UiKit.Icon(scene, best.Transform, "Crown", -105, 0, 66, CrownIcon, Gold);
        UiKit.Text(scene, best.Transform, "Best Caption", 35, -24, 200, 40, "BEST", 28, Faint, bold: true, align: HAlign.Left);
        gui.main_bestSkor = UiKit.Text(scene, best.Transform, "main_bestSkor", 35, 16, 200, 60, "0", 46, UiKit.Paper, bold: true, align: HAlign.Left);

        var gems = UiKit.Box(scene, t, "Gem Pill", 880, 110, 300, 104, UiKit.Shade, 52);
        UiKit.Icon(scene, gems.Transform, "Gem", -95, 0, 66, Art.Gem);
        gui.main_Elmas = UiKit.Text(scene, gems.Transform, "main_Elmas", 30, 0, 190, 104, "0", 52, UiKit.Paper, bold: true);

        var logo = UiKit.Node(scene, t, "Logo", 540, 450);
        UiKit.Icon(scene, logo.Transform, "Logo Rings", 0, 0, 400, LogoRingsEven).GameObject.AddComponent<Rotate_z>().hiz = Tuning.LogoSpin;
        UiKit.Icon(scene, logo.Transform, "Logo Counter Rings", 0, 0, 400, LogoRingsOdd).GameObject.AddComponent<CRotate>().speed = Tuning.LogoCounterSpin;
        UiKit.Icon(scene, logo.Transform, "Logo Ball", 0, 0, 400, LogoBall);
        var title = UiKit.Text(scene, t, "Title", 540, 730, 1000, 190, "VELORIN", 170, UiKit.Paper, bold: true);
        title.Shadow = true;

        var level = UiKit.Box(scene, t, "Level Pill", 540, 870, 500, 112, UiKit.Paper, 56);
        gui.main_level_text = UiKit.Text(scene, level.Transform, "main_level_text", -80, 0, 280, 112, "LEVEL 1", 52, UiKit.Ink, bold: true);
        UiKit.Box(scene, level.Transform, "Divider", 75, 0, 4, 60, UiKit.Ink.WithAlpha(0.15f));
        gui.main_sirala = UiKit.Text(scene, level.Transform, "main_sirala", 160, 0, 160, 112, "1 / 3", 44, UiKit.Accent, bold: true);

        var play = IconPill(scene, t, "Play Button", 540, 1560, 640, 190, PlayIcon, "PLAY", UiKit.Accent, () => gui.PlayButonuKontrol(false), 96);
        play.GameObject.GetComponent<Image>()!.CornerRadius = 95;
        play.IsDefault = true;

        RoundButton(scene, t, "Shop Button", 300, 1755, 150, BagIcon, UiKit.Ink, UiKit.Paper, gui.TopSecmeAc);
        Caption(scene, t, "Shop Caption", 300, 1865, "SHOP");
        RoundButton(scene, t, "Settings Button", 780, 1755, 150, GearIcon, UiKit.Ink, UiKit.Paper, gui.AyarlarAc);
        Caption(scene, t, "Settings Caption", 780, 1865, "SETTINGS");
    }

    /// <summary>A round pause button on the game panel, right of the score and under the next-level badge.</summary>
    private static void BuildPauseControl(Scene scene, Transform t, GuiManager gui)
        => RoundButton(scene, t, "Pause Button", 985, 300, 110, PauseIcon, UiKit.Shade, UiKit.Paper, gui.PauseKontrol);

    /// <summary>The run's numbers on a white card over a dimmed game, then resume, restart and main menu.</summary>
    private static void BuildPausePanel(Scene scene, Transform t, GuiManager gui)
    {
        // The dimmer counts as a control, so a tap on the paused game never reaches the run.
        UiKit.Box(scene, t, "Dim", 540, 960, 1080, 1920, Dim).BlocksPointer = true;
        var card = UiKit.Box(scene, t, "Card", 540, 560, 880, 560, UiKit.Paper, 56);
        var c = card.Transform;
        gui.pause_level = UiKit.Text(scene, c, "pause_level", 0, -200, 800, 90, "LEVEL 1", 60, UiKit.Accent, bold: true);
        UiKit.Text(scene, c, "Score Caption", 0, -115, 800, 50, "SCORE", 36, UiKit.Ink.WithAlpha(0.5f), bold: true);
        gui.pause_skor = UiKit.Text(scene, c, "pause_skor", 0, -20, 800, 150, "0", 140, UiKit.Ink, bold: true);
        UiKit.Box(scene, c, "Divider", 0, 85, 680, 4, UiKit.Ink.WithAlpha(0.1f), 2);
        UiKit.Text(scene, c, "Best Caption", 0, 140, 800, 50, "BEST", 36, UiKit.Ink.WithAlpha(0.5f), bold: true);
        gui.pause_bestskor = UiKit.Text(scene, c, "pause_bestskor", 0, 200, 800, 80, "0", 60, UiKit.Ink, bold: true);

        IconPill(scene, t, "Resume Button", 540, 1340, 640, 160, PlayIcon, "RESUME", UiKit.Good, gui.PauseKontrolDevam, 64).IsDefault = true;
        IconPill(scene, t, "Restart Button", 540, 1530, 640, 140, RestartIcon, "RESTART", UiKit.Accent, gui.RestartKontrol, 56);
        IconPill(scene, t, "Main Menu Button", 540, 1705, 640, 140, HomeIcon, "MAIN MENU", UiKit.Ink, gui.MainMenuKontrolOyun, 56);
    }

    /// <summary>
    /// The run's score and the best on a dark card. The continue offer is built hidden for the
    /// screens that will offer it; (540, 1790) is left for the skip-level button.
    /// </summary>
    private static void BuildGameOverPanel(Scene scene, Transform t, GuiManager gui)
    {
        UiKit.Box(scene, t, "Dim", 540, 960, 1080, 1920, Dim with { A = 0.7f }).BlocksPointer = true;
        UiKit.Text(scene, t, "Title", 540, 230, 1000, 150, "GAME OVER", 120, UiKit.Paper, bold: true).Shadow = true;
        gui.gameover_level = UiKit.Text(scene, t, "gameover_level", 540, 345, 800, 80, "LEVEL 1", 54, Faint, bold: true);

        var card = UiKit.Box(scene, t, "Card", 540, 650, 880, 440, UiKit.Shade, 56);
        var c = card.Transform;
        UiKit.Text(scene, c, "Score Caption", 0, -140, 800, 50, "SCORE", 38, Faint, bold: true);
        gui.SuankiSkor = UiKit.Text(scene, c, "SuankiSkor", 0, -40, 800, 160, "0", 150, UiKit.Paper, bold: true);
        gui.YuksekSkor = UiKit.Text(scene, c, "YuksekSkor", 0, 125, 800, 130, "BEST SCORE: \n0", 44, Faint, bold: true);
        gui.NewRecord = RecordBadge(scene, c, "NewRecord", 0, -220);

        var offer = UiKit.Node(scene, t, "RevardedButon_arkaplan", 540, 1390);
        gui.revardedButon = IconPill(scene, offer.Transform, "revardedButon", 0, 0, 700, 170, VideoIcon, "CONTINUE", UiKit.Good, null, 64, reward: "+3", rewardIcon: Art.Heart);
        gui.RevardedButon_arkaplan = offer;
        offer.SetActive(false);

        gui.main_mainMenuButton = UiKit.Button(scene, t, "main_mainMenuButton", 540, 1610, 640, 140, "Main Menu", UiKit.Ink, gui.GameOverButon, 56);
    }

    /// <summary>The shop's own controls under its list: back, and watch-and-earn.</summary>
    private static void BuildShopControls(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.Panel(GuiManager.Shop);
        gui.TopSecPanel = t.GameObject;
        UiKit.Button(scene, t, "Shop Back", 200, 1690, 300, 84, "BACK", UiKit.Ink, gui.TopSecmeKapat, 44);
        // The reward comes with the watch-and-earn flight of the level-complete screens.
        gui.TopSecRevardedButon = IconPill(scene, t, "TopSecRevardedButon", 700, 1690, 560, 84, VideoIcon, "WATCH", UiKit.Good, null, 44, reward: "+5");
    }

    /// <summary>The ranking card: a list area for the rows and, while signed out, the invitation to sign in.</summary>
    private static void BuildLeaderboardPanel(Scene scene, Transform t)
    {
        var card = UiKit.Box(scene, t, "Card", 540, 960, 1000, 1400, UiKit.Paper, 56);
        var c = card.Transform;
        UiKit.Icon(scene, c, "Crown", 0, -610, 90, CrownIcon, Gold);
        UiKit.Text(scene, c, "Heading", 0, -520, 900, 80, "TOP PLAYERS", 56, UiKit.Ink, bold: true);
        UiKit.Node(scene, c, "Ranking List", 0, 0);
        var invite = UiKit.Box(scene, c, "Sign In Card", 0, -220, 880, 380, Color.FromHex("#F1F4FB"), 44);
        var avatar = UiKit.Box(scene, invite.Transform, "Avatar", 0, -90, 150, 150, UiKit.Sky, 75);
        UiKit.Icon(scene, avatar.Transform, "Person", 0, 0, 96, PersonIcon);
        UiKit.Text(scene, invite.Transform, "Text", 0, 50, 820, 70, "Sign in to see the ranking", 48, UiKit.Ink, bold: true);
        UiKit.Text(scene, invite.Transform, "Hint", 0, 120, 820, 60, "Your level and best score join the list", 34, UiKit.Ink.WithAlpha(0.55f));
    }

    /// <summary>The won level, the score and the best, and the way on; the band y 880..1480 is left to the extra sections.</summary>
    private static void BuildLevelCompletePanel(Scene scene, Transform t, GuiManager gui)
    {
        // Tapping anywhere goes on, like the button; the controls of the sections sit above it.
        var back = UiKit.Button(scene, t, "Tap Anywhere", 540, 960, 1080, 1920, "", Dim with { A = 0.45f }, gui.TaptoContunue);
        back.GameObject.GetComponent<Image>()!.CornerRadius = 0;

        var gems = UiKit.Box(scene, t, "ElmasUi", 880, 110, 300, 104, UiKit.Shade, 52);
        gui.levelComplate_gemTarget = UiKit.Icon(scene, gems.Transform, "Gem", -95, 0, 66, Art.Gem).Transform;
        gui.levelComplete_gemvalue = UiKit.Text(scene, gems.Transform, "levelComplete_gemvalue", 30, 0, 190, 104, "0", 52, UiKit.Paper, bold: true);
        gui.ElmasUi = gems.GameObject;

        UiKit.Icon(scene, t, "Crown", 540, 215, 120, CrownIcon, Gold);
        gui.levelCompleteText = UiKit.Text(scene, t, "levelCompleteText", 540, 340, 1040, 120, "LEVEL 1 COMPLETED", 80, UiKit.Paper, bold: true);
        gui.levelCompleteText.Shadow = true;

        var card = UiKit.Box(scene, t, "Card", 540, 640, 880, 400, UiKit.Shade, 56);
        var c = card.Transform;
        UiKit.Text(scene, c, "Score Caption", 0, -125, 800, 50, "SCORE", 38, Faint, bold: true);
        gui.levelCompleteSuankiSkor = UiKit.Text(scene, c, "levelCompleteSuankiSkor", 0, -30, 800, 150, "0", 140, UiKit.Paper, bold: true);
        UiKit.Text(scene, c, "Best Caption", 0, 85, 800, 44, "BEST", 32, Faint, bold: true);
        gui.levelCompleteYuksekSkor = UiKit.Text(scene, c, "levelCompleteYuksekSkor", 0, 140, 800, 70, "0", 54, UiKit.Paper, bold: true);
        gui.levelCompeteNewRecord = RecordBadge(scene, c, "levelCompeteNewRecord", 0, -200);

        gui.Thanks = UiKit.Text(scene, t, "Thanks", 540, 1180, 800, 80, "Thanks", 60, UiKit.Paper, bold: true);
        gui.Thanks.GameObject.SetActive(false);

        IconPill(scene, t, "Continue Button", 540, 1650, 700, 160, PlayIcon, "TAP TO CONTINUE", UiKit.Accent, gui.TaptoContunue, 60).IsDefault = true;
    }

    private static GameObject RecordBadge(Scene scene, Transform parent, string name, float x, float y)
    {
        var badge = UiKit.Box(scene, parent, name, x, y, 420, 84, UiKit.Accent, 42);
        UiKit.Icon(scene, badge.Transform, "Crown", -150, 0, 54, CrownIcon, Gold);
        UiKit.Text(scene, badge.Transform, "Text", 30, 0, 320, 84, "NEW RECORD!", 42, UiKit.Paper, bold: true);
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    private static Button RoundButton(Scene scene, Transform parent, string name, float x, float y, float size, Texture icon, Color back, Color tint, Action onClick)
    {
        var b = UiKit.Button(scene, parent, name, x, y, size, size, "", back, onClick);
        b.GameObject.GetComponent<Image>()!.CornerRadius = size / 2;
        UiKit.Icon(scene, b.Transform, "Icon", 0, 0, size * 0.5f, icon, tint);
        return b;
    }

    /// <summary>A pill with an icon before its caption and, optionally, a reward after it ("+5" and a gem).</summary>
    private static Button IconPill(Scene scene, Transform parent, string name, float x, float y, float w, float h, Texture icon, string caption,
        Color back, Action? onClick, float fontSize, string? reward = null, Texture? rewardIcon = null)
    {
        var b = UiKit.Button(scene, parent, name, x, y, w, h, "", back, onClick);
        var iconSize = MathF.Min(h * 0.5f, fontSize * 1.1f);
        var rewardWidth = reward != null ? iconSize * 2.6f : 0;
        // The font is the host's, so the caption's width is estimated: bold capitals run about 0.56 em, spaces 0.25.
        var gap = iconSize * 0.45f;
        var estimate = caption.Sum(ch => ch == ' ' ? 0.25f : 0.56f) * fontSize;
        var textWidth = MathF.Min(estimate, w - rewardWidth - iconSize - gap - 40);
        var start = -rewardWidth / 2 - (iconSize + gap + textWidth) / 2;
        // The caption is the button's first label, so screens that rename the button find it.
        UiKit.Text(scene, b.Transform, "Text", start + iconSize + gap + textWidth / 2, 0, textWidth + 40, h, caption, fontSize, UiKit.Paper, bold: true);
        UiKit.Icon(scene, b.Transform, "Icon", start + iconSize / 2, 0, iconSize, icon);
        if (reward != null)
        {
            var right = w / 2 - iconSize * 0.9f;
            UiKit.Icon(scene, b.Transform, "Reward Icon", right, 0, iconSize * 0.9f, rewardIcon ?? Art.Gem);
            UiKit.Text(scene, b.Transform, "Reward", right - iconSize * 1.15f, 0, iconSize * 1.4f, h, reward, fontSize * 0.9f, UiKit.Paper, bold: true);
        }
        return b;
    }

    private static void Caption(Scene scene, Transform parent, string name, float x, float y, string text)
        => UiKit.Text(scene, parent, name, x, y, 300, 50, text, 34, UiKit.Paper, bold: true).Shadow = true;

    /// <summary>Signed distance to a triangle, whichever way round its corners go.</summary>
    private static float Triangle(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var edge = MathF.Min(Art.Capsule(u, v, ax, ay, bx, by, 0), MathF.Min(Art.Capsule(u, v, bx, by, cx, cy, 0), Art.Capsule(u, v, cx, cy, ax, ay, 0)));
        var s1 = (bx - ax) * (v - ay) - (by - ay) * (u - ax);
        var s2 = (cx - bx) * (v - by) - (cy - by) * (u - bx);
        var s3 = (ax - cx) * (v - cy) - (ay - cy) * (u - cx);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -edge : edge;
    }

    /// <summary>Signed distance to a ring of radius r and half-width w with a gap of half-angle <paramref name="half"/> around angle <paramref name="gap"/>; round ends.</summary>
    private static float Arc(float u, float v, float r, float w, float gap, float half)
    {
        var delta = MathF.Atan2(v, u) - gap;
        delta = MathF.IEEERemainder(delta, MathF.Tau);
        var len = MathF.Sqrt(u * u + v * v);
        if (MathF.Abs(delta) > half)
        {
            return MathF.Abs(len - r) - w;
        }
        var end = gap + MathF.Sign(delta) * half;
        var ex = r * MathF.Cos(end);
        var ey = r * MathF.Sin(end);
        return MathF.Sqrt((u - ex) * (u - ex) + (v - ey) * (v - ey)) - w;
    }

    /// <summary>The mark's rings whose bit is set in <paramref name="rings"/> (bit 0 the outermost) and, if asked, the ball.</summary>
    private static byte[] PaintLogo(int size, int rings, bool ball)
    {
        Color[] colors = [UiKit.Accent, Gold, UiKit.Good, UiKit.Sky, Color.FromHex("#B38CFF")];
        float[] gaps = [1.15f, 2.75f, 0.1f, 4.1f, 5.35f];
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = 1 - (y + 0.5f) / size * 2;
                var c = Color.Clear;
                var len = MathF.Sqrt(u * u + v * v);
                for (var i = 0; i < colors.Length; i++)
                {
                    if ((rings & (1 << i)) == 0)
                    {
                        continue;
                    }
                    // Most pixels are nowhere near most rings: skip the angle work for those.
                    var r = 0.9f - i * 0.155f;
                    if (MathF.Abs(len - r) > 0.052f + 4f / size)
                    {
                        continue;
                    }
                    var d = Arc(u, v, r, 0.052f, gaps[i], 0.5f + i * 0.08f);
                    c = Over(c, colors[i], Cover(d, size));
                }
                if (ball)
                {
                    // White, lit from the upper left, with a soft rim.
                    var edge = Art.Circle(u, v, 0, 0, 0.15f);
                    var light = Math.Clamp(1 - Vector2.Distance(new Vector2(u, v), new Vector2(-0.06f, 0.06f)) / 0.24f, 0f, 1f);
                    var shade = Color.Lerp(Color.FromHex("#C9D3EA"), Color.White, light);
                    c = Over(c, shade, Cover(edge, size));
                }
                Art.Put(px, (y * size + x) * 4, c);
            }
        }
        return px;
    }

    private static float Cover(float distance, int size) => Math.Clamp(0.5f - distance * size / 2, 0f, 1f);

    /// <summary>Straight-alpha "over": <paramref name="top"/> at coverage <paramref name="a"/> on <paramref name="under"/>.</summary>
    private static Color Over(Color under, Color top, float a)
    {
        var ta = top.A * a;
        var oa = ta + under.A * (1 - ta);
        if (oa <= 0)
        {
            return Color.Clear;
        }
        return new Color(
            (top.R * ta + under.R * under.A * (1 - ta)) / oa,
            (top.G * ta + under.G * under.A * (1 - ta)) / oa,
            (top.B * ta + under.B * under.A * (1 - ta)) / oa,
            oa);
    }
}
