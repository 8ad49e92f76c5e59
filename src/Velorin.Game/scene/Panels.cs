using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    private static readonly Color Dim = new(0.04f, 0.05f, 0.1f, 0.55f);
    private static readonly Color Gold = Color.FromHex("#FFD166");
    private static readonly Color Faint = new(1, 1, 1, 0.65f);

    /// <summary>The contents of the main menu, pause, game-over and level-complete panels, the bars, the popup and the settings panel's links; the ranking's are <see cref="BuildSocial"/>'s.</summary>
    private static void BuildPanelContents(Scene scene, Screens screens)
    {
        var gui = screens.Gui;
        BuildTopBar(scene, screens, gui);
        BuildBottomBar(scene, screens, gui);
        BuildPopup(scene, screens, gui);
        BuildMainMenu(scene, screens.Panel(GuiManager.MainMenu), gui);
        BuildPauseControl(scene, screens.Panel(GuiManager.Game), gui);
        BuildPausePanel(scene, screens.Panel(GuiManager.Pause), gui);
        BuildGameOverPanel(scene, screens.Panel(GuiManager.GameOver), gui, gui.player!);
        BuildShopControls(scene, screens, gui);
        BuildLevelCompletePanel(scene, screens.Panel(GuiManager.LevelComplete), gui);
        BuildSettingsLinks(scene, screens.Panel(GuiManager.SettingsPanel), gui.ayarlarui?.butonSource);
        BuildWatchEarnPanels(scene, gui);
    }

    /// <summary>Title in the middle, the close control on the left, the gem counter on the right.</summary>
    private static void BuildTopBar(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.TopBar.Transform;
        UiKit.Box(scene, t, "Top Bar Back", new(540, 125, 1030, 170), UiKit.Plate, 56).BlocksPointer = true;
        RoundButton(scene, t, "Top Bar Close", 110, 125, 116, CloseIcon, UiKit.Paper, UiKit.Ink, gui.ustPanelKapatButonu);
        gui.ustPanelText = UiKit.Text(scene, t, "ustPanelText", new(540, 125, 560, 140), "", 72, UiKit.Paper, bold: true);
        var gems = UiKit.Box(scene, t, "ustPanelElmasUi", new(880, 125, 270, 100), new Color(0, 0, 0, 0.25f), 50);
        gui.gem_target = UiKit.Icon(scene, gems.Transform, "Gem", -82, 0, 64, Art.Gem).Transform;
        gui.ustPanelElmas = UiKit.Text(scene, gems.Transform, "ustPanelElmas", new(36, 0, 170, 100), "0", 52, UiKit.Paper, bold: true);
        gui.ustPanelElmas.ShrinkToFit = true;
        gui.ustPanelElmasUi = gems.GameObject;
    }

    /// <summary>
    /// The watch-and-earn button, or in its place the signed-in profile. Each brings its own plate,
    /// so the bar shown bare (with the settings) leaves no empty strip behind.
    /// </summary>
    private static void BuildBottomBar(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.BottomBar.Transform;
        var bar = new UiRect(0, 0, 1030, 160);

        var earn = UiKit.Node(scene, t, "reklambutonui", 540, 1830);
        UiKit.Box(scene, earn.Transform, "Back", bar, UiKit.Plate, 56).BlocksPointer = true;
        IconPill(scene, earn.Transform, "Watch And Earn", new(0, 0, 640, 112), VideoIcon, "FREE GEMS", UiKit.Good, gui.TopSecRevardedReklamGoster, 48, reward: "+5");
        gui.reklambutonui = earn;

        // Solid: the ranking's rows run on under it. The profile widget goes in over the line; BuildSocial adds its container.
        var profile = UiKit.Node(scene, t, "faceprofil", 540, 1830);
        UiKit.Box(scene, profile.Transform, "Back", bar, BarSolid, 56).BlocksPointer = true;
        UiKit.Text(scene, profile.Transform, "Signed Out", new(0, 0, 900, 60), "Signed out", 40, Faint, bold: true);
        gui.faceprofil = profile;
        profile.SetActive(false);
    }

    /// <summary>A short message under the heads-up numbers, above the rings; the mission variant is only ever hidden.</summary>
    private static void BuildPopup(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.Popup.Transform;
        var plain = UiKit.Box(scene, t, "LevelSistemicompleted", new(540, 640, 820, 130), UiKit.Plate, 65);
        gui.UstPanelPopupText = UiKit.Text(scene, plain.Transform, "UstPanelPopupText", new(0, 0, 780, 130), "-", 54, UiKit.Paper, bold: true);
        gui.LevelSistemicompleted = plain.GameObject;

        var mission = UiKit.Box(scene, t, "GorevSistemiCompleted", new(540, 640, 820, 130), UiKit.Good, 65);
        UiKit.Text(scene, mission.Transform, "Text", new(0, 0, 780, 130), "MISSION COMPLETE!", 54, UiKit.Paper, bold: true);
        gui.GorevSistemiCompleted = mission.GameObject;
        mission.GameObject.SetActive(false);
    }

    /// <summary>
    /// Best score, the spinning mark and gems along the top, the name and the level, then the
    /// missions band (<see cref="MissionsBandTop"/> to <see cref="MissionsBandBottom"/>, kept free on
    /// the main menu, pause and game-over panels), the rings (y 660 to 1440 with every camera
    /// preset), PLAY, and the shop and the settings under it. The slot between shop and settings
    /// is the leaderboard button's (<see cref="BuildSocial"/>).
    /// </summary>
    private static void BuildMainMenu(Scene scene, Transform t, GuiManager gui)
    {
        var best = UiKit.Box(scene, t, "Best Pill", new(200, 110, 330, 104), UiKit.Plate, 52);
        UiKit.Icon(scene, best.Transform, "Crown", -105, 0, 66, CrownIcon, Gold);
        UiKit.Text(scene, best.Transform, "Best Caption", new(35, -24, 200, 40), "BEST", 28, Faint, bold: true, align: HAlign.Left);
        gui.main_bestSkor = UiKit.Text(scene, best.Transform, "main_bestSkor", new(35, 16, 200, 60), "0", 46, UiKit.Paper, bold: true, align: HAlign.Left);
        gui.main_bestSkor.ShrinkToFit = true;

        var gems = UiKit.Box(scene, t, "Gem Pill", new(880, 110, 300, 104), UiKit.Plate, 52);
        UiKit.Icon(scene, gems.Transform, "Gem", -95, 0, 66, Art.Gem);
        gui.main_Elmas = UiKit.Text(scene, gems.Transform, "main_Elmas", new(30, 0, 190, 104), "0", 52, UiKit.Paper, bold: true);
        gui.main_Elmas.ShrinkToFit = true;

        var logo = UiKit.Node(scene, t, "Logo", 540, 115);
        UiKit.Icon(scene, logo.Transform, "Logo Rings", 0, 0, 150, LogoRingsEven).GameObject.AddComponent<Rotate_z>().hiz = Tuning.LogoSpin;
        UiKit.Icon(scene, logo.Transform, "Logo Counter Rings", 0, 0, 150, LogoRingsOdd).GameObject.AddComponent<CRotate>().speed = Tuning.LogoCounterSpin;
        UiKit.Icon(scene, logo.Transform, "Logo Ball", 0, 0, 150, LogoBall);
        var title = UiKit.Text(scene, t, "Title", new(540, 265, 1000, 150), "VELORIN", 130, UiKit.Paper, bold: true);
        title.Shadow = true;

        var level = UiKit.Box(scene, t, "Level Pill", new(540, 385, 440, 88), UiKit.Paper, 44);
        gui.main_level_text = UiKit.Text(scene, level.Transform, "main_level_text", new(-70, 0, 260, 88), "LEVEL 1", 46, UiKit.Ink, bold: true);
        UiKit.Box(scene, level.Transform, "Divider", new(70, 0, 4, 50), UiKit.Ink.WithAlpha(0.15f));
        gui.main_sirala = UiKit.Text(scene, level.Transform, "main_sirala", new(145, 0, 140, 88), "1 / 3", 40, UiKit.Accent, bold: true);

        var play = IconPill(scene, t, "Play Button", new(540, 1575, 640, 170), PlayIcon, "PLAY", UiKit.Accent, () => gui.PlayButonuKontrol(false), 90);
        play.GameObject.GetComponent<Image>()!.CornerRadius = 85;
        play.IsDefault = true;

        RoundButton(scene, t, "Shop Button", 300, 1755, 150, BagIcon, UiKit.Ink, UiKit.Paper, gui.TopSecmeAc);
        Caption(scene, t, "Shop Caption", 300, 1865, "SHOP");
        RoundButton(scene, t, "Settings Button", 780, 1755, 150, GearIcon, UiKit.Ink, UiKit.Paper, gui.AyarlarAc);
        Caption(scene, t, "Settings Caption", 780, 1865, "SETTINGS");
    }

    /// <summary>The band of the missions panel's rows, left free on every panel the missions show with.</summary>
    public const float MissionsBandTop = 455, MissionsBandBottom = 675;

    /// <summary>A round pause button on the game panel, right of the score and under the next-level badge.</summary>
    private static void BuildPauseControl(Scene scene, Transform t, GuiManager gui)
        => RoundButton(scene, t, "Pause Button", 985, 310, 110, PauseIcon, UiKit.Plate, UiKit.Paper, gui.PauseKontrol);

    /// <summary>The level, the missions, the run's numbers on a white card over a dimmed game, then resume, restart and main menu.</summary>
    private static void BuildPausePanel(Scene scene, Transform t, GuiManager gui)
    {
        // The dimmer counts as a control, so a tap on the paused game never reaches the run.
        UiKit.Box(scene, t, "Dim", new(540, 960, 1080, 1920), Dim).BlocksPointer = true;
        gui.pause_level = UiKit.Text(scene, t, "pause_level", new(540, 335, 800, 110), "LEVEL 1", 84, UiKit.Paper, bold: true);
        gui.pause_level.Shadow = true;
        var card = UiKit.Box(scene, t, "Card", new(540, 935, 880, 440), UiKit.Paper, 56);
        var c = card.Transform;
        UiKit.Text(scene, c, "Score Caption", new(0, -155, 800, 50), "SCORE", 36, UiKit.Ink.WithAlpha(0.5f), bold: true);
        gui.pause_skor = UiKit.Text(scene, c, "pause_skor", new(0, -60, 800, 150), "0", 140, UiKit.Ink, bold: true);
        UiKit.Box(scene, c, "Divider", new(0, 45, 680, 4), UiKit.Ink.WithAlpha(0.1f), 2);
        UiKit.Text(scene, c, "Best Caption", new(0, 95, 800, 50), "BEST", 36, UiKit.Ink.WithAlpha(0.5f), bold: true);
        gui.pause_bestskor = UiKit.Text(scene, c, "pause_bestskor", new(0, 160, 800, 80), "0", 60, UiKit.Ink, bold: true);

        IconPill(scene, t, "Resume Button", new(540, 1340, 640, 160), PlayIcon, "RESUME", UiKit.Good, gui.PauseKontrolDevam, 64).IsDefault = true;
        IconPill(scene, t, "Restart Button", new(540, 1530, 640, 140), RestartIcon, "RESTART", UiKit.Accent, gui.RestartKontrol, 56);
        IconPill(scene, t, "Main Menu Button", new(540, 1705, 640, 140), HomeIcon, "MAIN MENU", UiKit.Ink, gui.MainMenuKontrolOyun, 56);
    }

    /// <summary>
    /// The title and level, the missions, the run's score and the best on a dark card, then the
    /// offers: continue with a video, back to the main menu, and from the second lost run the skip.
    /// </summary>
    private static void BuildGameOverPanel(Scene scene, Transform t, GuiManager gui, Player player)
    {
        UiKit.Box(scene, t, "Dim", new(540, 960, 1080, 1920), Dim with { A = 0.7f }).BlocksPointer = true;
        UiKit.Text(scene, t, "Title", new(540, 220, 1000, 150), "GAME OVER", 120, UiKit.Paper, bold: true).Shadow = true;
        gui.gameover_level = UiKit.Text(scene, t, "gameover_level", new(540, 345, 800, 80), "LEVEL 1", 54, Faint, bold: true);

        var card = UiKit.Box(scene, t, "Card", new(540, 930, 880, 420), UiKit.Plate, 56);
        var c = card.Transform;
        UiKit.Text(scene, c, "Score Caption", new(0, -125, 800, 50), "SCORE", 38, Faint, bold: true);
        gui.SuankiSkor = UiKit.Text(scene, c, "SuankiSkor", new(0, -25, 800, 160), "0", 150, UiKit.Paper, bold: true);
        gui.YuksekSkor = UiKit.Text(scene, c, "YuksekSkor", new(0, 135, 800, 110), "BEST SCORE: \n0", 44, Faint, bold: true);
        gui.NewRecord = RecordBadge(scene, c, "NewRecord", 0, -210);

        var offer = UiKit.Node(scene, t, "RevardedButon_arkaplan", 540, 1330);
        gui.revardedButon = IconPill(scene, offer.Transform, "revardedButon", new(0, 0, 700, 170), VideoIcon, "CONTINUE", UiKit.Good, gui.RevardedReklamGoster, 64, reward: "+3", rewardIcon: Art.Heart);
        gui.RevardedButon_arkaplan = offer;
        offer.SetActive(false);

        // White, so it reads as a way on beside the green offer, not as a control switched off.
        gui.main_mainMenuButton = IconPill(scene, t, "main_mainMenuButton", new(540, 1530, 640, 140), HomeIcon, GuiManager.MainMenuCaption, UiKit.Paper, gui.GameOverButon, 56, textColor: UiKit.Ink);

        var skip = IconPill(scene, t, "SkipLevelbuton", new(540, 1720, 640, 140), SkipIcon, "SKIP LEVEL", UiKit.Sky, player.SkipLevelRevive, 56, reward: "", rewardIcon: VideoIcon);
        player.SkipLevelbuton = skip.GameObject;
        skip.GameObject.SetActive(false);
    }

    /// <summary>The shop's own controls under its list: back, and watch-and-earn.</summary>
    private static void BuildShopControls(Scene scene, Screens screens, GuiManager gui)
    {
        var t = screens.Panel(GuiManager.Shop);
        gui.TopSecPanel = t.GameObject;
        UiKit.Button(scene, t, "Shop Back", new(200, 1690, 300, 96), "BACK", UiKit.Ink, gui.TopSecmeKapat, 44);
        // Tall enough that the icon's room keeps clear of the caption's.
        gui.TopSecRevardedButon = IconPill(scene, t, "TopSecRevardedButon", new(700, 1690, 560, 96), VideoIcon, "WATCH", UiKit.Good, gui.TopSecRevardedReklamGoster, 44, reward: "+5");
    }

    /// <summary>
    /// The won level, the score and the best, one extra section in the band y 880..1480, and the
    /// way on. The unlocked-ball and rating sections are empty places for the lottery to fill.
    /// </summary>
    private static void BuildLevelCompletePanel(Scene scene, Transform t, GuiManager gui)
    {
        // Tapping anywhere goes on, like the button; the controls of the sections sit above it.
        var back = UiKit.Button(scene, t, "Tap Anywhere", new(540, 960, 1080, 1920), "", Dim with { A = 0.45f }, gui.TaptoContunue);
        back.GameObject.GetComponent<Image>()!.CornerRadius = 0;

        var gems = UiKit.Box(scene, t, "ElmasUi", new(880, 110, 300, 104), UiKit.Plate, 52);
        gui.levelComplate_gemTarget = UiKit.Icon(scene, gems.Transform, "Gem", -95, 0, 66, Art.Gem).Transform;
        gui.levelComplete_gemvalue = UiKit.Text(scene, gems.Transform, "levelComplete_gemvalue", new(30, 0, 190, 104), "0", 52, UiKit.Paper, bold: true);
        gui.levelComplete_gemvalue.ShrinkToFit = true;
        gui.ElmasUi = gems.GameObject;

        UiKit.Icon(scene, t, "Crown", 540, 150, 110, CrownIcon, Gold);
        gui.levelCompleteText = UiKit.Text(scene, t, "levelCompleteText", new(540, 315, 1040, 200), "Level 1\nCompleted", 88, UiKit.Paper, bold: true);
        gui.levelCompleteText.Shadow = true;

        var card = UiKit.Box(scene, t, "Card", new(540, 710, 880, 380), UiKit.Plate, 56);
        var c = card.Transform;
        UiKit.Text(scene, c, "Score Caption", new(0, -115, 800, 50), "SCORE", 38, Faint, bold: true);
        gui.levelCompleteSuankiSkor = UiKit.Text(scene, c, "levelCompleteSuankiSkor", new(0, -25, 800, 140), "0", 130, UiKit.Paper, bold: true);
        UiKit.Text(scene, c, "Best Caption", new(0, 80, 800, 44), "BEST", 32, Faint, bold: true);
        gui.levelCompleteYuksekSkor = UiKit.Text(scene, c, "levelCompleteYuksekSkor", new(0, 132, 800, 66), "0", 52, UiKit.Paper, bold: true);
        gui.levelCompeteNewRecord = RecordBadge(scene, c, "levelCompeteNewRecord", 0, -190);

        gui.LevelCompleteSistemler.Add(BuildUnlockedBallSection(scene, t, gui));
        gui.LevelCompleteSistemler.Add(BuildRatingSection(scene, t, gui));
        gui.LevelCompleteSistemler.Add(BuildWatchEarnSection(scene, t, gui));
        foreach (var section in gui.LevelCompleteSistemler)
        {
            section.SetActive(false);
        }

        gui.Thanks = UiKit.Text(scene, t, "Thanks", new(540, 1180, 800, 80), "Thanks", 60, UiKit.Paper, bold: true);
        gui.Thanks.GameObject.SetActive(false);

        IconPill(scene, t, "Continue Button", new(540, 1650, 700, 160), PlayIcon, "TAP TO CONTINUE", UiKit.Accent, gui.TaptoContunue, 60).IsDefault = true;
    }

    /// <summary>The level-complete panel's news of a ball this level unlocked: its picture and the way to the shop.</summary>
    private static GameObject BuildUnlockedBallSection(Scene scene, Transform parent, GuiManager gui)
    {
        var section = UiKit.Box(scene, parent, "Unlocked Ball Section", new(540, 1170, 880, 330), UiKit.Paper, 56);
        var s = section.Transform;
        UiKit.Box(scene, s, "Glow", new(-270, 0, 250, 250), UiKit.Sky.WithAlpha(0.14f), 125);
        gui.unlockMesh = UiKit.Icon(scene, s, "unlockMesh", -270, 0, 220, BallPreview.For(BallSkins.Starter, false));
        UiKit.Text(scene, s, "Heading", new(130, -95, 560, 70), "NEW BALL!", 60, UiKit.Ink, bold: true);
        UiKit.Text(scene, s, "Hint", new(130, -35, 560, 50), "Unlocked in the shop", 36, UiKit.Ink.WithAlpha(0.6f));
        IconPill(scene, s, "Go To Shop", new(130, 75, 480, 120), BagIcon, "SHOP", UiKit.Sky, gui.GoToStore, 54);
        return section.GameObject;
    }

    /// <summary>The rating prompt: five stars to light and the submit, which works from one star on.</summary>
    private static GameObject BuildRatingSection(Scene scene, Transform parent, GuiManager gui)
    {
        var section = UiKit.Node(scene, parent, "Rating Section", 540, 1170);
        var card = UiKit.Box(scene, section.Transform, "RateUsUi", new(0, 0, 880, 330), UiKit.Paper, 56);
        var c = card.Transform;
        UiKit.Text(scene, c, "Heading", new(0, -115, 760, 64), "ENJOYING VELORIN?", 52, UiKit.Ink, bold: true);
        for (var i = 0; i < 5; i++)
        {
            var stars = i + 1;
            var star = UiKit.Button(scene, c, "Star " + stars.ToString(System.Globalization.CultureInfo.InvariantCulture), new(-260 + 130 * i, -15, 120, 120), "", Color.Clear, () => gui.RateUsStars(stars));
            UiKit.Icon(scene, star.Transform, "Unlit", 0, 0, 104, StarOutlineIcon, UiKit.Ink.WithAlpha(0.28f));
            var lit = UiKit.Icon(scene, star.Transform, "Lit", 0, 0, 104, StarIcon, Gold);
            lit.GameObject.SetActive(false);
            gui.RateUsButtons.Add(star);
            gui.click_image.Add(lit.GameObject);
        }
        gui.RateButton = IconPill(scene, c, "RateButton", new(0, 105, 420, 100), StarIcon, "RATE", UiKit.Accent, gui.RateButon, 50);
        gui.RateButton.Interactable = false;
        gui.RateUsUi = card.GameObject;
        return section;
    }

    /// <summary>The level-complete panel's watch-and-earn offer: a gem stack and the video button.</summary>
    private static GameObject BuildWatchEarnSection(Scene scene, Transform parent, GuiManager gui)
    {
        var section = UiKit.Box(scene, parent, "Watch And Earn Section", new(540, 1170, 880, 330), UiKit.Paper, 56);
        var s = section.Transform;
        UiKit.Icon(scene, s, "Gem Left", -330, -50, 110, Art.Gem);
        UiKit.Icon(scene, s, "Gem Right", 330, -50, 110, Art.Gem);
        UiKit.Text(scene, s, "Heading", new(0, -85, 520, 70), "FREE GEMS", 58, UiKit.Ink, bold: true);
        UiKit.Text(scene, s, "Hint", new(0, -25, 560, 50), "Watch a short video for 5 gems", 36, UiKit.Ink.WithAlpha(0.6f));
        // Under the button, so it reads only while no video is ready and the button is hidden.
        UiKit.Text(scene, s, "No Video", new(0, 80, 600, 60), "No video right now", 38, UiKit.Ink.WithAlpha(0.45f), bold: true);
        gui.reklambuton = IconPill(scene, s, "reklambuton", new(0, 80, 600, 120), VideoIcon, "WATCH", UiKit.Good, gui.TopSecRevardedReklamGoster, 54, reward: "+5");
        return section.GameObject;
    }

    /// <summary>
    /// The claim panel for a watched video and the panel that holds the screen while the gems fly,
    /// on an overlay canvas above every screen; the flying gem starts from the claim card's gem.
    /// </summary>
    private static void BuildWatchEarnPanels(Scene scene, GuiManager gui)
    {
        var layer = UiKit.Canvas(scene, "Reward Canvas", 40);
        layer.GetComponent<Canvas>()!.Overlay = true;

        var (claim, _) = RewardCard(scene, layer.Transform, "WatchEarnPanel", "WELL DONE!", "Your reward is ready",
            "+" + GuiManager.WatchEarnGems.ToString(System.Globalization.CultureInfo.InvariantCulture), "CLAIM", gui.WatchEarnClaim);
        gui.WatchEarnPanel = claim;

        var flying = UiKit.Group(scene, layer.Transform, "WatchEarnAnimationPanel");
        // Clear, so the counter the gems land on stays in sight; it keeps taps off the screens meanwhile.
        UiKit.Box(scene, flying.Transform, "Hold", new(540, 960, 1080, 1920), Color.Clear).BlocksPointer = true;
        var start = UiKit.Node(scene, flying.Transform, "gem_parent", 540, 950);
        gui.gem_parent = start.Transform;
        var template = UiKit.Icon(scene, start.Transform, "Flying Gem", 0, 0, 120, Art.Gem);
        template.GameObject.SetActive(false);
        gui.gem = template.Transform;
        gui.WatchEarnAnimationPanel = flying;
        flying.SetActive(false);
    }

    /// <summary>
    /// A reward's card over a dimmed screen: heading, hint, the gem in its glow, the amount and
    /// the control that takes it (the screen's main control). Built hidden.
    /// </summary>
    private static (GameObject Panel, Label Amount) RewardCard(Scene scene, Transform parent, string name, string heading, string hint,
        string amount, string caption, Action take)
    {
        var panel = UiKit.Group(scene, parent, name);
        UiKit.Box(scene, panel.Transform, "Dim", new(540, 960, 1080, 1920), Dim with { A = 0.75f }).BlocksPointer = true;
        var c = UiKit.Box(scene, panel.Transform, "Card", new(540, 960, 860, 700), UiKit.Paper, 60).Transform;
        UiKit.Text(scene, c, "Heading", new(0, -250, 760, 80), heading, 68, UiKit.Ink, bold: true);
        UiKit.Text(scene, c, "Hint", new(0, -180, 760, 50), hint, 38, UiKit.Ink.WithAlpha(0.6f));
        UiKit.Box(scene, c, "Glow", new(0, -10, 240, 240), UiKit.Sky.WithAlpha(0.14f), 120);
        UiKit.Icon(scene, c, "Gem", 0, -10, 190, Art.Gem);
        var label = UiKit.Text(scene, c, "Amount", new(0, 150, 400, 90), amount, 84, UiKit.Ink, bold: true);
        IconPill(scene, c, caption + " Button", new(0, 270, 560, 130), Art.Gem, caption, UiKit.Good, take, 60).IsDefault = true;
        panel.SetActive(false);
        return (panel, label);
    }

    private static GameObject RecordBadge(Scene scene, Transform parent, string name, float x, float y)
    {
        var badge = UiKit.Box(scene, parent, name, new(x, y, 420, 84), UiKit.Accent, 42);
        UiKit.Icon(scene, badge.Transform, "Crown", -150, 0, 54, CrownIcon, Gold);
        UiKit.Text(scene, badge.Transform, "Text", new(30, 0, 320, 84), "NEW RECORD!", 42, UiKit.Paper, bold: true);
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    private static Button RoundButton(Scene scene, Transform parent, string name, float x, float y, float size, Texture icon, Color back, Color tint, Action onClick)
    {
        var b = UiKit.Button(scene, parent, name, new(x, y, size, size), "", back, onClick);
        b.GameObject.GetComponent<Image>()!.CornerRadius = size / 2;
        UiKit.Icon(scene, b.Transform, "Icon", 0, 0, size * 0.5f, icon, tint);
        return b;
    }

    /// <summary>A pill with an icon before its caption and, optionally, a reward after it ("+5" and a gem).</summary>
    private static Button IconPill(Scene scene, Transform parent, string name, UiRect r, Texture icon, string caption,
        Color back, Action? onClick, float fontSize, string? reward = null, Texture? rewardIcon = null, Color? textColor = null)
    {
        var ink = textColor ?? UiKit.Paper;
        var (w, h) = (r.W, r.H);
        var b = UiKit.Button(scene, parent, name, r, "", back, onClick);
        var iconSize = MathF.Min(h * 0.5f, fontSize * 1.1f);
        var rewardWidth = reward != null ? iconSize * 2.6f : 0;
        // The font is the host's, so the caption's width is estimated: bold capitals run about 0.56 em, spaces 0.25.
        var gap = iconSize * 0.45f;
        var estimate = caption.Sum(ch => ch == ' ' ? 0.25f : 0.56f) * fontSize;
        var textWidth = MathF.Min(estimate, w - rewardWidth - iconSize - gap - 40);
        var start = -rewardWidth / 2 - (iconSize + gap + textWidth) / 2;
        // The caption is the button's first label, so screens that rename the button find it.
        UiKit.Text(scene, b.Transform, "Text", new(start + iconSize + gap + textWidth / 2, 0, textWidth + 40, h), caption, fontSize, ink, bold: true);
        UiKit.Icon(scene, b.Transform, "Icon", start + iconSize / 2, 0, iconSize, icon, ink);
        if (reward != null)
        {
            var right = w / 2 - iconSize * 0.9f;
            UiKit.Icon(scene, b.Transform, "Reward Icon", right, 0, iconSize * 0.9f, rewardIcon ?? Art.Gem);
            UiKit.Text(scene, b.Transform, "Reward", new(right - iconSize * 1.15f, 0, iconSize * 1.4f, h), reward, fontSize * 0.9f, ink, bold: true);
        }
        return b;
    }

    private static void Caption(Scene scene, Transform parent, string name, float x, float y, string text)
        => UiKit.Text(scene, parent, name, new(x, y, 300, 50), text, 34, UiKit.Paper, bold: true).Shadow = true;
}
