using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    private static readonly string[] PanelNames =
        ["Main Menu Panel", "Game Panel", "Pause Panel", "Game Over Panel", "Shop Panel", "Settings Panel", "Leaderboard Panel", "Level Complete Panel"];

    /// <summary>
    /// The screens' skeleton: one canvas, the eight panels in their list order, the bars and the
    /// popup as empty groups for the screen builders to fill, and the game panel's heads-up display.
    /// </summary>
    private static Screens BuildScreens(Scene scene, Player player)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var guiObj = scene.CreateObject("GuiManager");
        var gui = guiObj.AddComponent<GuiManager>();
        var panels = new GameObject[PanelNames.Length];
        for (var i = 0; i < panels.Length; i++)
        {
            panels[i] = UiKit.Group(scene, canvas.Transform, PanelNames[i]);
            panels[i].SetActive(i == GuiManager.MainMenu);
            gui.Paneller.Add(panels[i]);
        }
        var screens = new Screens(gui, canvas, panels,
            TopBar: UiKit.Group(scene, canvas.Transform, "UstPanel"),
            BottomBar: UiKit.Group(scene, canvas.Transform, "altPanel"),
            Popup: UiKit.Group(scene, canvas.Transform, "ustPanelPopup"),
            Missions: UiKit.Group(scene, canvas.Transform, "GorevPanel"));
        gui.UstPanel = screens.TopBar;
        gui.altPanel = screens.BottomBar;
        gui.ustPanelPopup = screens.Popup;
        gui.GorevPanel = screens.Missions;
        screens.Popup.SetActive(false);

        var t = panels[GuiManager.Game].Transform;

        // Level progress on a solid plate, so it reads on every sky: current level, one slot per
        // part, next level, and the part counter on a tab under it.
        UiKit.Box(scene, t, "Progress Back", new(540, 148, 900, 156), UiKit.Plate, 78);
        UiKit.Box(scene, t, "Level Badge", new(170, 150, 120, 120), UiKit.Paper, 60);
        gui.level_text = UiKit.Text(scene, t, "Level", new(170, 150, 120, 120), "1", 60, UiKit.Ink, bold: true);
        UiKit.Box(scene, t, "Next Badge", new(910, 150, 120, 120), UiKit.Accent, 60);
        gui.NextLevel_text = UiKit.Text(scene, t, "Next Level", new(910, 150, 120, 120), "2", 60, UiKit.Paper, bold: true);
        for (var i = 0; i < 3; i++)
        {
            var x = 330 + i * 210;
            UiKit.Box(scene, t, "Part Slot " + i, new(x, 150, 190, 34), new Color(1, 1, 1, 0.22f), 17);
            var fill = UiKit.Box(scene, t, "Part Fill " + i, new(x, 150, 190, 34), UiKit.Paper, 17);
            fill.FillAmount = 0;
            player.Bolumler_slider.Add(fill);
        }
        UiKit.Box(scene, t, "Part Counter Back", new(540, 250, 170, 64), UiKit.Plate, 32);
        gui.ilerlemeSayac = UiKit.Text(scene, t, "Part Counter", new(540, 250, 170, 64), "1 / 3", 40, UiKit.Paper, bold: true);

        // Above the rings of every camera preset (see Tuning.CameraFramings), never on the ball's way through them.
        gui.Skor = UiKit.Text(scene, t, "Score", new(540, 385, 800, 150), "0", 150, UiKit.Paper, bold: true);
        gui.Skor.Shadow = true;

        UiKit.Box(scene, t, "Lives Back", new(150, 1690, 210, 96), UiKit.Plate, 48);
        UiKit.Icon(scene, t, "Heart", 100, 1690, 60, Art.Heart);
        gui.Can = UiKit.Text(scene, t, "Lives", new(185, 1690, 90, 96), "3", 54, UiKit.Paper, bold: true);
        UiKit.Box(scene, t, "Gems Back", new(910, 1690, 250, 96), UiKit.Plate, 48);
        player.success_gem_target = UiKit.Icon(scene, t, "Gem", 835, 1690, 60, Art.Gem).Transform;
        gui.Elmas = UiKit.Text(scene, t, "Gems", new(945, 1690, 160, 96), "0", 54, UiKit.Paper, bold: true);
        gui.Elmas.ShrinkToFit = true;

        var combo = UiKit.Box(scene, t, "Combo", new(540, 528, 360, 96), UiKit.Accent, 50);
        player.comboText = UiKit.Text(scene, combo.Transform, "Combo Text", new(0, 0, 340, 96), "Combo x2", 54, UiKit.Paper, bold: true);
        player.comboObje = combo.GameObject;
        combo.GameObject.SetActive(false);

        gui.OynamakIcinDokun = UiKit.Text(scene, t, "Tap Hint", new(540, 1500, 900, 100), "TAP TO ROLL", 72, UiKit.Paper, bold: true);
        gui.OynamakIcinDokun.Shadow = true;

        BuildBossLevelPopup(scene, t, gui);
        return screens;
    }

    /// <summary>The level-end gem popup: "+N" beside a gem, over the game panel.</summary>
    private static void BuildBossLevelPopup(Scene scene, Transform parent, GuiManager gui)
    {
        var popup = UiKit.Box(scene, parent, "bossLevelPopup", new(540, 700, 420, 150), UiKit.Shade, 75);
        UiKit.Icon(scene, popup.Transform, "Gem", -90, 0, 90, Art.Gem);
        gui.bossLevel_text = UiKit.Text(scene, popup.Transform, "bossLevel_text", new(50, 0, 220, 150), "+3", 84, UiKit.Paper, bold: true);
        gui.bossLevelPopup = popup.GameObject;
        popup.GameObject.SetActive(false);
    }
}
