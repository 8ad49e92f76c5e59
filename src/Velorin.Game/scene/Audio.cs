using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The audio sources, clips and the settings panel's controls.</summary>
    private static AyarlarUi BuildAudio(Scene scene, Screens screens, Transform camera)
    {
        var obj = scene.CreateObject("AyarlarUi");
        return obj.AddComponent<AyarlarUi>();
    }
}
