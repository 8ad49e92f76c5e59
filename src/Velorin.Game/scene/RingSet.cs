using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The ring-set template copied for every part.</summary>
    private static CemberKontrol BuildRingTemplate(Scene scene)
    {
        var t = scene.CreateTemplate("CemberKontrol");
        var c = t.AddComponent<CemberKontrol>();
        for (var i = 0; i < 6; i++)
        {
            var cp = scene.CreateObject("Checkpoint " + i, t.Transform);
            cp.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, i == 0 ? 0 : 1.4f + 1.6f * i);
        }
        c.checkPoints = [.. t.Transform.Children];
        return c;
    }
}
