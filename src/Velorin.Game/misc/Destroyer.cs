using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Called by name from scene data (the box's opening animation): removes the parent or shakes the camera.</summary>
public sealed class Destroyer : Component
{
    public void DestroyObject()
    {
        var parent = Transform.Parent;
        if (parent != null)
        {
            Destroy(parent.GameObject);
        }
    }

    public void shake()
    {
        var cam = Scene.Find("Main Camera")?.GetComponent<Camera>();
        if (cam != null)
        {
            Tweens.ShakePosition(cam.Transform, 1f, 0.2f, 10, 90, fadeOut: true);
        }
    }
}
