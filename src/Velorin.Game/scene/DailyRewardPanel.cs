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
        GameObject? panel = null;
        // The panel's own close hides it; the component's close brings the counters up to date.
        (panel, manager.ElmasAdet) = RewardCard(scene, layer.Transform, "OdulGui", "DAILY REWARD", "Welcome back! Here is your gift", "+3", "COLLECT", () =>
        {
            panel?.SetActive(false);
            manager.Guikapat();
        });
        manager.OdulGui = panel;
        return manager;
    }
}
