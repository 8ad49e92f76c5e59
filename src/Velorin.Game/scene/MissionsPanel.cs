using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    private static readonly Color MissionBar = Color.FromHex("#FFD166");

    // A target: an outer ring round a dot, white, tinted by its image.
    private static readonly Texture MissionTargetIcon = Art.Icon("mission target", 96, static (u, v) =>
        MathF.Min(MathF.Abs(Art.Circle(u, v, 0, 0, 0.7f)) - 0.14f, Art.Circle(u, v, 0, 0, 0.26f)), Color.White);

    /// <summary>
    /// The missions panel (rows in the band y 460..670 of the menu, pause and game-over screens) and
    /// the mission-complete card of the game panel, between the rings and the lives and gems.
    /// </summary>
    private static void BuildMissions(Scene scene, Screens screens, Player player)
    {
        var ui = screens.Missions.AddComponent<GorevlerUI>();
        ui.player = player;
        ui.GorevParent = UiKit.Node(scene, screens.Missions.Transform, "GorevParent", 540, 510).Transform;
        ui.gorevPrefab = BuildMissionRow(scene);
        player.gorevlerui = ui;
        BuildMissionComplete(scene, screens.Panel(GuiManager.Game), player);
    }

    /// <summary>The row template, 900 x 100: the mission's line over its bar on the left, the reward on the right.</summary>
    private static GorevlerPrefab BuildMissionRow(Scene scene)
    {
        var root = scene.CreateTemplate("Gorev Row");
        var plate = root.AddComponent<Image>();
        plate.Size = new Vector2(900, 100);
        plate.Color = UiKit.Plate;
        plate.CornerRadius = 50;
        plate.OutlineWidth = 3;
        plate.OutlineColor = new Color(1, 1, 1, 0.18f);
        var row = root.AddComponent<GorevlerPrefab>();
        var t = root.Transform;
        UiKit.Icon(scene, t, "Target", -395, 0, 56, MissionTargetIcon, MissionBar);
        row.GorevBilgi = UiKit.Text(scene, t, "GorevBilgi", new(-60, -16, 600, 52), "", 40, UiKit.Paper, bold: true, align: HAlign.Left);
        row.GorevBilgi.ShrinkToFit = true;
        var bar = UiKit.Node(scene, t, "Slider", -60, 28).AddComponent<Slider>();
        bar.Size = new Vector2(600, 14);
        bar.FillColor = MissionBar;
        bar.BackColor = new Color(1, 1, 1, 0.18f);
        row.slider = bar;
        var reward = UiKit.Box(scene, t, "Reward Back", new(345, 0, 170, 72), new Color(0, 0, 0, 0.25f), 36);
        row.Odul = UiKit.Text(scene, reward.Transform, "Odul", new(-22, 0, 110, 72), "+ 0", 40, UiKit.Paper, bold: true);
        row.Odul.ShrinkToFit = true;
        UiKit.Icon(scene, reward.Transform, "Gem", 50, 0, 48, Art.Gem);
        return row;
    }

    /// <summary>
    /// "MISSION COMPLETE": the finished mission, its bar filling, and the reward whose gem flies to
    /// the heads-up counter. It never takes the pointer: the run goes on under it.
    /// </summary>
    private static void BuildMissionComplete(Scene scene, Transform game, Player player)
    {
        var card = UiKit.Box(scene, game, "GorevSuccessPanel", new(540, 1545, 880, 170), UiKit.Plate, 50);
        card.OutlineWidth = 4;
        card.OutlineColor = UiKit.Good;
        var t = card.Transform;
        UiKit.Text(scene, t, "Heading", new(-110, -48, 600, 46), "MISSION COMPLETE", 36, UiKit.Good, bold: true, align: HAlign.Left);
        player.Success_GorevText = UiKit.Text(scene, t, "Success_GorevText", new(-110, 4, 600, 56), "", 44, UiKit.Paper, bold: true, align: HAlign.Left);
        player.Success_GorevText.ShrinkToFit = true;
        var bar = UiKit.Node(scene, t, "succes_slider", -110, 55).AddComponent<Slider>();
        bar.Size = new Vector2(600, 16);
        bar.FillColor = UiKit.Good;
        bar.BackColor = new Color(1, 1, 1, 0.18f);
        player.succes_slider = bar;
        player.Success_GemText = UiKit.Text(scene, t, "Success_GemText", new(265, 0, 130, 100), "+0", 60, UiKit.Paper, bold: true, align: HAlign.Right);
        player.Success_GemText.ShrinkToFit = true;
        player.Success_gem_icon = UiKit.Icon(scene, t, "Success_gem_icon", 375, 0, 72, Art.Gem).GameObject;
        var flying = UiKit.Icon(scene, t, "success_gem", 375, 0, 72, Art.Gem);
        flying.GameObject.SetActive(false);
        player.success_gem = flying.Transform;
        player.success_gem_parent = t;
        player.GorevSuccessPanel = card.GameObject;
        card.GameObject.SetActive(false);
    }
}
