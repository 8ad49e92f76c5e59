using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>
    /// The daily reward and its panel, on an overlay canvas above every screen: the panel can come
    /// up at the first frame over the main menu, or over a run when a reminder is clicked.
    /// </summary>
    private static LocalNotificationManager BuildDailyReward(Scene scene, Player player)
    {
        var manager = scene.CreateObject("LocalNotificationManager").AddComponent<LocalNotificationManager>();
        manager.player = player;

        var layer = UiKit.Canvas(scene, "Daily Reward Canvas", 41);
        layer.GetComponent<Canvas>()!.Overlay = true;
        var panel = UiKit.Group(scene, layer.Transform, "OdulGui");
        UiKit.Box(scene, panel.Transform, "Dim", new(540, 960, 1080, 1920), Dim with { A = 0.75f }).BlocksPointer = true;
        var card = UiKit.Box(scene, panel.Transform, "Card", new(540, 960, 860, 720), UiKit.Paper, 60);
        var c = card.Transform;
        UiKit.Text(scene, c, "Heading", new(0, -260, 760, 80), "DAILY REWARD", 68, UiKit.Ink, bold: true);
        UiKit.Text(scene, c, "Hint", new(0, -190, 760, 50), "Welcome back! Here is your gift", 38, UiKit.Ink.WithAlpha(0.6f));
        UiKit.Box(scene, c, "Glow", new(0, -20, 240, 240), UiKit.Sky.WithAlpha(0.14f), 120);
        UiKit.Icon(scene, c, "Gem", 0, -20, 190, Art.Gem);
        manager.ElmasAdet = UiKit.Text(scene, c, "ElmasAdet", new(0, 145, 400, 90), "+3", 84, UiKit.Ink, bold: true);
        // The panel's own close hides it; the component's close brings the counters up to date.
        IconPill(scene, c, "Collect Button", new(0, 270, 560, 130), Art.Gem, "COLLECT", UiKit.Good, () =>
        {
            panel.SetActive(false);
            manager.Guikapat();
        }, 60).IsDefault = true;
        manager.OdulGui = panel;
        panel.SetActive(false);
        return manager;
    }
}
