using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The ball catalogue and the shop panel's list.</summary>
    private static TopManager BuildShop(Scene scene, Screens screens, Player player, AyarlarUi ayarlar, MeshRenderer ball)
    {
        var obj = scene.CreateObject("TopManager");
        return obj.AddComponent<TopManager>();
    }
}
